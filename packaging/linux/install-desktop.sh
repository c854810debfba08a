#!/bin/sh
# Adds Voxa to the desktop's application menu for this user: the menu entry and its icon, pointing at the
# program in this folder. Run it again after moving the folder; --remove takes the entry out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/voxa.desktop" "$icons/voxa.png"
  echo "Voxa removed from the application menu."
  exit 0
fi

[ -x "$here/Voxa" ] || { echo "install-desktop.sh: no program Voxa beside this script ($here)" >&2; exit 1; }
[ -f "$here/voxa.desktop" ] || { echo "install-desktop.sh: voxa.desktop is missing from $here" >&2; exit 1; }
mkdir -p "$apps" "$icons"
if [ -f "$here/resources/Icon/voxa.png" ]; then
  cp "$here/resources/Icon/voxa.png" "$icons/voxa.png"
else
  echo "install-desktop.sh: resources/Icon/voxa.png is missing; the menu entry gets no icon" >&2
fi
# The Exec key quotes the program's path (the folder may hold spaces): inside the quotes " ` $ and \ take a
# backslash, the key's own string rules double every backslash, and % is written %%.
quoted=$(printf '%s' "$here/Voxa" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
VOXA_EXEC="Exec=\"$quoted\"" awk '/^Exec=/ { print ENVIRON["VOXA_EXEC"]; next } { print }' \
  "$here/voxa.desktop" > "$apps/voxa.desktop.tmp"
mv "$apps/voxa.desktop.tmp" "$apps/voxa.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Voxa added to the application menu ($apps/voxa.desktop)."
