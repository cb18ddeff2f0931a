#!/bin/sh
# Adds Chainfall to the desktop's application menu for the current user, running it from this folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/chainfall.png" "$data/icons/hicolor/256x256/apps/chainfall.png"
sed "s|^Exec=chainfall$|Exec=\"$here/chainfall\"|" "$here/chainfall.desktop" > "$data/applications/chainfall.desktop"
echo "Chainfall is in the application menu; it runs $here/chainfall"
