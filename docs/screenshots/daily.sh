#!/usr/bin/env bash
# Makes the README's pictures of the daily challenge and of a watched play, per language, with the
# window's own screenshot mode on an Xvfb of the script's own: on a rank server that ranks what it
# replays, one automatic player plays a whole loop (the all-time board), a second plays today's
# challenge and stays on today's board, where a click on the first row's watch button plays it back.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
dotnet build src/Quorvex.Desktop -c Release -v q >/dev/null
dotnet build src/Quorvex.RankServer -c Release -v q >/dev/null
exe=src/Quorvex.Desktop/bin/Release/net10.0/quorvex.dll
server=src/Quorvex.RankServer/bin/Release/net10.0/Quorvex.RankServer.dll

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }
wait_for() { # file text seconds
  for _ in $(seq $(($3 * 5))); do grep -q "$2" "$1" 2>/dev/null && return 0; sleep 0.2; done
  echo "no '$2' in $1" >&2; return 1
}

sandbox=$(mktemp -d)
exec 3>"$sandbox/display"
Xvfb -displayfd 3 -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -s "$sandbox/display" ] && break; sleep 0.1; done
export DISPLAY=":$(cat "$sandbox/display")"
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$sandbox"' EXIT

for language in CH EN; do
  port=$(free_port)
  url="http://127.0.0.1:$port"
  run="$sandbox/$language"
  mkdir -p "$run/data1" "$run/config1" "$run/data2" "$run/config2" "$run/shots"
  dotnet "$server" --urls "$url" --store "sqlite:$run/rank-server.db" --scores verified --demo true \
    --nickname-limit 0 --rate-limit 0 --play-limit 0 >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 50); do curl -sf "$url/get_ranklist/1" >/dev/null 2>&1 && break; sleep 0.2; done

  QUORVEX_DATA_DIR="$run/data1" QUORVEX_CONFIG_DIR="$run/config1" QUORVEX_RANK_SERVER="$url" QUORVEX_ADS_LOAD_SECONDS=0.5 \
    dotnet "$exe" --autoplay --no-sound --seed 3 --language "$language" --no-embedded-server --time-scale 8 --loops 1 >/dev/null 2>&1

  QUORVEX_DATA_DIR="$run/data2" QUORVEX_CONFIG_DIR="$run/config2" QUORVEX_RANK_SERVER="$url" QUORVEX_ADS_LOAD_SECONDS=0.5 \
    dotnet "$exe" --autoplay --daily --no-sound --seed 7 --language "$language" --no-embedded-server --time-scale 8 \
      --shots "$run/shots" --shot-scale 0.5 >"$run/game.log" 2>&1 &
  game=$!
  wait_for "$run/game.log" "rank-today.png" 120
  # The first row's watch button, where the game says it stands, clicked through the X server.
  read -r x y < <(grep -o "Watch button of [^ ]* at [0-9]*,[0-9]*" "$run/game.log" | head -1 | sed 's/.* at //; s/,/ /')
  window=$(xdotool search --pid "$game" --name '^Quorvex$' | head -1)
  eval "$(xdotool getwindowgeometry --shell "$window")"
  xdotool mousemove $((X + x)) $((Y + y)) click 1
  wait_for "$run/game.log" "watch.png" 60
  kill "$game"; wait "$game" 2>/dev/null || true
  kill "$pid"; wait "$pid" 2>/dev/null || true

  suffix=$(echo "$language" | tr 'A-Z' 'a-z')
  cp "$run/shots/main-daily.png" "$out/daily-main-$suffix.png"
  cp "$run/shots/rank.png" "$out/daily-alltime-$suffix.png"
  cp "$run/shots/rank-today.png" "$out/daily-today-$suffix.png"
  cp "$run/shots/watch.png" "$out/daily-watch-$suffix.png"
done
ls -l "$out"/daily-*.png
