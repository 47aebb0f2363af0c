#!/usr/bin/env bash
# The keyboard and the pause in the real window under a virtual display (with a small window
# manager, so that the window can be minimised): Tab shows the focus ring and Tab/Enter presses
# "Read to me"; on page 1 Right turns to the next dialogue and Left back; P pauses under the play
# overlay and a click resumes; the window losing the focus, or minimised and restored, pauses and
# stays paused until a click; a first Escape on a page asks for a second, which leaves the page for
# the title menu; "Close the book" asks once and its answer ends the book.
#
#   bash tools/ci/window-keys.sh             (screenshots in a new /tmp/storybook-window-keys.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-keys.sh
#
# A tap on a character of the title menu makes it wiggle and stand again.
#
# Needs: dotnet, xvfb-run, xdotool, ImageMagick, twm and xfonts-base (a window manager to minimise
# to), xmessage (x11-utils: a second window to take the focus).
source "$(dirname "$0")/window-common.sh" window-keys

if [ "${1:-}" = "--inside-display" ]; then
  shot() { sleep "${2:-0.8}"; import -window root "$shots/$1.png" 2>/dev/null || stop "no screenshot $1"; }
  # rmse A B [GEOMETRY]: how much two pictures (or a region of them) differ (0 same, 1 opposite)
  rmse() {
    if [ -n "${3:-}" ]; then convert "$1" "$2" -crop "$3" +repage -metric RMSE -compare -format '%[distortion]' info: 2>/dev/null
    else convert "$1" "$2" -metric RMSE -compare -format '%[distortion]' info: 2>/dev/null; fi
  }
  # share FILE COLOUR FUZZ: the share of pixels near a colour
  share() { convert "$1" -fuzz "$3" -fill white -opaque "$2" -fill black +opaque white -colorspace Gray -format '%[fx:mean]' info: 2>/dev/null; }
  key() { xdotool key --window "$window" "$1"; }
  clickat() { xdotool mousemove "$1" "$2"; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
  # overlay FILE: how much the middle of the window differs from the page before the pause
  overlay() { rmse "$1" "$shots/page1-back.png" "360x360+332+150"; }

  # twm with the base X fonts only (its own defaults name fonts a fresh machine lacks)
  printf 'TitleFont "fixed"\nResizeFont "fixed"\nMenuFont "fixed"\nIconFont "fixed"\nIconManagerFont "fixed"\nNoTitle\nRandomPlacement\nUsePPosition "on"\n' >"$shots/twmrc"
  LANG=C LC_ALL=C twm -f "$shots/twmrc" >"$shots/wm.log" 2>&1 &
  wm=$!
  sleep 0.5
  dotnet "$E2E_APP" >"$shots/app.log" 2>&1 &
  pid=$!
  trap 'kill $pid $wm 2>/dev/null' EXIT
  window=$(xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -n 1)
  [ -n "$window" ] || stop "no window"
  xdotool windowmove "$window" 0 0 windowfocus --sync "$window" 2>/dev/null
  # the title menu: wait until the picture stops changing (logo, then the menu)
  prev=""
  for i in $(seq 1 40); do
    shot "title" 0.5
    if [ -n "$prev" ] && d=$(rmse "$shots/title.png" "$prev") && ! above "$d" 0.002 && [ "$i" -gt 10 ]; then break; fi
    cp "$shots/title.png" "$shots/title-prev.png"; prev="$shots/title-prev.png"
    kill -0 $pid 2>/dev/null || stop "the app ended before the title menu"
  done
  pass "title menu settled"

  # Escape on the title menu does nothing
  key Escape; shot "title-escape"
  d=$(rmse "$shots/title.png" "$shots/title-escape.png")
  above "$d" 0.01 && fail "Escape changed the title menu (by $d)" || pass "Escape leaves the title menu as it is"

  # a tap on a character of the title menu: it wiggles (a few pictures in a row) and then stands as before
  read -r cx cy <<<"$E2E_CORVELLA"
  clickat "$cx" "$cy"
  d=0
  for i in 1 2 3; do
    import -window root "$shots/wiggle$i.png" 2>/dev/null
    e=$(rmse "$shots/title.png" "$shots/wiggle$i.png" "$E2E_CORVELLA_RECT")
    above "$e" "$d" && d=$e
  done
  shot "wiggled" 1
  e=$(rmse "$shots/title.png" "$shots/wiggled.png" "$E2E_CORVELLA_RECT")
  above "$d" 0.03 && ! above "$e" 0.01 && pass "a tapped character wiggles (by $d) and stands again ($e)" || fail "a tapped character: moved by $d, after it $e"

  # Tab: the focus ring is drawn around the first button (More apps, top left); Tab until Read to
  # me, then Enter
  key Tab; shot "focus-ring"
  d=$(rmse "$shots/title.png" "$shots/focus-ring.png" "$E2E_FIRST_BUTTON")
  above "$d" 0.05 && pass "Tab draws the focus ring (around the first button: differs by $d)" || fail "no focus ring after Tab ($d)"
  for i in $(seq 2 "$E2E_TABS_TO_READ_TO_ME"); do key Tab; sleep 0.1; done
  shot "focus-read-to-me" 0.4
  key Return
  shot "page1" 2.5
  d=$(rmse "$shots/title.png" "$shots/page1.png")
  above "$d" 0.08 && pass "Tab and Enter pressed Read to me (the window changed by $d)" || fail "Enter on the focused Read to me did not open the story ($d)"

  # Right: the next dialogue (the text changes); Left: back to the first (as it was)
  text="$E2E_TEXT"
  shot "page1-d1" 3
  key Right; shot "page1-d2" 2
  d=$(rmse "$shots/page1-d1.png" "$shots/page1-d2.png" "$text")
  above "$d" 0.02 && pass "Right turned to the next dialogue (text changed by $d)" || fail "Right did not change the text ($d)"
  key Left; shot "page1-back" 2
  d=$(rmse "$shots/page1-d2.png" "$shots/page1-back.png" "$text")
  above "$d" 0.02 && pass "Left went back a dialogue (text changed by $d)" || fail "Left did not change the text ($d)"

  # tap any word: once the dialogue has been read, a click on its third word lights it while it sounds
  shot "word-before" 7
  clickat "$E2E_FIRST_WORD_X" "$E2E_FIRST_WORD_Y"
  # a few pictures in a row: the word is lit for as long as it sounds (a few tenths of a second)
  d=0
  for i in 1 2 3 4; do
    import -window root "$shots/word-lit$i.png" 2>/dev/null
    e=$(rmse "$shots/word-before.png" "$shots/word-lit$i.png" "$E2E_FIRST_WORD")
    above "$e" "$d" && d=$e
  done
  above "$d" 0.02 && pass "a click on a word lights it (differs by $d)" || fail "a click on a word did not light it ($d)"
  grep -q "could not be cut" "$shots/app.log" && fail "the word's sound could not be cut: $(grep 'could not be cut' "$shots/app.log")"

  # P: the play overlay; the window stands still; a click resumes
  key p; shot "paused" 1
  centre=$(overlay "$shots/paused.png")
  above "$centre" 0.12 && pass "P shows the play overlay (the middle differs by $centre from the page)" || fail "no play overlay after P ($centre)"
  shot "paused-later" 2
  d=$(rmse "$shots/paused.png" "$shots/paused-later.png" "$text")
  above "$d" 0.01 && fail "the text changed while paused ($d)" || pass "nothing moves on while paused (text differs by $d)"
  clickat 200 200; shot "resumed" 1
  centre=$(overlay "$shots/resumed.png")
  above "$centre" 0.12 && fail "the overlay stays after a click ($centre)" || pass "a click resumes ($centre)"

  # the focus taken by another window pauses; the focus back does not resume
  xmessage -geometry +600+500 "focus" >/dev/null 2>&1 &
  msg=$!
  sleep 1
  mw=$(timeout 5 xdotool search --sync --onlyvisible --class xmessage 2>/dev/null | head -n 1)
  [ -n "$mw" ] && timeout 5 xdotool windowfocus --sync "$mw" 2>/dev/null
  shot "focus-lost" 1
  kill $msg 2>/dev/null
  timeout 5 xdotool windowfocus --sync "$window" 2>/dev/null
  shot "focus-back" 1
  a=$(overlay "$shots/focus-lost.png"); b=$(overlay "$shots/focus-back.png")
  above "$a" 0.12 && above "$b" 0.12 && pass "losing the focus pauses, and the focus back leaves it paused ($a, $b)" \
    || fail "focus loss: overlay $a when lost, $b when back"
  clickat 200 200; sleep 0.5

  # minimised and restored: paused, waiting for a click
  timeout 5 xdotool windowminimize --sync "$window" 2>/dev/null || xdotool windowminimize "$window"
  shot "minimised" 1.5
  timeout 5 xdotool windowmap --sync "$window" 2>/dev/null; xdotool windowfocus "$window" 2>/dev/null
  shot "restored" 1.5
  c=$(overlay "$shots/restored.png")
  above "$c" 0.12 && pass "minimised and restored: paused under the overlay ($c)" || fail "minimise did not pause ($c)"
  clickat 200 200; sleep 0.5

  # Escape: a single press stays on the page and asks for a second (a line at the foot of the
  # window); a second within 2 s backs out to the title menu
  xdotool windowfocus "$window" 2>/dev/null
  key Escape; shot "escape-once" 0.8
  d=$(rmse "$shots/title.png" "$shots/escape-once.png")
  n=$(rmse "$shots/page1-back.png" "$shots/escape-once.png" "$E2E_NOTICE")
  above "$d" 0.03 && above "$n" 0.05 && pass "one Escape on a page stays there and asks for a second (page differs from the title by $d, the line by $n)" \
    || fail "one Escape on a page: title differs by $d, the line at the foot by $n"
  key Escape; shot "escape-home" 3
  d=$(rmse "$shots/title.png" "$shots/escape-home.png")
  above "$d" 0.03 && fail "a second Escape on a page did not bring the title menu back (differs by $d)" || pass "a second Escape within 2 s goes to the title menu ($d)"

  kill -0 $pid 2>/dev/null || fail "the app ended"

  # "Close the book" asks once; its answer closes the window and the book ends by itself
  clickat $E2E_QUIT; shot "quit-asked" 1
  kill -0 $pid 2>/dev/null && pass "Close the book asks first (the book still runs)" || fail "the book ended without asking"
  clickat $E2E_QUIT_OK
  for i in $(seq 1 20); do kill -0 $pid 2>/dev/null || break; sleep 0.25; done
  if kill -0 $pid 2>/dev/null; then fail "the book is still running after its answer"; else wait $pid; code=$?; [ "$code" -eq 0 ] && pass "the answer closed the book (exit code 0)" || fail "the book ended with code $code"; fi
  kill $pid 2>/dev/null; wait $pid 2>/dev/null
  [ "$failures" -eq 0 ] || exit 1
  exit 0
fi

for tool in dotnet xvfb-run xdotool convert import twm xmessage; do
  command -v "$tool" >/dev/null 2>&1 || stop "$tool is not installed (Debian: xvfb xauth xdotool imagemagick twm xfonts-base x11-utils)"
done
window_prepare window-keys
# the middle of a control of the title menu at 1024x768 ("X Y"), from its scene's layout
middle() { python3 tools/ci/place.py books/little-star/Scenes/TitleMenu.json "$1" | awk '{ print int($1 + $3 / 2), int($2 + $4 / 2) }'; }
export E2E_QUIT="$(middle MenuCanvas/MainPanel/Quit)" E2E_QUIT_OK="$(middle MenuCanvas/MainPanel/QuitConfirm/Dialog/Ok)"
export E2E_CORVELLA="$(middle MenuCanvas/Cast/Corvella)" \
  E2E_CORVELLA_RECT="$(python3 tools/ci/place.py books/little-star/Scenes/TitleMenu.json MenuCanvas/Cast/Corvella | awk '{ print $3 "x" $4 "+" $1 "+" $2 }')"
# the dialogue text's region at 1024x768 (canvas 2048x1536 halved), from the page controls' layout
export E2E_SHOTS="$shots" E2E_APP="$app" E2E_TEXT="${E2E_TEXT:-800x110+112+640}" E2E_TABS_TO_READ_TO_ME="${E2E_TABS_TO_READ_TO_ME:-3}" \
  E2E_FIRST_BUTTON="${E2E_FIRST_BUTTON:-120x120+35+15}" E2E_NOTICE="${E2E_NOTICE:-440x70+292+17}" \
  E2E_FIRST_WORD="${E2E_FIRST_WORD:-110x40+235+648}" E2E_FIRST_WORD_X=290 E2E_FIRST_WORD_Y=668
HOME="$home" XDG_CONFIG_HOME="$home/config" DOTNET_CLI_HOME="$home" timeout 180 xvfb-run -a -s "-screen 0 1024x768x24" bash "$0" --inside-display 2>&1 | tee "$shots/session.log"
status=${PIPESTATUS[0]}
[ "$status" -eq 0 ] || { [ -s "$shots/app.log" ] && { echo "--- app output"; cat "$shots/app.log"; }; echo "window-keys: FAIL (code $status; screenshots in $shots)"; exit 1; }
echo "window-keys: PASS (screenshots in $shots)"
