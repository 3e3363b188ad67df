#!/bin/sh
# Adds Formation Run to the desktop's application menu, for this user, started from this folder.
# Run it again after moving the folder; remove the entry with: ./install-desktop-entry.sh --remove
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/formation-run.desktop" "$icons/formation-run.png"
  echo "Removed the menu entry."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/formation-run.png" "$icons/formation-run.png"
sed -e "s|^Exec=.*|Exec=\"$here/FormationRun\"|" -e "s|^Icon=.*|Icon=$icons/formation-run.png|" \
  -e "/^Terminal=/a Path=$here" "$here/formation-run.desktop" > "$apps/formation-run.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Added Formation Run to the application menu ($apps/formation-run.desktop)."
