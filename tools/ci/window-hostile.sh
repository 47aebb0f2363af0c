#!/usr/bin/env bash
# Starts the real desktop build where the machine works against it, and checks that it answers
# with its own line instead of falling over natively:
#   - a font damaged inside its glyph data (a capital made of itself, loca scrambled): the line
#     that it is damaged, and a drawn window with the built-in font;
#   - a display without OpenGL support (Xvfb without GLX) and a window memo that vouches for it,
#     once naming the OpenGL libraries and once only an unrelated library: the no-display line
#     and its exit code;
#   - relative XDG folders: nothing written into the folder the book is started from.
#
#   bash tools/ci/window-hostile.sh     (logs and pictures in a new /tmp/storybook-window-hostile.XXXXXX)
#
# Needs: dotnet, xvfb-run, ImageMagick, python3.
source "$(dirname "$0")/window-common.sh" window-hostile
window_prepare window-hostile
font=books/little-star/Resources/Fonts/Andika-Regular.ttf

# damaged_content NAME KIND: a copy of the book's content folder (its files as hard links: the
# book follows no link out of its folder), with its font damaged
damaged_content() {
  local c="$home/content-$1"
  cp -al "$PWD/books/little-star" "$c" 2>/dev/null || cp -a "$PWD/books/little-star" "$c"
  rm -f "$c/Resources/Fonts/Andika-Regular.ttf"
  python3 - "$font" "$c/Resources/Fonts/Andika-Regular.ttf" "$2" <<'EOF'
import random, struct, sys
src, dst, kind = sys.argv[1:]
d = bytearray(open(src, "rb").read())
tables = {}
for i in range(struct.unpack(">H", d[4:6])[0]):
    tag, _, off, length = struct.unpack(">4sIII", d[12 + 16 * i:28 + 16 * i])
    tables[tag] = (off, length)
glyf, loca = tables[b"glyf"][0], tables[b"loca"][0]
if kind == "self":
    # every glyph of printable ASCII made of itself: the rasterizer would recurse without end
    for g in range(3, 98):
        at = glyf + struct.unpack(">I", d[loca + 4 * g:loca + 4 * g + 4])[0]
        d[at:at + 16] = struct.pack(">hhhhhHHbb", -1, 0, 0, 100, 100, 0x0002, g, 0, 0)
else:
    # 200 bytes of loca changed: offsets far outside the glyph table
    r = random.Random(5)
    for k in range(200):
        d[loca + 400 + k] = r.randrange(256)
open(dst, "wb").write(d)
EOF
  echo "$c"
}

for kind in self loca; do
  c=$(damaged_content "$kind" "$kind")
  HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache-font" STORYBOOK_CONTENT="$c" timeout 120 \
    xvfb-run -a -s "-screen 0 1024x768x24" dotnet "$app" --screenshot "$shots/font-$kind.png" --after 3 >"$shots/font-$kind.log" 2>&1
  rc=$?
  if [ "$rc" -ne 0 ]; then
    cat "$shots/font-$kind.log"; fail "a damaged font ($kind) ended the book with code $rc"
  elif ! grep -q "is damaged" "$shots/font-$kind.log"; then
    cat "$shots/font-$kind.log"; fail "a damaged font ($kind) was not told"
  else
    spread=$(convert "$shots/font-$kind.png" -format '%[fx:standard_deviation]' info: 2>/dev/null || echo 0)
    if above "$spread" 0.02; then pass "a damaged font ($kind) is told and the window drawn (spread $spread)"
    else fail "a damaged font ($kind): the window is blank (spread $spread)"; fi
  fi
done

for libs in opengl unrelated; do
  cache="$home/cache-$libs"
  named=()
  [ "$libs" = opengl ] || named=("$(python3 -c "print(next(l.split()[-1] for l in open('/proc/self/maps') if '/libc.so' in l))")")
  HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$cache" timeout 120 \
    xvfb-run -a -s "-screen 0 1024x768x24 -extension GLX" bash -c '
      python3 tools/ci/vouching_memo.py "$1/storybook/window-check" "${@:3}" || exit 90
      exec dotnet "$2" --frames 30' memo "$cache" "$app" "${named[@]}" >"$shots/memo-$libs.log" 2>&1
  rc=$?
  if [ "$rc" -eq 2 ] && grep -q "has no OpenGL support" "$shots/memo-$libs.log"; then
    pass "a memo vouching for a display without GLX ($libs libraries) gives the no-display line and exit 2"
  else
    cat "$shots/memo-$libs.log"; fail "a memo vouching for a display without GLX ($libs libraries): exit $rc"
  fi
done

# relative XDG folders (invalid by the desktop's rule): nothing is written where the book is started
# from (the graphics and sound libraries took them as they were)
here="$home/started-here"
mkdir -p "$here"
( cd "$here" && HOME="$home" XDG_CONFIG_HOME=config XDG_CACHE_HOME=cache XDG_DATA_HOME=data XDG_STATE_HOME=state \
    XDG_RUNTIME_DIR=run timeout 120 xvfb-run -a -s "-screen 0 1024x768x24" dotnet "$OLDPWD/$app" --frames 60 ) >"$shots/relative-xdg.log" 2>&1
rc=$?
left=$(find "$here" -mindepth 1 | head -n 5)
if [ "$rc" -eq 0 ] && [ -z "$left" ]; then pass "with relative XDG folders nothing is written where the book was started"
else cat "$shots/relative-xdg.log"; fail "with relative XDG folders (exit $rc) the start folder holds: ${left:-nothing}"; fi

[ "$failures" -eq 0 ] || { echo "window-hostile: FAIL ($failures; logs in $shots)"; exit 1; }
echo "window-hostile: PASS (logs and pictures in $shots)"
