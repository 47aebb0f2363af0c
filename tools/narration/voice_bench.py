#!/usr/bin/env python3
"""Readings unlike the book's own voice, for the aligner's benchmark (tools/AlignBench).

For every dialogue of the book, in every language, the text is read by voices
other than the book's narrator, each in several conditions:

  voices       espeak-high  espeak-ng's klatt variant, high and lively (every language)
               espeak-deep  espeak-ng's male variant, low and flat (every language)
               festival-*   Festival's voices where Debian has one for the language
                            (English: kal, slt; Italian: lp; Russian: msu)
               human        English only: five read-aloud audiobook passages with their
                            transcripts (Debian's pocketsphinx-testdata), their word
                            times from pocketsphinx's forced alignment of the transcript
  conditions   plain        as synthesized
               slow         pauses of 0.25-0.6 s after punctuation, then 0.8x tempo
               up / down    pitch raised by 3 / lowered by 2.5 semitones (a child, a deep voice)
               room         reverberation
               noise        white noise 20 dB under the speech
               laptop       a laptop microphone's band, 200 Hz to 7 kHz

The true word onsets come from each synthesizer's own word events (moved along
with every pause inserted and with the tempo), for the human passages from
pocketsphinx. The reference each reading is aligned to is the book's own clip
(for the human passages, the book's narrator reading the transcript the same way).

Everything is seeded: the same book and the same tools give the same readings.
OUT/manifest.json lists them; a second run with the same book and script
leaves a finished OUT as it is.

  python3 tools/narration/voice_bench.py --out ~/.cache/storybook/align-bench [--lang fr ...]

Needs espeak-ng, ffmpeg and sox; Festival with festvox-kallpc16k, festvox-us-slt-hts,
festvox-italp16k and festvox-ru, and pocketsphinx with pocketsphinx-en-us and
pocketsphinx-testdata (Debian), where present: a voice whose program is missing is left out
and named.
"""

import argparse
import array
import hashlib
import json
import multiprocessing
import os
import random
import re
import shutil
import subprocess
import sys
import tempfile
import wave
from concurrent.futures import ProcessPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_narration as M  # noqa: E402
import words as W  # noqa: E402

VERSION = 1

ESPEAK_VOICES = {
    # name: (variant, style relative to the book's dialogue style)
    "espeak-high": ("klatt4", dict(rate=0.92, pitch=78, pitch_range=80, word_gap=0)),
    "espeak-deep": ("m7", dict(rate=1.05, pitch=28, pitch_range=40, word_gap=0)),
}
FESTIVAL_VOICES = {
    "en": [("festival-kal", "voice_kal_diphone"), ("festival-slt", "voice_cmu_us_slt_arctic_hts")],
    "it": [("festival-lp", "voice_lp_diphone")],  # reads ISO 8859-1
    "ru": [("festival-msu", "voice_msu_ru_nsh_clunits")],
}
CONDITIONS = ["plain", "slow", "up", "down", "room", "noise", "laptop"]
SOX_EFFECTS = {
    "up": ["pitch", "300"],
    "down": ["pitch", "-250"],
    "room": ["reverb", "45", "50", "60", "100", "10"],
    "laptop": ["sinc", "200-7000"],
}
HUMAN_DIR = "/usr/share/pocketsphinx/test/data/librivox"
SPHINX_MODEL = "/usr/share/pocketsphinx/model/en-us"
PUNCTUATION = re.compile(r"[.,;:!?\u2026\u00bb\u201d\"')]$")


def read_wav(path):
    with wave.open(path, "rb") as w:
        rate = w.getframerate()
        data = array.array("h", w.readframes(w.getnframes()))
        if w.getnchannels() > 1:
            data = data[::w.getnchannels()]
    return data, rate


def write_wav(path, pcm, rate):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(array.array("h", pcm).tobytes())


def sox(src, dst, effects):
    subprocess.run(["sox", "-V1", "-G", src, "-b", "16", dst] + effects, check=True)


def insert_pauses(pcm, rate, times, text, rnd):
    """A pause of 0.2-0.48 s (0.25-0.6 s after the 0.8x tempo) before each word that follows
    punctuation, put at the quietest 5 ms of the 100 ms before that word. -> (pcm, times)."""
    words = W.words(text)
    out = list(pcm)
    times = list(times)
    for k in range(len(times) - 1, 0, -1):
        if k - 1 >= len(words) or not PUNCTUATION.search(words[k - 1]):
            continue
        onset = int(times[k] * rate)
        win = max(1, int(0.005 * rate))
        best, at = None, onset
        for s in range(max(0, onset - int(0.1 * rate)), max(1, onset - win), win):
            e = sum(v * v for v in out[s:s + win])
            if best is None or e < best:
                best, at = e, s + win // 2
        pad = rnd.uniform(0.2, 0.48)
        out[at:at] = [0] * int(pad * rate)
        for j in range(k, len(times)):
            times[j] += int(pad * rate) / rate
    return out, times


def add_noise(pcm, snr_db, rnd):
    loud = [v for v in pcm if abs(v) > 100]
    rms = (sum(v * v for v in loud) / max(1, len(loud))) ** 0.5
    sd = rms * 10 ** (-snr_db / 20)
    return [max(-32768, min(32767, int(round(v + rnd.gauss(0, sd))))) for v in pcm]


def conditions(base, rate, times, text, out_prefix, seed):
    """Write out_prefix.<condition>.wav for every condition. -> {condition: true times}."""
    result = {}
    tmp = tempfile.mkdtemp(prefix="voice-bench-")
    try:
        src = os.path.join(tmp, "base.wav")
        write_wav(src, base, rate)
        for cond in CONDITIONS:
            rnd = random.Random("%s/%s" % (seed, cond))
            dst = "%s.%s.wav" % (out_prefix, cond)
            t = list(times)
            if cond == "plain":
                shutil.copyfile(src, dst)
            elif cond == "slow":
                paused, t = insert_pauses(base, rate, t, text, rnd)
                p = os.path.join(tmp, "paused.wav")
                write_wav(p, paused, rate)
                sox(p, dst, ["tempo", "-s", "0.8"])
                t = [x / 0.8 for x in t]
            elif cond == "noise":
                write_wav(dst, add_noise(base, 20, rnd), rate)
            else:
                sox(src, dst, SOX_EFFECTS[cond])
            result[cond] = [round(x, 4) for x in t]
    finally:
        shutil.rmtree(tmp, ignore_errors=True)
    return result


def festival_read(voice_fn, text, wav_path, encoding):
    """-> start of each whitespace token that Festival spoke, in order, or raises."""
    # quotation marks stop the Italian letter-to-sound rules; they are not spoken anyway
    text = re.sub("[\u00ab\u00bb\u201c\u201d\u201e\"]", "", text).replace("\u2019", "'").replace("\u2018", "'")
    esc = text.replace("\\", "\\\\")
    script = ('(%s)\n(set! utt (utt.synth (Utterance Text "%s")))\n(utt.save.wave utt "%s" \'riff)\n'
              '(mapcar (lambda (w) (format t "%%s\\t%%s\\n" (item.feat w "R:Token.parent.id") '
              '(item.feat w "R:SylStructure.daughter1.daughter1.segment_start"))) (utt.relation.items utt \'Word))\n'
              % (voice_fn, esc, wav_path))
    with tempfile.NamedTemporaryFile("w", suffix=".scm", delete=False, encoding=encoding, errors="replace") as fh:
        fh.write(script)
        name = fh.name
    try:
        out = subprocess.run(["festival", "-b", name], capture_output=True, check=True, timeout=120).stdout
    finally:
        os.unlink(name)
    out = out.decode(encoding, errors="replace")
    starts, seen = [], set()
    for line in out.splitlines():
        parts = line.split("\t")
        if len(parts) != 2 or parts[0] in seen:
            continue
        seen.add(parts[0])
        starts.append(float(parts[1]))
    return starts


def render_voice(args):
    """All dialogues of one language in one voice. -> list of items (without reference)."""
    code, voice, dialogues, out = args
    lang = M.LANG_BY_CODE[code]
    items, skipped = [], []
    d = os.path.join(out, code, voice)
    os.makedirs(d, exist_ok=True)
    for ident, text in dialogues:
        n = len(W.words(text))
        if voice in ESPEAK_VOICES:
            variant, rel = ESPEAK_VOICES[voice]
            style = dict(rel, rate=int(round(M.STYLES["dialogue"]["rate"] * rel["rate"])))
            times, pcm, rate, _ = M.speak_timed(text, lang.voice.split("+")[0] + "+" + variant, style, code)
            pcm, times = M.finish_clip(pcm, rate, times)
        else:
            fn = dict(FESTIVAL_VOICES[code])[voice]
            raw = os.path.join(d, ident + ".festival.wav")
            try:
                starts = festival_read(fn, text, raw, "latin-1" if code == "it" else "utf-8")
            except (subprocess.CalledProcessError, subprocess.TimeoutExpired) as e:
                err = (e.stderr or b"").decode("utf-8", "replace").strip().splitlines()
                skipped.append((ident, "Festival failed: " + (err[-1] if err else str(e))))
                continue
            pcm, rate = read_wav(raw)
            os.unlink(raw)
            if len(starts) != n:
                skipped.append((ident, "Festival timed %d of its %d words" % (len(starts), n)))
                continue
            pcm, times = M.finish_clip(pcm, rate, starts)
        truth = conditions(list(pcm), rate, times, text, os.path.join(d, ident), "%s/%s/%s" % (code, voice, ident))
        for cond, t in truth.items():
            items.append(dict(lang=code, id=ident, voice=voice, condition=cond,
                              recording=os.path.join(code, voice, "%s.%s.wav" % (ident, cond)), trueTimes=t))
    return items, ["%s %s %s left out: %s" % (code, voice, s, why) for s, why in skipped]


def sphinx_times(wav, words):
    gram = tempfile.NamedTemporaryFile("w", suffix=".gram", delete=False)
    gram.write("#JSGF V1.0;\ngrammar t;\npublic <s> = %s;\n" % " ".join(words))
    gram.close()
    try:
        out = subprocess.run(["pocketsphinx_continuous", "-infile", wav, "-jsgf", gram.name, "-time", "yes",
                              "-hmm", os.path.join(SPHINX_MODEL, "en-us"),
                              "-dict", os.path.join(SPHINX_MODEL, "cmudict-en-us.dict"), "-logfn", os.devnull],
                             capture_output=True, text=True, check=True, timeout=120).stdout
    finally:
        os.unlink(gram.name)
    starts = []
    for line in out.splitlines():
        p = line.split()
        if len(p) == 4 and not p[0].startswith("<") and not p[0].startswith("["):
            starts.append(float(p[1]))
    if len(starts) != len(words):
        raise RuntimeError("pocketsphinx timed %d of %d words" % (len(starts), len(words)))
    return starts


def render_human(out):
    """The read-aloud passages: recording, the narrator's reading of the transcript as the
    reference, pocketsphinx's word times as the truth. -> (items, references)."""
    items, refs = [], []
    d = os.path.join(out, "en", "human")
    os.makedirs(d, exist_ok=True)
    lang = M.LANG_BY_CODE["en"]
    with open(os.path.join(HUMAN_DIR, "transcription"), encoding="utf-8") as fh:
        lines = [ln for ln in fh.read().splitlines() if ln.strip()]
    for line in lines:
        m = re.match(r"<s>\s*(.*?)\s*</s>\s*\((.+)\)", line)
        if not m:
            continue
        words, name = m.group(1).split(), m.group(2)
        ident = "human_" + name.rsplit("-", 1)[-1]
        src = os.path.join(HUMAN_DIR, name + ".wav")
        truth = sphinx_times(src, words)
        text = " ".join(words)
        pcm, rate = read_wav(src)
        ref_times, ref_pcm, ref_rate, _ = M.speak_timed(text, lang.voice, M.STYLES["dialogue"], "en")
        ref_pcm, ref_times = M.finish_clip(ref_pcm, ref_rate, ref_times)
        ref = os.path.join(d, ident + ".ref.wav")
        write_wav(ref, ref_pcm, ref_rate)
        refs.append(dict(lang="en", id=ident, text=text, reference=os.path.relpath(ref, out), referenceTimes=ref_times))
        for cond, t in conditions(list(pcm), rate, truth, text, os.path.join(d, ident), "en/human/" + ident).items():
            items.append(dict(lang="en", id=ident, voice="human", condition=cond,
                              recording=os.path.join("en", "human", "%s.%s.wav" % (ident, cond)), trueTimes=t))
    return items, refs


def fingerprint(res):
    h = hashlib.sha256()
    h.update(str(VERSION).encode())
    with open(os.path.abspath(__file__), "rb") as fh:
        h.update(fh.read())
    for rel in ("Localization/terms.csv", "JsonFiles/timings.json"):
        with open(os.path.join(res, rel), "rb") as fh:
            h.update(fh.read())
    return h.hexdigest()[:16]


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--out", required=True)
    ap.add_argument("--lang", action="append", choices=[lang.code for lang in M.LANGUAGES])
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 1)
    args = ap.parse_args(argv)
    res = M.B.load().res()
    codes = sorted(args.lang) if args.lang else [lang.code for lang in M.LANGUAGES]
    stamp = fingerprint(res) + ":" + ",".join(codes)
    manifest_path = os.path.join(args.out, "manifest.json")
    if os.path.exists(manifest_path):
        try:
            with open(manifest_path, encoding="utf-8") as fh:
                if json.load(fh).get("stamp") == stamp:
                    print("readings in %s are up to date" % args.out)
                    return 0
        except (OSError, ValueError):
            pass
    if os.path.isdir(args.out):
        shutil.rmtree(args.out)
    os.makedirs(args.out)

    table = M.read_table(os.path.join(res, "Localization", "terms.csv"))
    timings = M.load_timings(os.path.join(res, "JsonFiles", "timings.json"))
    have_festival = shutil.which("festival") is not None
    have_sphinx = shutil.which("pocketsphinx_continuous") is not None and os.path.isdir(HUMAN_DIR)
    missing = []
    refs, work = [], []
    for code in codes:
        lang = M.LANG_BY_CODE[code]
        os.makedirs(os.path.join(args.out, code), exist_ok=True)
        dialogues = []
        for ident in M.dialogue_ids(table):
            name = table.get("Sounds/" + ident, {}).get(lang.name, "").strip() or ident
            ogg = os.path.join(res, "Sounds", lang.name, name + ".ogg")
            ref = os.path.join(args.out, code, ident + ".ref.wav")
            subprocess.run(["ffmpeg", "-v", "error", "-y", "-i", ogg, "-ac", "1", "-c:a", "pcm_s16le", ref], check=True)
            text = table[ident][lang.name]
            refs.append(dict(lang=code, id=ident, text=text, reference=os.path.relpath(ref, args.out),
                             referenceTimes=W.parse_times(timings[code][ident])))
            dialogues.append((ident, text))
        voices = list(ESPEAK_VOICES)
        if have_festival:
            voices += [v for v, _ in FESTIVAL_VOICES.get(code, [])]
        elif code in FESTIVAL_VOICES:
            missing.append("%s: Festival is not installed, its voices are left out" % code)
        work += [(code, v, dialogues, args.out) for v in voices]
    items = []
    if "en" in codes:
        if have_sphinx:
            human, human_refs = render_human(args.out)
            items += human
            refs += human_refs
        else:
            missing.append("en: pocketsphinx or its test data is not installed, the human passages are left out")
    pool = ProcessPoolExecutor(max_workers=max(1, args.jobs), max_tasks_per_child=1,
                               mp_context=multiprocessing.get_context("spawn"))
    with pool:
        for got, skipped in pool.map(render_voice, work):
            items += got
            missing += skipped
    items.sort(key=lambda it: (it["lang"], it["voice"], it["condition"], it["id"]))
    for line in missing:
        print("  " + line)
    with open(manifest_path, "w", encoding="utf-8") as fh:
        json.dump(dict(stamp=stamp, conditions=CONDITIONS, references=refs, items=items), fh, ensure_ascii=False, indent=1)
    print("readings: %d in %s" % (len(items), args.out))
    return 0


if __name__ == "__main__":
    sys.exit(main())
