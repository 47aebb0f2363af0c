#!/usr/bin/env python3
"""Stand-in "human" readings for the aligner's accuracy benchmark.

For every dialogue of the book in the chosen languages it writes, into OUT:
  <code>/<id>.ref.wav   the book's own clip as shipped (decoded from its OGG)
  <code>/<id>.rec.wav   the same text read by another espeak-ng voice at another
                        rate and pitch (a male variant at 0.8x the book's pace),
                        trimmed the way the book's clips are
and OUT/manifest.json with each pair's reference word times (from the timing
file) and the stand-in's true word times (from its own word events).

Noise and reverberation are added by the benchmark itself (tools/AlignBench),
seeded, so the same manifest always gives the same figures.

  python3 tools/narration/stand_in.py --out /tmp/align-bench [--lang fr ...]
"""

import argparse
import json
import multiprocessing
import os
import subprocess
import sys
import wave
from concurrent.futures import ProcessPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_narration as M  # noqa: E402
import words as W  # noqa: E402

# The stand-in reader: a male variant, slower, lower and flatter than the book's narrator.
STAND_IN_VARIANT = "m3"
STAND_IN_STYLE = dict(rate=int(round(M.STYLES["dialogue"]["rate"] * 0.8)), pitch=38, pitch_range=45, word_gap=0)


def render(args):
    code, ident, text, out_dir = args
    lang = M.LANG_BY_CODE[code]
    voice = lang.voice.split("+")[0] + "+" + STAND_IN_VARIANT
    times, pcm, rate, _ = M.speak_timed(text, voice, STAND_IN_STYLE, code)
    pcm, times = M.finish_clip(pcm, rate, times)
    path = os.path.join(out_dir, code, ident + ".rec.wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(pcm.tobytes())
    return code, ident, times


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--out", required=True)
    ap.add_argument("--lang", action="append", choices=[lang.code for lang in M.LANGUAGES])
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 1)
    args = ap.parse_args(argv)
    res = os.path.join(M.DEFAULT_CONTENT, "Resources")
    table = M.read_table(os.path.join(res, "Localization", "terms.csv"))
    timings = M.load_timings(os.path.join(res, "JsonFiles", "timings.json"))
    langs = [M.LANG_BY_CODE[c] for c in args.lang] if args.lang else M.LANGUAGES
    work, items = [], []
    for lang in langs:
        os.makedirs(os.path.join(args.out, lang.code), exist_ok=True)
        for ident in M.dialogue_ids(table):
            name = table.get("Sounds/" + ident, {}).get(lang.name, "").strip() or ident
            ogg = os.path.join(res, "Sounds", lang.name, name + ".ogg")
            ref = os.path.join(args.out, lang.code, ident + ".ref.wav")
            subprocess.run(["ffmpeg", "-v", "error", "-y", "-i", ogg, "-ac", "1", "-c:a", "pcm_s16le", ref],
                           check=True)
            work.append((lang.code, ident, table[ident][lang.name], args.out))
            items.append(dict(lang=lang.code, id=ident, reference=os.path.relpath(ref, args.out),
                              referenceTimes=W.parse_times(timings[lang.code][ident]),
                              recording=os.path.join(lang.code, ident + ".rec.wav")))
    pool = ProcessPoolExecutor(max_workers=max(1, args.jobs), max_tasks_per_child=1,
                               mp_context=multiprocessing.get_context("spawn"))
    truth = {}
    with pool:
        for code, ident, times in pool.map(render, work):
            truth[(code, ident)] = times
    for it in items:
        it["trueTimes"] = [round(t, 4) for t in truth[(it["lang"], it["id"])]]
    with open(os.path.join(args.out, "manifest.json"), "w", encoding="utf-8") as fh:
        json.dump(dict(variant=STAND_IN_VARIANT, style=STAND_IN_STYLE, items=items), fh, indent=1)
    print("stand-in readings: %d dialogue(s) in %s" % (len(items), args.out))
    return 0


if __name__ == "__main__":
    sys.exit(main())
