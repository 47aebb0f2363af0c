#!/usr/bin/env bash
# A language added to the two-page fixture book, in the real window: the suite's scratch-language
# test builds its copy (Dutch added by one row of the table and one column of texts) and keeps it;
# the book opens it on page 1 in Dutch, read to me, and takes a screenshot while the first
# dialogue is read: the Dutch text in the box with a word lit in the speaking blue.
#
#   bash tools/ci/window-scratch-language.sh      (by hand; the picture's folder is named at the end)
#
# Needs: dotnet, xvfb-run, ImageMagick, python3, espeak-ng (the book command's tools).
source "$(dirname "$0")/window-common.sh" window-scratch-language
window_report window-scratch-language
window_prepare window-scratch-language
copy="$shots/scratch"
rm -rf "$copy"
STORYBOOK_SCRATCH_BOOK="$copy" dotnet test tests/Storybook.Tests -nologo -v q \
  --filter "FullyQualifiedName~ScratchLanguageTests" >"$shots/test.log" 2>&1 || { tail -30 "$shots/test.log"; stop "the scratch-language test failed"; }
[ -f "$copy/pond/book.json" ] || stop "the test kept no copy in $copy"
mkdir -p "$home/cache" "$home/data"
# a second and a half into the first dialogue (Boot, the page, then half a second)
HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_CACHE_HOME="$home/cache" XDG_DATA_HOME="$home/data" \
  STORYBOOK_CONTENT="$copy/pond" timeout 120 xvfb-run -a dotnet "$app" --lang nl --scene Page1Scene --mode read-to-me \
  --screenshot "$shots/page1-nl.png" --after 2.2 >"$shots/app.log" 2>&1 || { cat "$shots/app.log"; stop "the book did not open the copy"; }
convert "$shots/page1-nl.png" -crop 1024x160+0+608 +repage -fuzz 25% -fill black +opaque "#0000FF" \
  -fill white -opaque "#0000FF" -colorspace Gray "$shots/lit.png" 2>/dev/null
share=$(convert "$shots/lit.png" -format '%[fx:mean]' info: 2>/dev/null)
if above "${share:-0}" 0.002; then pass "a word of the Dutch dialogue is lit (${share} of the box)"; else fail "no word lit in the dialogue box"; fi
echo "window-scratch-language: screenshot $shots/page1-nl.png"
[ "$failures" -eq 0 ] || exit 1
