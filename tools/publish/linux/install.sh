#!/bin/sh
# Puts Doodle Relay in the desktop's menu for this user: a desktop entry and the icons, in the
# XDG data folder. The game itself stays in this folder; run uninstall.sh before moving it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
program="$here/DoodleRelay"
[ -x "$program" ] || { echo "No DoodleRelay program beside this script" >&2; exit 1; }

for icon in "$here"/icons/hicolor/*/apps/doodle-relay.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/doodle-relay.png"
done

# A path in Exec is quoted, and inside the quotes ", `, $ and \ are escaped (desktop entry rules).
quoted=$(printf '%s' "$program" | sed -e 's/[\\"`$]/\\&/g')
mkdir -p "$data/applications"
entry="$data/applications/doodle-relay.desktop"
cat > "$entry.tmp" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Doodle Relay
GenericName=Drawing and guessing party game
Comment=Draw it, guess it, pass it on
Exec="$quoted"
Path=$here
Icon=doodle-relay
Terminal=false
Categories=Game;
Keywords=draw;guess;party;sketch;
StartupWMClass=Doodle Relay
DESKTOP
mv "$entry.tmp" "$entry"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Doodle Relay is in the menu ($entry)"
