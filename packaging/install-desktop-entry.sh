#!/bin/sh
# Puts Quorvex in the desktop's application menu, for this user: writes the menu entry and
# the icon under ~/.local/share (or $XDG_DATA_HOME), pointing at the game in this folder.
# Run it again after moving the folder; remove the two files to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
case $here in *'
'*) echo "the folder's name holds a line break: move the game to a plainer folder" >&2; exit 1 ;; esac
data=${XDG_DATA_HOME:-$HOME/.local/share}
icon=$data/icons/hicolor/256x256/apps/quorvex.png
mkdir -p "$data/applications" "$(dirname "$icon")"
cp "$here/quorvex.png" "$icon"
# Exec takes a quoted argument: \ " ` $ are escaped inside the quotes, % is doubled, and the
# value itself escapes \ once more; Icon only the latter.
exec_arg=$(printf '%s' "$here/quorvex" | sed -e 's/\\/\\\\\\\\/g' -e 's/\(["`$]\)/\\\\\1/g' -e 's/%/%%/g')
icon_value=$(printf '%s' "$icon" | sed -e 's/\\/\\\\/g')
{
  grep -v -e '^Exec=' -e '^Icon=' "$here/quorvex.desktop"
  printf 'Exec="%s"\n' "$exec_arg"
  printf 'Icon=%s\n' "$icon_value"
} > "$data/applications/quorvex.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Quorvex is in the application menu: $data/applications/quorvex.desktop"
