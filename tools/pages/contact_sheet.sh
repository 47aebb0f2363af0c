#!/usr/bin/env bash
# Contact sheet of every dialogue's first frame, for review: reads each page in the real window
# under a virtual display (1024 x 768, read myself), takes the frame shortly after each dialogue
# is shown, and lays them out in one picture per page and one for the book, each labelled with
# the dialogue and what the staging table says shows it. Not content: write it outside the repo.
#
#   bash tools/pages/contact_sheet.sh [--book DIR] OUTDIR [PAGE ...]   (default: every page of the book)
#
# Needs: dotnet (builds the app once into OUTDIR/app), xvfb-run, xdotool, ImageMagick (import,
# montage), fontconfig (fc-match), python3. The app runs with a throw-away home (fresh preferences, no sound card needed).
set -euo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)
book="${CONTACT_BOOK:-$repo/books/little-star}"

if [ "${1:-}" = "--inside-display" ]; then
  shift
  out=$1; shift
  for p in "$@"; do
    dotnet "$out/app/Storybook.dll" --size 1024x768 --scene "Page${p}Scene" --mode read-myself >"$out/app-page$p.log" 2>&1 &
    pid=$!
    # the page is drawn, its first dialogue shown
    sleep "${CONTACT_WAIT:-5}"
    import -window root "$out/P${p}_D1.png"
    for d in 2 3 4; do
      [ -n "$(python3 -c "import json,sys; b=json.load(open('$book/story/story.json')); p=[x for x in b['pages'] if x['page']==$p][0]; print('y' if len(p['dialogues'])>=$d else '')")" ] || break
      # the next arrow at the dialogue box's right end (1024 x 768 layout)
      xdotool mousemove 962 686; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
      sleep 0.7
      import -window root "$out/P${p}_D$d.png"
      sleep 1.5
    done
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
  done
  exit 0
fi

usage="usage: contact_sheet.sh [--book DIR] OUTDIR [PAGE ...]  (a contact sheet of every dialogue's first frame; --check: none, it is no content)"
case "${1:-}" in -h|--help) echo "$usage"; exit 0 ;; esac
if [ "${1:-}" = --book ]; then
  [ $# -ge 2 ] || { echo "$usage" >&2; exit 2; }
  book=$(cd "$2" && pwd); shift 2
fi
case "${1:-}" in ""|-*) echo "$usage" >&2; exit 2 ;; esac
export CONTACT_BOOK="$book"
out=$1
shift
pages=("$@")
[ ${#pages[@]} -gt 0 ] || pages=($(seq 1 "$(python3 -c "import json,sys; print(len(json.load(open(sys.argv[1], encoding='utf-8'))['pages']))" "$book/story/story.json")"))
case "$(cd "$(dirname "$out")" 2>/dev/null && pwd)/" in
  "$repo"/*) echo "contact_sheet: write the sheet outside the repository, not $out" >&2; exit 2 ;;
esac
mkdir -p "$out"
out=$(cd "$out" && pwd)
dotnet build src/Storybook -c Release -o "$out/app" >"$out/build.log" 2>&1 || { cat "$out/build.log"; exit 1; }
export STORYBOOK_CONTENT="$book"
home=$(mktemp -d)
HOME="$home" XDG_CONFIG_HOME="$home/.config" xvfb-run -a -s "-screen 0 1024x768x24" bash "$0" --inside-display "$out" "${pages[@]}"
rm -rf "$home"

# labels: the dialogue and what shows it, from the staging table
python3 - "$book" "$out" "${pages[@]}" <<'EOF'
import json, os, sys
book, out, pages = sys.argv[1], sys.argv[2], sys.argv[3:]
staging = json.load(open(os.path.join(book, "story", "staging.json"), encoding="utf-8"))
with open(os.path.join(out, "labels.txt"), "w", encoding="utf-8") as f:
    for p in staging["pages"]:
        if str(p["page"]) not in pages:
            continue
        # a prop standing in for a thing (Panel3) is named by its picture
        pictures = {c["bot"]: c.get("sprite", c["bot"]).split("/")[-1] for c in p["cast"]}
        def name(t):
            bot = t.split(".")[0]
            return f"{t} ({pictures[bot]})" if bot.startswith("Panel") and bot in pictures else t
        for did, things in p.get("shows", {}).items():
            f.write(f"{did}\t{did}: {', '.join(name(t) for t in things)}\n")
EOF
args=()
while IFS=$'\t' read -r did label; do
  [ -f "$out/$did.png" ] && args+=(-label "$label" "$out/$did.png")
done <"$out/labels.txt"
# any font the system has (ImageMagick's default may be missing)
font=$(fc-match -f '%{file}' sans 2>/dev/null || true)
montage ${font:+-font "$font"} "${args[@]}" -tile 3x -geometry 512x384+6+6 -pointsize 16 "$out/contact.png"
echo "contact_sheet: $out/contact.png ($(( ${#args[@]} / 3 )) frames)"
