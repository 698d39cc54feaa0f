#!/usr/bin/env bash
# Compares the release modes on the linux-x64 archive: tools/measure-release.sh [MODE...] [--runs N]
# For each mode (default: plain r2r trim trim-r2r) it builds the archive, unpacks it and runs the packaged
# game from another folder: headless autopilot runs of level 1 (start to playable, ms per frame) and,
# under Xvfb, window runs (start to playable, frame time median at an uncapped frame rate).
# Prints one table line per mode; medians over the runs.
set -euo pipefail
cd "$(dirname "$0")/.."
modes=(); runs=5
while [ $# -gt 0 ]; do
  case "$1" in --runs) runs=$2; shift 2 ;; *) modes+=("$1"); shift ;; esac
done
[ ${#modes[@]} -gt 0 ] || modes=(plain r2r trim trim-r2r)
version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props)
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
median() { sort -n | awk '{ a[NR] = $1 } END { if (NR == 0) print "?"; else print a[int((NR + 1) / 2)] }'; }

printf '%-9s %8s %9s %14s %12s %14s %12s\n' mode archive unpacked headless-ready ms/frame window-ready frame-median
for mode in "${modes[@]}"; do
  tools/release.sh --rid linux-x64 --mode "$mode" --out "$work/dist-$mode" >"$work/release-$mode.log" 2>&1 \
    || { echo "$mode: release failed"; tail -n 20 "$work/release-$mode.log"; continue; }
  archive="$work/dist-$mode/ParkDrive-$version-linux-x64.tar.gz"
  mkdir -p "$work/unpack-$mode" "$work/cwd"
  tar -C "$work/unpack-$mode" -xzf "$archive"
  game="$work/unpack-$mode/ParkDrive-$version-linux-x64/ParkDrive"
  size=$(du -m "$archive" | cut -f1); unpacked=$(du -sm "$work/unpack-$mode" | cut -f1)
  : >"$work/h-ready"; : >"$work/h-frame"; : >"$work/w-ready"; : >"$work/w-frame"
  for i in $(seq "$runs"); do
    rm -rf "$work/data"
    t0=$(date +%s%N)
    (cd "$work/cwd" && "$game" --headless --autopilot --timing --max-seconds 40 --data-dir "$work/data" >"$work/h.log" 2>&1)
    t1=$(date +%s%N)
    ready=$(sed -n 's/.*playable \([0-9]*\) ms after start.*/\1/p' "$work/h.log" | head -n1)
    frames=$(sed -n 's/^headless: \([0-9]*\) frames.*/\1/p' "$work/h.log")
    echo "${ready:-0}" >>"$work/h-ready"
    awk -v w=$(( (t1 - t0) / 1000000 )) -v r="${ready:-0}" -v f="${frames:-1}" 'BEGIN { printf "%.3f\n", (w - r) / f }' >>"$work/h-frame"
  done
  if command -v xvfb-run >/dev/null 2>&1; then
    for i in $(seq "$runs"); do
      rm -rf "$work/data"
      (cd "$work/cwd" && timeout 120 xvfb-run -a -s "-screen 0 1280x1400x24" "$game" --fps 0 --frames 600 --timing --data-dir "$work/data" >"$work/w.log" 2>&1) || true
      sed -n 's/.*playable \([0-9]*\) ms after start.*/\1/p' "$work/w.log" | head -n1 >>"$work/w-ready"
      sed -n 's/.*frame time median \([0-9.]*\) ms.*/\1/p' "$work/w.log" | head -n1 >>"$work/w-frame"
    done
  fi
  printf '%-9s %6s MB %6s MB %11s ms %12s %11s ms %9s ms\n' "$mode" "$size" "$unpacked" \
    "$(median <"$work/h-ready")" "$(median <"$work/h-frame")" "$(median <"$work/w-ready")" "$(median <"$work/w-frame")"
done
