#!/bin/sh
# Adds ParkDrive to your desktop's application menu (for you only, nothing outside your home folder):
# the icons go to ~/.local/share/icons, the menu entry to ~/.local/share/applications. Run it again after
# moving this folder; "./install-desktop-entry.sh --remove" takes the entry and icons away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/parkdrive.desktop"
  for f in "$data"/icons/hicolor/*/apps/parkdrive.png; do rm -f "$f"; done
  echo "ParkDrive's menu entry removed."
  exit 0
fi
for d in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$d")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$d/parkdrive.png" "$data/icons/hicolor/$size/apps/parkdrive.png"
done
mkdir -p "$apps"
# The Exec line quotes the path, so a folder with spaces works; the path is escaped for sed and for the
# entry's quoting rules (backslash, quote, backtick and dollar).
exe=$(printf '%s' "$here/ParkDrive" | sed -e 's/[\\"`$]/\\\\\\\\&/g' -e 's/[|&]/\\&/g')
sed "s|@EXEC@|\"$exe\"|" "$here/parkdrive.desktop" > "$apps/parkdrive.desktop"
chmod 644 "$apps/parkdrive.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "ParkDrive is in your application menu ($apps/parkdrive.desktop)."
