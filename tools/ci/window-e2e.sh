#!/usr/bin/env bash
# Reads the book in the real window under a virtual display, with the mouse, as a person would:
# waits for the title menu, clicks "Read to me", checks that page 1 is drawn with its text, presses
# next, opens the navigation menu and jumps to another page (the picture changes), goes home (the
# title menu is back) and resizes the window from outside (the page follows it). On the way it
# clicks next twenty times with no hold (press and release at once, as a touchpad tap), double
# clicks next (one step), clicks next under the open menu (no step, the menu closes), covers part
# of the page with another window and takes it away (the page is drawn there again), and at the
# end clicks the Word Round-Up arrows twenty times the same way: every click must be taken, which
# the app's developer trace (--trace: a line for each click and each step) tells; then the
# round-up's sky (nothing) and its centre picture (it bounces). Click places are computed from the
# scenes' layout at 1024x768.
#
#   bash tools/ci/window-e2e.sh              (screenshots in a new /tmp/storybook-window-e2e.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-e2e.sh
#
# Needs: dotnet, xvfb-run (xvfb, xauth), xdotool, ImageMagick (convert, import, compare, display), python3,
# Mesa's GL (libgl1-mesa-dri). The app runs with a throw-away home and configuration folder (fresh
# preferences, the ALSA null device for sound); nothing of the user's is touched.
source "$(dirname "$0")/window-common.sh" window-e2e

# ---------------------------------------------------------------- inside the virtual display
if [ "${1:-}" = "--inside-display" ]; then
  inner() { read -r x y w h <<<"$1"; local m="$2"; echo "$((x + m)) $((y + m)) $((w - 2 * m)) $((h - 2 * m))"; }
  # dark FILE RECT: the share of the region's pixels that are dark (text)
  dark() {
    convert "$1" -crop "$(geometry "$2")" +repage -colorspace Gray -threshold 35% -negate -format '%[fx:mean]' info:
  }
  # ink FILE OUT: where the text box holds words: the pixels that differ from the empty box (text of
  # any colour, outlined or not), thickened and coarsened into blobs, one a word
  ink() {
    convert "$1" "$shots/box-blank.png" -compose difference -composite -crop "$(geometry "$(inner "$E2E_TEXT" 4)")" +repage \
      -colorspace Gray -threshold 12% -morphology Dilate Disk:4 -scale 10% -threshold 30% "$2"
  }
  same_size_rmse() { convert "$1" "$2" -metric RMSE -compare -format '%[distortion]' info: 2>/dev/null; }

  # the app's own picture of its title menu (it leaves after taking it), for comparing
  dotnet "$E2E_APP" --screenshot "$shots/title-ref.png" --after 4 >"$shots/app-ref.log" 2>&1 ||
    { cat "$shots/app-ref.log"; stop "the app could not take a picture of its title menu"; }
  [ -s "$shots/title-ref.png" ] || stop "no picture of the title menu from the app"
  dotnet "$E2E_APP" --size 1280x720 --screenshot "$shots/title-wide-ref.png" --after 4 >"$shots/app-ref-wide.log" 2>&1 ||
    { cat "$shots/app-ref-wide.log"; stop "the app could not take a picture of its title menu at 1280x720"; }

  start_book --trace
  echo "window-e2e: window $window at $wx,$wy, ${WIDTH}x${HEIGHT}"
  [ "$WIDTH" = 1024 ] && [ "$HEIGHT" = 768 ] || stop "the window is ${WIDTH}x${HEIGHT}, not 1024x768"

  # the title menu: the Read to me button looks as in the app's own picture of its title menu
  await_title "$E2E_READ_TO_ME"
  pass "title menu shown (Read to me button at $E2E_READ_TO_ME)"

  click "$E2E_READ_TO_ME"
  # page 1 with its first dialogue (it shows half a second after the page); a slow machine gets 15 s
  read -r bx by bw bh <<<"$E2E_BOX"
  sleep 1.5
  for i in $(seq 1 30); do
    shot page1
    # the same picture with an empty dialogue box drawn over the box
    convert "$shots/page1.png" \( books/little-star/Resources/Sprites/UI/DialogueBox.png -resize "${bw}x${bh}!" \) \
      -geometry "+$((wx + bx))+$((wy + by))" -composite "$shots/box-blank.png"
    page1_dark=$(dark "$shots/page1.png" "$(inner "$E2E_TEXT" 4)")
    blank_dark=$(dark "$shots/box-blank.png" "$(inner "$E2E_TEXT" 4)")
    if above "$page1_dark" 0.01 && above "$page1_dark" "$(awk -v b="$blank_dark" 'BEGIN { print b + 0.01 }')"; then break; fi
    sleep 0.5
  done
  if above "$page1_dark" 0.01 && above "$page1_dark" "$(awk -v b="$blank_dark" 'BEGIN { print b + 0.01 }')"; then
    pass "page 1 drawn with its text (dark share $page1_dark in the text box, blank box $blank_dark)"
  else
    fail "page 1 shows no text in its dialogue box (dark share $page1_dark, blank box $blank_dark)"
  fi

  # next: the text box holds other words. Compared as ink (whatever differs from the empty box), so
  # that the narration colouring the words one after the other does not count as a change.
  sleep 1
  shot page1-later
  click "$E2E_NEXT"
  sleep 1.5
  shot page1-next
  for f in page1 page1-later page1-next; do ink "$shots/$f.png" "$shots/$f-ink.png"; done
  along=$(same_size_rmse "$shots/page1-ink.png" "$shots/page1-later-ink.png")
  d=$(same_size_rmse "$shots/page1-later-ink.png" "$shots/page1-next-ink.png")
  next_dark=$(dark "$shots/page1-next.png" "$(inner "$E2E_TEXT" 4)")
  if above "$d" "$(awk -v a="$along" 'BEGIN { print a + 0.08 }')" && above "$next_dark" 0.01; then
    pass "next shows the following dialogue (its words differ by $d; $along while narrated)"
  else fail "next did not change the dialogue (words differ by $d, $along while narrated; dark share $next_dark)"; fi

  # reader_after PAGE DIALOGUE STEPS: where next presses leave the reader, from the pages' dialogue counts
  reader_after() {
    local page="$1" dialogue="$2" n="$3" count
    while [ "$n" -gt 0 ]; do
      count=$(grep -o "\"P${page}_D[0-9]*\"" "books/little-star/Scenes/Page${page}Scene.json" | sort -u | wc -l)
      if [ $((dialogue + 1)) -lt "$count" ]; then dialogue=$((dialogue + 1)); else page=$((page + 1)); dialogue=0; fi
      n=$((n - 1))
    done
    echo "reader: page $page dialogue $dialogue"
  }

  # twenty quick clicks on next: every one is taken and moves the reader one dialogue on
  reader_from=$(grep "^reader: " "$shots/app.log" | tail -n 1)
  read -r _ _ from_page _ from_dialogue <<<"$reader_from"
  quick_clicks "$shots/app.log" "$E2E_NEXT" 20 "^reader: "
  reader_to=$(grep "^reader: " "$shots/app.log" | tail -n 1)
  expected=$(reader_after "${from_page:-1}" "${from_dialogue:-0}" 20)
  if [ "$taken" -eq 20 ] && [ "$reader_to" = "$expected" ]; then
    pass "20 quick clicks on next: $taken/20 taken, the reader went from '${reader_from#reader: }' to '${reader_to#reader: }'"
  else
    fail "quick clicks on next: $taken/20 taken, the reader went from '${reader_from#reader: }' to '${reader_to#reader: }' ('${expected#reader: }' expected)"
  fi
  # a child's double tap on next (two clicks 60 ms apart, then 150 ms apart) moves the reader one
  # dialogue on, not two: the second click comes within 0.3 s of the step and is the same press
  for gap in 60 150; do
    reader_from=$(grep "^reader: " "$shots/app.log" | tail -n 1)
    read -r _ _ from_page _ from_dialogue <<<"$reader_from"
    read -r x y w h <<<"$E2E_NEXT"
    xdotool mousemove $((wx + x + w / 2)) $((wy + y + h / 2))
    sleep 0.3
    xdotool click --repeat 2 --delay "$gap" 1
    sleep 1.5
    reader_to=$(grep "^reader: " "$shots/app.log" | tail -n 1)
    expected=$(reader_after "${from_page:-1}" "${from_dialogue:-0}" 1)
    if [ "$reader_to" = "$expected" ]; then
      pass "a double click on next ${gap} ms apart is one step: '${reader_from#reader: }' to '${reader_to#reader: }'"
    else
      fail "a double click on next ${gap} ms apart went from '${reader_from#reader: }' to '${reader_to#reader: }' ('${expected#reader: }' expected: one step)"
    fi
  done
  sleep 1
  shot before-menu

  # the window partly covered by another and uncovered again: the uncovered part shows the page
  # again (the book draws on while covered, so the kept picture is not enough)
  convert -size 300x200 xc:'#ff00ff' "$shots/cover.png"
  display -geometry "+$((wx + 362))+$((wy + 150))" "$shots/cover.png" &
  cover=$!
  covered() { shot covered; m=$(magenta "$shots/covered.png" "362 150 300 200"); above "$m" 0.9; }
  if until_ok 10 covered; then
    sleep 1
    kill $cover 2>/dev/null; wait $cover 2>/dev/null
    sleep 1
    shot uncovered
    m=$(magenta "$shots/uncovered.png" "362 150 300 200")
    if above "$m" 0.01; then fail "after another window covered part of the page and went, ${m} of that part still shows it"
    else pass "the part of the page uncovered by another window is drawn again (its share of the other window's colour: $m)"; fi
  else
    kill $cover 2>/dev/null; wait $cover 2>/dev/null
    fail "no other window could be shown over the book (display: covered share ${m:-?})"
  fi
  # hidden and shown again (as a window minimised and restored): the whole page comes back. A
  # hidden window pauses the book and it stays paused when shown, so the page is paused first (P:
  # the same still picture before and after) and resumed by a click afterwards
  xdotool key --window "$window" p; sleep 1
  shot before-hide
  xdotool windowunmap "$window"; sleep 0.5; xdotool windowmap "$window"; sleep 1
  shot restored
  d=$(rmse "$shots/before-hide.png" "$shots/restored.png" "100 120 824 440")
  if [ -n "$d" ] && ! above "$d" 0.1; then pass "hidden and shown again, the page is drawn whole (differs by $d from before)"
  else fail "hidden and shown again, the page is not drawn whole (differs by ${d:-?} from before)"; fi
  xdotool mousemove $((wx + 512)) $((wy + 300)); xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; sleep 0.5


  menu_open() { shot menu-open; d=$(rmse "$shots/before-menu.png" "$shots/menu-open.png" "$E2E_PAGE_BUTTON"); above "$d" 0.05; }
  click "$E2E_TOGGLE"
  sleep 0.5
  if until_ok 5 menu_open; then pass "navigation menu open (page button region changed by $d)"
  else fail "the navigation menu did not open (page button region changed by $d)"; fi

  # the page stands still under the open menu: a click on next beside it steps nothing and closes it
  reader_from=$(grep "^reader: " "$shots/app.log" | tail -n 1)
  click "$E2E_NEXT"
  sleep 1.5
  reader_to=$(grep "^reader: " "$shots/app.log" | tail -n 1)
  shot menu-closed
  shut=$(rmse "$shots/before-menu.png" "$shots/menu-closed.png" "$E2E_PAGE_BUTTON")
  if [ "$reader_to" = "$reader_from" ] && [ -n "$shut" ] && ! above "$shut" 0.05; then
    pass "next under the open menu: no step ('${reader_to#reader: }'), the menu closed (page button region as before: $shut)"
  else
    fail "next under the open menu: the reader went from '${reader_from#reader: }' to '${reader_to#reader: }', the page button region differs by ${shut:-?} from the closed menu"
  fi
  click "$E2E_TOGGLE"
  sleep 0.5
  until_ok 5 menu_open || fail "the navigation menu did not open again (page button region changed by $d)"

  # the picture above the dialogue box, clear of the menu toggle; looked at once the menu has slid shut
  scenery="$((bx + 100)) 120 $((bw - 200)) $((by - 160))"
  page_changed() { shot page-jump; d=$(rmse "$shots/before-menu.png" "$shots/page-jump.png" "$scenery"); above "$d" 0.05; }
  click "$E2E_PAGE_BUTTON"
  sleep 1.5
  if until_ok 15 page_changed; then pass "page $E2E_JUMP_PAGE reached through the menu (picture changed by $d)"
  else fail "the page did not change after the menu's page $E2E_JUMP_PAGE button (picture changed by $d)"; fi

  title_back() { shot home; b=$(rmse "$shots/home.png" "$shots/title-ref.png" "$E2E_READ_TO_ME"); ! above "$b" 0.02; }
  sleep 1
  click "$E2E_TOGGLE"
  sleep 0.8
  click "$E2E_HOME_BUTTON"
  sleep 1
  if until_ok 15 title_back; then pass "home: the title menu is back (button difference $b)"
  else fail "home did not bring the title menu back (button difference $b)"; fi

  # resized from outside (a window manager, a corner dragged), first wider than the page and than
  # the virtual screen (its left 1024 pixels are seen), then back to its first size: each time the
  # book carries on and draws the title menu as it draws it when started at that size
  # resize_to W H REF SEEN: resizes, then compares the seen region with the app's own picture REF
  resize_to() {
    local w="$1" h="$2" ref="$3" seen="$4"
    xdotool windowsize "$window" "$w" "$h"
    drawn_at_size() {
      shot "resized-$w"
      kill -0 $pid 2>/dev/null || return 1
      r=$(rmse "$shots/resized-$w.png" "$ref" "$seen") && [ -n "$r" ] && ! above "$r" 0.06
    }
    sleep 1
    if until_ok 10 drawn_at_size; then pass "resized to ${w}x$h: the title menu is drawn at that size (differs by $r from the app's own picture)"
    else fail "after resizing to ${w}x$h the title menu was not drawn at that size (app running: $(kill -0 $pid 2>/dev/null && echo yes || echo no), differs by ${r:-?} from the app's own picture)"; fi
  }
  resize_to 1280 720 "$shots/title-wide-ref.png" "0 0 1024 720"
  resize_to 1024 768 "$shots/title-ref.png" "0 0 1024 768"

  kill -0 $pid 2>/dev/null || fail "the app ended during the run"
  kill $pid 2>/dev/null; wait $pid 2>/dev/null

  # Word Round-Up: twenty quick clicks on its arrows, ten each way, each one taken and a move
  dotnet "$E2E_APP" --trace --scene WordRoundupScene >"$shots/app-roundup.log" 2>&1 &
  pid=$!
  window=$(xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -n 1)
  [ -n "$window" ] || window=$(xdotool search --sync --onlyvisible --name . | head -n 1)
  eval "$(xdotool getwindowgeometry --shell "$window")"
  wx=$X; wy=$Y
  roundup_ready() { [ "$(lines "$shots/app-roundup.log" "^round-up: ")" -gt 0 ]; }
  if until_ok 30 roundup_ready; then
    sleep 1.5
    quick_clicks "$shots/app-roundup.log" "$E2E_RIGHT_ARROW" 10 "^round-up: "
    right_taken=$taken; right_steps=$steps
    quick_clicks "$shots/app-roundup.log" "$E2E_LEFT_ARROW" 10 "^round-up: "
    taken=$((taken + right_taken)); steps=$((steps + right_steps))
    shot roundup
    if [ "$taken" -eq 20 ] && [ "$steps" -eq 20 ]; then
      pass "20 quick clicks on the round-up arrows: $taken/20 taken, $steps/20 moves"
    else fail "quick clicks on the round-up arrows: $taken/20 taken, $steps/20 moves"; fi
    # a click on the sky beside the pictures does nothing; one on the centre picture makes it
    # bounce while its word is spoken, and it settles where it was
    # (the trace's "spoken:" lines tell each word the round-up speaks)
    sleep 1
    shot roundup-still
    spoken0=$(lines "$shots/app-roundup.log" "^spoken: ")
    click "$E2E_ROUNDUP_SKY"
    sleep 0.25
    shot roundup-sky
    sky=$(rmse "$shots/roundup-still.png" "$shots/roundup-sky.png" "$E2E_CENTRE_TILE")
    sky_spoken=$(( $(lines "$shots/app-roundup.log" "^spoken: ") - spoken0 ))
    click "$E2E_CENTRE_TILE"
    sleep 0.25
    shot roundup-tapped
    tapped=$(rmse "$shots/roundup-still.png" "$shots/roundup-tapped.png" "$E2E_CENTRE_TILE")
    sleep 3
    shot roundup-settled
    settled=$(rmse "$shots/roundup-still.png" "$shots/roundup-settled.png" "$E2E_CENTRE_TILE")
    tile_spoken=$(( $(lines "$shots/app-roundup.log" "^spoken: ") - spoken0 - sky_spoken ))
    if [ "$sky_spoken" -eq 0 ] && [ -n "$sky" ] && ! above "$sky" 0.01; then
      pass "a click on the round-up's sky does nothing (no word spoken, centre tile differs by $sky)"
    else fail "a click on the round-up's sky: $sky_spoken word(s) spoken, the centre tile changed by ${sky:-?}"; fi
    if [ "$tile_spoken" -eq 1 ] && [ -n "$tapped" ] && above "$tapped" 0.02 && [ -n "$settled" ] && ! above "$settled" 0.01; then
      pass "a click on the centre picture speaks its word and makes it move (tile differs by $tapped), and it settles (then $settled)"
    else fail "a click on the centre picture: $tile_spoken word(s) spoken, the tile differs by ${tapped:-?} while spoken, ${settled:-?} after (one word, a move, then none, expected)"; fi
  else fail "Word Round-Up did not start (no round-up line in $shots/app-roundup.log)"; fi
  kill -0 $pid 2>/dev/null || fail "the app ended during the round-up"
  kill $pid 2>/dev/null; wait $pid 2>/dev/null
  trap - EXIT
  [ "$failures" -eq 0 ] || exit 1
  exit 0
fi

# the layout is read from the scene files with python3; CI machines get it here when it is missing
if ! command -v python3 >/dev/null 2>&1 && command -v apt-get >/dev/null 2>&1 && [ "$(id -u)" = "0" ]; then
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends python3 >/dev/null 2>&1 || true
fi
for tool in xvfb-run xdotool convert import compare display python3; do
  command -v "$tool" >/dev/null 2>&1 || stop "$tool is not installed (Debian: xvfb xauth xdotool imagemagick python3)"
done

# a throw-away home for the app: fresh preferences, and the ALSA null device for sound (the user's
# own home and sound settings are left alone)
window_prepare window-e2e
config="$home/config"

# place FILE PATH [OBJECT=X,Y ...]: the window rectangle "x y w h" of an interface object of a scene
# or template file at 1024x768 (canvas 2048x1536, y down), following the loader's anchors, pivots,
# positions and sizes. OBJECT=X,Y puts a named object at another anchored position (a panel that
# slides in, for example).
place() {
  python3 tools/ci/place.py "$@"
}

# centre X Y W H -> "cx cy"
centre() { echo "$(( $1 + $3 / 2 )) $(( $2 + $4 / 2 ))"; }

title_scene=books/little-star/Scenes/TitleMenu.json
controls=books/little-star/Resources/Prefabs/PageControls.json
read_to_me=$(place "$title_scene" MenuCanvas/MainPanel/ReadToMe) || stop "no Read to me button in $title_scene"
box=$(place "$controls" PageControls/DialogueBox) || stop "no dialogue box in $controls"
text=$(place "$controls" PageControls/DialogueBox/DialogueText) || stop "no dialogue text in $controls"
next=$(place "$controls" PageControls/NextButton) || stop "no next button in $controls"
toggle=$(place "$controls" PageControls/NavigationMenu/ToggleOpen) || stop "no menu toggle in $controls"
# the menu panel slides in to x = -57 (the navigation menu's open position)
jump_page=5
[ -f "books/little-star/Scenes/Page${jump_page}Scene.json" ] || stop "no page $jump_page in books/little-star/Scenes"
page_button=$(place "$controls" "PageControls/NavigationMenu/MenuPanel/PageButton$jump_page" MenuPanel=-57,0) || stop "no page button $jump_page"
home_button=$(place "$controls" PageControls/NavigationMenu/MenuPanel/HomeButton MenuPanel=-57,0) || stop "no home button"
roundup_scene=books/little-star/Scenes/WordRoundupScene.json
left_arrow=$(place "$roundup_scene" Canvas/LeftArrow) || stop "no left arrow in $roundup_scene"
right_arrow=$(place "$roundup_scene" Canvas/RightArrow) || stop "no right arrow in $roundup_scene"
centre_tile=$(place "$roundup_scene" Canvas/Slots/Centre) || stop "no centre tile in $roundup_scene"
# the sky inside the swipe area, above the left neighbour (its slot is scaled to 0.6) and left of the centre tile
read -r tx ty _ _ <<<"$(place "$roundup_scene" Canvas/TapArea)" || stop "no tap area in $roundup_scene"
roundup_sky="$((tx + 160)) $((ty + 20)) 40 40"
echo "window-e2e: places at 1024x768: read to me $read_to_me; dialogue text $text; next $next; menu $toggle; page $jump_page $page_button; home $home_button; round-up arrows $left_arrow, $right_arrow"

export E2E_SHOTS="$shots" E2E_APP="$app" E2E_JUMP_PAGE="$jump_page"
export E2E_READ_TO_ME="$read_to_me" E2E_BOX="$box" E2E_TEXT="$text" E2E_NEXT="$next" E2E_TOGGLE="$toggle"
export E2E_PAGE_BUTTON="$page_button" E2E_HOME_BUTTON="$home_button"
export E2E_LEFT_ARROW="$left_arrow" E2E_RIGHT_ARROW="$right_arrow"
export E2E_CENTRE_TILE="$centre_tile" E2E_ROUNDUP_SKY="$roundup_sky"
HOME="$home" XDG_CONFIG_HOME="$config" DOTNET_CLI_HOME="$home" timeout 420 xvfb-run -a -s "-screen 0 1024x768x24" bash "$0" --inside-display 2>&1 | tee "$shots/session.log"
status=${PIPESTATUS[0]}
if [ "$status" -ne 0 ]; then
  [ -s "$shots/app.log" ] && { echo "--- app output"; cat "$shots/app.log"; }
  echo "window-e2e: FAIL (code $status; screenshots in $shots)"
  exit 1
fi
echo "window-e2e: PASS (screenshots in $shots)"

# ---------------------------------------------------------------- recording studio
# recording a dialogue through SDL's disk audio driver, playing it back, reading with the take
bash tools/ci/window-studio.sh || exit 1
# ---------------------------------------------------------------- end of recording studio

# ---------------------------------------------------------------- keyboard and pause
# keys next, back, Escape and Tab/Enter, and pausing on P, on a lost focus and on minimise/restore,
# in a virtual display of their own (with a window manager to minimise to)
if [ -f tools/ci/window-keys.sh ]; then
  bash tools/ci/window-keys.sh || { echo "window-e2e: FAIL (keyboard and pause)"; exit 1; }
fi

