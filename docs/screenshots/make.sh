#!/usr/bin/env bash
# Makes the README's pictures with the window's own screenshot mode: one automatic whole loop per
# language, half size, under Xvfb, in a sandbox (fresh data and config folders, a free loopback
# port). A few other players are put on the board first, through the rank server's own requests,
# so the rank list has more than one row.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
dotnet build src/Quorvex.Desktop -c Release -v q >/dev/null
dotnet build src/Quorvex.RankServer -c Release -v q >/dev/null
exe=src/Quorvex.Desktop/bin/Release/net10.0/quorvex.dll
server=src/Quorvex.RankServer/bin/Release/net10.0/Quorvex.RankServer.dll

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'; }

for language in CH EN; do
  sandbox=$(mktemp -d)
  port=$(free_port)
  url="http://127.0.0.1:$port"
  mkdir -p "$sandbox/data" "$sandbox/config" "$sandbox/shots"
  # Eight names at once are more than the server gives one address a minute: its limit is off here.
  dotnet "$server" --urls "$url" --store "sqlite:$sandbox/data/rank-server.db" --nickname-limit 0 >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 50); do curl -sf "$url/get_ranklist/1" >/dev/null 2>&1 && break; sleep 0.2; done
  i=0
  for score in 131 97 88 64 47 35 21 9; do
    i=$((i + 1))
    nick=$(curl -sf "$url/get_nickname" | python3 -c 'import json,sys; print(json.load(sys.stdin)["nickname"])')
    curl -sf "$url/update_score/${nick}_$(printf 'demo%028d' "$i")/$score" >/dev/null
  done
  kill "$pid"; wait "$pid" 2>/dev/null || true

  QUORVEX_DATA_DIR="$sandbox/data" QUORVEX_CONFIG_DIR="$sandbox/config" QUORVEX_RANK_SERVER="$url" \
    xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --autoplay --no-sound --seed 7 --language "$language" \
      --time-scale 8 --loops 1 --frames 20000 --shots "$sandbox/shots" --shot-scale 0.5 >/dev/null 2>&1
  suffix=$(echo "$language" | tr 'A-Z' 'a-z')
  for name in main options play-normal play-crazy additional ad additional-rewarded play-additional gameover rank; do
    cp "$sandbox/shots/$name.png" "$out/$name-$suffix.png"
  done
  rm -rf "$sandbox"
done
ls -l "$out"/*.png
