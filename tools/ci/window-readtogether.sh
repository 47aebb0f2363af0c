#!/usr/bin/env bash
# Read together in the real window under a virtual display: on page 1 (--read-together), read to
# me, the grown-up's card of prompts comes over the dialogue box once the last dialogue has been
# read, the book waits there, and Right turns to page 2 without it; the eye control of the
# pictures described is drawn at the dialogue box's corner and D is taken. Then on the last page
# (the stored switch "readTogether" on), read myself: next brings the card, next again the tell-it-back page of three pictures, next
# again Word Round-Up.
#
#   bash tools/ci/window-readtogether.sh     (screenshots in a new /tmp/storybook-window-readtogether.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-readtogether.sh
#
# Needs: dotnet, xvfb-run, xdotool, ImageMagick.
source "$(dirname "$0")/window-common.sh" window-readtogether

if [ "${1:-}" = "--inside-display" ]; then
  snap() { sleep "${2:-0.8}"; shot "$1"; }
  key() { xdotool key --window "$window" "$1"; }
  # share FILE COLOUR RECT: the share of a region's pixels near a colour
  share() { convert "$1" -crop "$(geometry "$3")" +repage -fuzz 3% -fill white -opaque "$2" -fill black +opaque white \
    -colorspace Gray -format '%[fx:mean]' info: 2>/dev/null; }
  card_colour="#FFF3D1"
  card="$E2E_CARD"          # a region of the card's face, left of its prompts' first words

  # the sound on, as the title menu sets it at a first start (these runs open a page at once)
  prefs="$XDG_CONFIG_HOME/storybook/prefs.json"
  mkdir -p "$(dirname "$prefs")"
  printf '{"int": {"BgMusic": 1}}\n' >"$prefs"

  # page 1, read to me, read together by the developer flag
  start_book --read-together --scene Page1Scene --lang en --mode read-to-me
  snap "page1-d1" 5
  s=$(share "$shots/page1-d1.png" "$card_colour" "$card")
  above "$s" 0.3 && fail "the card is there before the page was read ($s)" || pass "no card while the page is read ($s)"
  eye=$(share "$shots/page1-d1.png" "#FCC740" "$E2E_EYE")
  above "$eye" 0.25 && pass "the eye control is drawn at the dialogue box's corner ($eye of its square)" || fail "no eye control at the box's corner ($eye)"
  key Right; sleep 1; key Right
  # the last dialogue's narration ends within a few seconds; then the card is there
  found=""
  for i in $(seq 1 24); do
    snap "page1-card" 0.5
    s=$(share "$shots/page1-card.png" "$card_colour" "$card")
    if above "$s" 0.6; then found=$s; break; fi
    kill -0 $pid 2>/dev/null || stop "the app ended"
  done
  [ -n "$found" ] && pass "the card of prompts comes after the last dialogue ($found of its region in the card's colour)" || fail "no card after the last dialogue ($s)"
  snap "page1-waits" 6
  s=$(share "$shots/page1-waits.png" "$card_colour" "$card")
  d=$(rmse "$shots/page1-card.png" "$shots/page1-waits.png" "$E2E_TEXT")
  above "$s" 0.6 && ! above "$d" 0.02 && pass "the book waits for the grown-up (the card still there 6 s later, text region differs by $d)" \
    || fail "the card did not wait (share $s, text region differs by $d)"
  key d; snap "page1-describing" 1
  s=$(share "$shots/page1-describing.png" "$card_colour" "$card")
  above "$s" 0.3 && fail "the card stays while the picture is described ($s)" || pass "D describes the picture: the card stands aside while it speaks ($s)"
  key Right; snap "page2" 3
  s=$(share "$shots/page2.png" "$card_colour" "$card")
  d=$(rmse "$shots/page1-waits.png" "$shots/page2.png" "$E2E_PICTURE")
  above "$d" 0.05 && ! above "$s" 0.3 && pass "Right turned to page 2, without the card (picture differs by $d)" \
    || fail "Right did not turn the page past the card (picture differs by $d, card share $s)"
  kill $pid 2>/dev/null; wait $pid 2>/dev/null

  # the last page, read myself, read together by the stored switch: the card, the tell-it-back
  # page, Word Round-Up
  printf '{"int": {"BgMusic": 1, "readTogether": 1}}\n' >"$prefs"
  start_book --scene Page18Scene --lang en --mode read-myself
  snap "page18" 5
  key Right; sleep 0.8; key Right; sleep 0.8
  key Right; snap "page18-card" 1.2
  s=$(share "$shots/page18-card.png" "$card_colour" "$card")
  above "$s" 0.6 && pass "read myself: next on the last dialogue brings the card ($s)" || fail "no card on the last page ($s)"
  key Right; snap "tell-it-back" 3
  frames=$(share "$shots/tell-it-back.png" "$card_colour" "$E2E_FRAMES")
  above "$frames" 0.04 && pass "the tell-it-back page shows its framed pictures ($frames of the band in the frames' colour)" || fail "no tell-it-back pictures ($frames)"
  snap "tell-it-back-waits" 4
  d=$(rmse "$shots/tell-it-back.png" "$shots/tell-it-back-waits.png" "$E2E_PICTURE")
  above "$d" 0.02 && fail "the tell-it-back page moved on by itself ($d)" || pass "the tell-it-back page waits ($d)"
  key Right; snap "roundup" 3
  d=$(rmse "$shots/tell-it-back-waits.png" "$shots/roundup.png" "$E2E_PICTURE")
  above "$d" 0.05 && pass "next goes on to Word Round-Up (differs by $d)" || fail "next did not leave the tell-it-back page ($d)"

  kill -0 $pid 2>/dev/null || fail "the app ended"
  kill $pid 2>/dev/null; wait $pid 2>/dev/null
  [ "$failures" -eq 0 ] || exit 1
  exit 0
fi

for tool in dotnet xvfb-run xdotool convert import; do
  command -v "$tool" >/dev/null 2>&1 || stop "$tool is not installed (Debian: xvfb xauth xdotool imagemagick)"
done
window_prepare window-readtogether
# regions at 1024x768, "x y w h" in window pixels: the card's face left of its first words, the
# dialogue text, the eye control, the picture above the dialogue box, the tell-it-back frames' band
export E2E_SHOTS="$shots" E2E_APP="$app" E2E_CARD="${E2E_CARD:-128 670 10 70}" E2E_TEXT="${E2E_TEXT:-112 640 800 110}" \
  E2E_EYE="${E2E_EYE:-87 613 30 30}" E2E_PICTURE="${E2E_PICTURE:-0 100 1024 480}" E2E_FRAMES="${E2E_FRAMES:-0 280 1024 250}"
HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" XDG_DATA_HOME="$home/data" DOTNET_CLI_HOME="$home" \
  timeout 240 xvfb-run -a -s "-screen 0 1024x768x24" bash "$0" --inside-display 2>&1 | tee "$shots/session.log"
status=${PIPESTATUS[0]}
[ "$status" -eq 0 ] || { [ -s "$shots/app.log" ] && { echo "--- app output"; cat "$shots/app.log"; }; echo "window-readtogether: FAIL (code $status; screenshots in $shots)"; exit 1; }
echo "window-readtogether: PASS (screenshots in $shots)"
