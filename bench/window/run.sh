#!/usr/bin/env bash
# The window's bench on this machine's software renderer (Xvfb + Mesa llvmpipe) at 540x960, frame
# rate uncapped: one whole automatic play of the game (normal and additional, through the real
# scene, panels, ad and embedded rank server) followed by an empty window as the floor, printing
# frame times (all frames and crazy-mode frames apart), first frame on screen with the start-up's
# split, peak memory with what is resident by owner; then the game's CPU (% of one core) over 10 s
# each on the idle main screen, paused and minimised (states.sh; needs xdotool and twm). A run paced
# at 144 frames a second prints the share of frames with a new picture and how evenly the planet
# turns; refresh.sh counts the pictures shown on Xorg dummy displays at 144, 120 and 60 Hz.
# It runs in a sandbox: fresh data and config folders and a free loopback port for the rank server,
# so it never touches the player's files. `--scenes` also times the demo planet and the sky alone.
# Other arguments go to quorvex.
set -euo pipefail
cd "$(dirname "$0")/../.."
scenes=0
args=()
for a in "$@"; do
  if [ "$a" = "--scenes" ]; then scenes=1; else args+=("$a"); fi
done
dotnet build src/Quorvex.Desktop -c Release -v q >/dev/null
exe=src/Quorvex.Desktop/bin/Release/net10.0/quorvex.dll
sandbox=$(mktemp -d)
trap 'rm -rf "$sandbox"' EXIT
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
export QUORVEX_DATA_DIR="$sandbox/data" QUORVEX_CONFIG_DIR="$sandbox/config" QUORVEX_RANK_SERVER="http://127.0.0.1:$port"

run() {
  # Only the result lines, or what went wrong (the game's log and ALSA's complaints about a missing sound card are noise).
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --bench "$@" ${args[@]+"${args[@]}"} 2>&1 \
    | grep -v -e '^ALSA' -e '^\[info\]' -e 'sound is off' -e '^rank server' -e '^\[error\] 01:12' || true
}
run
# Paced at 144 frames a second as on a 144 Hz display: how many frames drew a new picture and how
# evenly the planet turned from frame to frame, from the renderer's own record of what it drew.
echo "at a target of 144 frames a second:"
run --target-fps 144 | grep -e '^bench' -e 'pictures different' -e "planet's turn" || true
# The same on displays with a real refresh rate (Xorg's dummy driver), counting the pictures shown.
if [ "$(id -u)" = 0 ]; then
  bench/window/refresh.sh 20 "$exe"
else
  echo "  refresh: skipped (Xorg with the dummy driver runs as root here)"
fi
if command -v xdotool >/dev/null 2>&1 && command -v twm >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24" bench/window/states.sh "$exe" 10
elif [ "$(id -u)" = 0 ]; then
  apt-get install -y -qq xdotool twm >/dev/null 2>&1 && xvfb-run -a -s "-screen 0 1280x1024x24" bench/window/states.sh "$exe" 10
else
  echo "  cpu: skipped (apt-get install xdotool twm)"
fi
if [ "$scenes" = 1 ]; then
  for scene in empty sky demo; do run --scene "$scene" --frames 1200; done
fi
