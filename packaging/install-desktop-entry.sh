#!/bin/sh
# Adds Crystal Vanguard to the desktop's application menu, with its icon and its store metadata,
# for this user only; --remove takes it out again. Run it from the unpacked game folder (it finds the
# game beside itself).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
id=com.crystalvanguard.CrystalVanguard
entry=$data/applications/$id.desktop
metainfo=$data/metainfo/$id.metainfo.xml

refresh() { # the menu's cache, and the icon theme's where the user has one (none is made)
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  [ -f "$data/icons/hicolor/icon-theme.cache" ] || return 0
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

if [ "${1:-}" = "--remove" ]; then
  # Also the names of earlier versions (crystal-vanguard.*).
  rm -f "$entry" "$metainfo" "$data/applications/crystal-vanguard.desktop"
  for icon in "$data"/icons/hicolor/*/apps/$id.png "$data"/icons/hicolor/*/apps/crystal-vanguard.png; do rm -f "$icon"; done
  refresh
  echo "Crystal Vanguard is no longer in the application menu (its saves are kept)."
  exit 0
fi
if [ ! -x "$here/CrystalVanguard" ]; then
  echo "CrystalVanguard was not found beside this script in $here" >&2
  exit 1
fi

for dir in "$here"/icons/hicolor/*/apps; do
  size=$(basename "$(dirname "$dir")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/$id.png" "$data/icons/hicolor/$size/apps/"
done
mkdir -p "$data/metainfo"
cp "$here/$id.metainfo.xml" "$metainfo"

# Exec takes the program's path quoted: \ " ` $ escaped inside the quotes, then every backslash
# doubled (the file's own string escaping), and % doubled (field codes).
exec_path=$(printf '%s' "$here/CrystalVanguard" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
mkdir -p "$data/applications"
sed "s|^Exec=.*|Exec=\"$(printf '%s' "$exec_path" | sed 's/[|&\\]/\\&/g')\"|" "$here/$id.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"
refresh
echo "Crystal Vanguard is in the application menu: $entry"
