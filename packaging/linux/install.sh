#!/bin/sh
# Adds the book to the desktop's application menu for this user: a menu entry that starts the
# launcher in this folder, the icon in each size, and the software centre's description.
# Nothing is copied but those small files; move the folder and run this again.
#
#   ./install.sh             install for this user (~/.local/share)
#   ./install.sh --remove    take the menu entry, icons and description away again
set -eu
id=org.storybookauthors.Storybook
# this folder, kept whole whatever its name holds (a command substitution drops trailing line breaks)
self=$(readlink -f -- "$0"; printf x); self=${self%?x}
here=$(dirname -- "$self"; printf x); here=${here%?x}
data=${XDG_DATA_HOME:-}
# a relative XDG folder is invalid and ignored
case $data in /*) ;; *) data=$HOME/.local/share ;; esac
entry="$data/applications/$id.desktop"
written=""

remove() {
  rm -f "$entry" ${written:+"$written"} "$data/metainfo/$id.metainfo.xml"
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

# The menu entry names the launcher by its full path, quoted as the desktop entry format asks:
# inside the quotes \ " ` $ take a backslash, then every backslash is doubled (the format's string
# escapes are read first), and % is written %%. A line break or another control character has no
# way to be written there, and the format is UTF-8 only: such a folder is refused before anything is put.
launcher="$here/storybook"
nl=$(printf '\nx'); nl=${nl%x}
case $launcher in *"$nl"*) unwritable=1 ;; *) unwritable=0 ;; esac
if [ "$unwritable" = 1 ] || printf '%s' "$launcher" | LC_ALL=C grep -q '[[:cntrl:]]' \
  || { command -v iconv >/dev/null 2>&1 && ! printf '%s' "$launcher" | iconv -f UTF-8 -t UTF-8 >/dev/null 2>&1; }; then
  echo "install.sh: this folder's name holds a line break, another control character or bytes that are not UTF-8, which a menu entry cannot name; rename or move the folder and run this again." >&2
  exit 1
fi
quoted=$(printf '%s' "$launcher" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g'; printf x); quoted=${quoted%x}

# whatever fails on the way, nothing of the book is left in the menu
trap 'status=$?; [ "$status" -eq 0 ] || { remove; echo "install.sh: the book could not be added to the application menu; nothing was left there." >&2; }' EXIT
mkdir -p "$data/applications" "$data/metainfo"
for icon in "$here"/share/icons/hicolor/*/apps/$id.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/$id.png"
done
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
# the entry is written under a new name of its own beside its place, then put there whole
tmp=$(mktemp "$data/applications/.$id.XXXXXX")
written="$tmp"
while IFS= read -r line || [ -n "$line" ]; do
  case $line in
    Exec=storybook) printf 'Exec="%s"\n' "$quoted" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/share/applications/$id.desktop" > "$tmp"
grep -q '^Exec="' "$tmp"
chmod 644 "$tmp"
mv -f "$tmp" "$entry"
written=""
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Storybook is in the application menu (remove it with: ./install.sh --remove in its folder)."
