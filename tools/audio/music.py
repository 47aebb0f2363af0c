"""The book music engine: additive voices, tunes written as notes and chords, and seamless loops.

A book's music recipe (<book>/recipes/make_music.py) holds its own tunes, arrangements and page
table and hands them to run(); this module renders them. Each arrangement is rendered by additive
synthesis (marimba, music box, celesta, harp, soft flute and pad voices) into a buffer exactly as
long as the tune; notes that ring past the end continue at the start, and the reverb is taken from
the second of two passes, so the end flows into the beginning without a seam.
"""

import argparse
import os
import random
import sys
from concurrent.futures import ProcessPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import synth  # noqa: E402
from synth import SR, freq_of, midi  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
# the recipe's book and tables, set by run() before any worker starts (workers are forked from it)
BOOK = OUT_DIR = DOC = None
TUNES = ARRANGEMENTS = MUSIC_FILES = PAGE_MUSIC = None
BED_LUFS = MENU_LUFS = None

# ------------------------------------------------------------------ voices


def marimba(f, dur):
    return synth.decaying_partials(
        f, [(1.0, 1.0, 2.0 + f / 450.0), (3.93, 0.28, 9.0 + f / 120.0),
            (9.2, 0.05, 30.0)], 2.2, attack=0.004)


def music_box(f, dur):
    return synth.decaying_partials(
        f, [(1.0, 1.0, 1.1 + f / 1500.0), (2.0, 0.10, 3.0), (6.27, 0.16, 7.0),
            (17.55, 0.03, 18.0)], 3.0, attack=0.002)


def celesta(f, dur):
    return synth.decaying_partials(
        f, [(1.0, 1.0, 1.6), (2.76, 0.30, 4.0), (5.40, 0.10, 9.0),
            (8.93, 0.03, 14.0)], 2.5, attack=0.002)


def harp(f, dur):
    return synth.decaying_partials(
        f, [(n, 1.0 / n ** 1.6, 1.4 + 1.3 * n) for n in range(1, 7)], 2.5,
        attack=0.003)


def flute(f, dur):
    return synth.sustained(f, [(1, 1.0), (2, 0.12), (3, 0.05)], max(0.1, dur * 0.92),
                           attack=0.07, release=0.18, vibrato=(5.0, 0.004, 0.3))


def pad(f, dur):
    return synth.sustained(f, [(1, 1.0), (2, 0.22), (3, 0.06)], dur,
                           attack=0.6, release=1.2, detune=0.0025)


def bass(f, dur):
    return synth.decaying_partials(f, [(1.0, 1.0, 1.8), (2.0, 0.25, 4.0),
                                       (3.0, 0.06, 8.0)], 2.5, attack=0.008)


VOICES = {"marimba": marimba, "music_box": music_box, "celesta": celesta,
          "harp": harp, "flute": flute, "pad": pad, "bass": bass}


def story_pages():
    import json
    with open(os.path.join(BOOK, "story", "story.json"), encoding="utf-8") as fh:
        return len(json.load(fh)["pages"])



GAINS = {"lead": 1.0, "acc": 0.42, "bass": 0.55, "pad": 0.16, "sparkle": 0.22}

# ----------------------------------------------------------------- parsing


def parse_chord(sym, transpose):
    root = sym[0]
    rest = sym[1:]
    if rest[:1] in ("#", "b"):
        root += rest[0]
        rest = rest[1:]
    third = 3 if rest.startswith("m") else 4
    r = midi(root + "3") + transpose
    while r > midi("B3"):
        r -= 12
    return [r, r + third, r + 7]


def parse_chords(text, meter, transpose):
    """-> list of (start beat, length in beats, triad midi list)."""
    out = []
    for bar, cell in enumerate(c.strip() for c in text.split("|")):
        syms = cell.split()
        length = meter / len(syms)
        for k, sym in enumerate(syms):
            out.append((bar * meter + k * length, length, parse_chord(sym, transpose)))
    return out


def parse_melody(text, meter, transpose):
    notes = []
    beat = 0.0
    for bar, cell in enumerate(text.split("|")):
        bar_beats = 0.0
        for tok in cell.split():
            name, length = tok.split("/")
            length = float(length)
            if name != "r":
                notes.append((beat, length, midi(name) + transpose))
            beat += length
            bar_beats += length
        if abs(bar_beats - meter) > 1e-9:
            raise ValueError("bar %d has %g beats, expected %d" % (bar + 1, bar_beats, meter))
    return notes, beat

# ---------------------------------------------------------- accompaniment


def accompaniment(chords, style, meter):
    """-> (acc notes, bass notes), each (beat, length, midi, velocity)."""
    acc, low = [], []
    for start, length, (r, t, f) in chords:
        low.append((start, length, r - 12, 1.0))
        if style == "waltz":
            for b in range(1, int(length)):
                for m in (t + 12, f + 12, r + 12):
                    acc.append((start + b, 1.0, m, 0.55))
        elif style == "arp4":
            pattern = [t + 12, f, r + 12, f]
            for b in range(int(length)):
                acc.append((start + b, 1.0, pattern[b % 4], 0.8 if b else 0.9))
        elif style == "arp3":
            pattern = [r + 12, f, t + 12, f + 12, t + 12, f]
            for k in range(int(length * 2)):
                acc.append((start + k * 0.5, 0.5, pattern[k % 6], 0.6 if k % 2 else 0.75))
        elif style == "arp8":
            pattern = [r, f, r + 12, t + 12, f + 12, t + 12, r + 12, f]
            for k in range(int(length * 2)):
                m = pattern[k % 8]
                acc.append((start + k * 0.5, 0.5, m, 0.55 if k % 2 else 0.7))
        else:
            raise ValueError(style)
    return acc, low


def sparkles(chords, meter, seed):
    """A few high celesta notes on chord tones, every other bar."""
    rnd = random.Random(seed)
    out = []
    bars = {}
    for start, length, triad in chords:
        bars.setdefault(int(start // meter), (start, triad))
    for bar, (start, triad) in sorted(bars.items()):
        if bar % 2 == 1:
            m = rnd.choice(triad) + 36
            out.append((start + meter - 1 + rnd.choice((0.0, 0.5)), 1.0, m, 0.8))
    return out

# --------------------------------------------------------------- rendering


def render(arr_name):
    arr = ARRANGEMENTS[arr_name]
    tune = TUNES[arr["tune"]]
    tr = arr.get("transpose", 0)
    meter, bpm = tune["meter"], tune["bpm"]
    melody, beats = parse_melody(tune["melody"], meter, tr)
    chords = parse_chords(tune["chords"], meter, tr)
    if abs(chords[-1][0] + chords[-1][1] - beats) > 1e-9:
        raise ValueError("%s: chords and melody differ in length" % arr["tune"])
    spb = 60.0 / bpm
    total = int(round(beats * spb * SR))
    buf = [0.0] * total
    rnd = random.Random(arr_name)
    cache = {}

    def play(voice, notes, gain):
        fn = VOICES[voice]
        for beat, length, m, vel in notes:
            key = (voice, m, round(length, 3))
            if key not in cache:
                cache[key] = fn(freq_of(m), length * spb)
            human = 1.0 + rnd.uniform(-0.06, 0.06)
            synth.mix_into(buf, cache[key], int(round(beat * spb * SR)),
                           gain * vel * human, wrap=True)

    lead = [(b, l, m, 1.0 if (b % meter) == 0 else 0.88) for b, l, m in melody]
    play(arr["lead"], lead, GAINS["lead"])
    acc, low = accompaniment(chords, arr["style"], meter)
    play(arr["acc"], acc, GAINS["acc"])
    play("bass", low, GAINS["bass"])
    if arr["pad"]:
        for start, length, triad in chords:
            play("pad", [(start, length, m + 12, 1.0) for m in triad], GAINS["pad"])
    if arr["sparkle"]:
        play("celesta", sparkles(chords, meter, arr_name), GAINS["sparkle"])

    # Two passes through the reverb; the second one already carries the tail
    # of the end, so it loops without a seam.
    wet = synth.sox_reverb(buf + buf, reverberance=45, hf_damping=55, room=70, wet_db=-4)
    loop = wet[total:2 * total]
    loop = synth.highpass(loop + loop, 45.0)[total:]  # keep it free of rumble, loop-safe
    return loop


def build(arr_name, files, out_dir=None):
    out_dir = out_dir or OUT_DIR
    loop = render(arr_name)
    target = MENU_LUFS if files == ["MUS_Menu"] else BED_LUFS
    loop = synth.normalize_lufs(loop, target, peak_ceiling_dbtp=-3.0)
    info = []
    for name in files:
        path = os.path.join(out_dir, name + ".ogg")
        synth.encode_ogg(loop, path, quality=3)
        info.append((name, len(loop) / SR, os.path.getsize(path),
                     synth.db(synth.rms(loop)), synth.db(synth.peak(loop))))
    return arr_name, info


def main():
    ap = argparse.ArgumentParser(description=DOC.split("\n\n")[0])
    ap.add_argument("--only", nargs="*", metavar="NAME", help="music file names to rebuild (default: all)")
    ap.add_argument("--missing", action="store_true", help="render only the music files that are not there")
    ap.add_argument("--check", action="store_true",
                    help="write nothing: render into a scratch folder and compare with the book's files")
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 1)
    args = ap.parse_args()
    unknown = [n for n in args.only or () if n not in MUSIC_FILES]
    if unknown:
        print("make_music: no music named %s (the table has %s)" % (", ".join(unknown), ", ".join(MUSIC_FILES)),
              file=sys.stderr)
        return 2
    synth.require_tools("oggenc", "sox")
    wanted = MUSIC_FILES if not args.only else {n: MUSIC_FILES[n] for n in args.only}
    if args.missing:
        wanted = {n: a for n, a in wanted.items() if not os.path.isfile(os.path.join(OUT_DIR, n + ".ogg"))}
    if args.check:
        return check(wanted, args.jobs)
    by_arr = {}
    for name, arr in wanted.items():
        by_arr.setdefault(arr, []).append(name)
    if not wanted:
        print("make_music: every music file is there")
        return 0
    print("rendering %d arrangement(s) for %d file(s) into %s" % (
        len(by_arr), len(wanted), os.path.relpath(OUT_DIR, ROOT)))
    with ProcessPoolExecutor(max_workers=max(1, args.jobs)) as pool:
        futures = [pool.submit(build, a, f) for a, f in sorted(by_arr.items())]
        for fut in futures:
            arr_name, info = fut.result()
            for name, secs, size, r, p in info:
                print("  %-18s %-10s %5.1f s %7.1f KB  rms %5.1f dBFS  peak %5.1f dBFS"
                      % (name, arr_name, secs, size / 1024.0, r, p), flush=True)
    return 0


def check(wanted, jobs):
    by_arr = {}
    for name, arr in wanted.items():
        by_arr.setdefault(arr, []).append(name)

    def render(scratch):
        with ProcessPoolExecutor(max_workers=max(1, jobs)) as pool:
            for fut in [pool.submit(build, a, f, scratch) for a, f in sorted(by_arr.items())]:
                fut.result()
    return synth.check_rendered("make_music", render, [n + ".ogg" for n in sorted(wanted)], OUT_DIR,
                                "the table makes")


def run(book, doc, tunes, arrangements, music_files, page_music, bed_lufs, menu_lufs):
    """A book recipe's entry: its folder, its usage text and its tables; the exit code."""
    global BOOK, OUT_DIR, DOC, TUNES, ARRANGEMENTS, MUSIC_FILES, PAGE_MUSIC, BED_LUFS, MENU_LUFS
    BOOK = os.path.abspath(book)
    OUT_DIR = os.path.join(BOOK, "Resources", "Sounds", "BackGroundSound")
    DOC, TUNES, ARRANGEMENTS, PAGE_MUSIC = doc, tunes, arrangements, page_music
    MUSIC_FILES = dict(music_files)
    BED_LUFS, MENU_LUFS = bed_lufs, menu_lufs
    # a page added after the last one of the table goes on with the ending's music
    for page in range(1, max(len(PAGE_MUSIC), story_pages()) + 1):
        MUSIC_FILES["SFX_Page_MUS_%d" % page] = PAGE_MUSIC[min(page, len(PAGE_MUSIC)) - 1]
    return main()
