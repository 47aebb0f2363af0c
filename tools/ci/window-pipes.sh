#!/usr/bin/env bash
# Starts the real desktop build under a virtual display with hostile things where its files are:
# a named pipe nobody writes to at the preferences file, at the cache's window memo and runtime
# profile, at a picture, the font and the localization table (the book starts and draws, with a
# line for each), and at its first scene (the start ends with one line and exit code 3); then
# that SIGTERM ends the book within a second, in its start-up and with its window open.
#
#   bash tools/ci/window-pipes.sh        (logs in a new /tmp/storybook-window-pipes.XXXXXX)
#
# Needs: dotnet, xvfb-run (xvfb, xauth), ImageMagick (import). A throw-away home, as every window run.
source "$(dirname "$0")/window-common.sh" window-pipes

for tool in xvfb-run import mkfifo; do
  command -v "$tool" >/dev/null 2>&1 || stop "$tool is not installed (Debian: xvfb xauth imagemagick)"
done
window_prepare window-pipes
content="$home/content"
# the book's files as hard links (regular files of the new folder), pipes put in the place of some
cp -al "$PWD/books/little-star" "$content" 2>/dev/null || cp -a "$PWD/books/little-star" "$content"
mkdir -p "$home/config/storybook" "$home/cache/storybook"

# book NAME SECONDS [OPTION...]: the book under its own virtual display for at most SECONDS
# (timeout's 124 tells a hang), its output in $shots/NAME.log and its exit code in $rc
book() {
  local name="$1" limit="$2"
  shift 2
  HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" XDG_DATA_HOME="$home/data" \
    timeout -k 2 "$limit" xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" "$@" >"$shots/$name.log" 2>&1
  rc=$?
}

# a pipe at the preferences file, the window memo, the runtime's profile, a picture, the font and
# the localization table: the book starts and draws, telling each in its line
mkfifo "$home/config/storybook/prefs.json" "$home/cache/storybook/window-check" "$home/cache/storybook/startup.jitprofile"
for f in Resources/Sprites/Menu/TitleBackground.png Resources/Fonts/Andika-Regular.ttf Resources/Localization/terms.csv; do
  rm -f "$content/$f"
  mkfifo "$content/$f"
done
STORYBOOK_CONTENT="$content" book pipes 90 --screenshot "$shots/pipes.png" --after 3
if [ "$rc" -eq 0 ] && [ -s "$shots/pipes.png" ]; then pass "with pipes in the place of six files the book started and drew its window"
else fail "with pipes in the place of six files the book ended with code $rc (124: it hung) (log: $shots/pipes.log)"; fi
grep -q "Preferences file .*named pipe, not a file.*moved aside" "$shots/pipes.log" \
  && pass "the pipe at the preferences file is told and moved aside" || fail "no line for the pipe at the preferences file"
[ -p "$home/config/storybook/prefs.json" ] && fail "the pipe is still at the preferences file" || true
grep -q "terms.* is a named pipe" "$shots/pipes.log" && pass "the pipe at the localization table is told" || fail "no line for the pipe at the localization table"
grep -q "Font .* is a named pipe" "$shots/pipes.log" && pass "the pipe at the font is told" || fail "no line for the pipe at the font"

# a pipe at the first scene: one line and exit code 3, at once
rm -f "$content/Scenes/Boot.json"
mkfifo "$content/Scenes/Boot.json"
STORYBOOK_CONTENT="$content" book first-scene 60
if [ "$rc" -eq 3 ] && grep -q "its first scene .* is a named pipe" "$shots/first-scene.log"; then pass "a pipe at the first scene ends the start with its line and exit code 3"
else fail "a pipe at the first scene: exit code $rc (124: it hung), log $shots/first-scene.log"; fi
rm -f "$content/Scenes/Boot.json" && cp "$PWD/books/little-star/Scenes/Boot.json" "$content/Scenes/Boot.json"

# SIGTERM ends the book within a second: during its start-up, and with the window open
# term NAME DELAY: the book started, SIGTERM after DELAY seconds; $took: seconds to its end
term() {
  local name="$1" delay="$2"
  HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" XDG_DATA_HOME="$home/data" \
    xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
      dotnet "$1" >"$2" 2>&1 &
      app=$!
      sleep "$3"
      t0=$(date +%s.%N)
      kill -TERM $app
      for i in $(seq 1 100); do kill -0 $app 2>/dev/null || break; sleep 0.02; done
      t1=$(date +%s.%N)
      kill -0 $app 2>/dev/null && { kill -KILL $app; echo "still running"; exit 1; }
      awk -v a="$t0" -v b="$t1" "BEGIN { printf \"%.2f\", b - a }"
    ' term "$app" "$shots/$name.log" "$delay" >"$shots/$name.took" 2>/dev/null
  took=$(cat "$shots/$name.took")
}
rm -f "$home/config/storybook/prefs.json"*
term term-start 0.4
if [[ "$took" =~ ^[0-9.]+$ ]] && ! above "$took" 1.0; then pass "SIGTERM in the start-up ended the book in $took s"; else fail "SIGTERM in the start-up: $took"; fi
term term-window 6
if [[ "$took" =~ ^[0-9.]+$ ]] && ! above "$took" 1.0; then pass "SIGTERM with the window open ended the book in $took s"; else fail "SIGTERM with the window open: $took"; fi

echo "window-pipes: logs in $shots"
[ "$failures" -eq 0 ] || exit 1
