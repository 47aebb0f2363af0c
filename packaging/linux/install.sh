#!/bin/sh
# Adds the book to the desktop's application menu for this user: a menu entry that starts the
# launcher in this folder, the icon in each size, and the software centre's description.
# Nothing is copied but those small files; move the folder and run this again.
#
#   ./install.sh             install for this user (~/.local/share)
#   ./install.sh --remove    take the menu entry, icons and description away again
set -eu
id=org.storybookauthors.Storybook
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}

remove() {
  rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    rm -f "$data/icons/hicolor/$size/apps/$id.png"
  done
}

if [ "${1:-}" = "--remove" ]; then
  remove
  echo "Storybook was removed from the application menu (this folder is left as it is)."
  exit 0
fi

mkdir -p "$data/applications" "$data/metainfo"
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/$id.png"
done
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
# the menu entry starts this folder's launcher (quoted for a path with spaces)
sed "s|^Exec=storybook|Exec=\"$here/storybook\"|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Storybook is in the application menu (remove it with: $here/install.sh --remove)."
