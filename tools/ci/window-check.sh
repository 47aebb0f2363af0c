#!/usr/bin/env bash
# Starts the real desktop build under a virtual display, lets the book run to its title menu and
# checks that the window shows a picture: not blank, and letterboxed at a 5:4 size; then that a story
# page at 5:4 and 16:9 is its 4:3 picture fitted into the letterbox, that its round pause button has
# smooth edges, and that a missing font file is told.
#
#   bash tools/ci/window-check.sh            (screenshots in a new /tmp/storybook-window-check.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-check.sh
#
# Needs: dotnet, xvfb-run (xvfb, xauth), ImageMagick (convert, import), Mesa's GL (libgl1-mesa-dri).
# The app runs with a throw-away home and configuration folder: no sound (ALSA null device), fresh
# preferences, and nothing of the user's is touched.
source "$(dirname "$0")/window-common.sh"
after="${STORYBOOK_SHOT_AFTER:-6}"

fail() { echo "window-check: FAIL: $*"; exit 1; }
stop() { fail "$@"; }

for tool in xvfb-run convert import python3; do
  command -v "$tool" >/dev/null 2>&1 || fail "$tool is not installed (Debian: xvfb xauth imagemagick python3)"
done

window_prepare window-check 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n'

# run NAME SIZE [OPTION...]: the app under Xvfb; a picture of the whole virtual screen (what X
# really shows) after $after s, and the app's own screenshot of its window two seconds of the book
# later
run() {
  local name="$1" size="$2"
  shift 2
  HOME="$home" XDG_CONFIG_HOME="$home/config" timeout 120 \
    xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
      dotnet "$1" --size "$2" --screenshot "$3/$4.png" --after "$5" "${@:7}" &
      app=$!
      sleep "$6"
      import -window root "$3/$4-root.png" 2>/dev/null
      wait $app
    ' run "$app" "$size" "$shots" "$name" "$((after + 2))" "$after" "$@" >"$shots/$name.log" 2>&1
  local rc=$?
  [ "$rc" -eq 0 ] || { cat "$shots/$name.log"; fail "the app ended with code $rc at $size (log: $shots/$name.log)"; }
  [ -s "$shots/$name.png" ] || { cat "$shots/$name.log"; fail "no screenshot at $size"; }
}

# not_blank FILE: enough colours and contrast to be a drawn page
not_blank() {
  local f="$1" colours sd
  colours=$(convert "$f" -format '%k' info:) || { echo "$f is not a readable picture"; return 1; }
  sd=$(convert "$f" -colorspace Gray -format '%[fx:standard_deviation]' info:)
  if ! awk -v c="$colours" -v s="$sd" 'BEGIN { exit !(c >= 8 && s > 0.03) }'; then
    echo "$f looks blank ($colours colours, standard deviation $sd)"
    return 1
  fi
  echo "$colours colours, sd $sd"
}

# strip FILE GEOMETRY: mean and spread of a region, for the bars
strip() { convert "$1" -crop "$2" +repage -colorspace Gray -format '%[fx:mean] %[fx:standard_deviation]' info:; }

run window 1024x768
a=$(not_blank "$shots/window.png") || fail "$a"
[ -s "$shots/window-root.png" ] || fail "no picture of the virtual screen (import -window root)"
r=$(not_blank "$shots/window-root.png") || fail "$r"

run window-5x4 1280x1024
b=$(not_blank "$shots/window-5x4.png") || fail "$b"
read -r top_mean top_sd <<<"$(strip "$shots/window-5x4.png" 1280x28+0+0)"
read -r bottom_mean bottom_sd <<<"$(strip "$shots/window-5x4.png" 1280x28+0+996)"
read -r page_mean page_sd <<<"$(strip "$shots/window-5x4.png" 1280x900+0+62)"
awk -v tm="$top_mean" -v ts="$top_sd" -v bm="$bottom_mean" -v bs="$bottom_sd" -v ps="$page_sd" \
  'BEGIN { exit !(tm < 0.12 && ts < 0.01 && bm < 0.12 && bs < 0.01 && ps > 0.03) }' \
  || fail "the 5:4 window is not letterboxed (top bar mean $top_mean sd $top_sd, bottom bar mean $bottom_mean sd $bottom_sd, page sd $page_sd)"

# a story page (its pictures are the world under the camera, not interface) at 5:4 and 16:9 is the
# 4:3 page scaled into the letterbox: the whole background seen, the characters where they stand
# at 4:3, in line with the dialogue box and the buttons. Read myself: no narration colours words.
page=Page5Scene
run page-4x3 1024x768 --scene "$page" --mode read-myself
run page-5x4 1280x1024 --scene "$page" --mode read-myself
run page-16x9 1280x720 --scene "$page" --mode read-myself
# fits SHOT SIZE GEOMETRY: how much the letterboxed page differs from the 4:3 one scaled to it
fits() {
  convert "$shots/page-4x3.png" -resize "$2!" "$shots/$1-expected.png"
  convert "$shots/$1.png" -crop "$2+$3" +repage "$shots/$1-expected.png" -metric RMSE -compare -format '%[distortion]' info: 2>/dev/null
}
fit_5x4=$(fits page-5x4 1280x960 0+32)
fit_16x9=$(fits page-16x9 960x720 160+0)
awk -v a="$fit_5x4" -v b="$fit_16x9" 'BEGIN { exit !(a != "" && b != "" && a < 0.05 && b < 0.05) }' \
  || fail "$page is not fitted like its 4:3 picture (differs by $fit_5x4 at 1280x1024, $fit_16x9 at 1280x720)"

# the round pause button is drawn with smooth edges: around its disc, pixels blend the disc's
# yellow into the sky behind it (a stepped edge has none: every pixel is one or the other). The
# button is 160 canvas units wide, 28 in from the top right corner: 80 pixels at 1024x768.
smooth_edge() {
  python3 - "$1" "$2" "$3" <<'PY'
import subprocess, sys
f, geom, disc = sys.argv[1:4]
raw = subprocess.run(['convert', f, '-crop', geom, '+repage', '-depth', '8', 'rgb:-'], capture_output=True, check=True).stdout
pixels = [raw[i:i + 3] for i in range(0, len(raw), 3)]
yellow = [int(disc[i:i + 2], 16) for i in (0, 2, 4)]
sky = list(pixels[0])
d = [yellow[k] - sky[k] for k in range(3)]
dd = sum(v * v for v in d)
blended = 0
for p in pixels:
    q = [p[k] - sky[k] for k in range(3)]
    t = sum(q[k] * d[k] for k in range(3)) / dd
    off = sum((q[k] - t * d[k]) ** 2 for k in range(3)) ** 0.5
    if 0.15 < t < 0.85 and off < 20:
        blended += 1
print(blended)
PY
}
blended=$(smooth_edge "$shots/page-4x3.png" 100x100+920+4 FCC740)
# at least a third of the disc's edge (its circumference is about 250 pixels)
awk -v b="$blended" 'BEGIN { exit !(b != "" && b >= 84) }' \
  || fail "the pause button's edge is stepped: $blended pixels of it blend into the sky (84 or more expected)"

# without its font file the book still runs, with the built-in font, and says so
nofont="$home/content-without-font"
# the book's files as hard links (the book follows no link out of its folder), the fonts left out
cp -al "$PWD/books/little-star" "$nofont" 2>/dev/null || cp -a "$PWD/books/little-star" "$nofont"
rm -rf "$nofont/Resources/Fonts"
HOME="$home" XDG_CONFIG_HOME="$home/config" STORYBOOK_CONTENT="$nofont" timeout 120 \
  xvfb-run -a -s "-screen 0 1024x768x24" dotnet "$app" --frames 30 >"$shots/window-nofont.log" 2>&1 \
  || { cat "$shots/window-nofont.log"; fail "the app ended with an error without its font file"; }
grep -q "No font file" "$shots/window-nofont.log" \
  || { cat "$shots/window-nofont.log"; fail "without its font file the app did not say so"; }

echo "window-check: PASS (1024x768: $a; screen: $r; 1280x1024: $b, letterboxed top and bottom; $page fitted as at 4:3: differs by $fit_5x4 at 5:4, $fit_16x9 at 16:9; the pause button's edge smooth ($blended blended pixels); the missing font is told; pictures in $shots)"
