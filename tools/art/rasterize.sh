#!/bin/sh
# Rasterize every picture source books/little-star/art/<group>/<name>.svg to
# books/little-star/Resources/Sprites/<group>/<name>.png (books/little-star/art/icon.svg -> Sprites/icon.png).
# The PNG size is the SVG's width/height in canvas units.
#   tools/art/rasterize.sh              rebuild all
#   tools/art/rasterize.sh UI Menu      rebuild only these groups
#   ART_GENERATE=1 tools/art/rasterize.sh   first rewrite the SVGs from tools/art/gen/*.py
# Needs rsvg-convert (Debian librsvg2-bin) and the Andika font (fonts-sil-andika);
# optipng (Debian optipng) is used when present to shrink the PNGs losslessly.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
src="$root/books/little-star/art"
dst="$root/books/little-star/Resources/Sprites"

command -v rsvg-convert >/dev/null || { echo "rsvg-convert missing (apt-get install librsvg2-bin)" >&2; exit 1; }
fc-list 2>/dev/null | grep -qi andika || echo "warning: Andika font not installed (fonts-sil-andika); texts fall back" >&2

if [ "${ART_GENERATE:-0}" = 1 ]; then
  python3 "$here/gen/all.py"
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

python3 "$here/gen/index.py"
