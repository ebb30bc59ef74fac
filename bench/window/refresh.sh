#!/usr/bin/env bash
# The game on displays with a real refresh rate: Xorg's dummy video driver with a 144 Hz, a 120 Hz
# and a 60 Hz mode (Xvfb reports 0 Hz and cannot take modes), drawn by Mesa's software renderer.
# A preloaded shim (present.c) hashes every picture the game puts on its window; for each rate the
# game runs its demo (--autoplay, the frame rate from the monitor, vsync asked for) for S seconds and
# pictures.py prints the pictures a second, the share that repeat the one before and the new ones a
# second. At 60 Hz the window is 1020x1920, where a frame can take longer than the display's period.
# Usage: bench/window/refresh.sh [SECONDS] [QUORVEX_DLL]. Needs Xorg, xserver-xorg-video-dummy and gcc.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-20}
exe=${2:-src/Quorvex.Desktop/bin/Release/net10.0/quorvex.dll}
if ! command -v Xorg >/dev/null 2>&1 || [ ! -e /usr/lib/xorg/modules/drivers/dummy_drv.so ] || ! command -v gcc >/dev/null 2>&1; then
  echo "  refresh: skipped (needs Xorg, xserver-xorg-video-dummy and gcc)"
  exit 0
fi
work=$(mktemp -d)
xorg_pid=
cleanup() {
  [ -n "$xorg_pid" ] && kill "$xorg_pid" 2>/dev/null && wait "$xorg_pid" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
gcc -O2 -shared -fPIC -o "$work/present.so" bench/window/present.c -ldl

# name, modeline, window size
modes=(
  "800x1000_144|148.32 800 840 920 1000 1000 1003 1013 1030|540 960"
  "800x1000_120|123.60 800 840 920 1000 1000 1003 1013 1030|540 960"
  "1100x2000_60|158.34 1100 1140 1220 1300 2000 2003 2013 2030|1020 1920"
)
for entry in "${modes[@]}"; do
  IFS='|' read -r mode line size <<<"$entry"
  read -r width height <<<"$size"
  cat >"$work/xorg.conf" <<CONF
Section "ServerFlags"
  Option "AutoAddDevices" "false"
  Option "AutoEnableDevices" "false"
  Option "DontVTSwitch" "true"
EndSection
Section "Device"
  Identifier "Card0"
  Driver "dummy"
  VideoRam 128000
EndSection
Section "Monitor"
  Identifier "Monitor0"
  HorizSync 5.0-1000.0
  VertRefresh 5.0-1000.0
  Modeline "$mode" $line
EndSection
Section "Screen"
  Identifier "Screen0"
  Device "Card0"
  Monitor "Monitor0"
  DefaultDepth 24
  SubSection "Display"
    Depth 24
    Modes "$mode"
  EndSubSection
EndSection
CONF
  exec 3>"$work/display"
  Xorg -displayfd 3 -config "$work/xorg.conf" -configdir "$work/none" -noreset -nolisten tcp \
    -logfile "$work/xorg.log" -novtswitch -sharevts >/dev/null 2>&1 &
  xorg_pid=$!
  exec 3>&-
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
  display=":$(cat "$work/display")"
  mkdir -p "$work/data" "$work/config"
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
  rm -f "$work/present.log"
  DISPLAY=$display PRESENT_LOG="$work/present.log" LD_PRELOAD="$work/present.so" \
    QUORVEX_DATA_DIR="$work/data" QUORVEX_CONFIG_DIR="$work/config" QUORVEX_RANK_SERVER="http://127.0.0.1:$port" \
    timeout "$((seconds + 5))" dotnet "$exe" --autoplay --no-sound --width "$width" --height "$height" >"$work/game.log" 2>&1 || true
  echo "$mode, window ${width}x${height}: $(grep -m1 -o 'display: .*' "$work/game.log" || echo 'no display line')"
  grep -m1 '^vsync: ' "$work/game.log" | sed 's/^/  /' || true
  python3 bench/window/pictures.py "$work/present.log" 3 || true
  kill "$xorg_pid" 2>/dev/null; wait "$xorg_pid" 2>/dev/null || true
  xorg_pid=
  rm -rf "$work/data" "$work/config" "$work/display"
done
