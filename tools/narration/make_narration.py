#!/usr/bin/env python3
"""Narration generator: speaks every dialogue of the book in its six languages
with espeak-ng, and writes the word timing file from the synthesizer's own
word events.

Reads  books/little-star/Resources/Localization/terms.csv
Writes books/little-star/Resources/Sounds/<Language>/<file>.ogg   (dialogues, learn words, round-up words)
       books/little-star/Resources/JsonFiles/timings.json

  python3 tools/narration/make_narration.py             everything
  python3 tools/narration/make_narration.py --page 3    page 3's dialogues and learn word
  python3 tools/narration/make_narration.py --lang fr   one language (may be combined with --page)
  python3 tools/narration/make_narration.py --roundup   only the Word Round-Up words
  python3 tools/narration/make_narration.py --check     change nothing; compare the committed
                                                        clips and timings with what the table makes
  python3 tools/narration/make_narration.py --check --quick   only count timings against words

A build is all or nothing: everything is synthesized into a scratch folder
first, and only when every text could be timed are the clips moved into place
and the timing file written. A dialogue in which some word gets no word event
from the synthesizer (a lone dash, "...", a spaced-out quotation mark) is
refused with its id, language and word, and nothing is changed.
"""

import argparse
import array
import csv
import json
import multiprocessing
import os
import re
import shutil
import subprocess
import sys
import tempfile
import wave
from concurrent.futures import ProcessPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import pace as PACE  # noqa: E402
import pronounce as P  # noqa: E402
import words as W  # noqa: E402

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "audio"))
import loudness as L  # noqa: E402

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
import book as B  # noqa: E402

ROOT = B.REPO


class Lang:
    def __init__(self, code, name, voice, rate):
        self.code, self.name, self.voice, self.rate = code, name, voice, rate


# One narrator for the whole book: espeak-ng's "f3" variant (a warm female
# voice) on each language's own voice. The dialogue rate (espeak-ng's words a
# minute) is set per language so that every language is read at the same pace,
# about 2.9 syllables a second (pace.PACE_BAND): at one rate for all, the
# syllable-rich languages came out 40-55 % faster than English.
# The languages, their voices and rates are the book's (its manifest's language table).
LANGUAGES = []
LANG_BY_CODE = {}
HEADER = []


def configure(book):
    global LANGUAGES, LANG_BY_CODE, HEADER
    LANGUAGES = [Lang(l.code, l.name, l.voice, l.rate) for l in book.languages]
    LANG_BY_CODE = {lang.code: lang for lang in LANGUAGES}
    HEADER = ["Key"] + [lang.name for lang in LANGUAGES]


try:
    configure(B.load())
except B.BookError:
    pass

# Speaking styles: rate in words per minute, pitch and pitch range 0-100
# (50 is the voice's normal), extra gap between words in 10 ms units. A
# dialogue is spoken at its language's own rate (Lang.rate) instead.
STYLES = {
    "dialogue": dict(rate=138, pitch=56, pitch_range=62, word_gap=0),
    "learn": dict(rate=105, pitch=56, pitch_range=55, word_gap=4),
    "roundup": dict(rate=115, pitch=58, pitch_range=60, word_gap=2),
}
# A page's picture described is read like its dialogues (and timed like them).
STYLES["describe"] = STYLES["dialogue"]
TIMED = ("dialogue", "describe")
# The read-together prompts are asked by Lumeric, the little star: a young voice of its own
# (espeak-ng's "m3" variant, pitched high) on each language's voice.
STYLES["prompt"] = dict(rate=132, pitch=84, pitch_range=72, word_gap=0)
VARIANTS = {"prompt": "m3"}


def voice_for(kind, lang):
    """The voice a kind of text is spoken with: the narrator's, or a character's variant."""
    variant = VARIANTS.get(kind)
    return lang.voice if variant is None else lang.voice.split("+")[0] + "+" + variant

OGG_QUALITY = 2

DIALOGUE_ID = re.compile(r"^P([0-9]+)_D([0-9]+)$")
LEARN_KEY = re.compile(r"^LearnWord_([0-9]+)$")
ROUNDUP_KEY = re.compile(r"^WordRoundUp-(.+)$")
DESCRIPTION_ID = re.compile(r"^PIC_([0-9]+)$")
PROMPT_KEY = re.compile(r"^ReadTogether/P([0-9]+)_([0-9]+)$")
SAFE_FILE = re.compile(r"^[A-Za-z0-9_\-]+$")
MARKUP = re.compile(r"<\s*/?\s*[A-Za-z][^>]*>")
GENERATED_FILE = re.compile(r"^(P[0-9]+_D[0-9]+|VO_LEARN_[0-9]+|WR_.+|PIC_[0-9]+|RT_P[0-9]+_[0-9]+)\.ogg$")


class BuildError(Exception):
    pass


# Languages whose dialogues are a person's recordings (use_recordings.py writes
# Sounds/recorded.json): their dialogue clips and timings are kept as they are
# by every build and check here; their learn and round-up words are still synthesized.
RECORDED_NAME = "recorded.json"


def read_json(path):
    """-> the file's JSON value, or None when the file does not exist."""
    if not os.path.exists(path):
        return None
    with open(path, encoding="utf-8") as fh:
        try:
            return json.load(fh)
        except json.JSONDecodeError as e:
            raise BuildError("%s is not valid JSON: %s" % (path, e))


def recorded_languages(sounds_dir):
    """-> {code: note} of the languages whose dialogues come from recordings."""
    path = os.path.join(sounds_dir, RECORDED_NAME)
    data = read_json(path)
    if data is None:
        return {}
    if not isinstance(data, dict) or any(c not in LANG_BY_CODE for c in data):
        raise BuildError("%s: expected {language code: note}" % path)
    return data


# ------------------------------------------------------------------- table

def read_table(path):
    """-> {key: {language name: value}} from the RFC 4180 CSV."""
    try:
        with open(path, newline="", encoding="utf-8-sig") as fh:
            rows = list(csv.reader(fh, strict=True))
    except FileNotFoundError:
        raise BuildError("no localization table at %s" % path)
    except (csv.Error, UnicodeDecodeError) as e:
        raise BuildError("%s: not a valid UTF-8 CSV table: %s" % (path, e))
    if not rows or rows[0] != HEADER:
        raise BuildError("%s: the header must be exactly %s" % (path, ",".join(HEADER)))
    table = {}
    for line, row in enumerate(rows[1:], start=2):
        if not row or row == [""]:
            continue
        if len(row) != len(HEADER):
            raise BuildError("%s line %d: %d fields, expected %d" % (path, line, len(row), len(HEADER)))
        key = row[0]
        if key in table:
            raise BuildError("%s line %d: the key %r appears twice" % (path, line, key))
        table[key] = dict(zip(HEADER[1:], row[1:]))
    return table


def dialogue_ids(table):
    ids = []
    for key in table:
        m = DIALOGUE_ID.match(key)
        if m:
            ids.append((int(m.group(1)), int(m.group(2)), key))
    return [key for _, _, key in sorted(ids)]


def description_ids(table):
    """The pictures described (PIC_<page>), in page order."""
    return [key for _, key in sorted((int(m.group(1)), key) for key in table
                                     for m in [DESCRIPTION_ID.match(key)] if m)]


def timed_ids(table):
    """Everything that gets word timings: the dialogues, then the pictures described."""
    return dialogue_ids(table) + description_ids(table)


class Job:
    __slots__ = ("kind", "lang", "ident", "text", "file")

    def __init__(self, kind, lang, ident, text, file):
        self.kind, self.lang, self.ident, self.text, self.file = kind, lang, ident, text, file


def file_name(table, lang, sound_key, default, problems):
    value = table.get(sound_key, {}).get(lang.name, "").strip()
    if not value:
        return default
    if not SAFE_FILE.match(value):
        problems.append("%s %s: the file name %r in %r is not a plain name (letters, digits, "
                        "'_' and '-' only)" % (lang.code, sound_key, value, sound_key))
        return None
    return value


def text_problem(text):
    if not text.strip():
        return "the text is empty"
    if any(ch in text for ch in "\r\n\t"):
        return "the text holds a line break or tab"
    if MARKUP.search(text):
        return "the text holds markup"
    if not W.word_spans(text):
        return "the text has no words"
    return None


def plan(table, langs, pages, roundup_only, check_pronunciation=True):
    """-> (jobs, problems)."""
    jobs, problems = [], []
    full = pages is None and not roundup_only
    for lang in langs:
        if not roundup_only:
            def add(kind, ident, default_name):
                text = table[ident][lang.name]
                bad = text_problem(text)
                if bad:
                    problems.append("%s %s: %s" % (ident, lang.code, bad))
                    return
                name = file_name(table, lang, "Sounds/" + ident, default_name, problems)
                if name:
                    jobs.append(Job(kind, lang, ident, text, name))
            timed = [("dialogue", i, DIALOGUE_ID) for i in dialogue_ids(table)] + \
                    [("describe", i, DESCRIPTION_ID) for i in description_ids(table)]
            for kind, ident, pattern in timed:
                page = int(pattern.match(ident).group(1))
                if pages is None or page in pages:
                    add(kind, ident, ident)
            for key in table:
                m = PROMPT_KEY.match(key)
                if m and (pages is None or int(m.group(1)) in pages):
                    add("prompt", key, "RT_P%s_%s" % m.groups())
            for key in table:
                m = LEARN_KEY.match(key)
                if not m or (pages is not None and int(m.group(1)) not in pages):
                    continue
                ident = "VO_LEARN_" + m.group(1)
                text = table[key][lang.name]
                bad = text_problem(text)
                if bad:
                    problems.append("%s %s: %s" % (key, lang.code, bad))
                    continue
                name = file_name(table, lang, "Sounds/" + ident, ident, problems)
                if name:
                    jobs.append(Job("learn", lang, ident, text, name))
        if full or roundup_only:
            for key in table:
                m = ROUNDUP_KEY.match(key)
                if not m:
                    continue
                text = table[key][lang.name]
                bad = text_problem(text)
                if bad:
                    problems.append("%s %s: %s" % (key, lang.code, bad))
                    continue
                name = file_name(table, lang, "Sounds/" + key, "WR_" + m.group(1), problems)
                if name:
                    jobs.append(Job("roundup", lang, key, text, name))
    if check_pronunciation:
        problems += pronunciation_problems(jobs)
    seen = {}
    for job in jobs:
        where = (job.lang.code, job.file)
        if where in seen and seen[where] != job.ident:
            problems.append("%s: %s and %s would both be written to %s/%s.ogg" % (
                job.lang.code, seen[where], job.ident, job.lang.name, job.file))
        seen[where] = job.ident
    return jobs, problems


def pronunciation_problems(jobs):
    """Every text as the synthesizer will get it: no word in another language's
    voice, none spelled out letter by letter (pronounce.problems)."""
    from concurrent.futures import ThreadPoolExecutor
    if shutil.which("espeak-ng") is None:
        return ["espeak-ng (the command) not found: the pronunciation check needs it "
                "(Debian: apt-get install espeak-ng)"]

    def one(job):
        spoken, _ = P.spoken_form(job.text, job.lang.code)
        return ["%s %s: %s (add the word to pronounce.LEXICON)" % (job.ident, job.lang.code, p)
                for p in P.problems(spoken, job.lang.voice, job.lang.code)]

    with ThreadPoolExecutor(max_workers=os.cpu_count() or 2) as pool:
        found = [p for found in pool.map(one, jobs) for p in found]
    voices = {lang.code: lang.voice.split("+")[0] for lang in LANGUAGES}
    return found + P.expected_problems(voices)


def first_sound(ogg_path):
    """Seconds from the start of the clip as shipped to its first sound (a sample
    above ONSET_DBFS), decoded by ffmpeg; None for a silent clip."""
    out = subprocess.run(["ffmpeg", "-v", "error", "-i", ogg_path, "-f", "s16le", "-ac", "1", "-"],
                         capture_output=True, check=True).stdout
    samples = array.array("h", out[:len(out) - len(out) % 2])
    rate = int(subprocess.run(["ffprobe", "-v", "error", "-show_entries", "stream=sample_rate", "-of",
                               "default=nw=1:nk=1", ogg_path], capture_output=True, text=True,
                              check=True).stdout.split()[0])
    limit = 32768 * 10 ** (ONSET_DBFS / 20.0)
    at = next((i for i, v in enumerate(samples) if abs(v) > limit), None)
    return None if at is None else at / rate


def clip_problems(table, timings, langs, sounds_dir):
    """The clips as shipped: each dialogue's first word time at its first sound
    (within ONSET_TOLERANCE), every clip at the narration's loudness (within
    half of L.NARRATION_SPREAD) with its true peak under L.PEAK_CEILING."""
    from concurrent.futures import ThreadPoolExecutor
    jobs, _ = plan(table, langs, None, False, check_pronunciation=False)
    roundup, _ = plan(table, langs, None, True, check_pronunciation=False)
    recorded = recorded_languages(sounds_dir)
    jobs += [j for j in roundup if j.kind == "roundup"]

    def one(job):
        path = os.path.join(sounds_dir, job.lang.name, job.file + ".ogg")
        where = "%s %s" % (job.ident, job.lang.code)
        if not os.path.exists(path):
            return []  # reported by check_timings for dialogues
        found = []
        lufs, peak, _ = L.measure(path)
        if abs(lufs - L.NARRATION_LUFS) > L.NARRATION_SPREAD / 2:
            found.append("%s: %.1f LUFS, not within %.1f LU of %.0f" % (
                where, lufs, L.NARRATION_SPREAD / 2, L.NARRATION_LUFS))
        if peak >= L.PEAK_CEILING:
            found.append("%s: true peak %.1f dBTP (under %.0f wanted)" % (where, peak, L.PEAK_CEILING))
        if job.kind in TIMED and job.ident in timings.get(job.lang.code, {}) \
                and job.lang.code not in recorded:
            first = W.parse_times(timings[job.lang.code][job.ident])[0]
            onset = first_sound(path)
            if onset is None or abs(first - onset) > ONSET_TOLERANCE:
                found.append("%s: the first word is timed at %.3f s but its sound begins at %s" % (
                    where, first, "never" if onset is None else "%.3f s" % onset))
        return found

    with ThreadPoolExecutor(max_workers=os.cpu_count() or 2) as pool:
        return [p for found in pool.map(one, jobs) for p in found]


# --------------------------------------------------------------- synthesis

_ENGINE = None


def _engine():
    global _ENGINE
    if _ENGINE is None:
        from espeak import Espeak
        _ENGINE = Espeak()
    return _ENGINE


ONSET_DBFS = -40.0        # a sample above this is sound, for the first word's check
ONSET_TOLERANCE = 0.020   # seconds between the first word's time and its first sound
LIMIT_DBFS = -3.0         # sample peaks after levelling (the encoded clip's true peak stays under -1 dBTP)
LEAD_SECONDS = 0.05       # silence kept before the first sound and after the last
SOUND_THRESHOLD = 200     # |sample| above this is sound (about -44 dBFS)


def sound_span(samples):
    """-> (first, last) index of a sample above SOUND_THRESHOLD, or None."""
    first = next((i for i, v in enumerate(samples) if abs(v) > SOUND_THRESHOLD), None)
    if first is None:
        return None
    last = len(samples) - 1
    while last > first and abs(samples[last]) <= SOUND_THRESHOLD:
        last -= 1
    return first, last


def finish_clip(pcm, sr, times=None):
    """Silence before the first sound and after the last set to LEAD_SECONDS
    (cut or padded), a short fade at the end, the word times moved with the
    audio (none before the first sound). -> (samples as array('h'), times or None)."""
    samples = list(pcm)
    span = sound_span(samples)
    if span is None:
        return array.array("h", samples), times
    first, last = span
    lead = int(round(LEAD_SECONDS * sr))
    start = first - lead                      # negative: pad with silence
    end = last + 1 + lead
    body = [0] * max(0, -start) + samples[max(0, start):min(len(samples), end)] \
        + [0] * max(0, end - len(samples))
    for i in range(min(len(body), int(0.02 * sr))):   # fade out over the last 20 ms (silence)
        body[len(body) - 1 - i] = int(body[len(body) - 1 - i] * i / (0.02 * sr))
    if times is not None:
        # The synthesizer reports the first word at the start of its phonemes, which
        # may open with a few ms of silence: no word starts before the first sound.
        shift = -start / sr
        onset = lead / sr
        times = [round(max(onset, t + shift), 3) for t in times]
    return array.array("h", body), times


def speak_timed(text, voice, style, code, timed=True):
    """Speak text with the voice and style in language code; -> (word times or
    None, samples, rate, number of word breaks). The synthesizer is handed the
    text's spoken form (pronounce.spoken_form: the lexicon's words as phonemes).
    With timed, every word must get its own word event (see words.word_starts):
    the text is spoken again with an invisible break before each word that got
    none, a few times over; raises UnspokenWords when some word still gets none."""
    eng = _engine()
    eng.set_voice(voice, **style)
    spoken, mapping = P.spoken_form(text, code)
    pcm, events = eng.synth(spoken)
    if not pcm:
        raise SynthError("the synthesizer produced no audio")
    if not timed:
        return None, pcm, eng.sample_rate, 0
    try:
        return W.word_starts(text, events, mapping), pcm, eng.sample_rate, 0
    except W.UnspokenWords as first:
        # a break can move the grouping on to the next short word, so repeat a few times
        breaks = set()
        missing = first
        for _ in range(4):
            breaks |= {k for k, _ in missing.missing}
            spoken, mapping = P.spoken_form(text, code, sorted(breaks))
            pcm, events = eng.synth(spoken)
            try:
                return W.word_starts(text, events, mapping), pcm, eng.sample_rate, len(breaks)
            except W.UnspokenWords as again:
                missing = again
        raise missing


class SynthError(Exception):
    pass


def write_wav(path, pcm, rate):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(pcm.tobytes())


def encode_ogg(wav_path, ogg_path, serial_name):
    subprocess.run(["oggenc", "--quiet", "-q", str(OGG_QUALITY), "-s", str(_serial(serial_name)),
                    "-o", ogg_path, wav_path], check=True)


def level_and_encode(src, wav, ogg, serial_name):
    """Bring a clip to the narration's loudness (L.NARRATION_LUFS, EBU R128 as
    ffmpeg's meter measures it) and encode it: its rare loud peaks are held
    under LIMIT_DBFS by a look-ahead limiter that does not delay the audio, and
    the gain is corrected on the encoded clip (the limiter and, in a clip of a
    few 400 ms blocks, the encoder move the reading a little).
    -> (LUFS, true peak dBTP) of the encoded clip."""
    lufs, _, _ = L.measure(src)
    gain = L.NARRATION_LUFS - lufs
    for _ in range(4):
        subprocess.run(["ffmpeg", "-v", "error", "-y", "-i", src, "-af",
                        "volume=%.2fdB,alimiter=limit=%.4f:attack=5:release=60:level=false:latency=true"
                        % (gain, 10 ** (LIMIT_DBFS / 20.0)),
                        "-c:a", "pcm_s16le", "-fflags", "+bitexact", "-flags", "+bitexact", wav], check=True)
        encode_ogg(wav, ogg, serial_name)
        got, peak, _ = L.measure(ogg)
        if abs(got - L.NARRATION_LUFS) <= 0.15:
            break
        gain += L.NARRATION_LUFS - got
    return got, peak


def pace_table(results, whole):
    """The pace of each language's synthesized dialogues: syllables a second and words a
    minute (pace.py). With whole (every dialogue of the book spoken), a language outside
    pace.PACE_BAND is a fault. -> (lines to print, faults)."""
    by_lang = {}
    for r in results:
        if r["kind"] == "dialogue" and not r["error"]:
            by_lang.setdefault(r["code"], []).append((r["text"], r["speech"]))
    if not by_lang:
        return [], []
    lines = ["", "pace%s: language, rate, dialogues, speech, syllables a second (band %.1f-%.1f), "
             "words a minute" % (("" if whole else " (part of the book)",) + PACE.PACE_BAND)]
    faults = []
    for lang in LANGUAGES:
        clips = by_lang.get(lang.code)
        if not clips:
            continue
        sps, wpm = PACE.measure(clips, lang.code)
        ok = PACE.in_band(sps)
        lines.append("  %-2s %4d wpm %3d %6.1f s %5.2f syl/s %5.0f wpm%s" % (
            lang.code, lang.rate, len(clips), sum(t for _, t in clips), sps, wpm,
            "" if ok or not whole else "  OUTSIDE"))
        if whole and not ok:
            faults.append("%s: %.2f syllables a second, outside %.1f-%.1f" % (
                (lang.code, sps) + PACE.PACE_BAND))
    return lines, faults


def style_for(kind, lang):
    """The speaking style of a kind of text in a language: dialogues and the pictures described at
    the language's rate, the prompts at their own rate scaled as the language's is."""
    style = dict(STYLES[kind])
    if kind in TIMED:
        style["rate"] = lang.rate
    elif kind == "prompt":
        style["rate"] = round(style["rate"] * lang.rate / STYLES["dialogue"]["rate"])
    return style


def _serial(name):
    import hashlib
    return int.from_bytes(hashlib.sha1(name.encode("utf-8")).digest()[:4], "big") & 0x7FFFFFFF


def synthesize(args):
    """Worker: speak one job into the scratch folder. -> result dict."""
    kind, code, ident, text, file, scratch, *lang = args
    lang = lang[0] if lang else LANG_BY_CODE[code]     # the worker is given the language with its voice
    result = dict(kind=kind, code=code, ident=ident, file=file, error=None, times=None)
    try:
        times, pcm, rate, breaks = speak_timed(text, voice_for(kind, lang), style_for(kind, lang), code,
                                               timed=kind in TIMED)
    except SynthError as e:
        result["error"] = str(e)
        return result
    except W.UnspokenWords as missing:
        result["error"] = ("no spoken word for %s; attach punctuation to a neighbouring "
                           "word (or join it with a no-break space U+00A0)" % missing)
        return result
    if breaks:
        result["rebroken"] = breaks
    pcm, result["times"] = finish_clip(pcm, rate, times)
    folder = os.path.join(scratch, lang.name)
    os.makedirs(folder, exist_ok=True)
    raw_path = os.path.join(folder, file + ".raw.wav")
    write_wav(raw_path, pcm, rate)
    wav_path = os.path.join(folder, file + ".wav")
    ogg_path = os.path.join(folder, file + ".ogg")
    result["lufs"], result["peak"] = level_and_encode(raw_path, wav_path, ogg_path, lang.name + "/" + file)
    os.remove(raw_path)
    os.remove(wav_path)
    result["seconds"] = len(pcm) / rate
    result["speech"] = max(0.0, result["seconds"] - 2 * LEAD_SECONDS)
    result["text"] = text
    result["bytes"] = os.path.getsize(ogg_path)
    result["words"] = len(W.word_spans(text))
    return result


# ------------------------------------------------------------- timing file

def load_timings(path):
    """-> {code: {id: time string}}; {} when the file does not exist."""
    data = read_json(path)
    if data is None:
        return {}
    if not isinstance(data, list):
        raise BuildError("%s: the top level must be an array" % path)
    out = {}
    for entry in data:
        if not isinstance(entry, dict) or not isinstance(entry.get("-code"), str) \
                or not isinstance(entry.get("events"), list):
            raise BuildError("%s: malformed language entry" % path)
        events = out.setdefault(entry["-code"], {})
        for ev in entry["events"]:
            if not isinstance(ev, dict) or not isinstance(ev.get("-id"), str) \
                    or not isinstance(ev.get("-time"), str):
                raise BuildError("%s: malformed dialogue entry in %s" % (path, entry["-code"]))
            events[ev["-id"]] = ev["-time"]
    return out


def write_timings(path, timings, order):
    """timings {code: {id: string}} written in LANGUAGES order, ids in book order."""
    lines = ["["]
    langs = [lang for lang in LANGUAGES if lang.code in timings]
    for li, lang in enumerate(langs):
        lines.append(' {"-code": %s, "events": [' % json.dumps(lang.code))
        ids = [i for i in order if i in timings[lang.code]]
        for k, ident in enumerate(ids):
            lines.append('  {"-id": %s, "-time": %s}%s' % (
                json.dumps(ident), json.dumps(timings[lang.code][ident]),
                "," if k + 1 < len(ids) else ""))
        lines.append(" ]}" + ("," if li + 1 < len(langs) else ""))
    lines.append("]")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    tmp = path + ".tmp"
    with open(tmp, "w", encoding="utf-8", newline="\n") as fh:
        fh.write("\n".join(lines) + "\n")
        fh.flush()
        os.fsync(fh.fileno())
    os.replace(tmp, path)


def check_timings(timings, table, langs, sounds_dir, require_all=True):
    """Every timing entry must have exactly one number per word of its text,
    never decreasing, and (with require_all) every dialogue must have one.
    -> list of problems."""
    problems = []
    for lang in langs:
        entries = timings.get(lang.code, {})
        for ident in timed_ids(table):
            text = table[ident][lang.name]
            if ident not in entries:
                if require_all:
                    problems.append("%s %s: no timings" % (ident, lang.code))
                continue
            try:
                nums = W.parse_times(entries[ident])
            except ValueError as e:
                problems.append("%s %s: unreadable timings (%s)" % (ident, lang.code, e))
                continue
            n_words = len(W.word_spans(text))
            if len(nums) != n_words:
                problems.append("%s %s: %d timing numbers for %d words" % (
                    ident, lang.code, len(nums), n_words))
            if any(b < a for a, b in zip(nums, nums[1:])):
                problems.append("%s %s: timings go backwards" % (ident, lang.code))
            name = table.get("Sounds/" + ident, {}).get(lang.name, "").strip() or ident
            if sounds_dir and not os.path.exists(os.path.join(sounds_dir, lang.name, name + ".ogg")):
                problems.append("%s %s: no narration file %s/%s.ogg" % (ident, lang.code, lang.name, name))
        for ident in entries:
            if ident not in table:
                problems.append("%s %s: timings for a dialogue that is not in the table" % (ident, lang.code))
    return problems


def compare_with_committed(scratch, produced, langs, sounds_dir, timings, table, timings_path, full,
                           kept_files=None):
    """The check: what a build would make, held against the committed files."""
    diffs = []
    for lang in langs:
        dst_dir = os.path.join(sounds_dir, lang.name)
        for name in sorted(produced.get(lang.code, ())):
            dst = os.path.join(dst_dir, name)
            if not os.path.exists(dst):
                diffs.append("%s/%s is missing" % (lang.name, name))
            else:
                with open(dst, "rb") as a, open(os.path.join(scratch, lang.name, name), "rb") as b:
                    if a.read() != b.read():
                        diffs.append("%s/%s is out of date" % (lang.name, name))
        if full and os.path.isdir(dst_dir):
            for name in sorted(os.listdir(dst_dir)):
                if GENERATED_FILE.match(name) and name not in produced.get(lang.code, ()) \
                        and name not in (kept_files or {}).get(lang.code, ()):
                    diffs.append("%s/%s is no longer named by the table" % (lang.name, name))
    fresh = os.path.join(scratch, "timings.json")
    write_timings(fresh, timings, timed_ids(table))
    committed = open(timings_path, encoding="utf-8").read() if os.path.exists(timings_path) else None
    if committed != open(fresh, encoding="utf-8").read():
        diffs.append("%s is out of date" % B.rel(timings_path))
    problems = check_timings(load_timings(timings_path), table, LANGUAGES, sounds_dir)
    problems += clip_problems(table, load_timings(timings_path), langs, sounds_dir)
    for p in problems:
        print("FAIL " + p)
    for d in diffs:
        print("DIFF " + d)
    if problems or diffs:
        print("check: %d problem(s), %d difference(s): run the generator and commit the result"
              % (len(problems), len(diffs)))
        return 1
    print("check: the narration and timings in the content folder are exactly what the table makes")
    return 0


# -------------------------------------------------------------------- main

def main(argv=None):
    ap = argparse.ArgumentParser(description="Speak the book's dialogues and write their word timings.")
    ap.add_argument("--page", type=int, action="append", help="rebuild only this page (repeatable)")
    ap.add_argument("--lang", action="append", metavar="CODE",
                    help="rebuild only this language of the book's (repeatable)")
    ap.add_argument("--roundup", action="store_true", help="rebuild only the Word Round-Up words")
    ap.add_argument("--check", action="store_true",
                    help="change nothing: build in a scratch folder and compare with the content folder")
    ap.add_argument("--quick", action="store_true",
                    help="with --check: only count each dialogue's timings against its words (no synthesis)")
    ap.add_argument("--pronunciation", action="store_true",
                    help="with --check: only that every text is said in its own voice and no word is "
                         "spelled out (no synthesis)")
    B.add_argument(ap)
    ap.add_argument("--content", metavar="DIR", help="the same as --book")
    ap.add_argument("--csv", help="localization table (default: <content>/Resources/Localization/terms.csv)")
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 1)
    args = ap.parse_args(argv)
    try:
        book = B.load(args.book or args.content)
    except B.BookError as e:
        print("error: " + str(e), file=sys.stderr)
        return 1
    configure(book)
    unknown = [c for c in args.lang or () if c not in LANG_BY_CODE]
    if unknown:
        print("error: the book has no language %s (it has %s)" % (", ".join(unknown), " ".join(LANG_BY_CODE)),
              file=sys.stderr)
        return 1

    res = book.res()
    csv_path = args.csv or os.path.join(res, "Localization", "terms.csv")
    sounds_dir = os.path.join(res, "Sounds")
    timings_path = os.path.join(res, "JsonFiles", "timings.json")
    langs = [LANG_BY_CODE[c] for c in args.lang] if args.lang else LANGUAGES
    pages = set(args.page) if args.page else None

    try:
        table = read_table(csv_path)
        if args.check and args.pronunciation:
            _, problems = plan(table, langs, pages, args.roundup)
            for p in problems:
                print("FAIL " + p)
            print("pronunciation check: %s" % ("%d problem(s)" % len(problems) if problems else "ok"))
            return 1 if problems else 0
        if args.check and args.quick:
            problems = check_timings(load_timings(timings_path), table, LANGUAGES, sounds_dir)
            for p in problems:
                print("FAIL " + p)
            print("timings check: %s" % ("%d problem(s)" % len(problems) if problems else "ok"))
            return 1 if problems else 0
        return build(table, langs, pages, args.roundup, sounds_dir, timings_path, args.jobs,
                     compare=args.check)
    except BuildError as e:
        print("error: " + str(e), file=sys.stderr)
        return 1


def build(table, langs, pages, roundup_only, sounds_dir, timings_path, jobs_n, compare=False):
    if shutil.which("oggenc") is None:
        raise BuildError("oggenc not found (Debian: apt-get install vorbis-tools)")
    full = pages is None and not roundup_only and len(langs) == len(LANGUAGES)
    recorded = recorded_languages(sounds_dir)
    jobs, problems = plan(table, langs, pages, roundup_only)
    kept = [j for j in jobs if j.kind == "dialogue" and j.lang.code in recorded]
    if kept:
        print("keeping the recorded dialogues of %s (%s)" % (
            " ".join(sorted({j.lang.code for j in kept})), os.path.join(sounds_dir, RECORDED_NAME)))
        jobs = [j for j in jobs if j not in kept]
    if problems:
        for p in problems:
            print("REFUSED " + p)
        raise BuildError("%d text(s) refused; nothing was changed" % len(problems))
    if not jobs:
        raise BuildError("nothing to build (no matching dialogues, learn words or round-up words)")
    try:  # every voice must exist before any work starts
        from espeak import Espeak, EspeakError
        eng = Espeak()
        for lang in langs:
            eng.set_voice(lang.voice, **style_for("dialogue", lang))
            for kind in VARIANTS:
                eng.set_voice(voice_for(kind, lang), **style_for(kind, lang))
    except (OSError, EspeakError) as e:
        raise BuildError(str(e))
    print("speaking %d text(s) in %s" % (len(jobs), " ".join(lang.code for lang in langs)), flush=True)

    scratch = tempfile.mkdtemp(prefix="narration-")
    try:
        results = []
        refused = []
        work = [(j.kind, j.lang.code, j.ident, j.text, j.file, scratch, j.lang) for j in jobs]
        # The synthesizer carries a little state from one text to the next, so
        # every text is spoken by a fresh process: the same table then always
        # gives the same clips, whatever order the workers take the texts in.
        pool = ProcessPoolExecutor(max_workers=max(1, jobs_n), max_tasks_per_child=1,
                                   mp_context=multiprocessing.get_context("spawn"))
        with pool:
            for i, r in enumerate(pool.map(synthesize, work), start=1):
                tag = "[%4d/%d] %s %-22s" % (i, len(work), r["code"], r["ident"])
                if r["error"]:
                    refused.append("%s %s: %s" % (r["ident"], r["code"], r["error"]))
                    print(tag + " REFUSED: " + r["error"], flush=True)
                else:
                    extra = " %2d words" % r["words"] if r["kind"] == "dialogue" else " (%s)" % r["kind"]
                    if r.get("rebroken"):
                        tag += " (%d word break%s)" % (r["rebroken"], "s" if r["rebroken"] > 1 else "")
                    print("%s%-10s %5.2f s %5.1f KB" % (tag, extra, r["seconds"], r["bytes"] / 1024.0),
                          flush=True)
                results.append(r)
        if refused:
            print()
            for p in refused:
                print("REFUSED " + p)
            raise BuildError("%d text(s) refused; nothing was changed (fix the texts and run again)"
                             % len(refused))

        # The pace of every language spoken whole: a language outside the band is a fault.
        lines, slow_fast = pace_table(results, whole=pages is None and not roundup_only)
        for line in lines:
            print(line)
        if slow_fast:
            for p in slow_fast:
                print("PACE " + p)
            if compare:
                print("check: %d language(s) outside the pace band" % len(slow_fast))
                return 1
            raise BuildError("%d language(s) outside the pace band; nothing was changed (set "
                             "their rate in the book.json language table)" % len(slow_fast))

        # Merge the new timings with the kept ones and check them all before
        # anything is moved into place.
        timings = {} if full else load_timings(timings_path)
        if full:
            old = load_timings(timings_path)
            for code in recorded:
                if code in old:
                    timings[code] = old[code]
        known = set(timed_ids(table))
        for code in list(timings):
            timings[code] = {i: t for i, t in timings[code].items() if i in known}
        for r in results:
            if r["kind"] in TIMED:
                timings.setdefault(r["code"], {})[r["ident"]] = W.format_times(r["times"])
        stale = check_timings(timings, table, LANGUAGES, None, require_all=False)
        if stale:
            for p in stale:
                print("STALE " + p)
            raise BuildError("kept timings no longer fit their texts; rebuild those pages or run "
                             "a full build (nothing was changed)")

        produced = {}
        for r in results:
            produced.setdefault(r["code"], set()).add(r["file"] + ".ogg")
        kept_files = {}
        for j in kept:
            kept_files.setdefault(j.lang.code, set()).add(j.file + ".ogg")
        if compare:
            return compare_with_committed(scratch, produced, langs, sounds_dir, timings,
                                          table, timings_path, full, kept_files)
        for lang in langs:
            src_dir = os.path.join(scratch, lang.name)
            dst_dir = os.path.join(sounds_dir, lang.name)
            os.makedirs(dst_dir, exist_ok=True)
            for name in sorted(produced.get(lang.code, ())):
                shutil.move(os.path.join(src_dir, name), os.path.join(dst_dir, name))
            if full:
                for name in sorted(os.listdir(dst_dir)):
                    if GENERATED_FILE.match(name) and name not in produced.get(lang.code, ()) \
                            and name not in kept_files.get(lang.code, ()):
                        os.remove(os.path.join(dst_dir, name))
                        print("removed stale %s/%s" % (lang.name, name))
        write_timings(timings_path, timings, timed_ids(table))
    finally:
        shutil.rmtree(scratch, ignore_errors=True)

    # Self-check: read the file back as the app would and hold it against the table.
    problems = check_timings(load_timings(timings_path), table, LANGUAGES, sounds_dir)
    missing = [p for p in problems if p.endswith(": no timings")]
    if not full:  # a partial build may run before the other parts were ever built
        problems = [p for p in problems if p not in missing]
    problems += clip_problems(table, load_timings(timings_path), langs, sounds_dir)
    total_s = sum(r["seconds"] for r in results)
    total_b = sum(r["bytes"] for r in results)
    print("wrote %d clip(s), %.1f min, %.2f MB; timings: %s" % (
        len(results), total_s / 60.0, total_b / 1e6, B.rel(timings_path)))
    if problems:
        for p in problems:
            print("CHECK " + p)
        print("self-check: %d problem(s)" % len(problems))
        return 1
    for p in missing if not full else ():
        print("note " + p)
    print("self-check: every timed dialogue has one timing per word, its first at its first sound; "
          "every clip at %.0f LUFS (+-%.1f), true peak under %.0f dBTP" % (
              L.NARRATION_LUFS, L.NARRATION_SPREAD / 2, L.PEAK_CEILING) + (
        "" if not missing else " (%d dialogue(s) not built yet)" % len(missing)))
    return 0


if __name__ == "__main__":
    sys.exit(main())
