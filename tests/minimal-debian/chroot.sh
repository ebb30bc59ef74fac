#!/usr/bin/env bash
# A minimal Debian (debootstrap --variant=minbase) with the packages a desktop has and a minimal
# system lacks: the Linux archive is unpacked into it and started as a player would, without
# dotnet. Debian 12 (bookworm) is what the game runs on; Debian 11 (bullseye, glibc 2.31) is a
# system too old for it, where a player must get the one line that says so. Each is kept in a
# cache folder between runs (made once: bookworm about a minute and a half, bullseye half a minute).
#   chroot.sh [RELEASE] prepare  makes the chroot (or finds it made); prints its folder
#   chroot.sh [RELEASE] run ARCHIVE HIDE ARGS...
#                                unpacks ARCHIVE into /opt/quorvex, takes the libraries of the
#                                package HIDE away (none: nothing), runs ./quorvex ARGS with the
#                                caller's DISPLAY, puts the libraries back; exits with the game's code
# RELEASE is bookworm (when left out) or bullseye.
# Exit code 77 with a line starting "SKIPPED:" where debootstrap cannot run here.
set -euo pipefail
release=bookworm
case ${1:-} in bookworm|bullseye) release=$1; shift ;; esac
cache=${QUORVEX_TEST_CACHE:-/var/cache/quorvex-tests}
root=$cache/$release-minbase
stamp=$root/.quorvex-ready-1
# The Debian archive this machine's apt uses; debootstrap's own default where none is found.
mirror=${QUORVEX_DEBIAN_MIRROR:-$(awk '/^URIs:/ && $2 !~ /security/ {print $2; exit}' /etc/apt/sources.list.d/*.sources 2>/dev/null || true)}
[ -n "$mirror" ] || mirror=$(awk '$1 == "deb" && $3 !~ /security/ {print $2; exit}' /etc/apt/sources.list 2>/dev/null || true)
# What the checks look for, and on bookworm what reaches a first frame under Xvfb (Mesa's
# software GL). Bullseye's OpenSSL is 1.1; there the start ends at the C library, before any window.
case $release in
  bookworm) packages=(libx11-6 libgl1 libssl3 libgl1-mesa-dri) ;;
  bullseye) packages=(libx11-6 libgl1 libssl1.1) ;;
esac

skip() { echo "SKIPPED: $*"; exit 77; }

# One user of the chroots at a time (one lock for both, as older checkouts take it for bookworm): a run takes libraries away and puts them back.
mkdir -p "$cache" 2>/dev/null || skip "the cache folder $cache cannot be made"
exec 9>"$cache/.lock"
flock 9

prepare() {
  [ -e "$stamp" ] && { echo "$root"; return; }
  [ "$(id -u)" = 0 ] || skip "debootstrap needs root"
  command -v debootstrap >/dev/null 2>&1 || skip "debootstrap is not installed"
  rm -rf "$root.new"
  mkdir -p "$cache"
  local log=$cache/debootstrap-$release.log
  if ! debootstrap --variant=minbase "$release" "$root.new" ${mirror:+"$mirror"} >"$log" 2>&1; then
    rm -rf "$root.new"
    skip "debootstrap could not make a $release chroot (no Debian archive reachable?); see $log"
  fi
  mount -t proc proc "$root.new/proc"
  trap 'umount "$root.new/proc" 2>/dev/null || true' EXIT
  chroot "$root.new" apt-get install -y -qq -o DPkg::Lock::Timeout=600 --no-install-recommends "${packages[@]}" >>"$log" 2>&1 \
    || { umount "$root.new/proc"; rm -rf "$root.new"; skip "the chroot could not install ${packages[*]}"; }
  chroot "$root.new" apt-get clean
  umount "$root.new/proc"
  trap - EXIT
  touch "$root.new/.quorvex-ready-1"
  rm -rf "$root"
  mv "$root.new" "$root"
  echo "$root"
}

# The shared libraries package $1 puts in the chroot.
libraries_of() {
  chroot "$root" dpkg -L "$1" | grep -E '\.so(\.[0-9]+)*$' || true
}

run() {
  local archive=$1 hide=$2
  shift 2
  prepare >/dev/null
  # A run killed outright (SIGKILL) left its mounts and hidden libraries: put them back first.
  for m in dev tmp/.X11-unix proc; do if mountpoint -q "$root/$m"; then umount "$root/$m"; fi; done
  find "$root/usr/lib" "$root/lib" -name '*.quorvex-hidden' 2>/dev/null | while read -r f; do mv "$f" "${f%.quorvex-hidden}"; done
  rm -rf "$root/opt/quorvex" "$root/tmp/quorvex-home"
  mkdir -p "$root/opt/quorvex" "$root/tmp/quorvex-home" "$root/tmp/.X11-unix"
  tar -xzf "$archive" -C "$root/opt/quorvex" --strip-components=1
  local hidden=()
  if [ "$hide" != none ]; then
    while read -r lib; do
      [ -e "$root$lib" ] || [ -L "$root$lib" ] || continue
      mv "$root$lib" "$root$lib.quorvex-hidden"
      hidden+=("$lib")
    done < <(libraries_of "$hide")
  fi
  # Whatever ends this run (a test's time-out too), the chroot is left as it was found.
  restore() {
    for m in dev tmp/.X11-unix proc; do mountpoint -q "$root/$m" && umount "$root/$m"; done
    for lib in "${hidden[@]}"; do [ -e "$root$lib.quorvex-hidden" ] && mv "$root$lib.quorvex-hidden" "$root$lib"; done
    return 0
  }
  trap restore EXIT
  trap 'exit 143' TERM INT
  mount -t proc proc "$root/proc"
  mount --bind /tmp/.X11-unix "$root/tmp/.X11-unix"
  mount --bind /dev "$root/dev"
  set +e
  chroot "$root" /usr/bin/env -i DISPLAY="${DISPLAY:-}" HOME=/tmp/quorvex-home PATH=/usr/bin:/bin \
    QUORVEX_EMBEDDED_SERVER=0 QUORVEX_RANK_SERVER=http://127.0.0.1:9 \
    /bin/sh -c 'cd /opt/quorvex && exec ./quorvex "$@"' quorvex "$@"
  local code=$?
  set -e
  exit $code
}

case ${1:-} in
  prepare) prepare ;;
  run) shift; run "$@" ;;
  *) echo "usage: chroot.sh [bookworm|bullseye] prepare | run ARCHIVE PACKAGE|none ARGS..." >&2; exit 2 ;;
esac
