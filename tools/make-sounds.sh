#!/usr/bin/env bash
# Makes the sample book's music loops and short sounds from plain synthesis (sox), encoded as
# Ogg Vorbis (oggenc, fixed serial) and MPEG (lame), so running it again gives the same files.
# Needs: sox, vorbis-tools, lame.   Usage: tools/make-sounds.sh RES-DIR [RES-DIR ...]
set -euo pipefail
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# chord NAME SECONDS NOTE... : a soft plucked chord with a little echo.
chord() {
  local out=$1 len=$2; shift 2
  local args=()
  for n in "$@"; do args+=(pluck "$n"); done
  sox -R -n -r 44100 -c 1 "$out" synth "$len" "${args[@]}" fade q 0.01 "$len" 0.4 gain -14
}

# loop NAME TEMPO-SECONDS CHORDS... (each chord as "C4 E4 G4")
loop() {
  local name=$1 beat=$2; shift 2
  local parts=() i=0
  for ch in "$@"; do
    # shellcheck disable=SC2086
    chord "$work/$name-$i.wav" "$beat" $ch
    parts+=("$work/$name-$i.wav"); i=$((i + 1))
  done
  sox -R "${parts[@]}" "$work/$name-once.wav"
  sox -R "$work/$name-once.wav" "$work/$name-once.wav" -c 2 -b 16 "$work/$name.wav" reverb 30 norm -3
}

loop cafe_theme 1.0 "C4 E4 G4 C5" "A3 C4 E4 A4" "F3 A3 C4 F4" "G3 B3 D4 G4" "C4 E4 G4 C5" "A3 C4 E4 A4" "D4 F4 A4 D5" "G3 B3 D4 F4"
loop night_walk 1.6 "A3 C4 E4" "F3 A3 C4" "C4 E4 G4" "G3 B3 D4" "A3 C4 E4" "E3 G3 B3"
loop rooftop 0.8 "D4 F#4 A4 D5" "B3 D4 F#4 B4" "G3 B3 D4 G4" "A3 C#4 E4 A4" "D4 F#4 A4 D5" "G3 B3 D4 G4" "E4 G4 B4" "A3 C#4 E4 A4"

sox -R -n -r 44100 -c 1 -b 16 "$work/tap.wav" synth 0.06 sine 1200 fade q 0 0.06 0.05 gain -8
sox -R -n -r 44100 -c 1 -b 16 "$work/message.wav" synth 0.35 pluck E6 fade q 0 0.35 0.3 gain -6
sox -R -n -r 44100 -c 1 "$work/ring1.wav" synth 0.4 sine 880 sine 1320 tremolo 20 80 gain -12
sox -R -n -r 44100 -c 1 "$work/silence.wav" trim 0 0.3
sox -R "$work/ring1.wav" "$work/silence.wav" "$work/ring1.wav" "$work/silence.wav" "$work/silence.wav" -b 16 "$work/phone_ring.wav"
sox -R -n -r 44100 -c 1 -b 16 "$work/reward.wav" synth 0.12 pluck C6 : synth 0.12 pluck E6 : synth 0.12 pluck G6 : synth 0.4 pluck C7 gain -6 2>/dev/null \
  || sox -R -n -r 44100 -c 1 -b 16 "$work/reward.wav" synth 0.5 pluck C6 pluck G6 gain -6

enc_ogg() { oggenc -Q --serial 7 -q 4 -o "$2" "$1"; }
enc_mp3() { lame --quiet -b 128 --noreplaygain "$1" "$2"; }

for res in "$@"; do
  mkdir -p "$res/audio/bgm" "$res/audio/sound"
  enc_ogg "$work/cafe_theme.wav" "$res/audio/bgm/cafe_theme.ogg"
  enc_mp3 "$work/night_walk.wav" "$res/audio/bgm/night_walk.mp3"
  enc_ogg "$work/rooftop.wav" "$res/audio/bgm/rooftop.ogg"
  enc_mp3 "$work/tap.wav" "$res/audio/sound/tap.mp3"
  enc_ogg "$work/message.wav" "$res/audio/sound/message.ogg"
  enc_mp3 "$work/phone_ring.wav" "$res/audio/sound/phone_ring.mp3"
  enc_ogg "$work/reward.wav" "$res/audio/sound/reward.ogg"
done
