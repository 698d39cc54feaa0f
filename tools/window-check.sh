#!/usr/bin/env bash
# The window's desktop conventions in a real window, each under a private Xvfb, driven with xdotool:
#   - the first window lies inside screens of 1920x1080, 1366x768 and 3840x2160 at the portrait shape, and a
#     --window larger than the screen is shrunk to fit with one line saying so;
#   - the window has the game's title and icon; F11 switches to fullscreen and back (screenshots of both);
#   - F12 (held, and with Ctrl) saves one picture that is not blank into <data dir>/screenshots/ and nothing
#     anywhere else (raylib's own capture would leave screenshot000.png or a GIF in the working directory);
#   - a window moved and resized by the player opens at that size and place on the next start, and while a window
#     holds its profile a second game (headless or window) is refused;
#   - the autopilot wins level 1 through the on-screen controls in landscape windows of 1280x720 and 1920x1080;
#   - the level editor: a piece placed from the palette, turned, undone, redone and saved is one changed line, an
#     unchanged level saves back byte for byte, a test drive (F5) is won and comes back to the editor, and the drive
#     recorded as the solution (F6) re-simulates from the saved files (--replay).
# Usage: tools/window-check.sh [OUT_DIR] [GAME]   (GAME: the built executable, default the Debug build)
# Needs: xvfb, xdotool, imagemagick, x11-utils. Prints one line per check; exits 1 when one fails.
set -uo pipefail
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d)}; mkdir -p "$out"
game=${2:-$(ls src/ParkDrive.Desktop/bin/Debug/*/ParkDrive 2>/dev/null | head -1)}
[ -x "$game" ] || { echo "window check: no built game ($game)"; exit 1; }
game=$(cd "$(dirname "$game")" && pwd)/$(basename "$game")
for t in Xvfb xdotool identify import xprop; do command -v $t >/dev/null || { echo "window check: needs $t (apt-get install xvfb xdotool imagemagick x11-utils)"; exit 1; }; done
failed=0
pass() { echo "window check $1: passed${2:+ ($2)}"; }
fail() { echo "window check $1: FAILED ($2)"; failed=$((failed + 1)); }

xp=""; gp=""
cleanup() { [ -n "$gp" ] && kill "$gp" 2>/dev/null; [ -n "$xp" ] && kill "$xp" 2>/dev/null; wait 2>/dev/null; gp=""; xp=""; }
trap cleanup EXIT
screen() { # WxH: a fresh X server of that size; sets DISPLAY
  cleanup
  local fd="$out/display.$$"; rm -f "$fd"
  Xvfb -displayfd 3 -screen 0 "$1x24" -nolisten tcp 3>"$fd" >"$out/xvfb.log" 2>&1 & xp=$!
  for _ in $(seq 50); do [ -s "$fd" ] && break; sleep 0.1; done
  export DISPLAY=":$(cat "$fd")"
}
start() { # data dir, then game options: starts the game from the working folder, waits for its window (WID)
  local data=$1; shift
  (cd "$out/cwd" && exec "$game" --data-dir "$data" "$@") >>"$out/game.log" 2>&1 & gp=$!
  WID=$(timeout 60 xdotool search --sync --onlyvisible --pid "$gp" 2>/dev/null | head -1)
  [ -n "$WID" ] || { fail start "no window in 60 s, see $out/game.log"; return 1; }
  sleep 4 # the splash and the first level
}
stop() { kill -TERM "$gp" 2>/dev/null; timeout 30 tail --pid="$gp" -f /dev/null; gp=""; }
geometry() { xdotool getwindowgeometry --shell "$WID" | awk -F= '/^X=/{x=$2}/^Y=/{y=$2}/WIDTH/{w=$2}/HEIGHT/{h=$2}END{print x, y, w, h}'; }
colours() { identify -format '%k' "$1" 2>/dev/null || echo 0; }
mkdir -p "$out/cwd"

# The first window on screens of three sizes.
for s in 1920x1080 1366x768 3840x2160; do
  screen "$s"; sw=${s%x*}; sh=${s#*x}
  start "$out/first-$s" || continue
  read -r x y w h < <(geometry)
  import -window root "$out/first-$s.png"
  stop
  if [ "$x" -ge 0 ] && [ "$y" -ge 0 ] && [ $((x + w)) -le "$sw" ] && [ $((y + h)) -le "$sh" ] && [ $((w * 16)) -eq $((h * 9)) ] && [ "$h" -ge $((sh * 8 / 10)) ]; then
    pass "first window on $s" "${w}x$h at $x,$y"
  else fail "first window on $s" "${w}x$h at $x,$y"; fi
done

# A --window larger than the screen is shrunk to fit, keeping its shape, with one line saying so.
screen 1366x768
start "$out/too-big" --window 1080x1920 || true
read -r x y w h < <(geometry)
stop
said=$(grep -c "The window 1080x1920 does not fit the screen" "$out/game.log")
shape=$((w * 16 - h * 9)); shape=${shape#-}
if [ "$x" -ge 0 ] && [ "$y" -ge 0 ] && [ $((x + w)) -le 1366 ] && [ $((y + h)) -le 768 ] && [ "$shape" -le 16 ] && [ "$said" -eq 1 ]; then
  pass "a window too big for the screen" "1080x1920 opened at ${w}x$h at $x,$y on 1366x768, said once"
else fail "a window too big for the screen" "${w}x$h at $x,$y, $said lines about it"; fi

screen 1280x1400
data="$out/profile"
start "$data" || exit 1
read -r x0 y0 w0 h0 < <(geometry)
import -window root "$out/windowed.png"
icon=$(xprop -id "$WID" -f _NET_WM_ICON 32c ' $0x$1' _NET_WM_ICON) # the first icon's width and height
if [ "$(xdotool getwindowname "$WID")" = "ParkDrive" ] && [[ "$icon" =~ \ [1-9][0-9]*x[1-9][0-9]*$ ]]; then
  pass "title and icon" "ParkDrive, a ${icon##* } icon"
else fail "title and icon" "title \"$(xdotool getwindowname "$WID")\", icon: ${icon:0:80}"; fi
xdotool windowactivate --sync "$WID" >/dev/null 2>&1
xdotool key F11; sleep 1.5
read -r x1 y1 w1 h1 < <(geometry)
import -window root "$out/fullscreen.png"
xdotool key F11; sleep 1.5
read -r x2 y2 w2 h2 < <(geometry)
if [ "${w1}x${h1}" = "1280x1400" ] && [ "$x1,$y1" = "0,0" ] && [ "$w2 $h2" = "$w0 $h0" ]; then
  pass F11 "${w0}x$h0 -> ${w1}x$h1 -> ${w2}x$h2"
else fail F11 "${w0}x$h0 at $x0,$y0 -> ${w1}x$h1 at $x1,$y1 -> ${w2}x$h2 at $x2,$y2"; fi

# Held over several frames, as a player presses it; then with Ctrl, raylib's GIF recording key.
xdotool keydown F12; sleep 0.4; xdotool keyup F12; sleep 1
xdotool keydown ctrl; xdotool keydown F12; sleep 0.4; xdotool keyup F12; xdotool keyup ctrl; sleep 1.5
shots=("$data"/screenshots/*.png)
stray=$(find "$out/cwd" "$(dirname "$game")" -maxdepth 1 \( -name 'screenshot*.png' -o -name 'screenrec*.gif' \) 2>/dev/null)
if [ ${#shots[@]} -eq 2 ] && [ -f "${shots[0]}" ] && [ "$(colours "${shots[0]}")" -gt 1 ] && [ -z "$stray" ]; then
  pass F12 "$(basename "${shots[0]}"), $(colours "${shots[0]}") colours"
else fail F12 "pictures: ${shots[*]}; elsewhere: ${stray:-none}"; fi

# The player moves and resizes the window, closes the game, starts it again.
xdotool windowsize "$WID" 540 960; xdotool windowmove "$WID" 100 60; sleep 1.5
read -r xa ya wa ha < <(geometry)
stop
start "$data" || exit 1
read -r xb yb wb hb < <(geometry)
# While this window holds the profile, a second game of either kind stops at once with exit code 2.
"$game" --headless --data-dir "$data" --max-seconds 1 >"$out/second-headless.log" 2>&1; rh=$?
"$game" --data-dir "$data" --frames 5 >"$out/second-window.log" 2>&1; rw=$?
stop
if [ "$rh" -eq 2 ] && [ "$rw" -eq 2 ] && grep -q "in use by process" "$out/second-headless.log" && grep -q "in use by process" "$out/second-window.log"; then
  pass "profile held by a window" "a second headless game and a second window both refused"
else fail "profile held by a window" "second headless exit $rh, second window exit $rw"; fi
if [ "$xa $ya $wa $ha" = "$xb $yb $wb $hb" ] && [ "$wb" -eq 540 ]; then
  pass "remembered window" "${wb}x$hb at $xb,$yb"
else fail "remembered window" "left ${wa}x$ha at $xa,$ya, opened ${wb}x$hb at $xb,$yb"; fi

# Landscape windows: the controls at the window's edges still drive level 1 to a win.
screen 2000x1200
for s in 1280x720 1920x1080; do
  events="$out/autopilot-$s/analytics/events.jsonl"
  start "$out/autopilot-$s" --window "$s" --autopilot --fixed-step --seed 1 || continue
  for _ in $(seq 240); do grep -q '"id":"Complete:game:level:1"' "$events" 2>/dev/null && break; kill -0 "$gp" 2>/dev/null || break; sleep 1; done
  import -window root "$out/autopilot-$s.png"
  stop
  if grep -q '"id":"Complete:game:level:1"' "$events" 2>/dev/null && ! grep -q 'writing the controls directly' "$out/autopilot-$s/logs/parkdrive.log"; then
    pass "autopilot at $s" "level 1 won through the on-screen controls"
  else fail "autopilot at $s" "level 1 not won in 240 s"; fi
done

# The level editor on a small straight lot of the player's own.
screen 1280x1400
ed="$out/editor"; mkdir -p "$ed/levels"; lot="$ed/levels/lot.json"
cat >"$lot" <<'LOT'
{
  "name": "Straight lot",
  "spawn": [ { "pos": [0, 0, 0] } ],
  "revive": [ { "pos": [0, 0, 2] } ],
  "goal": { "pos": [0, 0, 16], "size": [3, 5.6] },
  "fallLine": -3,
  "pieces": [ { "kind": "cone", "pos": [3, 0, 8] } ],
  "coins": [],
  "solution": [ { "x": 0, "z": 16 } ]
}
LOT
cp "$lot" "$ed/original.json"
hold() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep 0.4; }
click() { xdotool mousemove --window "$WID" "$1" "$2" mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.5; }
tap() { xdotool mousemove --window "$WID" "$1" "$2" click 1; sleep 0.5; } # pressed and let go at once, as a touchpad taps
title() { xdotool getwindowname "$WID"; }
if start "$ed" --edit "$lot"; then
  hold ctrl+s
  if cmp -s "$lot" "$ed/original.json"; then pass "editor save unchanged" "byte for byte"; else fail "editor save unchanged" "$(diff "$ed/original.json" "$lot" | head -3)"; fi
  # The palette's cone (a quick tap) lands in the middle of the view, selected; E turns it 15 degrees; undo, redo, save.
  tap 100 280; hold e; hold ctrl+z; hold ctrl+y; hold ctrl+s
  changed=$(diff "$ed/original.json" "$lot" | grep -c '^>')
  if [ "$changed" -eq 1 ] && grep -q '{"kind": "cone", "pos": \[0, 0, 8\], "yaw": 15}' "$lot"; then
    pass "editor place, turn, undo, redo, save" "one changed line"
  else fail "editor place, turn, undo, redo, save" "$(diff "$ed/original.json" "$lot" | tail -2)"; fi
  # Off the drive line again (the cone went to the middle of the view), saved, then a test drive.
  hold Delete; hold ctrl+s
  import -window "$WID" "$out/editor.png"
  hold F5; sleep 3
  t1=$(title)
  import -window "$WID" "$out/test-drive.png"
  click 640 500 # the start cover; the car creeps in D into the bay ahead
  for _ in $(seq 60); do case "$(title)" in *"level editor"*) break;; esac; sleep 1; done
  t2=$(title)
  case "$t1|$t2" in *"test drive"*"|"*"level editor"*) pass "editor test drive" "won and back in the editor";; *) fail "editor test drive" "titles: $t1 / $t2";; esac
  hold F6; hold ctrl+s; sleep 1
  import -window "$WID" "$out/editor-solution.png"
  stop
  recheck=$("$game" --headless --replay "$ed/levels/lot.pdreplay" 2>&1); rc=$?
  if [ "$rc" -eq 0 ] && ! grep -q '"solution": \[ { "x": 0, "z": 16 } \]' "$lot"; then
    pass "editor solution" "recorded, and ${recheck#*: }"
  else fail "editor solution" "exit $rc: $recheck"; fi
fi

[ "$failed" -eq 0 ] || { echo "window check: logs and pictures in $out"; exit 1; }
