#!/usr/bin/env bash
# Start-up time a player waits: from the command to the game's first frame on screen, for
#   dotnet run          the README's developer command (the build already up to date)
#   dotnet quorvex.dll  the developer build, started directly
#   published, JIT      the self-contained linux-x64 build without ahead-of-time code
#   published, R2R      the same with ReadyToRun code: what tools/publish.sh ships
# Each is timed N times (default 7) under Xvfb, in a sandbox (fresh data and config folders, no
# rank server, no sound device), as the time until frame 1's screenshot file exists; the median
# and the spread are printed, with the load average beside them.
#
#   bench/start/run.sh [N]
set -euo pipefail
# One virtual screen for the whole run.
if [ -z "${QUORVEX_BENCH_SCREEN:-}" ]; then
  QUORVEX_BENCH_SCREEN=1 exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
root=$(cd "$(dirname "$0")/../.." && pwd)
runs=${1:-7}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/Quorvex.Desktop" -c Release -v q -nologo >/dev/null
for kind in jit r2r; do
  flag=; [ $kind = jit ] && flag=--jit
  "$root/tools/publish.sh" --out "$work/$kind" $flag linux-x64 >/dev/null
  mkdir -p "$work/$kind/unpacked"
  tar -C "$work/$kind/unpacked" -xzf "$work/$kind"/quorvex-*-linux-x64.tar.gz
done
cmd_run=(dotnet run --project "$root/src/Quorvex.Desktop" -c Release --)
cmd_dll=(dotnet "$root/src/Quorvex.Desktop/bin/Release/net10.0/quorvex.dll")
cmd_jit=("$work/jit/unpacked/quorvex-linux-x64/quorvex")
cmd_r2r=("$work/r2r/unpacked/quorvex-linux-x64/quorvex")

export QUORVEX_DATA_DIR=$work/data QUORVEX_CONFIG_DIR=$work/config QUORVEX_RANK_SERVER=http://127.0.0.1:9
mkdir -p "$QUORVEX_DATA_DIR" "$QUORVEX_CONFIG_DIR"
time_one() { # prints the seconds from the start to the first frame's picture
  python3 - "$work/frame.png" "$@" <<'PY'
import os, subprocess, sys, time
shot, cmd = sys.argv[1], sys.argv[2:]
if os.path.exists(shot):
    os.remove(shot)
t0 = time.monotonic()
p = subprocess.Popen(cmd + ["--no-sound", "--no-embedded-server", "--screenshot", shot, "--frames", "1"],
                     stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
while not os.path.exists(shot) and p.poll() is None:
    time.sleep(0.005)
t = time.monotonic() - t0
p.wait()
print(f"{t:.3f}" if os.path.exists(shot) else "failed")
PY
}
measure() {
  local name=$1; shift
  local times=()
  time_one "$@" >/dev/null # once to warm the disk cache
  for _ in $(seq "$runs"); do times+=("$(time_one "$@")"); done
  printf '%s\n' "${times[@]}" | sort -n | awk -v name="$name" -v load="$(cut -d' ' -f1-3 /proc/loadavg)" \
    '{t[NR]=$1} END {printf "%-22s median %.2f s  (min %.2f, max %.2f, %d runs; load %s)\n", name, t[int((NR+1)/2)], t[1], t[NR], NR, load}'
}
measure "dotnet run" "${cmd_run[@]}"
measure "dotnet quorvex.dll" "${cmd_dll[@]}"
measure "published, JIT" "${cmd_jit[@]}"
measure "published, R2R" "${cmd_r2r[@]}"
echo "archive sizes: jit $(du -h "$work"/jit/quorvex-*-linux-x64.tar.gz | cut -f1), r2r $(du -h "$work"/r2r/quorvex-*-linux-x64.tar.gz | cut -f1)"
