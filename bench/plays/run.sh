#!/usr/bin/env bash
# Verified plays, loopback only, bounded in size:
#   1. replays per second on one core: whole plays of the automatic player (the normal play, a few
#      seconds on the additional-time panel, the additional play) replayed from their records, each
#      in a fresh world of the main scene, compiled as the rank server's workers are (no tiering);
#   2. submit_play throughput of a verified-mode server on this machine: the same kind of plays on
#      the server's tickets, all submitted at once, replayed by its worker processes; with the
#      records' size in bytes.
# Settings by environment: PLAYS (700 submits), WORKERS (half the cores), STORE (sqlite:TEMP/rank.db,
# or redis:HOST:PORT), PORT (3192). Note `cat /proc/loadavg` beside the figures: others' work slows them.
set -euo pipefail
cd "$(dirname "$0")/../.."
PLAYS=${PLAYS:-700}
WORKERS=${WORKERS:-$(( $(nproc) / 2 > 0 ? $(nproc) / 2 : 1 ))}
STORE=${STORE:-sqlite:TEMP/rank.db}
PORT=${PORT:-3192}
dotnet build bench/Quorvex.Bench -c Release -v q -nologo >/dev/null
dotnet build bench/server/Quorvex.RankServer.Bench -c Release -v q -nologo >/dev/null
DOTNET_TieredCompilation=0 dotnet bench/Quorvex.Bench/bin/Release/net10.0/Quorvex.Bench.dll replay --plays 12 --rounds 10
dotnet bench/server/Quorvex.RankServer.Bench/bin/Release/net10.0/Quorvex.RankServer.Bench.dll plays \
  --plays "$PLAYS" --workers "$WORKERS" --store "$STORE" --port "$PORT"
