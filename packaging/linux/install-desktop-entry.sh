#!/bin/sh
# Adds Jelly Reach to the desktop's menu for this user: the desktop entry (pointing at the game in this folder), the
# icon in every size and the AppStream metainfo, under ~/.local/share. Run it again after moving the folder;
# `./install-desktop-entry.sh --remove` takes them out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
id=com.velmoragames.JellyReach
data=${XDG_DATA_HOME:-$HOME/.local/share}

if [ "${1:-}" = "--remove" ]; then
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for icon in "$here"/icons/hicolor/*/apps/$id.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    rm -f "$data/icons/hicolor/$size/apps/$id.png"
  done
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
  echo "Removed Jelly Reach from the menu."
  exit 0
fi

mkdir -p "$data/applications" "$data/metainfo"
for icon in "$here"/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/$id.png"
done
# Exec and TryExec name the game in this folder. In Exec the path is quoted as the desktop entry format asks (its
# ", `, $ and \ escaped by a backslash); both are escaped again for sed (&, | and \).
quoted=$(printf '%s' "$here/JellyReach" | sed 's/[\\"`$]/\\&/g')
for_sed() { printf '%s' "$1" | sed 's/[&|\\]/\\&/g'; }
sed -e "s|^Exec=.*|Exec=\"$(for_sed "$quoted")\"|" -e "/^Exec=/a TryExec=$(for_sed "$here/JellyReach")" "$here/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Jelly Reach is in the menu (Games). Remove it with: $0 --remove"
