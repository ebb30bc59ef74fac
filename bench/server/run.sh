#!/usr/bin/env bash
# Rank server benchmark, loopback only, bounded in time.
#   bench/server/run.sh          wrk against the server on SQLite and on Redis with 100,000 seeded
#                                players: the constant /bench/floor, get_rank, get_ranklist/99, update_score,
#                                and the board's web page at / (goal: at least half of get_ranklist/99's rate)
#   bench/server/run.sh scale    get_rank cost at 1,000 and at 1,000,000 players (in-process and over HTTP)
# The server runs with --rate-limit 0 (limit off), --max-score 100000 (the updates' random scores go
# that high) and --bench-floor true. Settings by environment:
# DURATION (10s), CONNECTIONS (64), THREADS (4), PLAYERS (100000), PORT (3190), REDIS_PORT (6391),
# REDIS_AOF (off; "always" or "everysec" turns on Redis's append-only file with that fsync policy),
# STORES ("sqlite redis"), CASES ("floor get_rank get_ranklist board update_score"), PIN (1: separate cores).
set -euo pipefail
cd "$(dirname "$0")/../.."

DURATION=${DURATION:-10s}
CONNECTIONS=${CONNECTIONS:-64}
THREADS=${THREADS:-4}
PLAYERS=${PLAYERS:-100000}
PORT=${PORT:-3190}
REDIS_PORT=${REDIS_PORT:-6391}
REDIS_AOF=${REDIS_AOF:-off}
MODE=${1:-cases}
STORES=${STORES:-sqlite redis}
CASES=${CASES:-floor get_rank get_ranklist board update_score}
PIN=${PIN:-1}

need=()
command -v wrk >/dev/null || need+=(wrk)
command -v redis-server >/dev/null || need+=(redis-server)
command -v curl >/dev/null || need+=(curl)
if [ ${#need[@]} -gt 0 ]; then
  apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi

dotnet build -c Release bench/server/Quorvex.RankServer.Bench -v q -nologo >/dev/null
server_dll=src/Quorvex.RankServer/bin/Release/net10.0/Quorvex.RankServer.dll
bench_dll=bench/server/Quorvex.RankServer.Bench/bin/Release/net10.0/Quorvex.RankServer.Bench.dll

# Redis gets a core of its own when there are enough, so the server's and wrk's threads do not
# preempt its one thread; the server and wrk share the other cores.
cores=$(nproc)
pin_redis=() pin_rest=()
if [ "$PIN" = 1 ] && [ "$cores" -ge 8 ] && command -v taskset >/dev/null; then
  pin_redis=(taskset -c "$((cores - 1))")
  pin_rest=(taskset -c "0-$((cores - 2))")
fi

work=$(mktemp -d)
redis_pid=""
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

redis_args=(--port "$REDIS_PORT" --bind 127.0.0.1 --save '' --dir "$work")
if [ "$REDIS_AOF" = off ]; then redis_args+=(--appendonly no); else redis_args+=(--appendonly yes --appendfsync "$REDIS_AOF"); fi
"${pin_redis[@]}" redis-server "${redis_args[@]}" >"$work/redis.log" 2>&1 &
redis_pid=$!
for _ in $(seq 50); do redis-cli -p "$REDIS_PORT" ping >/dev/null 2>&1 && break; sleep 0.1; done

store_for() {
  case "$1" in
    sqlite) echo "sqlite:$work/rank-$2.db" ;;
    redis) echo "redis:127.0.0.1:$REDIS_PORT" ;;
  esac
}

start_server() {
  "${pin_rest[@]}" dotnet "$server_dll" --urls "http://127.0.0.1:$PORT" --store "$1" --redis-prefix "$2" \
    --rate-limit 0 --max-score 100000 --bench-floor true >"$work/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 100); do curl -sf "http://127.0.0.1:$PORT/bench/floor" >/dev/null 2>&1 && return; sleep 0.1; done
  cat "$work/server.log"; exit 1
}

stop_server() {
  kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""
}

run_wrk() { # mode duration
  MODE=$1 IDS="$work/ids.txt" "${pin_rest[@]}" wrk -t"$THREADS" -c"$CONNECTIONS" -d"$2" --timeout 5s -s bench/server/rank.lua \
    "http://127.0.0.1:$PORT" | grep '^RESULT' || true
}

# The page's rate against get_ranklist/99's in the same run (both RESULT lines present).
board_vs_list() { # store results
  awk -v store="$1" '/RESULT board / { split($4, a, "="); b = a[2] } /RESULT get_ranklist / { split($4, a, "="); l = a[2] }
    END { if (b && l) printf "%s board / get_ranklist: %.2f (goal at least 0.50)\n", store, b / l }' <<<"$2"
}

echo "machine: $cores cores (redis: ${pin_redis[*]:-not pinned}; server and wrk: ${pin_rest[*]:-not pinned})"
echo "wrk -t$THREADS -c$CONNECTIONS -d$DURATION; server rate limit off; redis AOF $REDIS_AOF"
if [ "$MODE" = scale ]; then
  for kind in sqlite redis; do
    dotnet "$bench_dll" scale --store "$(store_for $kind scale)" --redis-prefix "{bench-scale}:" --sizes 1000,1000000
    redis-cli -p "$REDIS_PORT" flushall >/dev/null
  done
  for kind in sqlite redis; do
    for n in 1000 1000000; do
      store=$(store_for $kind "http$n")
      dotnet "$bench_dll" seed --store "$store" --redis-prefix "{bench-$n}:" --players "$n" --ids "$work/ids.txt"
      start_server "$store" "{bench-$n}:"
      run_wrk get_rank 2s >/dev/null
      echo "$kind $n players: $(run_wrk get_rank "$DURATION")"
      stop_server
      redis-cli -p "$REDIS_PORT" flushall >/dev/null
    done
  done
  exit 0
fi

for kind in $STORES; do
  store=$(store_for $kind cases)
  dotnet "$bench_dll" seed --store "$store" --redis-prefix "{bench}:" --players "$PLAYERS" --ids "$work/ids.txt"
  start_server "$store" "{bench}:"
  run_wrk get_rank 2s >/dev/null # warm-up
  results=""
  for mode in $CASES; do
    line="$kind $(run_wrk $mode "$DURATION")"
    echo "$line"
    results+="$line"$'\n'
  done
  board_vs_list "$kind" "$results"
  stop_server
done
