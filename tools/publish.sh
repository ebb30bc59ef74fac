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
# The archives go to dist/ (or DIR): quorvex-VERSION-RID.tar.gz / quorvex-VERSION-RID.zip, with
# VERSION from Directory.Build.props.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/dist
r2r=true
rids=()
while [ $# -gt 0 ]; do
  case $1 in
    --out) out=$2; shift 2 ;;
    --jit) r2r=false; shift ;;
    -h|--help) sed -n '2,14p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "publish.sh: unknown option $1" >&2; exit 2 ;;
    *) rids+=("$1"); shift ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
version=$(sed -n 's:.*<Version>\([0-9.]*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)
[ -n "$version" ] || { echo "publish.sh: no <Version> in Directory.Build.props" >&2; exit 1; }

native_of() {
  case $1 in
    linux-*) echo libraylib.so ;;
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
    *) echo "publish.sh: no known native file for $1" >&2; return 1 ;;
  esac
}

# What a player never runs, should the publish leave it beside the program (a single-file one
# leaves most of these out by itself; IIS's module and the symbols it does not): the debugger's
# and crash dumper's pieces, the tracing provider (opened at every start, and it needs LTTng,
# which desktops lack), IIS's module and QUIC (the game's server is Kestrel on plain HTTP), the
# rank server's own start-up file (the game hosts the server in its own process) and the symbols.
left_out=(createdump 'libmscordbi.*' 'libmscordaccore.*' 'mscordbi.dll' 'mscordaccore*.dll'
  'Microsoft.DiaSymReader.Native.*.dll' libcoreclrtraceptprovider.so aspnetcorev2_inprocess.dll
  'msquic.dll' 'libmsquic.*' Quorvex.RankServer Quorvex.RankServer.exe 'Quorvex.RankServer.*.json' '*.pdb')
# And what stays: the program, the window library and SQLite's native library (the rank store).
kept_of() {
  case $1 in
    linux-*) echo "quorvex libraylib.so libe_sqlite3.so" ;;
    win-*) echo "quorvex.exe raylib.dll e_sqlite3.dll" ;;
    osx-*) echo "quorvex libraylib.dylib libe_sqlite3.dylib" ;;
  esac
}

# The oldest macOS every Mach-O file given runs on: the highest LC_BUILD_VERSION (or
# LC_VERSION_MIN_MACOSX) minimum among them, which Info.plist must promise and no less.
macos_minimum() {
  python3 - "$@" <<'PY'
import struct, sys
best = (0, 0, 0)
for path in sys.argv[1:]:
    data = open(path, "rb").read()
    if len(data) < 32 or struct.unpack_from("<I", data)[0] != 0xfeedfacf:
        continue
    count, at = struct.unpack_from("<I", data, 16)[0], 32
    for _ in range(count):
        cmd, size = struct.unpack_from("<II", data, at)
        v = None
        if cmd == 0x32 and struct.unpack_from("<I", data, at + 8)[0] == 1:
            v = struct.unpack_from("<I", data, at + 12)[0]
        elif cmd == 0x24:
            v = struct.unpack_from("<I", data, at + 8)[0]
        if v is not None:
            best = max(best, (v >> 16, (v >> 8) & 0xff, v & 0xff))
        at += size
if best == (0, 0, 0):
    sys.exit("publish.sh: no Mach-O file names its oldest macOS")
print(".".join(map(str, best if best[2] else best[:2])))
PY
}

made=()
for rid in "${rids[@]}"; do
  native=$(native_of "$rid")
  stage=$work/quorvex-$rid
  # macOS wants code alone in Contents/MacOS and everything else under Contents/Resources.
  case $rid in
    osx-*) app=$stage/Quorvex.app/Contents/MacOS; resources=$stage/Quorvex.app/Contents/Resources ;;
    *) app=$stage; resources=$stage ;;
  esac
  echo "== $rid: publishing (ReadyToRun $r2r)"
  # One program file holds the runtime and every assembly, so the folder shows the game, not some
  # 330 libraries. Trimmed in part: only the runtime's and ASP.NET Core's own libraries, which say
  # they may be, lose what nothing calls; the game's, the server's and the packages' assemblies are
  # kept whole, so what they reach by reflection (templates, JSON, the server's routes) is there.
  # On Windows the assemblies inside are compressed: Wine (the tests' Windows) cannot start the
  # runtime from a plain bundle ("Failed to load System.Private.CoreLib.dll", E_INVALIDARG); a
  # compressed one it reads into memory. Elsewhere they stay plain and are mapped straight from the file.
  compressed=false
  case $rid in win-*) compressed=true ;; esac
  dotnet publish "$root/src/Quorvex.Desktop" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=$r2r -p:PublishSingleFile=true -p:EnableCompressionInSingleFile=$compressed \
    -p:PublishTrimmed=true -p:TrimMode=partial -p:JsonSerializerIsReflectionEnabledByDefault=true \
    -p:EnableTrimAnalyzer=false -p:SuppressTrimAnalysisWarnings=true \
    -o "$app" -v q -nologo >"$work/publish-$rid.log" 2>&1 \
    || { cat "$work/publish-$rid.log" >&2; exit 1; }
  if [ ! -f "$app/$native" ]; then
    echo "== $rid: left out: the Raylib-cs package ships no $native for it"
    continue
  fi
  dropped=()
  for pattern in "${left_out[@]}"; do
    # shellcheck disable=SC2086 # the patterns are globs
    for file in "$app"/$pattern; do
      [ -e "$file" ] || continue
      dropped+=("$(basename "$file")")
      rm -f "$file"
    done
  done
  echo "== $rid: left out ${dropped[*]:-nothing}"
  for file in "$app"/*; do
    name=$(basename "$file")
    case " $(kept_of "$rid") " in
      *" $name "*) ;;
      *) echo "publish.sh: $rid: $name is neither kept nor left out: decide in tools/publish.sh" >&2; exit 1 ;;
    esac
  done
  mkdir -p "$resources"
  cp -r "$root/assets" "$resources/assets"
  mkdir -p "$stage/licences"
  cp "$root/packaging/licences/"*.txt "$stage/licences/"
  cp "$root/packaging/README.txt" "$stage/README.txt"
  # The single file carries its deps.json inside; the build leaves its copy in obj/.
  python3 "$root/tools/publish_notices.py" "$root/src/Quorvex.Desktop/obj/Release/net10.0/$rid/quorvex.deps.json" "$stage/licences"
  case $rid in
    linux-*)
      cp "$root/assets/Icon/Quorvex.png" "$stage/quorvex.png"
      cp "$root/packaging/quorvex.desktop" "$root/packaging/install-desktop-entry.sh" "$stage/"
      chmod +x "$stage/install-desktop-entry.sh" "$app/quorvex"
      ;;
    osx-*)
      cp "$root/packaging/quorvex.icns" "$resources/quorvex.icns"
      minimum=$(macos_minimum "$app"/*)
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum/g" "$root/packaging/Info.plist" \
        >"$stage/Quorvex.app/Contents/Info.plist"
      chmod +x "$app/quorvex"
      ;;
  esac
  case $rid in
    win-*) archive=$out/quorvex-$version-$rid.zip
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
    *) archive=$out/quorvex-$version-$rid.tar.gz
      tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$archive" "quorvex-$rid" ;;
  esac
  made+=("$archive")
  echo "== $rid: $(du -h "$archive" | cut -f1) $archive"
done
[ ${#made[@]} -gt 0 ] || { echo "publish.sh: no archive made" >&2; exit 1; }
