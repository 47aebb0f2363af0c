#!/usr/bin/env bash
# The Windows release as a family would start it, under wine on a virtual display: made with the
# release tool, unpacked once into a plain folder and once into a folder named with Cyrillic,
# Greek, CJK and emoji characters, run by a user whose folder has such a name too. It checks that
#   - the title menu is drawn (not blank) and --verify accepts the unpacked book;
#   - twenty clicks with no hold (xdotool click: press and release at once, as a touchpad tap) on
#     page 1's next arrow are every one taken and each moves the reader on (the --trace lines),
#     and the log says they come from the window's messages;
#   - a second start says the book is open and brings the open window to the front (another
#     window laid over it first);
#   - with no console to write to, a message that ends a run is shown in a message box;
#   - --verify names a changed file (exit code 3);
#   - from the non-ASCII folder the title menu is drawn with its pictures (as from the plain one)
#     with no "Failed to open file" line, and the preferences land in that user's folder.
#
#   bash tools/ci/window-wine.sh        (pictures and logs in a new /tmp/storybook-window-wine.XXXXXX)
#   STORYBOOK_SHOTS=dir STORYBOOK_WINE_RELEASE=storybook-V-win-x64.zip bash tools/ci/window-wine.sh
#     (STORYBOOK_WINE_RELEASE: check that archive instead of making one)
#
# Needs: dotnet, wine (Debian: wine wine64), xvfb-run, xdotool, ImageMagick, unzip, python3, openbox.
# DOTNET_EnableWriteXorExecute=0 is set here for wine's sake only (under wine 8 the runtime's W^X
# protection crashes .NET programs after some seconds); the release itself keeps W^X on.
source "$(dirname "$0")/window-common.sh" window-wine

# ---------------------------------------------------------------- inside the virtual display
if [ "${1:-}" = "--inside-display" ]; then
  # the repository's book folder, as the other checks name it, is no path for the Windows program:
  # each run below names its release's own book
  unset STORYBOOK_CONTENT
  # winpath PATH: the path as the Windows program sees it (wine's Z: drive is /)
  winpath() { printf 'Z:%s' "${1//\//\\}"; }
  # book DIR ARGS...: the release in DIR, in the foreground, its output on stdout
  # (the release holds more than one book and would open on the shelf: the shipped book is named,
  # unless the caller names another)
  book() { local dir="$1"; shift; STORYBOOK_CONTENT="${STORYBOOK_CONTENT:-$(winpath "$dir/books/little-star")}" timeout 90 wine "$dir/Storybook.exe" "$@"; }
  # opened DIR: the release in DIR started as Explorer starts it (no console, no streams), in
  # the foreground; its exit code
  opened() { STORYBOOK_CONTENT="${STORYBOOK_CONTENT:-$(winpath "$1/books/little-star")}" timeout 60 wine start /wait /unix "$1/Storybook.exe" >/dev/null 2>&1; }
  # not_blank FILE: a picture with some colours and contrast (not an empty page)
  not_blank() {
    local c s
    c=$(convert "$1" -format '%k' info:); s=$(convert "$1" -colorspace Gray -format '%[fx:standard_deviation]' info:)
    echo "$c colours, sd $s"
    awk -v c="$c" -v s="$s" 'BEGIN { exit !(c >= 8 && s > 0.03) }'
  }
  whole="0 0 1024 768"
  # end_books: every program of the wine prefix ends (a book in the background holds its lock)
  end_books() { wineserver -k 2>/dev/null; wineserver -w 2>/dev/null; true; }
  # like_ref FILE RECT: how much the window's rectangle on the screen differs from the same
  # rectangle of the app's own picture of its title menu ($shots/title-ref.png)
  like_ref() {
    local x y w h
    read -r x y w h <<<"$2"
    convert "$1" -crop "$(geometry "$2")" +repage \( "$shots/title-ref.png" -crop "${w}x${h}+${x}+${y}" +repage \) \
      -metric RMSE -compare -format '%[distortion]' info: 2>/dev/null
  }
  title_shown() { shot title; b=$(like_ref "$shots/title.png" "$WINE_READ_TO_ME") && [ -n "$b" ] && ! above "$b" 0.03; }

  # (without asking for the .NET Framework's and the browser's stand-ins, which the book needs not)
  WINEDLLOVERRIDES="$WINEDLLOVERRIDES;mscoree=;mshtml=" wineboot -i >"$shots/wineboot.log" 2>&1 || { cat "$shots/wineboot.log"; stop "wineboot could not make the wine prefix"; }
  profile="$WINEPREFIX/drive_c/users/$USER"
  [ -d "$profile" ] || stop "wine made no user folder $profile"

  # ------------------------------------------------ the plain folder: drawn, and --verify passes
  wx=0; wy=0
  book "$WINE_PLAIN" --verify --screenshot "$(winpath "$shots/title-ref.png")" --after 4 >"$shots/plain.log" 2>&1
  rc=$?
  if [ "$rc" -ne 0 ] || [ ! -s "$shots/title-ref.png" ]; then cat "$shots/plain.log"; stop "the release took no picture of its title menu (exit code $rc)"; fi
  grep -q "are the ones its release was made with" "$shots/plain.log" && pass "--verify accepts the unpacked book" \
    || fail "--verify did not accept the unpacked book: $(grep -v '^ALSA' "$shots/plain.log" | head -n 3)"
  if looks=$(not_blank "$shots/title-ref.png"); then pass "the title menu is drawn ($looks)"; else fail "the title menu looks blank ($looks)"; fi

  # ------------------------------------------------ twenty quick clicks on page 1's next arrow
  log="$shots/app.log"
  book "$WINE_PLAIN" --trace >"$log" 2>&1 &
  pid=$!
  trap 'kill $pid 2>/dev/null' EXIT
  window=$(timeout 60 xdotool search --sync --onlyvisible --class storybook.exe 2>/dev/null | head -n 1)
  [ -n "$window" ] || { cat "$log"; stop "no window of the book"; }
  eval "$(xdotool getwindowgeometry --shell "$window")"
  wx=$X; wy=$Y
  echo "window-wine: window $window at $wx,$wy, ${WIDTH}x${HEIGHT}"
  until_ok 30 title_shown || stop "no title menu after 30 s (the Read to me button differs by ${b:-?} from the app's own picture)"
  click "$WINE_READ_TO_ME"
  page1() { [ "$(lines "$log" "^reader: page 1 dialogue 0")" -gt 0 ]; }
  until_ok 20 page1 || stop "Read to me did not open page 1 (no reader line in $log)"
  sleep 1.5
  quick_clicks "$log" "$WINE_NEXT" 20 "^reader: "
  echo "window-wine: quick clicks landed: $taken of 20 (steps $steps)"
  if [ "$taken" -eq 20 ] && [ "$steps" -eq 20 ]; then pass "20 quick clicks on next: $taken/20 taken, $steps/20 steps"
  else fail "quick clicks on next: $taken/20 taken, $steps/20 steps"; fi
  source_line=$(grep -m 1 "^Input: " "$log")
  [[ "$source_line" == *"window's messages"* ]] && pass "the log names the button's source: '$source_line'" \
    || fail "the log does not say the button's presses come from the window's messages: '${source_line:-no Input line}'"

  # ------------------------------------------------ a second start brings the open window to the front
  # started as from Explorer: the open book answers, so no message box is shown. A window manager
  # runs from here on, as on every desktop (wine raises a window above those of other programs
  # through it)
  openbox --sm-disable >"$shots/wm.log" 2>&1 &
  wm=$!
  sleep 1.5
  eval "$(xdotool getwindowgeometry --shell "$window")"
  wx=$X; wy=$Y
  if cover_book; then
    trap 'kill $pid $cover $wm 2>/dev/null' EXIT
    opened "$WINE_PLAIN"
    rc=$?
    if [ "$rc" -ne 0 ]; then fail "the second start ended with code $rc (a message box left waiting?)"
    elif until_ok 5 in_front second; then pass "a second start brought the open window to the front (the other window's share there: $m)"
    else fail "a second start left the open window behind another (the other window's share there: $m)"; fi
  else fail "no other window could be laid over the book (covered share ${m:-?})"; fi
  # from a terminal it says so
  book "$WINE_PLAIN" >"$shots/second.log" 2>&1
  rc=$?
  [ "$rc" -eq 0 ] && grep -q "already open" "$shots/second.log" && pass "a second start from a terminal says the book is open" \
    || fail "a second start from a terminal did not say the book is open (exit code $rc): $(grep -v '^ALSA' "$shots/second.log" | head -n 2)"
  kill $cover 2>/dev/null; wait $cover 2>/dev/null
  kill -0 $pid 2>/dev/null || fail "the book ended during the run"
  end_books
  trap 'kill $wm 2>/dev/null' EXIT

  # ------------------------------------------------ no console: the message in a message box
  # started as from Explorer, with no stream to write to, the line that ends the run (here: the
  # book is missing) is shown in a message box; Enter closes it
  STORYBOOK_CONTENT='Z:\no\such\book' opened "$WINE_PLAIN" &
  boxed=$!
  box=$(timeout 30 xdotool search --sync --onlyvisible --name '^Storybook$' 2>/dev/null | head -n 1)
  if [ -n "$box" ]; then
    shot message-box
    eval "$(xdotool getwindowgeometry --shell "$box")"
    xdotool windowactivate --sync "$box" key Return 2>/dev/null
  fi
  # the start ends once its box is closed: 20 s at most
  for _ in $(seq 1 40); do kill -0 $boxed 2>/dev/null || break; sleep 0.5; done
  kill -0 $boxed 2>/dev/null && end_books
  wait $boxed; rc=$?
  if [ -z "$box" ]; then fail "with no console, no message box told that the book is missing (exit code $rc)"
  elif [ "$rc" -ne 3 ]; then fail "the message box was shown, but the start ended with code $rc, not 3"
  else pass "with no console, the missing book is told in a message box (${WIDTH}x${HEIGHT}), closed with Enter, and the start ends with code 3"; fi
  end_books

  # ------------------------------------------------ --verify names a changed file
  target="$WINE_PLAIN/books/little-star/Scenes/Boot.json"
  cp "$target" "$shots/Boot.json"
  printf ' ' >>"$target"
  book "$WINE_PLAIN" --verify >"$shots/verify-changed.log" 2>&1
  rc=$?
  cp "$shots/Boot.json" "$target"
  if [ "$rc" -eq 3 ] && grep -q "changed: Scenes/Boot.json" "$shots/verify-changed.log"; then pass "--verify names the changed file (exit code 3)"
  else fail "--verify did not name the changed file (exit code $rc): $(grep -v '^ALSA' "$shots/verify-changed.log" | head -n 3)"; fi

  # ------------------------------------------------ the non-ASCII folder and user folder
  wx=0; wy=0
  book "$WINE_WIDE" --screenshot "$(winpath "$shots/title-wide.png")" --after 4 >"$shots/wide.log" 2>&1
  rc=$?
  failed_files=$(lines "$shots/wide.log" "Failed to open file")
  if [ "$rc" -ne 0 ] || [ ! -s "$shots/title-wide.png" ]; then
    fail "from the folder '$WINE_WIDE' the release took no picture of its title menu (exit code $rc): $(grep -v '^ALSA' "$shots/wide.log" | head -n 3)"
  else
    d=$(rmse "$shots/title-wide.png" "$shots/title-ref.png" "$whole")
    if [ "$failed_files" -eq 0 ] && [ -n "$d" ] && ! above "$d" 0.05; then
      pass "from the folder '$WINE_WIDE' the title menu is drawn with its pictures (differs by $d from the plain folder's), no file failed to open"
    else
      fail "from the folder '$WINE_WIDE': $failed_files 'Failed to open file' lines (the first: $(grep -m 1 "Failed to open file" "$shots/wide.log")); the title menu differs by ${d:-?} from the plain folder's (0.05 at most)"
    fi
  fi
  prefs=$(find "$profile" -name prefs.json -path '*storybook*' | head -n 1)
  [ -n "$prefs" ] && pass "the preferences are kept in the user's folder ($prefs)" || fail "no preferences file under the user's folder $profile"

  [ "$failures" -eq 0 ] || exit 1
  exit 0
fi

for tool in wine wineboot wineserver xvfb-run xdotool convert import display unzip python3 openbox; do
  command -v "$tool" >/dev/null 2>&1 || stop "$tool is not installed (Debian: wine wine64 xvfb xauth xdotool imagemagick unzip python3 openbox)"
done
if [ -n "${STORYBOOK_SHOTS:-}" ]; then shots="$STORYBOOK_SHOTS"; mkdir -p "$shots"; rm -f "$shots"/*.png "$shots"/*.log
else shots="$(mktemp -d /tmp/storybook-window-wine.XXXXXX)"; fi
work="$(mktemp -d /tmp/storybook-wine.XXXXXX)"
export WINEPREFIX="$work/prefix"
# the wine server of this prefix only, and the folders, go when the run ends
trap 'wineserver -k 2>/dev/null; rm -rf "$work"' EXIT
start=$SECONDS

release="${STORYBOOK_WINE_RELEASE:-}"
if [ -z "$release" ]; then
  dotnet run --project tools/Release -- --rid win-x64 --out "$work/release" >"$shots/release.log" 2>&1 || { cat "$shots/release.log"; stop "the Windows release could not be made"; }
  release=$(ls "$work"/release/storybook-*-win-x64.zip 2>/dev/null | head -n 1)
fi
[ -s "$release" ] || stop "no Windows release ${release:-in $work/release}"
plain="$work/plain"
wide="$work/Книга Βιβλίο 绘本 📚"
for folder in "$plain" "$wide"; do
  mkdir -p "$folder"
  unzip -q "$release" -d "$folder" || stop "the Windows release does not unpack"
done
name=$(unzip -Z1 "$release" | head -n 1 | cut -d/ -f1)
[ -f "$plain/$name/Storybook.exe" ] || stop "the Windows release has no $name/Storybook.exe"

read_to_me=$(python3 tools/ci/place.py books/little-star/Scenes/TitleMenu.json MenuCanvas/MainPanel/ReadToMe) || stop "no Read to me button"
next=$(python3 tools/ci/place.py books/little-star/Resources/Prefabs/PageControls.json PageControls/NextButton) || stop "no next button"

home="$work/home"
mkdir -p "$home"
printf 'pcm.!default { type null }\n' >"$home/.asoundrc"
export E2E_SHOTS="$shots" WINE_PLAIN="$plain/$name" WINE_WIDE="$wide/$name" WINE_READ_TO_ME="$read_to_me" WINE_NEXT="$next"
# wine makes the user's folder from USER: one named in four scripts; a program that crashes ends
# (wine's debugger would wait for someone)
HOME="$home" USER="Σοφία-Пётр-小明-🙂" WINEDEBUG=-all WINEDLLOVERRIDES="winedbg.exe=d" DOTNET_EnableWriteXorExecute=0 \
  timeout 600 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" --inside-display 2>&1 | tee "$shots/session.log"
status=${PIPESTATUS[0]}
if [ "$status" -ne 0 ]; then
  echo "window-wine: FAIL (code $status, $((SECONDS - start)) s; pictures and logs in $shots)"
  exit 1
fi
echo "window-wine: PASS ($((SECONDS - start)) s; pictures and logs in $shots)"
