#!/usr/bin/env bash
# Makes the README's pictures of the board's web page. The board page's browser test takes
# them (headless Chromium on loopback against a server seeded with 600 players); this keeps the
# phone in Chinese, the desktop in English and the Today view in both.
set -euo pipefail
cd "$(dirname "$0")/../.."
shots=$(mktemp -d)
trap 'rm -rf "$shots"' EXIT
QUORVEX_AXE=${QUORVEX_AXE:-$HOME/.cache/quorvex-axe-4.14.1/node_modules/axe-core/axe.min.js} QUORVEX_TEST_SHOTS="$shots" dotnet test tests/Quorvex.RankServer.Tests -c Release \
  --filter "FullyQualifiedName~BoardBrowserTests" >/dev/null
cp "$shots/board-phone-zh.png" docs/screenshots/board-phone-ch.png
cp "$shots/board-desktop-en.png" docs/screenshots/board-desktop-en.png
cp "$shots/board-today-zh.png" docs/screenshots/board-today-ch.png
cp "$shots/board-today-days-en.png" docs/screenshots/board-today-days-en.png
ls -l docs/screenshots/board-*.png
