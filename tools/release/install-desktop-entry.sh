#!/bin/sh
# Adds Orbitrek to the desktop's application menu for this user: the launcher entry and the icon at every
# size, pointing at this folder. Run it again after moving the folder; --remove takes both away.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/orbitrek.desktop"
sizes="16 24 32 48 64 128 256 512"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for size in $sizes; do
    rm -f "$data/icons/hicolor/${size}x${size}/apps/orbitrek.png"
  done
  echo "Removed the Orbitrek menu entry and icons."
  exit 0
fi

mkdir -p "$data/applications"
for size in $sizes; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/lib/content/icon/orbitrek-$size.png" "$data/icons/hicolor/${size}x${size}/apps/orbitrek.png"
done
# The entry names the launcher by its full path, quoted as the desktop entry format asks.
sed "s|^Exec=orbitrek\$|Exec=\"$here/orbitrek\"|" "$here/orbitrek.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Orbitrek is in the application menu ($entry)."
