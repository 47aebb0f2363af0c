# What every window run does before it starts the book; sourced by the window-*.sh scripts as
# `source "$(dirname "$0")/window-common.sh" [NAME]`: strict mode, the repository's root as the
# current folder, the report lines of NAME when given, and inside the virtual display the
# pictures' folder the outside run handed over ($E2E_SHOTS).
#
# window_report NAME: pass, fail (counted in $failures) and stop (ends the run) lines "NAME: ...".
# window_prepare NAME [ASOUNDRC]: the pictures' folder $shots ($STORYBOOK_SHOTS, emptied of
#   pictures and logs, else a new /tmp/storybook-NAME.XXXXXX); the desktop build, its program in $app;
#   a throw-away $home (removed on exit) with $home/config and an ALSA configuration (the null
#   device unless ASOUNDRC is given), so nothing of the user's is touched.

set -uo pipefail
cd "$(dirname "$0")/../.."
shots="${E2E_SHOTS:-}"

window_report() {
  failures=0
  report_name="$1"
  pass() { echo "$report_name: PASS: $*"; }
  fail() { echo "$report_name: FAIL: $*"; failures=$((failures + 1)); }
  stop() { echo "$report_name: FAIL: $*"; exit 1; }
}

window_prepare() {
  # the window checks read the shipped book, as one installed book opens (with a second installed
  # book the start would show the shelf first), unless a check names another
  export STORYBOOK_CONTENT="${STORYBOOK_CONTENT:-$PWD/books/little-star}"
  if [ -n "${STORYBOOK_SHOTS:-}" ]; then
    shots="$STORYBOOK_SHOTS"
    mkdir -p "$shots"
    rm -f "$shots"/*.png "$shots"/*.log
  else
    # a folder of its own, so that runs at the same time never share pictures
    shots="$(mktemp -d "/tmp/storybook-$1.XXXXXX")"
  fi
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

# magenta FILE RECT: the share of the region's pixels in the covering window's colour
magenta() {
  convert "$1" -crop "$(geometry "$2")" +repage -fuzz 8% -fill black +opaque '#ff00ff' -fill white -opaque '#ff00ff' \
    -colorspace Gray -format '%[fx:mean]' info:
}

# waits until "$@" holds, SECONDS at most, a picture every half second
until_ok() {
  local seconds="$1"; shift
  local end=$((SECONDS + seconds))
  while ! "$@"; do
    [ "$SECONDS" -lt "$end" ] || return 1
    sleep 0.5
  done
}

# lines LOG PATTERN: how many lines of the app's output match
lines() { local n; n=$(grep -c -- "$2" "$1" 2>/dev/null) || true; echo "${n:-0}"; }
# quick_clicks LOG RECT N STEP: N clicks on the middle of RECT with no hold between the press and
# the release (xdotool click: both at once, as a touchpad tap or a quick mouse), each after the
# book has answered the one before with a new line matching STEP (4 s at most) and its controls
# are back. Sets taken (the clicks the app received, its "click:" lines) and steps (STEP lines).
quick_clicks() {
  local log="$1" rect="$2" n="$3" step="$4" x y w h i k before clicks0 steps0
  read -r x y w h <<<"$rect"
  xdotool mousemove $((wx + x + w / 2)) $((wy + y + h / 2))
  sleep 0.3
  clicks0=$(lines "$log" "^click: "); steps0=$(lines "$log" "$step")
  for i in $(seq 1 "$n"); do
    before=$(lines "$log" "$step")
    xdotool click 1
    for k in $(seq 1 40); do [ "$(lines "$log" "$step")" -gt "$before" ] && break; sleep 0.1; done
    sleep 0.9
  done
  # on a busy machine the last steps may come late: give them up to ten seconds more
  for k in $(seq 1 100); do [ $(( $(lines "$log" "$step") - steps0 )) -ge "$n" ] && break; sleep 0.1; done
  taken=$(( $(lines "$log" "^click: ") - clicks0 )); steps=$(( $(lines "$log" "$step") - steps0 ))
}

# cover_book: lays another window (400x400, magenta) over the middle of the book's window at $wx
# $wy, $cover its process; false when it is not seen there within 10 s ($m: its share there).
# in_front NAME: whether a picture NAME shows the book there again ($m: the other's share left)
cover_at="312 184 400 400"
cover_book() {
  convert -size 400x400 xc:'#ff00ff' "$shots/cover.png"
  display -geometry "+$((wx + 312))+$((wy + 184))" "$shots/cover.png" &
  cover=$!
  covered() { shot covered; m=$(magenta "$shots/covered.png" "$cover_at"); above "$m" 0.9; }
  until_ok 10 covered
}
in_front() { shot "$1"; m=$(magenta "$shots/$1.png" "$cover_at"); ! above "$m" 0.02; }

# start_book [OPTION...]: the book in the background ($pid, its output in $shots/app.log, ended on
# exit), its window in $window at $wx $wy
start_book() {
  dotnet "$E2E_APP" "$@" >"$shots/app.log" 2>&1 &
  pid=$!
  trap 'kill $pid 2>/dev/null' EXIT
  window=$(xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -n 1)
  [ -n "$window" ] || window=$(xdotool search --sync --onlyvisible --name . | head -n 1)
  eval "$(xdotool getwindowgeometry --shell "$window")"
  wx=$X; wy=$Y
}

# await_title RECT: waits (up to 30 s) until the rectangle of the screen looks as in the app's own
# picture of its title menu ($shots/title-ref.png)
await_title() {
  local i b=""
  for i in $(seq 1 60); do
    sleep 0.5
    shot title
    if b=$(rmse "$shots/title.png" "$shots/title-ref.png" "$1") && [ -n "$b" ] && ! above "$b" 0.03; then return 0; fi
    kill -0 $pid 2>/dev/null || stop "the app ended before the title menu"
  done
  stop "no title menu after 30 s (the region $1 differs by ${b:-?} from the app's own picture)"
}

[ -z "${1:-}" ] || window_report "$1"
