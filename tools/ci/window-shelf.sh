#!/usr/bin/env bash
# The shelf in the real window under a virtual display: a second book (a copy of the shipped one
# with an id of its own) and a broken one are put in the user's books folder of a throw-away home;
# the book opens on the shelf (not on the title menu), a click on the second cover opens that
# book's title menu, Escape brings the shelf back, a click on the first cover opens the shipped
# book and Home brings the shelf back again, and the title menu's shelf button does too. Pictures of the shelf at 4:3, 16:9 and 5:4 are kept.
#
#   bash tools/ci/window-shelf.sh            (screenshots in a new /tmp/storybook-window-shelf.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-shelf.sh
#
# Needs: dotnet, xvfb-run (xvfb, xauth), xdotool, ImageMagick (convert, import), python3.
source "$(dirname "$0")/window-common.sh" window-shelf

# the covers' rectangles at 1024x768 with two books and a broken one: three in a row
first_cover="70 242 200 160"
second_cover="753 242 200 160"
# the title menu's shelf button (three books, by the bunny)
shelf_button="620 675 50 50"

if [ "${1:-}" = "--inside-display" ]; then
  # the app's own picture of its title menu with one book (an empty data folder), for comparing
  XDG_DATA_HOME="$HOME/empty" dotnet "$E2E_APP" --screenshot "$shots/title-ref.png" --after 4 >"$shots/app-ref.log" 2>&1 ||
    { cat "$shots/app-ref.log"; stop "the app could not take a picture of its title menu"; }
  for size in 1024x768 1366x768 1280x1024; do
    dotnet "$E2E_APP" --size "$size" --screenshot "$shots/shelf-$size.png" --after 1 >"$shots/app-shelf-$size.log" 2>&1 ||
      { cat "$shots/app-shelf-$size.log"; stop "the app could not take a picture of its shelf at $size"; }
  done
  grep -q "Shelf: 3 books, 2 can be opened" "$shots/app-shelf-1024x768.log" || stop "the start did not open on a shelf of three books: $(head -n 3 "$shots/app-shelf-1024x768.log")"
  pass "two books and a broken one open on the shelf (pictures at 4:3, 16:9, 5:4)"
  grep -q "broken cannot be opened: book.json" "$shots/app-shelf-1024x768.log" && pass "the broken book is told with its line" \
    || fail "no line for the broken book"

  start_book --trace
  # the shelf, not the title menu
  sleep 2
  shot shelf
  b=$(rmse "$shots/shelf.png" "$shots/title-ref.png" "$E2E_READ_TO_ME")
  above "$b" 0.03 && pass "the shelf is shown, not the title menu" || stop "the title menu is shown instead of the shelf"

  on_shelf() { shot back; b=$(rmse "$shots/back.png" "$shots/shelf.png" "$second_cover"); ! above "$b" 0.02; }
  open_and_return() {
    local cover="$1" id="$2" key="$3" before
    before=$(lines "$shots/app.log" "Shelf: opening $id")
    click "$cover"
    until_ok 10 bash -c "[ \$(grep -c 'Shelf: opening $id' '$shots/app.log') -gt $before ]" || { fail "a click on the cover did not open $id"; return; }
    await_title "$E2E_READ_TO_ME"
    pass "a click on the cover opened $id's title menu"
    if [ "$key" = button ]; then click "$shelf_button"
    else
      xdotool windowfocus --sync "$window" 2>/dev/null
      xdotool key "$key"
    fi
    if until_ok 10 on_shelf; then pass "$key on $id's title menu brought the shelf back"
    else fail "$key on $id's title menu left the shelf away (the cover's region differs by ${b:-?})"; fi
  }
  open_and_return "$second_cover" second-star Escape
  open_and_return "$first_cover" little-star Home
  open_and_return "$second_cover" second-star button
  kill -0 $pid 2>/dev/null || fail "the book ended during the run"
  [ "$failures" -eq 0 ] || exit 1
  exit 0
fi

for tool in xvfb-run xdotool convert import python3; do
  command -v "$tool" >/dev/null 2>&1 || stop "$tool is not installed (Debian: xvfb xauth xdotool imagemagick python3)"
done
window_prepare window-shelf
read_to_me=$(python3 tools/ci/place.py books/little-star/Scenes/TitleMenu.json MenuCanvas/MainPanel/ReadToMe) || stop "no Read to me button"
# the family's books: a copy of the shipped book under another id, and one whose manifest is wrong
books="$home/data/storybook/books"
mkdir -p "$books/broken" "$home/empty"
cp -r books/little-star "$books/second-star"
sed -i 's/"id": "little-star"/"id": "second-star"/; s/"userData": "shared"/"userData": "own"/' "$books/second-star/book.json"
echo '{"id": 3}' > "$books/broken/book.json"
export E2E_SHOTS="$shots" E2E_APP="$app" E2E_READ_TO_ME="$read_to_me"
HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_DATA_HOME="$home/data" XDG_CACHE_HOME="$home/cache" DOTNET_CLI_HOME="$home" timeout 180 \
  xvfb-run -a -s "-screen 0 1024x768x24" bash "$0" --inside-display 2>&1 | tee "$shots/session.log"
if [ "${PIPESTATUS[0]}" -ne 0 ]; then
  echo "window-shelf: FAIL (screenshots in $shots)"
  exit 1
fi
echo "window-shelf: PASS (screenshots in $shots)"
