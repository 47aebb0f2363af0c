#!/usr/bin/env bash
# Renders the application icon (books/little-star/art/icon.svg) at the sizes the releases carry:
# the Linux hicolor theme sizes, the Windows .ico and the macOS .icns are made from these
# PNGs by tools/Release. Run after changing the icon's SVG; the PNGs are committed.
#
#   bash packaging/icons/make-icons.sh
#
# Needs: rsvg-convert (Debian: librsvg2-bin); optipng if installed.
set -euo pipefail
cd "$(dirname "$0")"
src=../../books/little-star/art/icon.svg
for n in 16 24 32 48 64 128 256 512; do
  rsvg-convert -w "$n" -h "$n" "$src" -o "storybook-$n.png"
  if command -v optipng >/dev/null 2>&1; then optipng -quiet -o5 -strip all "storybook-$n.png"; fi
done
