#!/bin/sh
# Puts Tarvolen in the desktop's application menu for the current user, running it from the folder this script
# lies in: the desktop entry, with the full path of the program, and the icon. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}

mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/tarvolen.png" "$data/icons/hicolor/256x256/apps/tarvolen.png"
# The entry's Exec is a path with spaces quoted, as the desktop entry format asks.
sed "s|^Exec=.*|Exec=\"$here/tarvolen\"|" "$here/tarvolen.desktop" >"$data/applications/tarvolen.desktop"
echo "Tarvolen is in the application menu: $data/applications/tarvolen.desktop"
