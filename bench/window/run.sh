#!/usr/bin/env bash
# Frame times of the window on this machine's software renderer (Xvfb + Mesa llvmpipe) at
# 540x960, frame rate uncapped: an empty window (the floor), the sky alone, and the demo
# planet (about 150 lit meshes, 70 blob shadows, a label). Extra arguments go to quorvex.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build src/Quorvex.Desktop -c Release -v q >/dev/null
exe=src/Quorvex.Desktop/bin/Release/net10.0/quorvex.dll
for scene in empty sky demo; do
  # Only the result line, or what went wrong (ALSA's complaints about a missing sound card are noise).
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$exe" --bench --scene "$scene" --frames 1200 "$@" 2>&1 \
    | grep -v -e '^ALSA' -e 'sound is off' || true
done
