#!/usr/bin/env bash
# Runs every test of Quorvex on a fresh Debian machine: installs what the tests need
# (a virtual screen with Mesa and xdotool for the window tests, redis-server and redis-sentinel
# for the rank store suite, which starts its own on free loopback ports, and its failover test,
# PulseAudio, twm and ImageMagick for the window's sound and sleep tests, Chromium and axe-core for
# the board page, debootstrap for the minimal Debian the Linux archive starts in), makes the players'
# archives, then runs the whole solution's tests on a virtual screen of their own. The committed
# plays are also replayed on a linux-arm64 build of the rank server under qemu-user
# (qemu-user-static, and the arm64 C, C++ and TLS libraries after adding the arm64 architecture).
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
dpkg -s libgl1 >/dev/null 2>&1 || need+=(libgl1)
# The X libraries raylib's GLFW opens at run time beyond what libgl1 brings (monitors, cursors, input),
# and the X test extension's client library, through which the window tests click and press keys.
for p in libxrandr2 libxcursor1 libxinerama1 libxi6 libxtst6; do dpkg -s "$p" >/dev/null 2>&1 || need+=("$p"); done
# The window tests press the game's buttons and keys through the X server, as a person would;
# the sound test plays into ALSA's null device.
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# xrdb: the high-DPI window tests set Xft.dpi on their screen.
command -v xrdb >/dev/null 2>&1 || need+=(x11-xserver-utils)
dpkg -s libasound2 >/dev/null 2>&1 || need+=(libasound2)
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
command -v redis-sentinel >/dev/null 2>&1 || need+=(redis-sentinel)
# The window's bad days and quiet hours: a sound server the tests start and kill (with its recorder),
# a minimise sent to the window, a small window manager to minimise with, window pictures.
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v parec >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v twm >/dev/null 2>&1 || need+=(twm)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
# tools/publish.sh packs the players' archives with python3's zip and reads the packages' licences.
command -v python3 >/dev/null 2>&1 || need+=(python3)
# The board page's browser test drives Debian's Chromium, headless, and checks the page with
# axe-core, which npm brings.
[ -x /usr/bin/chromium ] || need+=(chromium)
command -v npm >/dev/null 2>&1 || need+=(npm)
# The Linux archive is started in a minimal Debian made by debootstrap (kept in /var/cache/quorvex-tests).
command -v debootstrap >/dev/null 2>&1 || need+=(debootstrap)
# The Windows archive is played under Wine, as a Windows player runs it.
command -v wine >/dev/null 2>&1 || need+=(wine wine64)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get -o DPkg::Lock::Timeout=600 update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -o DPkg::Lock::Timeout=600 "${need[@]}" >/dev/null
  else
    echo "missing packages: ${need[*]} (install them with apt-get)" >&2
    exit 1
  fi
fi

# axe-core (MPL-2.0) for the board's accessibility test, from the npm registry, kept outside the tree.
axe_dir=${XDG_CACHE_HOME:-$HOME/.cache}/quorvex-axe-4.14.1
if [ ! -f "$axe_dir/node_modules/axe-core/axe.min.js" ]; then
  npm install --prefix "$axe_dir" --no-save --no-audit --no-fund --loglevel=error axe-core@4.14.1 >/dev/null
fi
export QUORVEX_AXE=$axe_dir/node_modules/axe-core/axe.min.js
# The arm64 replay: optional, so a machine that cannot have it skips that one test (it says why).
arm64=()
[ "$(dpkg --print-architecture)" = arm64 ] || [ -x /usr/bin/qemu-aarch64-static ] || arm64+=(qemu-user-static)
if [ "$(dpkg --print-architecture)" != arm64 ] && ! { [ -e /lib/ld-linux-aarch64.so.1 ] \
    && [ -e /usr/lib/aarch64-linux-gnu/libstdc++.so.6 ] && [ -e /usr/lib/aarch64-linux-gnu/libssl.so.3 ]; }; then
  arm64+=(libc6:arm64 libstdc++6:arm64 libssl3:arm64)
fi
if [ ${#arm64[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    # Debian 13 names the TLS library libssl3t64.
    { dpkg --add-architecture arm64 && apt-get -o DPkg::Lock::Timeout=600 update -qq \
        && { ! apt-cache show libssl3t64:arm64 >/dev/null 2>&1 || arm64=("${arm64[@]/#libssl3:arm64/libssl3t64:arm64}"); } \
        && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -o DPkg::Lock::Timeout=600 "${arm64[@]}" >/dev/null; } \
      || echo "run-tests: ${arm64[*]} could not be installed: the arm64 replay test will be skipped" >&2
  else
    echo "run-tests: ${arm64[*]} not installed: the arm64 replay test will be skipped" >&2
  fi
fi

dotnet restore Quorvex.slnx
dotnet build Quorvex.slnx --no-restore -c Release

# The players' archives, as tools/publish.sh makes them; the published-build tests unpack and run them.
dist=$(mktemp -d)
trap 'rm -rf "$dist"' EXIT
tools/publish.sh --out "$dist"
export QUORVEX_TEST_DIST=$dist

# The tests' screen: an Xvfb of this run's own on a display it picks itself (xvfb-run -a picks one
# by looking for lock files, which two runs starting together can both find free), that does not
# reset when its last client leaves (a game starting just as another closed would meet the reset).
display_file=$(mktemp)
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$display_file" >/dev/null 2>&1 &
xvfb_pid=$!
trap 'kill $xvfb_pid 2>/dev/null || true; rm -rf "$dist" "$display_file"' EXIT
for _ in $(seq 300); do
  [ -s "$display_file" ] && break
  kill -0 $xvfb_pid 2>/dev/null || { echo "Xvfb did not start" >&2; exit 1; }
  sleep 0.1
done
export DISPLAY=":$(head -n1 "$display_file")"

log=$(mktemp)
set +e
dotnet test Quorvex.slnx --no-build -c Release "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line for the whole run, summed over the test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
