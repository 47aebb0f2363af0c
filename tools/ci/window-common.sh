# What every window run does before it starts the book; sourced by the window-*.sh scripts.
#
# window_report NAME: pass, fail (counted in $failures) and stop (ends the run) lines "NAME: ...".
# window_prepare NAME [ASOUNDRC]: the pictures' folder $shots ($STORYBOOK_SHOTS, else
#   /tmp/storybook-NAME), emptied of pictures and logs; the desktop build, its program in $app;
#   a throw-away $home (removed on exit) with $home/config and an ALSA configuration (the null
#   device unless ASOUNDRC is given), so nothing of the user's is touched.

window_report() {
  failures=0
  report_name="$1"
  pass() { echo "$report_name: PASS: $*"; }
  fail() { echo "$report_name: FAIL: $*"; failures=$((failures + 1)); }
  stop() { echo "$report_name: FAIL: $*"; exit 1; }
}

window_prepare() {
  shots="${STORYBOOK_SHOTS:-/tmp/storybook-$1}"
  mkdir -p "$shots"
  rm -f "$shots"/*.png "$shots"/*.log
  dotnet build src/Storybook -nologo -v q >"$shots/build.log" 2>&1 || { cat "$shots/build.log"; stop "the desktop build does not compile"; }
  app="src/Storybook/bin/Debug/net10.0/Storybook.dll"
  [ -f "$app" ] || stop "no $app after the build"
  home="$(mktemp -d "/tmp/storybook-$1-home.XXXXXX")"
  trap 'rm -rf "$home"' EXIT
  printf '%b' "${2:-pcm.!default { type null \}\n}" > "$home/.asoundrc"
  mkdir -p "$home/config"
}

# Inside the virtual display, with the window's place in $wx $wy and rectangles "x y w h" in
# window pixels:
# geometry RECT: ImageMagick's geometry of the rectangle on the screen
# shot NAME: a picture of the whole screen as $shots/NAME.png
# click RECT: a press and release in the middle of the rectangle
# rmse A B RECT: how much a region differs between two pictures (0 same, 1 opposite)
# above A B: whether the number A is greater than B
geometry() { read -r x y w h <<<"$1"; echo "${w}x${h}+$((x + wx))+$((y + wy))"; }
shot() { import -window root "$shots/$1.png" 2>/dev/null || stop "no screenshot $1"; }
click() {
  read -r x y w h <<<"$1"
  xdotool mousemove $((wx + x + w / 2)) $((wy + y + h / 2))
  xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
}
rmse() { convert "$1" "$2" -crop "$(geometry "$3")" +repage -metric RMSE -compare -format '%[distortion]' info: 2>/dev/null; }
above() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a > b) }'; }
