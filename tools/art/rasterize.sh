#!/bin/sh
# Rasterize every picture source <book>/art/<group>/<name>.svg to
# <book>/Resources/Sprites/<group>/<name>.png (<book>/art/icon.svg -> Sprites/icon.png).
# The PNG size is the SVG's width/height in canvas units. <book> is the shipped book unless
# --book DIR names another; a book drawn by hand (no art/ folder) has nothing to rasterize.
#   tools/art/rasterize.sh [--book DIR]          rebuild all
#   tools/art/rasterize.sh [--book DIR] UI Menu  rebuild only these groups
#   tools/art/rasterize.sh --check [--book DIR]  write nothing: every SVG has its PNG and every
#                                                PNG of a drawn group its SVG (exit 1 otherwise)
#   ART_GENERATE=1 tools/art/rasterize.sh   first rewrite the SVGs from tools/art/gen/all.py
# Needs rsvg-convert (Debian librsvg2-bin) and the Andika font (fonts-sil-andika);
# optipng (Debian optipng) is used when present to shrink the PNGs losslessly.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
book="$root/books/little-star"
check=""
while [ $# -gt 0 ]; do
  case "$1" in
    -h|--help) sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    --check) check=yes; shift ;;
    --book) [ $# -ge 2 ] || { echo "rasterize: --book needs a folder" >&2; exit 2; }; book=$(cd "$2" && pwd); shift 2 ;;
    -*) echo "rasterize: unknown option $1 (see --help)" >&2; exit 2 ;;
    *) break ;;
  esac
done
src="$book/art"
dst="$book/Resources/Sprites"
[ -d "$src" ] || { echo "rasterize: $src does not exist: the book's pictures are its own PNGs"; exit 0; }

if [ -n "$check" ]; then
  bad=0
  for svg in $(cd "$src" && find . -name '*.svg' | sed 's|^\./||' | sort); do
    png="$dst/${svg%.svg}.png"
    [ "$svg" = icon.svg ] && png="$dst/icon.png"
    [ -f "$png" ] || { echo "rasterize: no ${png#$book/} for art/$svg" >&2; bad=1; }
  done
  for grp in $(cd "$src" && find . -mindepth 1 -maxdepth 1 -type d | sed 's|^\./||' | sort); do
    for png in "$dst/$grp"/*.png; do
      [ -f "$png" ] || continue
      [ -f "$src/$grp/$(basename "$png" .png).svg" ] || { echo "rasterize: ${png#$book/} has no source in art/$grp" >&2; bad=1; }
    done
  done
  [ "$bad" = 0 ] && echo "rasterize: ok"
  exit "$bad"
fi

command -v rsvg-convert >/dev/null || { echo "rsvg-convert missing (apt-get install librsvg2-bin)" >&2; exit 1; }
fc-list 2>/dev/null | grep -qi andika || echo "warning: Andika font not installed (fonts-sil-andika); texts fall back" >&2

if [ "${ART_GENERATE:-0}" = 1 ]; then
  python3 "$here/gen/all.py" --book "$book"
fi

opt=""
command -v optipng >/dev/null && opt=yes

render() { # svg png
  mkdir -p "$(dirname "$2")"
  rsvg-convert --format=png --output="$2" "$1"
  if [ -n "$opt" ]; then optipng -quiet -o2 -strip all "$2"; fi
}

if [ $# -eq 0 ]; then
  groups=$(cd "$src" && find . -mindepth 1 -maxdepth 1 -type d | sed 's|^\./||' | sort)
  [ -f "$src/icon.svg" ] && render "$src/icon.svg" "$dst/icon.png"
else
  groups="$*"
fi

for grp in $groups; do
  for svg in "$src/$grp"/*.svg; do
    [ -f "$svg" ] || continue
    name=$(basename "$svg" .svg)
    render "$svg" "$dst/$grp/$name.png"
  done
  # drop PNGs whose source is gone
  for png in "$dst/$grp"/*.png; do
    [ -f "$png" ] || continue
    [ -f "$src/$grp/$(basename "$png" .png).svg" ] || rm -f "$png"
  done
done

STORYBOOK_BOOK="$book" python3 "$here/gen/index.py"
