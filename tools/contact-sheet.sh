#!/usr/bin/env bash
# Screenshots every level of the table from the camera the player first drives with, and lays them out on
# one sheet: tools/contact-sheet.sh [OUT.png] [FIRST] [LAST]. Needs xvfb-run and ImageMagick.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-docs/contact-sheet.png}"
first="${2:-1}"
last="${3:-$(grep -c '"LevelID"' content/Table/LevelTable_LevelDatas_a.json)}"
jobs="${JOBS:-4}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
keep="${KEEP:-}"   # a folder to keep the full-size shots in
dotnet build src/ParkDrive.Desktop -c Release -v q -nologo >/dev/null
# Tap the start cover once the level is up, then take the frame half a second into the drive.
printf '2.0 tap 540 1150\n' > "$work/tap.txt"
shoot() {
  local n="$1" try
  for try in 0 1 2; do
    xvfb-run -n "$((200 + n + 50 * try))" -s "-screen 0 800x1400x24" dotnet run --project src/ParkDrive.Desktop -c Release --no-build -- \
      --data-dir "$work/data$n-$try" --seed 1 --fixed-step --level "$n" --script "$work/tap.txt" --frames 160 \
      --screenshot "$work/shot$(printf %03d "$n").png" >/dev/null 2>&1 && return 0
  done
  echo "level $n: no screenshot" >&2
}
export -f shoot; export work
seq "$first" "$last" | xargs -P "$jobs" -I{} bash -c 'shoot {}'
for f in "$work"/shot*.png; do
  n="$(basename "$f" .png)"; n="${n#shot}"
  convert "$f" -resize 160x284 -gravity north -background '#20232A' -splice 0x22 -fill white -pointsize 15 \
    -annotate +0+3 "Level $((10#$n))" "$work/tile$n.png"
done
if [ -n "$keep" ]; then mkdir -p "$keep"; cp "$work"/shot*.png "$keep"/; fi
mkdir -p "$(dirname "$out")"
montage "$work"/tile*.png -tile 8x -geometry +4+4 -background '#20232A' "$work/sheet.png"
convert "$work/sheet.png" -colors 256 -strip "$out"
echo "contact sheet: $out ($(du -h "$out" | cut -f1))"
