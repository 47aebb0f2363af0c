#!/usr/bin/env bash
# A second start brings the open book to the front, in the real window under a virtual display:
# the book shows its title menu, another window is laid over it, the book is started again; the
# second start says the book is open and ends, and the book's window is in front again. Run once
# with a window manager that follows the desktop's shared conventions (openbox: the book asks it
# with the active-window request, and the book's window becomes the active one) and once with
# none (the book raises its window itself).
#
#   bash tools/ci/window-front.sh            (screenshots in a new /tmp/storybook-window-front.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-front.sh
#
# Needs: dotnet, xvfb-run, xdotool, ImageMagick, openbox.
source "$(dirname "$0")/window-common.sh" window-front

if [ "${1:-}" = "--inside-display" ]; then
  manager="$2"
  if [ "$manager" = openbox ]; then
    openbox --sm-disable >"$shots/wm.log" 2>&1 &
    wm=$!
    sleep 1
  fi
  dotnet "$E2E_APP" --screenshot "$shots/title-ref.png" --after 4 >"$shots/app-ref.log" 2>&1 ||
    { cat "$shots/app-ref.log"; stop "the app could not take a picture of its title menu"; }
  start_book
  trap 'kill $pid ${wm:-} 2>/dev/null' EXIT
  await_title "$E2E_READ_TO_ME"

  cover_book || { kill $cover; stop "no other window could be laid over the book (covered share ${m:-?})"; }
  trap 'kill $pid $cover ${wm:-} 2>/dev/null' EXIT

  dotnet "$E2E_APP" >"$shots/second.log" 2>&1
  rc=$?
  [ "$rc" -eq 0 ] && grep -q "already open" "$shots/second.log" \
    || stop "the second start did not say the book is open (exit code $rc): $(head -n 2 "$shots/second.log")"
  if until_ok 5 in_front front; then pass "$manager: a second start brought the open window to the front (the other window's share there: $m)"
  else fail "$manager: a second start left the open window behind another (the other window's share there: $m)"; fi
  if [ "$manager" = openbox ]; then
    active=$(xdotool getactivewindow 2>/dev/null)
    [ "$active" = "$window" ] && pass "$manager: the book's window is the active one" \
      || fail "$manager: the active window is ${active:-none}, not the book's $window"
  fi
  kill -0 $pid 2>/dev/null || fail "the book ended during the run"
  [ "$failures" -eq 0 ] || exit 1
  exit 0
fi

for tool in xvfb-run xdotool convert import display python3 openbox; do
  command -v "$tool" >/dev/null 2>&1 || stop "$tool is not installed (Debian: xvfb xauth xdotool imagemagick python3 openbox)"
done
window_prepare window-front
read_to_me=$(python3 tools/ci/place.py books/little-star/Scenes/TitleMenu.json MenuCanvas/MainPanel/ReadToMe) || stop "no Read to me button"
export E2E_SHOTS="$shots" E2E_APP="$app" E2E_READ_TO_ME="$read_to_me"
status=0
for manager in openbox none; do
  HOME="$home" XDG_CONFIG_HOME="$home/config" DOTNET_CLI_HOME="$home" timeout 120 \
    xvfb-run -a -s "-screen 0 1024x768x24" bash "$0" --inside-display "$manager" 2>&1 | tee -a "$shots/session.log"
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
done
if [ "$status" -ne 0 ]; then
  echo "window-front: FAIL (screenshots in $shots)"
  exit 1
fi
echo "window-front: PASS (screenshots in $shots)"
