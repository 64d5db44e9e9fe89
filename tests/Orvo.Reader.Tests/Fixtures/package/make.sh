#!/usr/bin/env bash
# Makes the package test data from scratch: a small chapter folder, the same chapter as a zip
# written by the `zip` command and by Python's zipfile, and an .orvo whose 112-byte head was
# encrypted by openssl (AES-128-CBC, no padding) from the zipfile zip's first 100 bytes padded
# with zeros. Run from this folder; needs zip, python3 and openssl.
set -euo pipefail
cd "$(dirname "$0")"
PASSWORD="orvo-test-key-16"                        # 16 bytes: AES-128
IV="FMqOkPwbsNejYah1"                              # the packaging side's default IV
rm -rf c1 zip-cli.zip python.zip openssl.orvo

python3 - <<'PY'
import os, struct, zlib
def png(w, h, rgba):
    raw = b"".join(b"\x00" + bytes(rgba) * w for _ in range(h))
    def chunk(t, d):
        c = t + d
        return struct.pack(">I", len(d)) + c + struct.pack(">I", zlib.crc32(c) & 0xffffffff)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw)) + chunk(b"IEND", b""))
files = {
    "chat.json": '{"chats":[{"id":"1","content":"你好, reader"}]}\n'.encode(),
    "operation.json": b'{"operations":[]}\n',
    "condition_function.lua": b"function pick(a) return a end\n",
    "res/role/r1/skin/a.png.webp": png(2, 3, (255, 0, 0, 255)),
    "res/role/r1/skin/ab.png": png(1, 1, (0, 255, 0, 255)),
    "res/item/cup.PNG": png(4, 4, (0, 0, 255, 128)),
    "res/audio/bgm/rain.mp3": bytes(range(256)) * 8,
    "res/audio/sfx/Knock.OGG": b"OggS" + bytes(500),
}
for name, data in files.items():
    path = os.path.join("c1", name)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
PY

# The zip command adds directory entries, which the reader skips.
(cd c1 && zip -q -X -r ../zip-cli.zip .)

python3 - <<'PY'
import os, zipfile
with zipfile.ZipFile("python.zip", "w", zipfile.ZIP_DEFLATED) as z:
    for root, _, names in sorted(os.walk("c1")):
        for n in sorted(names):
            p = os.path.join(root, n)
            z.write(p, os.path.relpath(p, "c1"))
    z.writestr("__MACOSX/._chat.json", b"resource fork litter")
PY

hex() { printf '%s' "$1" | od -An -tx1 | tr -d ' \n'; }
head -c 100 python.zip > head.tmp
head -c 12 /dev/zero >> head.tmp
openssl enc -aes-128-cbc -nopad -K "$(hex "$PASSWORD")" -iv "$(hex "$IV")" -in head.tmp -out openssl.orvo
tail -c +101 python.zip >> openssl.orvo
rm head.tmp
ls -l zip-cli.zip python.zip openssl.orvo
