#!/usr/bin/env bash
# Makes the releases of every target with the README's one command, then checks the Linux one
# as a parent would get it: unpacked into a fresh folder and started from another folder under a
# virtual display. It checks that
#   - the archives hold nothing from tools/, tests/ or books/little-star/art/ (by path and by content);
#   - the desktop entry and the AppStream metainfo validate (desktop-file-validate, appstreamcli),
#     and install.sh adds the menu entry and icons and takes them away; from folders with hostile
#     names (quotes, $, %, backslashes, a line break) the entry is valid and starts the launcher,
#     or the name is refused, and a failed install leaves nothing;
#   - --verify accepts the unpacked content and names a changed file;
#   - the published program draws the title menu (screenshot not blank), and the runtime makes
#     no diagnostic socket or debugger pipes for it;
#   - the trimmed program reads the whole book in autoplay to Word Round-Up without a value it
#     could not read (the scene reader finds types and fields by reflection);
#   - the macOS bundle and the Windows folder have their program, content and icon (on Windows
#     inside Storybook.exe, with no icon file beside it), and the Apple silicon program and
#     graphics library are signed (ad hoc) Mach-O files.
#
#   bash tools/ci/release-check.sh        (pictures and logs in /tmp/storybook-release-check)
#
# Needs: dotnet, xvfb-run (xvfb, xauth), ImageMagick, appstream, desktop-file-utils, unzip, python3.
set -uo pipefail
cd "$(dirname "$0")/../.."
repo=$(pwd)

logs="${STORYBOOK_SHOTS:-/tmp/storybook-release-check}"
mkdir -p "$logs"
rm -f "$logs"/*.png "$logs"/*.log
fail() { echo "release-check: FAIL: $*"; exit 1; }

for tool in xvfb-run convert appstreamcli desktop-file-validate unzip python3; do
  command -v "$tool" >/dev/null 2>&1 || fail "$tool is not installed (Debian: xvfb xauth imagemagick appstream desktop-file-utils unzip python3)"
done

out="$(mktemp -d /tmp/storybook-release.XXXXXX)"
fresh="$(mktemp -d /tmp/storybook-unpacked.XXXXXX)"
elsewhere="$(mktemp -d /tmp/storybook-elsewhere.XXXXXX)"
home="$(mktemp -d /tmp/storybook-home.XXXXXX)"
trap 'rm -rf "$out" "$fresh" "$elsewhere" "$home"' EXIT

start=$(date +%s)
dotnet run --project tools/Release -- --out "$out" 2>&1 | tee "$logs/release.log" | grep -E '^Release: ' || true
[ "${PIPESTATUS[0]}" -eq 0 ] || { cat "$logs/release.log"; fail "the release command failed"; }
echo "release-check: four releases made in $(( $(date +%s) - start )) s"
grep -q "THIRD-PARTY-NOTICES differs" "$logs/release.log" && fail "THIRD-PARTY-NOTICES is not what the build carries: run dotnet run --project tools/Release -- --notices and commit it"

version=$(python3 -c 'import sys,xml.etree.ElementTree as T; print(T.parse(sys.argv[1]).find("releases/release").get("version"))' packaging/linux/org.storybookauthors.Storybook.metainfo.xml)
linux="$out/storybook-$version-linux-x64.tar.gz"
[ -s "$linux" ] || fail "no $linux"
for rid in win-x64 osx-x64 osx-arm64; do [ -s "$out/storybook-$version-$rid.zip" ] || fail "no release for $rid"; done

# ---------------------------------------------------------------- nothing from tools, tests or art
tar -xzf "$linux" -C "$fresh" || fail "the Linux archive does not unpack"
top="$fresh/storybook-$version-linux-x64"
[ -d "$top" ] || fail "the Linux archive has no storybook-$version-linux-x64/ folder"
listing="$logs/listing.txt"
{ tar -tzf "$linux"; for z in "$out"/*.zip; do unzip -Z1 "$z"; done; } > "$listing"
bad=$(grep -E '(^|/)(tools|tests|art|story)/|\.svg$|\.cs$|\.py$|\.md$' "$listing" | head -5)
[ -z "$bad" ] || fail "the releases hold source files: $bad"
# by content: no file of the release is a copy of a file in tools/, tests/ or a book's art/ (the
# tests' fixture books are books: their run-time files may be the shipped book's own)
git ls-files -z tools tests 'books/*/art/*' ':!:tests/*/Fixtures/books/*' | xargs -0 sha256sum | awk '{print $1}' | sort -u > "$logs/source-hashes.txt"
find "$top" -type f -size +0 -print0 | xargs -0 sha256sum | awk '{print $1}' | sort -u > "$logs/release-hashes.txt"
same=$(comm -12 "$logs/source-hashes.txt" "$logs/release-hashes.txt" | head -3)
[ -z "$same" ] || fail "the Linux release holds a copy of a source file (sha256 $same)"

# ---------------------------------------------------------------- desktop entry and metainfo
desktop-file-validate "$top"/share/applications/*.desktop || fail "the desktop entry does not validate"
appstreamcli validate --no-net "$top"/share/metainfo/*.metainfo.xml > "$logs/appstream.log" 2>&1 || { cat "$logs/appstream.log"; fail "the AppStream metainfo does not validate"; }
for size in 16 24 32 48 64 128 256 512; do
  [ -s "$top/share/icons/hicolor/${size}x${size}/apps/org.storybookauthors.Storybook.png" ] || fail "no ${size}x${size} icon"
done
[ -x "$top/storybook" ] && [ -x "$top/lib/Storybook" ] || fail "the launcher or the program is not executable"
# install.sh puts a menu entry that starts this folder's launcher, and takes it away again
data="$home/data"
XDG_DATA_HOME="$data" "$top/install.sh" >"$logs/install.log" 2>&1 || { cat "$logs/install.log"; fail "install.sh failed"; }
grep -qx "Exec=\"$top/storybook\"" "$data/applications/org.storybookauthors.Storybook.desktop" || fail "the installed menu entry does not start the launcher"
desktop-file-validate "$data/applications/org.storybookauthors.Storybook.desktop" >/dev/null || fail "the installed menu entry does not validate"
[ -s "$data/icons/hicolor/256x256/apps/org.storybookauthors.Storybook.png" ] || fail "install.sh put no icon"
XDG_DATA_HOME="$data" "$top/install.sh" --remove >>"$logs/install.log" 2>&1
[ ! -e "$data/applications/org.storybookauthors.Storybook.desktop" ] || fail "install.sh --remove left the menu entry"
# from folders whose names the desktop entry format must escape, the entry validates and its Exec
# reads back as the launcher's path, one argument; a name no entry can hold (a line break, a tab)
# is refused in one line with nothing put, and an install that fails on the way leaves nothing
nl=$'\n'
hostile=('q" "/tmp/evil.sh" "z' 'a&b' 'back\slash' 'two\\\\back' '100%' '%f field' '$HOME' '`id`' '$(id)' 'pipe|name'
  "it's" 'semi;colon' 'Bücher ünd ✓' $'tab\tin' "new${nl}line")
n=0
for name in "${hostile[@]}"; do
  n=$((n + 1))
  dir="$home/hostile-$n/$name" hdata="$home/hostile-$n-data" shown=$(printf '%q' "$name")
  entry="$hdata/applications/org.storybookauthors.Storybook.desktop"
  mkdir -p "$dir" && cp -r "$top/share" "$top/install.sh" "$top/storybook" "$dir/" || fail "no folder $shown could be made"
  XDG_DATA_HOME="$hdata" "$dir/install.sh" >"$logs/install-hostile-$n.log" 2>&1
  rc=$?
  case "$name" in
    *"$nl"*|*$'\t'*)
      [ "$rc" -ne 0 ] && [ "$(wc -l < "$logs/install-hostile-$n.log")" -eq 1 ] && [ -z "$(find "$hdata" -type f 2>/dev/null)" ] \
        || { cat "$logs/install-hostile-$n.log"; fail "install.sh from $shown: exit $rc, $(find "$hdata" -type f 2>/dev/null | wc -l) files put"; }
      continue ;;
  esac
  [ "$rc" -eq 0 ] || { cat "$logs/install-hostile-$n.log"; fail "install.sh from $shown ended with code $rc"; }
  desktop-file-validate "$entry" >/dev/null || { grep ^Exec "$entry"; fail "the menu entry installed from $shown does not validate"; }
  parsed=$(python3 tools/ci/desktop_exec.py "$entry"; printf x); parsed=${parsed%x}
  [ "$parsed" = "$dir/storybook" ] || { grep ^Exec "$entry"; fail "the menu entry installed from $shown starts $(printf '%q' "$parsed")"; }
done
dir="$home/hostile-broken/storybook" hdata="$home/hostile-broken-data"
mkdir -p "$dir" && cp -r "$top/share" "$top/install.sh" "$top/storybook" "$dir/" && rm -r "$dir/share/metainfo"
XDG_DATA_HOME="$hdata" "$dir/install.sh" >"$logs/install-broken.log" 2>&1
rc=$?
left=$(find "$hdata" -type f 2>/dev/null | head -3)
[ "$rc" -ne 0 ] && [ -z "$left" ] || fail "an install that failed on the way (exit $rc) left: $left"
echo "release-check: install.sh from ${#hostile[@]} hostile folder names: entries valid and starting the launcher, unwritable names refused"

# ---------------------------------------------------------------- run from another folder
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$home/.asoundrc"
mkdir -p "$home/config"
run() {  # run LOG ARGS...: the launcher from another folder, with a throw-away home, no content variable
  local log="$1"; shift
  (cd "$elsewhere" && env -u STORYBOOK_CONTENT -u DOTNET_EnableDiagnostics HOME="$home" XDG_CONFIG_HOME="$home/config" TMPDIR="$home/tmp" timeout 120 \
    xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '"$@" & app=$!; sleep 3; ls -a "$TMPDIR" > "$TMPDIR/../tmp-listing.txt"; wait $app' run "$top/storybook" "$@") >"$logs/$log" 2>&1
}

mkdir -p "$home/tmp"
run verify.log --verify --size 1024x768 --screenshot "$logs/title.png" --after 6
rc=$?
[ "$rc" -eq 0 ] || { cat "$logs/verify.log"; fail "the published book ended with code $rc"; }
# the runtime makes no diagnostic socket or debugger pipes for the published book
made=$(grep -E '^(dotnet-diagnostic|clr-debug-pipe)-' "$home/tmp-listing.txt" | head -3)
[ -z "$made" ] || fail "the published book made the runtime's diagnostic files in its temporary folder: $made"
grep -q "are the ones its release was made with" "$logs/verify.log" || { cat "$logs/verify.log"; fail "--verify did not accept the unpacked content"; }
[ -s "$logs/title.png" ] || { cat "$logs/verify.log"; fail "no screenshot of the published book"; }
colours=$(convert "$logs/title.png" -format '%k' info:)
sd=$(convert "$logs/title.png" -colorspace Gray -format '%[fx:standard_deviation]' info:)
awk -v c="$colours" -v s="$sd" 'BEGIN { exit !(c >= 8 && s > 0.03) }' || fail "the published book's title menu looks blank ($colours colours, sd $sd)"

# a changed file is named, and the book does not open
target="$top/lib/books/little-star/Scenes/Boot.json"
cp "$target" "$home/Boot.json"
printf ' ' >> "$target"
(cd "$elsewhere" && env -u STORYBOOK_CONTENT HOME="$home" "$top/storybook" --verify) >"$logs/verify-changed.log" 2>&1
rc=$?
cp "$home/Boot.json" "$target"
[ "$rc" -eq 3 ] && grep -q "changed: Scenes/Boot.json" "$logs/verify-changed.log" \
  || { cat "$logs/verify-changed.log"; fail "--verify did not name the changed file (exit code $rc)"; }

# the whole book in autoplay, a hundred times faster, on the trimmed program (the release holds
# more than one book, so it would open on the shelf: the shipped book is named)
(cd "$elsewhere" && env STORYBOOK_CONTENT="$top/lib/books/little-star" HOME="$home" XDG_CONFIG_HOME="$home/config" timeout 120 \
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    "$1" --bench-page 1 --bench-mode autoplay --bench-steps 100 --bench-events > "$2/book.log" 2> "$2/book-errors.log" &
    app=$!
    for _ in $(seq 1 900); do
      grep -q "scene=WordRoundupScene" "$2/book.log" 2>/dev/null && break
      kill -0 $app 2>/dev/null || break
      sleep 0.1
    done
    kill $app 2>/dev/null; wait $app 2>/dev/null; true
  ' book "$top/storybook" "$logs")
pages=$(grep -c "scene=Page[0-9]*Scene" "$logs/book.log" || true)
grep -q "scene=WordRoundupScene" "$logs/book.log" || { tail -5 "$logs/book.log"; cat "$logs/book-errors.log"; fail "the published book did not reach Word Round-Up in autoplay ($pages pages)"; }
if grep -E "System: .*(could not be read|has no field|no operation|not found)" "$logs/book-errors.log" | head -3 | grep -q .; then
  grep -E "System: " "$logs/book-errors.log" | head -5
  fail "the trimmed book could not read some of its scenes"
fi

# ---------------------------------------------------------------- macOS and Windows trees
mac="$out/storybook-$version-osx-arm64.zip"
for entry in Storybook.app/Contents/Info.plist Storybook.app/Contents/MacOS/Storybook Storybook.app/Contents/MacOS/libraylib.dylib \
  Storybook.app/Contents/Resources/Storybook.icns Storybook.app/Contents/Resources/books/little-star/Scenes/Boot.json \
  Storybook.app/Contents/Resources/books/little-star/manifest.sha256; do
  grep -qx "$entry" <(unzip -Z1 "$mac") || fail "the macOS bundle has no $entry"
done
unzip -Z "$mac" Storybook.app/Contents/MacOS/Storybook | grep -q '^-rwxr-xr-x' || fail "the macOS program is not executable in its zip"
# Apple silicon runs only signed code: the program and the graphics library carry (ad-hoc) signatures
for binary in Storybook libraylib.dylib; do
  unzip -p "$mac" "Storybook.app/Contents/MacOS/$binary" | python3 -c '
import struct, sys
b = sys.stdin.buffer.read()
magic, ncmds = struct.unpack_from("<I", b, 0)[0], struct.unpack_from("<I", b, 16)[0]
off, cmds = 32, set()
for _ in range(ncmds):
    cmd, size = struct.unpack_from("<II", b, off); cmds.add(cmd); off += size
sys.exit(0 if magic == 0xFEEDFACF and 0x1D in cmds else 1)' || fail "the macOS $binary is not a signed 64-bit Mach-O file"
done
win="$out/storybook-$version-win-x64.zip"
for entry in "storybook-$version-win-x64/Storybook.exe" "storybook-$version-win-x64/raylib.dll" \
  "storybook-$version-win-x64/books/little-star/Scenes/Boot.json"; do
  grep -qx "$entry" <(unzip -Z1 "$win") || fail "the Windows folder has no $entry"
done
# one start file: no icon file beside the program, whose own icon is inside it
unzip -Z1 "$win" | grep -qi '\.ico$' && fail "the Windows folder has an icon file beside Storybook.exe"
unzip -p "$win" "storybook-$version-win-x64/Storybook.exe" | python3 -c '
import sys
sys.exit(0 if open(sys.argv[1], "rb").read() in sys.stdin.buffer.read() else 1)' packaging/icons/storybook-256.png \
  || fail "Storybook.exe does not carry the icon of the book"

sizes=$(grep -E '^Release: [a-z0-9-]+ +storybook-' "$logs/release.log" | sed -E 's/^Release: ([a-z0-9-]+) +[^:]*: ([0-9.]+ MB) packed.*/\1 \2/' | paste -sd, - | sed 's/,/, /g')
echo "release-check: PASS (archives: $sizes; linux-x64 unpacked in a fresh folder, started from another: --verify accepted it and named a changed file, title menu drawn ($colours colours, sd $sd), autoplay reached Word Round-Up after $pages pages; logs in $logs)"
