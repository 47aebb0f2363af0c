#!/usr/bin/env python3
"""The book's loudness table: every clip under books/little-star/Resources/Sounds measured
with ffmpeg's EBU R128 meter (integrated loudness and true peak), and checked
against the mix the book is made for:

  narration   dialogues, learn words, round-up words: all within 1 LU of each
              other (at NARRATION_LUFS), true peak under -1 dBTP
  music       the beds read over (page music, the round-up's music) 16 to 20 LU
              under the narration; the title menu's music, which plays under no
              voice, at most 10 LU under it and never louder than it
  effects     character sound effects and interface sounds no louder than
              the narration, true peak under -1 dBTP

  python3 tools/audio/loudness.py              the table and the verdict (exit 1 outside the targets)
  python3 tools/audio/loudness.py --summary    one line per group only
  python3 tools/audio/loudness.py --json F     also write the measurements to F

Needs ffmpeg (Debian package ffmpeg).
"""

import argparse
import json
import os
import re
import shutil
import subprocess
import sys
from concurrent.futures import ThreadPoolExecutor

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
SOUNDS = os.path.join(ROOT, "books", "little-star", "Resources", "Sounds")
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
import book as B  # noqa: E402

# the narration's folders: one per language of the book's table
try:
    LANGUAGE_FOLDERS = [lang.name for lang in B.load().languages]
except B.BookError:
    LANGUAGE_FOLDERS = []

NARRATION_LUFS = -18.0
NARRATION_SPREAD = 1.0      # every clip within +-0.5 LU of the target keeps all within 1 LU
PEAK_CEILING = -1.0         # dBTP
BED_UNDER = (16.0, 20.0)
MENU_MUSIC_UNDER = (0.0, 10.0)
MEASURE_WINDOW = 0.4        # clips shorter than one 400 ms block are measured looped to one


def measure(path):
    """-> (integrated LUFS, true peak dBTP, seconds) by ffmpeg's ebur128 meter."""
    # A clip shorter than the meter's 400 ms block is measured looped to 2 s: same loudness.
    cmd = ["ffmpeg", "-hide_banner", "-nostats", "-v", "info", "-i", path, "-af",
           "aloop=loop=-1:size=2e9,atrim=0:2,ebur128=peak=true" if short(path)
           else "ebur128=peak=true", "-f", "null", "-"]
    out = subprocess.run(cmd, capture_output=True, text=True).stderr
    m_i = re.findall(r"^\s*I:\s*(-?[0-9.]+|-inf) LUFS", out, re.M)
    m_p = re.findall(r"^\s*Peak:\s*(-?[0-9.]+|-inf) dBFS", out, re.M)
    m_d = re.search(r"Duration: (\d+):(\d+):([0-9.]+)", out)
    if not m_i or not m_p:
        raise RuntimeError("ffmpeg could not measure %s:\n%s" % (path, out[-400:]))
    secs = int(m_d.group(1)) * 3600 + int(m_d.group(2)) * 60 + float(m_d.group(3)) if m_d else 0.0
    return float(m_i[-1]), float(m_p[-1]), secs


def short(path):
    out = subprocess.run(["ffprobe", "-v", "error", "-show_entries", "format=duration", "-of",
                          "default=nw=1:nk=1", path], capture_output=True, text=True).stdout.strip()
    try:
        return float(out) < MEASURE_WINDOW + 0.05
    except ValueError:
        return False


def group_of(rel):
    top, name = rel.split("/", 1)
    if top in LANGUAGE_FOLDERS:
        return "narration"
    if top == "BackGroundSound":
        return "menu music" if name.startswith("MUS_Menu") else "music bed"
    if top == "UI":
        return "interface"
    if top == "sfx":
        return "effects"
    return "other"


def collect(sounds=SOUNDS):
    files = []
    for dirpath, _, names in os.walk(sounds):
        for n in names:
            if n.endswith((".ogg", ".wav")):
                files.append(os.path.relpath(os.path.join(dirpath, n), sounds).replace(os.sep, "/"))
    return sorted(files)


def judge(rows):
    """rows: list of (rel, group, lufs, peak). -> list of problems."""
    problems = []
    narr = [r for r in rows if r[1] == "narration"]
    speech = NARRATION_LUFS
    if narr:
        lo = min(r[2] for r in narr)
        hi = max(r[2] for r in narr)
        if hi - lo > NARRATION_SPREAD:
            problems.append("narration spreads %.1f LU (%.1f to %.1f LUFS; at most %.1f)" % (
                hi - lo, lo, hi, NARRATION_SPREAD))
        for rel, _, lufs, _ in narr:
            if abs(lufs - NARRATION_LUFS) > NARRATION_SPREAD / 2:
                problems.append("%s: %.1f LUFS, not within %.1f LU of %.0f" % (
                    rel, lufs, NARRATION_SPREAD / 2, NARRATION_LUFS))
    for rel, group, lufs, peak in rows:
        if peak >= PEAK_CEILING:
            problems.append("%s: true peak %.1f dBTP (must stay under %.0f)" % (rel, peak, PEAK_CEILING))
        under = speech - lufs
        if group == "music bed" and not BED_UNDER[0] <= under <= BED_UNDER[1]:
            problems.append("%s: %.1f LU under the narration (%.0f to %.0f wanted)" % (
                rel, under, BED_UNDER[0], BED_UNDER[1]))
        if group == "menu music" and not MENU_MUSIC_UNDER[0] <= under <= MENU_MUSIC_UNDER[1]:
            problems.append("%s: %.1f LU under the narration (%.0f to %.0f wanted)" % (
                rel, under, MENU_MUSIC_UNDER[0], MENU_MUSIC_UNDER[1]))
        if group in ("effects", "interface") and lufs > speech + 0.05:
            problems.append("%s: %.1f LUFS, louder than the narration (%.0f)" % (rel, lufs, speech))
    return problems


def main(argv=None):
    ap = argparse.ArgumentParser(description="Measure every clip and check the mix.")
    ap.add_argument("--summary", action="store_true", help="one line per group only")
    ap.add_argument("--json", help="write the measurements to this file")
    ap.add_argument("--check", action="store_true", help="measure and judge only (the default: nothing is written "
                                                        "unless --json names a file)")
    B.add_argument(ap)
    ap.add_argument("--sounds", help="the Sounds folder (default: the book's)")
    args = ap.parse_args(argv)
    global LANGUAGE_FOLDERS
    try:
        book = B.load(args.book)
    except B.BookError as e:
        print("error: %s" % e, file=sys.stderr)
        return 2
    LANGUAGE_FOLDERS = [lang.name for lang in book.languages]
    args.sounds = args.sounds or book.res("Sounds")
    if shutil.which("ffmpeg") is None:
        print("error: ffmpeg not found (Debian: apt-get install ffmpeg)", file=sys.stderr)
        return 2
    files = collect(args.sounds)
    with ThreadPoolExecutor(max_workers=os.cpu_count() or 2) as pool:
        measured = list(pool.map(lambda rel: measure(os.path.join(args.sounds, rel)), files))
    rows = [(rel, group_of(rel), lufs, peak) for rel, (lufs, peak, _) in zip(files, measured)]
    if not args.summary:
        print("%-44s %-12s %8s %8s %8s" % ("clip", "group", "LUFS", "dBTP", "vs voice"))
        for rel, group, lufs, peak in rows:
            print("%-44s %-12s %8.1f %8.1f %+8.1f" % (rel, group, lufs, peak, lufs - NARRATION_LUFS))
        print()
    print("%-12s %5s %8s %8s %8s %8s" % ("group", "clips", "min", "median", "max", "max dBTP"))
    for group in ("narration", "music bed", "menu music", "effects", "interface"):
        vals = sorted(r[2] for r in rows if r[1] == group)
        if not vals:
            continue
        peaks = [r[3] for r in rows if r[1] == group]
        print("%-12s %5d %8.1f %8.1f %8.1f %8.1f" % (group, len(vals), vals[0], vals[len(vals) // 2],
                                                   vals[-1], max(peaks)))
        if group == "narration":
            for lang in LANGUAGE_FOLDERS:
                lv = sorted(r[2] for r in rows if r[0].startswith(lang + "/"))
                if lv:
                    print("  %-10s %5d %8.1f %8.1f %8.1f" % (lang, len(lv), lv[0], lv[len(lv) // 2], lv[-1]))
    if args.json:
        with open(args.json, "w", encoding="utf-8") as fh:
            json.dump([dict(clip=r[0], group=r[1], lufs=r[2], truePeak=r[3]) for r in rows], fh, indent=1)
    problems = judge(rows)
    print()
    for p in problems:
        print("FAIL " + p)
    print("loudness: %s" % ("%d problem(s)" % len(problems) if problems else
                            "every clip within the targets"))
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
