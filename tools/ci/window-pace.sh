#!/usr/bin/env bash
# The reading pace in the real window: page 1 read to me at 0.6 times the narration's pace, with
# three screenshots, each in the middle of a word's slowed moment (timing entries 1, 6 and 12 of
# the first dialogue, divided by 0.6; far enough apart that the few tenths of a second a start-up
# frame may take cannot blur them): the word being spoken is lit in each, each one further along
# the text than the one before.
#
#   bash tools/ci/window-pace.sh             (screenshots in a new /tmp/storybook-window-pace.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-pace.sh
#
# Needs: dotnet, xvfb-run, ImageMagick, python3.
source "$(dirname "$0")/window-common.sh" window-pace
window_report window-pace
window_prepare window-pace
mkdir -p "$home/config/storybook" "$home/cache" "$home/data"
printf '{"int": {"ReadingPace": 60, "language": 0, "BgMusic": 1}, "string": {}}\n' >"$home/config/storybook/prefs.json"

# when the first dialogue begins, in seconds of the book (Boot, the page, then half a second)
start=0.72
times=$(python3 - "$start" <<'PY'
import json, sys
start = float(sys.argv[1])
book = json.load(open("books/little-star/Resources/JsonFiles/timings.json"))
t = [float(x) for x in next(e for e in next(l for l in book if l["-code"] == "en")["events"] if e["-id"] == "P1_D1")["-time"].split(",")]
print(" ".join("%d:%.3f" % (k, start + (t[k] + t[k + 1]) / 2 / 0.6) for k in (1, 6, 12)))
PY
)
prev_x=-1
for entry in $times; do
  k=${entry%%:*}; at=${entry#*:}
  HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" XDG_DATA_HOME="$home/data" \
    timeout 120 xvfb-run -a dotnet "$app" --scene Page1Scene --lang en --mode read-to-me \
    --screenshot "$shots/pace-word$k.png" --after "$at" >"$shots/app-$k.log" 2>&1 || { cat "$shots/app-$k.log"; stop "the book did not take screenshot $k"; }
  # the lit word: the speaking blue in the dialogue box (its pixels' share and middle)
  convert "$shots/pace-word$k.png" -crop 1024x160+0+608 +repage -fuzz 25% -fill black +opaque "#0000FF" \
    -fill white -opaque "#0000FF" -colorspace Gray "$shots/lit-word$k.png" 2>/dev/null
  share=$(convert "$shots/lit-word$k.png" -format '%[fx:mean]' info: 2>/dev/null)
  middle=$(convert "$shots/lit-word$k.png" -trim -format '%[fx:int(page.y/40)*10000+page.x+w/2]' info: 2>/dev/null)
  if above "$share" 0.002; then pass "entry $k at $at s: a word is lit (${share} of the box)"; else fail "entry $k at $at s: no word lit"; continue; fi
  if above "${middle%.*}" "$prev_x"; then pass "entry $k: the lit word is further along than the one before"; else fail "entry $k: the lit word ($middle) is not after the one before ($prev_x)"; fi
  prev_x=${middle%.*}
done
grep -h "Narration.*could not be slowed" "$shots"/app-*.log && fail "a clip could not be slowed down"
echo "window-pace: screenshots in $shots"
[ "$failures" -eq 0 ] || exit 1
