#!/bin/sh
# Reads chapters 1 and 2 of the sample headless into a scratch data folder (their read paths and
# read nodes), then opens the window on it and saves the history and skip screenshots.
# usage: tests/Orvo.History.Shots/shots.sh [output folder]   (from the repository, after a build)
set -e
out=${1:-docs/screenshots/comfort}
data=$(mktemp -d /tmp/narrix-history-shots.XXXXXX)
narrix=src/Orvo.App/bin/Release/net10.0/narrix
$narrix play --headless --book moon_cafe --chapter ch1 --data-dir "$data" > /dev/null
$narrix play --headless --book moon_cafe --chapter ch2 --data-dir "$data" > /dev/null
xvfb-run -a -s "-screen 0 1600x1200x24" tests/Orvo.History.Shots/bin/Release/net10.0/Orvo.History.Shots "$out" "$data" | grep -v '^\[Log\]'
rm -rf "$data"
