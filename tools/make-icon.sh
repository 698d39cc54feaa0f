#!/usr/bin/env bash
# Draws the game's icon (a yellow parking badge on a blue tile, as the goal pointer shows it in play) with
# ImageMagick, and writes every size the release needs:
#   content/Icon/parkdrive.png           256 px, the window's icon (loaded at start)
#   packaging/icon/parkdrive-<N>.png     16..512 px, the Linux hicolor icons
#   packaging/icon/parkdrive.ico         the Windows executable's icon
#   packaging/icon/parkdrive.icns        the macOS bundle's icon
# The outputs are committed; run this again only to change the picture.
set -euo pipefail
cd "$(dirname "$0")/.."
out=packaging/icon
mkdir -p "$out" content/Icon
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT

# Drawn at 1024 px and scaled down, so every size is smooth.
convert -size 1024x1024 gradient:'#5AB0FF-#1C56C4' \
  \( -size 1024x1024 xc:none -fill white -draw "roundrectangle 24,24 999,999 210,210" \) \
  -alpha off -compose CopyOpacity -composite \
  -fill '#00000033' -draw "circle 512,548 512,166" \
  -fill '#1B2A44' -draw "circle 512,512 512,126" \
  -fill '#FFD23F' -draw "circle 512,512 512,152" \
  -fill '#1B2A44' -draw "roundrectangle 372,290 482,744 26,26" \
  -fill '#1B2A44' -draw "roundrectangle 372,290 676,580 145,145" \
  -fill '#1B2A44' -draw "rectangle 372,290 540,580" \
  -fill '#FFD23F' -draw "roundrectangle 482,378 588,492 57,57" \
  -fill '#FFD23F' -draw "rectangle 482,378 530,492" \
  "$tmp/master.png"

for n in 16 24 32 48 64 128 256 512; do
  convert "$tmp/master.png" -filter Lanczos -resize ${n}x${n} -strip PNG32:"$out/parkdrive-$n.png"
done
cp "$out/parkdrive-256.png" content/Icon/parkdrive.png
convert "$out"/parkdrive-{16,24,32,48,64,128,256}.png "$out/parkdrive.ico"

# ICNS: a header and one PNG-carrying entry per size (types icp4/icp5/icp6/ic07/ic08/ic09).
python3 - "$out" <<'PY'
import struct, sys, os
out = sys.argv[1]
entries = [(b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512)]
body = b""
for kind, n in entries:
    data = open(os.path.join(out, f"parkdrive-{n}.png"), "rb").read()
    body += kind + struct.pack(">I", len(data) + 8) + data
open(os.path.join(out, "parkdrive.icns"), "wb").write(b"icns" + struct.pack(">I", len(body) + 8) + body)
PY
ls -l "$out" content/Icon
