#!/usr/bin/env bash
# Makes both macOS releases and checks each bundle as a parent would unpack it from its zip:
#   - the seal and every signature verify (tools/Release --check-mac-seal, the rules of
#     `codesign --verify --deep --strict`), and a copy with one changed resource does not;
#   - every Mach-O file is for the bundle's architecture and carries a signature, and none needs
#     a newer macOS than Info.plist's LSMinimumSystemVersion (read here from the load commands,
#     apart from the release tool's own check), which is also the minimum the README states;
#   - Info.plist explains the microphone, in every language it lists;
#   - the verifier agrees with signatures it did not make (those the published program carries).
# A real Mac's Gatekeeper cannot be run here: this is what can be checked without one.
#
#   bash tools/ci/mac-seal-check.sh        (logs in /tmp/storybook-mac-seal-check)
#
# Needs: dotnet, unzip, python3.
set -uo pipefail
cd "$(dirname "$0")/../.."
logs="${STORYBOOK_SHOTS:-/tmp/storybook-mac-seal-check}"
mkdir -p "$logs"
fail() { echo "mac-seal-check: FAIL: $*"; exit 1; }
for tool in unzip python3; do command -v "$tool" >/dev/null 2>&1 || fail "$tool is not installed"; done

out="$(mktemp -d /tmp/storybook-mac-release.XXXXXX)"
trap 'rm -rf "$out"' EXIT
dotnet run --project tools/Release -- --rid osx-arm64 --rid osx-x64 --out "$out" > "$logs/release.log" 2>&1 \
  || { cat "$logs/release.log"; fail "the macOS releases were not made"; }
version=$(python3 -c 'import sys,xml.etree.ElementTree as T; print(T.parse(sys.argv[1]).find("releases/release").get("version"))' packaging/linux/org.storybookauthors.Storybook.metainfo.xml)
readme_min=$(sed -nE 's/^\| macOS ([0-9.]+) or later.*/\1/p' README.md)

summary=""
for rid in osx-arm64 osx-x64; do
  zip="$out/storybook-$version-$rid.zip"
  [ -s "$zip" ] || fail "no $zip"
  mkdir -p "$out/$rid" && unzip -q "$zip" -d "$out/$rid" || fail "the $rid zip does not unpack"
  app="$out/$rid/Storybook.app"
  dotnet run --no-build --project tools/Release -- --check-mac-seal "$app" > "$logs/$rid-seal.log" 2>&1 \
    || { cat "$logs/$rid-seal.log"; fail "the $rid bundle's seal does not verify"; }

  arch=${rid#osx-}; [ "$arch" = x64 ] && arch=x86_64
  found=$(python3 - "$app" "$arch" "$readme_min" <<'EOF'
import os, plistlib, struct, sys
app, arch, readme = sys.argv[1], sys.argv[2], sys.argv[3]
contents = os.path.join(app, "Contents")
info = plistlib.load(open(os.path.join(contents, "Info.plist"), "rb"))
def ver(s): return tuple(int(x) for x in (s.split(".") + ["0", "0"])[:3])
stated = ver(info["LSMinimumSystemVersion"])
problems, highest = [], ((0, 0, 0), "")
cpus = {0x0100000C: "arm64", 0x01000007: "x86_64"}
for root, _, files in os.walk(contents):
    for name in files:
        path = os.path.join(root, name)
        data = open(path, "rb").read()
        if len(data) < 32 or struct.unpack_from("<I", data)[0] != 0xFEEDFACF: continue
        rel = os.path.relpath(path, contents)
        cpu, ncmds = struct.unpack_from("<I", data, 4)[0], struct.unpack_from("<I", data, 16)[0]
        off, signed, minos = 32, False, None
        for _ in range(ncmds):
            cmd, size = struct.unpack_from("<II", data, off)
            if cmd == 0x1D: signed = True
            if cmd == 0x32 and struct.unpack_from("<I", data, off + 8)[0] == 1: minos = struct.unpack_from("<I", data, off + 12)[0]
            if cmd == 0x24: minos = struct.unpack_from("<I", data, off + 8)[0]
            off += size
        if cpus.get(cpu) != arch: problems.append(f"{rel} is for {cpus.get(cpu, hex(cpu))}, not {arch}")
        if not signed: problems.append(f"{rel} is not signed")
        if minos is None: problems.append(f"{rel} names no minimum macOS"); continue
        v = (minos >> 16, (minos >> 8) & 255, minos & 255)
        if v > stated: problems.append(f"{rel} needs macOS {v}, Info.plist says {stated}")
        if v > highest[0]: highest = (v, rel)
if ver(readme) != stated: problems.append(f"the README says macOS {readme}, Info.plist {info['LSMinimumSystemVersion']}")
if not info.get("NSMicrophoneUsageDescription"): problems.append("Info.plist does not explain the microphone")
for lang in info.get("CFBundleLocalizations", []):
    p = os.path.join(contents, "Resources", lang + ".lproj", "InfoPlist.strings")
    if not os.path.exists(p) or "NSMicrophoneUsageDescription" not in open(p, "rb").read().decode("utf-16"):
        problems.append(f"no microphone text in {lang}")
if problems: print("\n".join(problems)); sys.exit(1)
print(f"natives need macOS {'.'.join(map(str, highest[0]))} ({highest[1]}), Info.plist says {info['LSMinimumSystemVersion']}")
EOF
) || fail "$rid: $found"

  # the verifier reads signatures it did not make: the published program's own (the SDK's ad-hoc
  # one, the linker's, the runtime's certificate ones) have every page hash and slot it checks right
  foreign="$out/foreign-$rid/Storybook.app/Contents"
  mkdir -p "$foreign" && cp -r "$out/build/publish/$rid" "$foreign/MacOS" && cp "$app/Contents/Info.plist" "$foreign/"
  dotnet run --no-build --project tools/Release -- --check-mac-seal "${foreign%/Contents}" > "$logs/$rid-foreign.log" 2>&1
  grep -q "not sealed" "$logs/$rid-foreign.log" || { cat "$logs/$rid-foreign.log"; fail "$rid: the published program was taken for sealed"; }
  if grep -E "modified|does not match|not well formed|outside|runs past|page hashes for" "$logs/$rid-foreign.log"; then
    fail "$rid: the verifier disagrees with a signature made by another signer"
  fi

  # a changed resource breaks the seal, and is named
  printf ' ' >> "$app/Contents/Resources/books/little-star/Scenes/Boot.json"
  dotnet run --no-build --project tools/Release -- --check-mac-seal "$app" > "$logs/$rid-changed.log" 2>&1
  rc=$?
  [ "$rc" -eq 3 ] && grep -q "file modified: Resources/books/little-star/Scenes/Boot.json" "$logs/$rid-changed.log" \
    || { cat "$logs/$rid-changed.log"; fail "$rid: a changed resource was not named (exit code $rc)"; }
  summary="$summary; $rid: sealed and verified, $found"
done
echo "mac-seal-check: PASS (${summary#; }; a changed resource named in each; the published programs' own signatures read right; logs in $logs)"
