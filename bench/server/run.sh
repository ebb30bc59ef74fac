#!/usr/bin/env bash
# Rank server benchmark, loopback only, bounded in time.
#   bench/server/run.sh          wrk against the server on SQLite and on Redis with 100,000 seeded
#                                players: the constant /bench/floor, get_rank, get_ranklist/99,
#                                update_score, and the board's web page at / (goal: at least half of
#                                get_ranklist/99's rate); then, on Redis, two servers on two ports against one
#                                (each server with its wrk on half of the cores, the one alone too).
#                                Each store's figures end with their ratios to the floor of the same run.
#   bench/server/run.sh scale    get_rank cost at 1,000 and at 1,000,000 players (the rank index alone,
#                                each store in-process, and over HTTP: a fresh server's first FRESH,
#                                then the same server warm for DURATION, then its /bench/floor)
#   bench/server/run.sh startup  time from a server's start to its first reply with 1,000,000 players on SQLite
# Every run draws a fresh seed (SEED to repeat one): new players, new scores, new update requests.
# The server runs with --rate-limit 0 (limit off), --max-score 100000 (the updates' random scores go
# that high) and --bench-floor true. Settings by environment:
# DURATION (10s), FRESH (60s: the fresh server's first minute, in scale), CONNECTIONS (64), THREADS (4), PLAYERS (100000), PORT (3190; the second server
# PORT+1), REDIS_PORT (6391), REDIS_AOF (off; "always" or "everysec" turns on Redis's append-only
# file with that fsync policy), REDIS_WAIT (none; aof or replica, see the server's redis-wait),
# STORES ("sqlite redis"), CASES ("floor get_rank get_ranklist board update_score"), TWO (1: the
# two-server case on Redis), PIN (1: Redis on a core of its own); for scale: INPROC (1: the rank
# index and the stores in-process too; 0: only over HTTP), SCALE_SIZES ("1000 1000000").
set -euo pipefail
cd "$(dirname "$0")/../.."

DURATION=${DURATION:-10s}
FRESH=${FRESH:-60s}
CONNECTIONS=${CONNECTIONS:-64}
THREADS=${THREADS:-4}
PLAYERS=${PLAYERS:-100000}
PORT=${PORT:-3190}
REDIS_PORT=${REDIS_PORT:-6391}
REDIS_AOF=${REDIS_AOF:-off}
REDIS_WAIT=${REDIS_WAIT:-none}
MODE=${1:-cases}
STORES=${STORES:-sqlite redis}
CASES=${CASES:-floor get_rank get_ranklist board update_score}
TWO=${TWO:-1}
INPROC=${INPROC:-1}
SCALE_SIZES=${SCALE_SIZES:-1000 1000000}
PIN=${PIN:-1}
SEED=${SEED:-$(od -An -N3 -tu4 /dev/urandom | tr -d ' ')}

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

# Redis gets a core of its own when there are enough, so the servers' and wrk's threads do not
# preempt its one thread; the servers and wrk share the other cores.
cores=$(nproc)
pin_redis=() pin_rest=() half_a="" half_b=""
if [ "$PIN" = 1 ] && [ "$cores" -ge 8 ] && command -v taskset >/dev/null; then
  pin_redis=(taskset -c "$((cores - 1))")
  pin_rest=(taskset -c "0-$((cores - 2))")
  # For servers that add up: each server with its wrk on half of the other cores, as servers on
  # machines of their own would be; the one-server figure gets one half too.
  half=$(((cores - 1) / 2))
  half_a="0-$((half - 1))" half_b="$half-$((2 * half - 1))"
fi

work=$(mktemp -d)
redis_pid=""
server_pids=()
cleanup() {
  for p in "${server_pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -n "$redis_pid" ] && kill "$redis_pid" 2>/dev/null || true
  if [ -n "${SERVER_LOGS:-}" ]; then mkdir -p "$SERVER_LOGS" && cp "$work"/server-*.log "$SERVER_LOGS"/ 2>/dev/null || true; fi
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

start_server() { # store prefix port [cpus]
  local pin=("${pin_rest[@]}")
  [ -n "${4:-}" ] && pin=(taskset -c "$4")
  "${pin[@]}" dotnet "$server_dll" --urls "http://127.0.0.1:$3" --store "$1" --redis-prefix "$2" \
    --redis-wait "$REDIS_WAIT" --rate-limit 0 --max-score 100000 --bench-floor true >"$work/server-$3.log" 2>&1 &
  server_pids+=($!)
  for _ in $(seq 300); do curl -sf "http://127.0.0.1:$3/bench/floor" >/dev/null 2>&1 && return; sleep 0.1; done
  cat "$work/server-$3.log"; exit 1
}

stop_servers() {
  for p in "${server_pids[@]}"; do kill "$p"; wait "$p" 2>/dev/null || true; done
  server_pids=()
}

run_wrk() { # mode duration [port] [seed offset] [cpus]
  local pin=("${pin_rest[@]}")
  [ -n "${5:-}" ] && pin=(taskset -c "$5")
  MODE=$1 IDS="$work/ids.txt" SEED=$((SEED + ${4:-0})) "${pin[@]}" wrk -t"$THREADS" -c"$CONNECTIONS" -d"$2" --timeout 5s \
    -s bench/server/rank.lua "http://127.0.0.1:${3:-$PORT}" | grep '^RESULT' || true
}

field() { # RESULT-line key
  sed -n "s/.* $2=\([^ ]*\).*/\1/p" <<<"$1"
}

ratios() { # store; the RESULT lines of one store's run in $results
  local floor rps
  floor=$(field "$(grep ' floor ' <<<"$results")" rps)
  [ -n "$floor" ] || return 0
  echo "$1 ratios to the floor of this run ($floor rps):"
  while read -r line; do
    [ -n "$line" ] || continue
    local mode
    mode=$(awk '{print $2}' <<<"$line")
    [ "$mode" = floor ] && continue
    rps=$(field "$line" rps)
    printf '  %-13s %8s rps  x floor %.2f  p99 %s ms\n' "$mode" "$rps" "$(awk -v a="$rps" -v b="$floor" 'BEGIN{print a/b}')" "$(field "$line" p99_ms)"
  done <<<"$results"
}

# The page's rate against get_ranklist/99's in the same run, from $results.
board_vs_list() { # store
  local board list
  board=$(field "$(grep ' board ' <<<"$results")" rps)
  list=$(field "$(grep ' get_ranklist ' <<<"$results")" rps)
  [ -n "$board" ] && [ -n "$list" ] || return 0
  echo "$1 board / get_ranklist: $(awk -v a="$board" -v b="$list" 'BEGIN{printf "%.2f", a/b}') (goal at least 0.50)"
}

echo "machine: $cores cores (redis: ${pin_redis[*]:-not pinned}; servers and wrk: ${pin_rest[*]:-not pinned}); load $(cut -d' ' -f1-3 /proc/loadavg)"
echo "wrk -t$THREADS -c$CONNECTIONS -d$DURATION; server rate limit off; redis AOF $REDIS_AOF, redis-wait $REDIS_WAIT; seed $SEED"

if [ "$MODE" = scale ]; then
  if [ "$INPROC" = 1 ]; then
    dotnet "$bench_dll" index --sizes 1000,1000000 --seed "$SEED"
    for kind in $STORES; do
      dotnet "$bench_dll" scale --store "$(store_for $kind scale)" --redis-prefix "{bench-scale}:" --sizes 1000,1000000 --seed "$SEED"
      redis-cli -p "$REDIS_PORT" flushall >/dev/null
    done
  fi
  for kind in $STORES; do
    for n in $SCALE_SIZES; do
      store=$(store_for $kind "http$n")
      dotnet "$bench_dll" seed --store "$store" --redis-prefix "{bench-$n}:" --players "$n" --ids "$work/ids.txt" --seed "$SEED"
      start_server "$store" "{bench-$n}:" "$PORT"
      # A fresh server first, as a restart meets its players, then the same server once warm.
      echo "$kind $n players, fresh server, its first $FRESH: $(run_wrk get_rank "$FRESH") (load $(cut -d' ' -f1 /proc/loadavg))"
      echo "$kind $n players, warm: $(run_wrk get_rank "$DURATION") (load $(cut -d' ' -f1 /proc/loadavg))"
      # The same server's constant route: what the machine's load alone leaves of the tail.
      echo "$kind $n players, the floor: $(run_wrk floor "$DURATION") (load $(cut -d' ' -f1 /proc/loadavg))"
      grep -o 'Read [0-9]* bindings at start in [0-9.]* s' "$work/server-$PORT.log" || true
      stop_servers
      redis-cli -p "$REDIS_PORT" flushall >/dev/null
    done
  done
  exit 0
fi

if [ "$MODE" = startup ]; then
  store=$(store_for sqlite startup)
  dotnet "$bench_dll" seed --store "$store" --players "${STARTUP_PLAYERS:-1000000}" --ids "$work/ids.txt" --seed "$SEED"
  id=$(head -1 "$work/ids.txt")
  for attempt in 1 2 3; do
    start=$(date +%s%N)
    "${pin_rest[@]}" dotnet "$server_dll" --urls "http://127.0.0.1:$PORT" --store "$store" --rate-limit 0 --max-score 100000 >"$work/server-$PORT.log" 2>&1 &
    server_pids+=($!)
    for _ in $(seq 600); do curl -sf "http://127.0.0.1:$PORT/get_rank/$id" >/dev/null 2>&1 && break; sleep 0.01; done
    end=$(date +%s%N)
    echo "start-up with ${STARTUP_PLAYERS:-1000000} players, attempt $attempt: $(( (end - start) / 1000000 )) ms to the first get_rank reply (load $(cut -d' ' -f1 /proc/loadavg))"
    stop_servers
  done
  exit 0
fi

for kind in $STORES; do
  store=$(store_for $kind cases)
  dotnet "$bench_dll" seed --store "$store" --redis-prefix "{bench}:" --players "$PLAYERS" --ids "$work/ids.txt" --seed "$SEED"
  start_server "$store" "{bench}:" "$PORT"
  run_wrk get_rank 2s >/dev/null # warm-up
  results=""
  for mode in $CASES; do
    line=$(run_wrk "$mode" "$DURATION")
    echo "$kind $line (load $(cut -d' ' -f1 /proc/loadavg))"
    results+="$line"$'\n'
  done
  ratios "$kind"
  board_vs_list "$kind"

  if [ "$kind" = redis ] && [ "$TWO" = 1 ]; then
    # Servers that add up: one server, then two on two ports with a wrk each, in the same sitting.
    stop_servers
    start_server "$store" "{bench}:" "$PORT" "$half_a"
    run_wrk get_rank 2s "$PORT" 0 "$half_a" >/dev/null
    one=$(run_wrk get_rank "$DURATION" "$PORT" 0 "$half_a")
    start_server "$store" "{bench}:" "$((PORT + 1))" "$half_b"
    run_wrk get_rank 2s "$((PORT + 1))" 0 "$half_b" >/dev/null
    a_file="$work/two-a" b_file="$work/two-b"
    run_wrk get_rank "$DURATION" "$PORT" 1 "$half_a" >"$a_file" &
    wa=$!
    run_wrk get_rank "$DURATION" "$((PORT + 1))" 2 "$half_b" >"$b_file" &
    wb=$!
    wait "$wa" "$wb"
    one_rps=$(field "$one" rps)
    a_rps=$(field "$(cat "$a_file")" rps)
    b_rps=$(field "$(cat "$b_file")" rps)
    echo "redis two servers (each with its wrk on cores ${half_a:-any} / ${half_b:-any}), get_rank: one server $one_rps rps;" \
      "two servers $a_rps + $b_rps = $((a_rps + b_rps)) rps;" \
      "x one $(awk -v a="$a_rps" -v b="$b_rps" -v c="$one_rps" 'BEGIN{printf "%.2f", (a+b)/c}') (p99 $(field "$(cat "$a_file")" p99_ms) / $(field "$(cat "$b_file")" p99_ms) ms; load $(cut -d' ' -f1 /proc/loadavg))"
  fi
  stop_servers
done
