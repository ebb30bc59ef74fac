#!/usr/bin/env bash
# CPU of the game in the three states a player leaves it in: the idle main screen (the planet turns,
# meteors fly), paused with Esc, and minimised. Runs inside a virtual screen (run.sh starts one) with
# twm as window manager, since minimising needs one; the keys go in through xdotool.
# Usage: states.sh QUORVEX_DLL [SECONDS]
set -euo pipefail
exe=$1
secs=${2:-10}
here=$(dirname "$0")
rc=$(mktemp)
printf 'RandomPlacement\nUsePPosition "on"\nNoTitle\n' >"$rc"
twm -f "$rc" >/dev/null 2>&1 &
wm=$!
dotnet "$exe" --no-sound >/dev/null 2>&1 &
game=$!
trap 'kill $game $wm 2>/dev/null || true; rm -f "$rc"' EXIT
win=$(timeout 30 xdotool search --sync --name '^Quorvex$' | head -1)
sleep 3 # the first frames, the rank server's answers
python3 "$here/cpu.py" "$game" "$secs" "idle main screen"
# Esc pauses a running play: start one (the start button), then the pointer goes out of the way.
xdotool mousemove --window "$win" 270 727 click 1
sleep 1
xdotool mousemove --window "$win" 270 20
sleep 0.3
xdotool key Escape
sleep 1
python3 "$here/cpu.py" "$game" "$secs" "paused"
xdotool key Escape
sleep 0.5
xdotool windowminimize "$win"
sleep 1
python3 "$here/cpu.py" "$game" "$secs" "minimised"
