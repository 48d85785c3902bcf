#!/bin/sh
# Takes Doodle Relay out of the desktop's menu: the entry and icons install.sh put there. The
# game's folder and its saved data are left alone.
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
rm -f "$data/applications/doodle-relay.desktop"
for icon in "$data"/icons/hicolor/*/apps/doodle-relay.png; do
  if [ -e "$icon" ]; then rm -f "$icon"; fi
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Doodle Relay is out of the menu"
