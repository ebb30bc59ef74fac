#!/usr/bin/env bash
# Makes the builds a player downloads: self-contained (the .NET runtime inside, nothing to
# install), one archive a system, each with the game, its assets, the window library's native
# file for that system, the licences and a short README.
#
#   tools/publish.sh [--out DIR] [--jit] [RID ...]
#
# RIDs: linux-x64 (a .tar.gz with a .desktop entry and the icon), win-x64 (a .zip), osx-arm64
# and osx-x64 (a .tar.gz holding Quorvex.app); all four by default. A system whose native raylib
# file the Raylib-cs package does not ship is left out with a note. The game's code is compiled
# ahead of time (ReadyToRun), which starts it faster; --jit leaves that out (for comparing).
# The archives go to dist/ (or DIR): quorvex-RID.tar.gz / quorvex-RID.zip.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/dist
r2r=true
rids=()
while [ $# -gt 0 ]; do
  case $1 in
    --out) out=$2; shift 2 ;;
    --jit) r2r=false; shift ;;
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "publish.sh: unknown option $1" >&2; exit 2 ;;
    *) rids+=("$1"); shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
version=$(git -C "$root" describe --tags --always --dirty 2>/dev/null || echo dev)

native_of() {
  case $1 in
    linux-*) echo libraylib.so ;;
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
    *) echo "publish.sh: no known native file for $1" >&2; return 1 ;;
  esac
}

made=()
for rid in "${rids[@]}"; do
  native=$(native_of "$rid")
  stage=$work/quorvex-$rid
  case $rid in
    osx-*) app=$stage/Quorvex.app/Contents/MacOS ;;
    *) app=$stage ;;
  esac
  echo "== $rid: publishing (ReadyToRun $r2r)"
  dotnet publish "$root/src/Quorvex.Desktop" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=$r2r -o "$app" -v q -nologo >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; exit 1; }
  if [ ! -f "$app/$native" ]; then
    echo "== $rid: left out: the Raylib-cs package ships no $native for it"
    continue
  fi
  # Players need no debugger files, and the rank server's own start-up files are not used:
  # the game hosts the server in its own process.
  rm -f "$app"/*.pdb "$app"/Quorvex.RankServer "$app"/Quorvex.RankServer.exe
  cp -r "$root/assets" "$app/assets"
  mkdir -p "$stage/licences"
  cp "$root/packaging/licences/"*.txt "$stage/licences/"
  cp "$root/packaging/README.txt" "$stage/README.txt"
  python3 "$root/tools/publish_notices.py" "$app/quorvex.deps.json" "$stage/licences"
  case $rid in
    linux-*)
      cp "$root/assets/Icon/Quorvex.png" "$stage/quorvex.png"
      cp "$root/packaging/quorvex.desktop" "$root/packaging/install-desktop-entry.sh" "$stage/"
      chmod +x "$stage/install-desktop-entry.sh" "$app/quorvex"
      ;;
    osx-*)
      mkdir -p "$stage/Quorvex.app/Contents/Resources"
      cp "$root/packaging/quorvex.icns" "$stage/Quorvex.app/Contents/Resources/quorvex.icns"
      sed "s/@VERSION@/${version//\//-}/g" "$root/packaging/Info.plist" >"$stage/Quorvex.app/Contents/Info.plist"
      chmod +x "$app/quorvex"
      ;;
  esac
  case $rid in
    win-*) archive=$out/quorvex-$rid.zip
      python3 - "$work" "quorvex-$rid" "$archive" <<'EOF'
import os, sys, zipfile
base, top, target = sys.argv[1:]
with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for folder, dirs, files in os.walk(os.path.join(base, top)):
        dirs.sort()
        for name in sorted(files):
            path = os.path.join(folder, name)
            z.write(path, os.path.relpath(path, base))
EOF
      ;;
    *) archive=$out/quorvex-$rid.tar.gz
      tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$archive" "quorvex-$rid" ;;
  esac
  made+=("$archive")
  echo "== $rid: $(du -h "$archive" | cut -f1) $archive"
done
[ ${#made[@]} -gt 0 ] || { echo "publish.sh: no archive made" >&2; exit 1; }
