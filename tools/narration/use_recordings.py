#!/usr/bin/env python3
"""A person's voice for one language's dialogues: recordings in, clips and word
timings out.

  python3 tools/narration/use_recordings.py --lang fr DIR            check, align and install
  python3 tools/narration/use_recordings.py --lang fr DIR --dry-run  check and align only

DIR holds one recording per dialogue of the book, named by the dialogue's id
(P3_D2.wav, P3_D2.flac or P3_D2.ogg; any sample rate, mono or stereo). Each is
checked (present, readable, not silent, not clipped, a length that fits its
text), aligned to the synthesized reading of the same text, whose word times the
synthesizer gives (tools/AlignBench's `align` command, the app's own aligner:
Storybook.Voice.VoiceAligner), cut to 50 ms of silence at both ends, brought to
the narration's loudness (-18 LUFS, true peak under -1 dBTP) and encoded as the
book's clips are.

All or nothing: a recording that is missing or unusable, or whose alignment is
implausible, is reported in one line naming its file, and then nothing of the
book changes (the old clips and timings stay). Otherwise the clips are moved
into place, the language's timings in the timing file are replaced (atomically),
the language is listed in books/little-star/Resources/Sounds/recorded.json (so make_narration.py
keeps these dialogues from then on), and the tool's self-check runs.
"""

import argparse
import json
import os
import shutil
import stat
import struct
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_narration as M  # noqa: E402
import words as W  # noqa: E402

EXTENSIONS = (".wav", ".flac", ".ogg")
DECODE_RATE = 22050  # the book's clips' rate
# a dialogue takes seconds to read: anything far longer or larger is not its recording
MAX_SECONDS = 120
MAX_BYTES = 100 * 1024 * 1024
# what each kind of recording starts with
MAGIC = {".flac": (b"fLaC",), ".ogg": (b"OggS",), ".wav": (b"RIFF", b"RF64")}


def shown(name):
    """A file name as it may be printed: anything that is not a printable character (a terminal's
    escape sequence, a line break, a byte that is not UTF-8) written as an escape."""
    out = []
    for c in name:
        if c.isprintable():
            out.append(c)
        elif "\udc80" <= c <= "\udcff":          # an undecodable byte, as os.listdir gives it
            out.append("\\x%02x" % (ord(c) - 0xDC00))
        elif ord(c) < 0x100:
            out.append("\\x%02x" % ord(c))
        else:
            out.append("\\u%04x" % ord(c))
    return "".join(out)


def wav_problem(head, size):
    """What is wrong with a WAV file's header for a dialogue's recording (from its first bytes
    and the file's size), or None."""
    if len(head) < 12 or head[8:12] != b"WAVE":
        return "not a WAV file"
    at, fmt = 12, None
    while at + 8 <= len(head):
        chunk, length = head[at:at + 4], struct.unpack_from("<I", head, at + 4)[0]
        if chunk == b"fmt " and length >= 16 and at + 24 <= len(head):
            fmt = struct.unpack_from("<HHIIHH", head, at + 8)
        elif chunk == b"data":
            if fmt is None:
                return "a WAV file without its format before its sound"
            tag, channels, rate, _, align, bits = fmt
            if tag not in (1, 3, 0xFFFE) or not 1 <= channels <= 2 or not 8000 <= rate <= 192000 \
                    or bits not in (8, 16, 24, 32) or align != channels * bits // 8:
                return "a WAV format that is not a mono or stereo recording (%d channels, %d Hz, %d bits)" % (
                    channels, rate, bits)
            # what the header says is there, at most what the file holds
            seconds = min(length, max(0, size - at - 8)) / float(rate * align)
            if seconds > MAX_SECONDS:
                return "%.0f s long: a dialogue's recording is at most %d s" % (seconds, MAX_SECONDS)
            return None
        at += 8 + length + (length & 1)
    return "a WAV file without its sound (no data chunk near its start)"


def open_recording(path):
    """-> (file descriptor, None) of a recording fit to decode, or (None, the problem). Only a
    regular file is taken, never through a link, and its size and header are checked before a
    byte of its sound is read."""
    try:
        st = os.lstat(path)
    except OSError as e:
        return None, "cannot be read (%s)" % e.strerror
    if stat.S_ISLNK(st.st_mode):
        return None, "a symbolic link (give the recording itself)"
    if not stat.S_ISREG(st.st_mode):
        return None, "not a regular file"
    if st.st_size == 0:
        return None, "empty file"
    if st.st_size > MAX_BYTES:
        return None, "%d MB: a dialogue's recording is at most %d MB" % (st.st_size // 2**20, MAX_BYTES // 2**20)
    try:
        fd = os.open(path, os.O_RDONLY | getattr(os, "O_NOFOLLOW", 0) | getattr(os, "O_NONBLOCK", 0))
    except OSError as e:
        return None, "cannot be read (%s)" % e.strerror
    try:
        st = os.fstat(fd)
        if not stat.S_ISREG(st.st_mode) or st.st_size > MAX_BYTES:
            raise ValueError("changed while it was read")
        head = os.pread(fd, 65536, 0)
        ext = os.path.splitext(path)[1].lower()
        if not head.startswith(MAGIC.get(ext, (b"",))):
            raise ValueError("not a %s file" % ext[1:].upper())
        bad = wav_problem(head, st.st_size) if ext == ".wav" else None
        if bad:
            raise ValueError(bad)
        return fd, None
    except (OSError, ValueError) as e:
        os.close(fd)
        return None, str(e) if isinstance(e, ValueError) else "cannot be read (%s)" % e.strerror


def find_recordings(folder, ids):
    """-> ({id: path}, [problem lines], [note lines])."""
    found, problems, notes = {}, [], []
    try:
        names = sorted(os.listdir(folder))
    except OSError as e:
        return {}, ["%s: cannot read the folder (%s)" % (shown(folder), e.strerror)], []
    by_id = {}
    for name in names:
        stem, ext = os.path.splitext(name)
        if ext.lower() in EXTENSIONS:
            by_id.setdefault(stem, []).append(name)
    for ident in ids:
        files = by_id.get(ident, [])
        if not files:
            problems.append("%s: missing (no %s)" % (ident, ", ".join(ident + e for e in EXTENSIONS)))
        elif len(files) > 1:
            problems.append("%s: two recordings for one dialogue" % " and ".join(map(shown, files)))
        else:
            found[ident] = os.path.join(folder, files[0])
    for stem in sorted(set(by_id) - set(ids)):
        notes.append("%s: no dialogue of that name; ignored" % ", ".join(map(shown, by_id[stem])))
    return found, problems, notes


def decode(src, dst):
    """Any recording to mono 16-bit WAV at the book's rate; -> None or the problem. A person's
    recording is checked first (see open_recording) and handed to the decoder already open, so
    that what is decoded is the file that was checked."""
    fd, bad = open_recording(src)
    if bad:
        return bad
    try:
        res = subprocess.run(["ffmpeg", "-v", "error", "-y", "-i", "pipe:0", "-ac", "1", "-ar", str(DECODE_RATE),
                              "-c:a", "pcm_s16le", "-fflags", "+bitexact", "-flags", "+bitexact", dst],
                             stdin=fd, capture_output=True, text=True)
    finally:
        os.close(fd)
    if res.returncode != 0 or not os.path.exists(dst) or os.path.getsize(dst) <= 44:
        why = (res.stderr.strip().splitlines() or ["no audio"])[-1]
        return "unreadable (%s)" % why
    return None


def run_aligner(jobs_path, result_path):
    project = os.path.join(M.ROOT, "tools", "AlignBench")
    res = subprocess.run(["dotnet", "run", "-c", "Release", "--project", project, "--", "align",
                          jobs_path, result_path], capture_output=True, text=True)
    if res.returncode not in (0, 3) or not os.path.exists(result_path):
        raise M.BuildError("the aligner failed: " + (res.stderr or res.stdout).strip()[-600:])
    with open(result_path, encoding="utf-8") as fh:
        return json.load(fh)


def main(argv=None):
    ap = argparse.ArgumentParser(description="Use a person's recordings for one language's dialogues.")
    ap.add_argument("folder")
    ap.add_argument("--lang", required=True, metavar="CODE", help="the language of the book's they are in")
    ap.add_argument("--dry-run", action="store_true", help="check and align, change nothing")
    M.B.add_argument(ap)
    ap.add_argument("--content", metavar="DIR", help="the same as --book")
    args = ap.parse_args(argv)
    try:
        book = M.B.load(args.book or args.content)
        M.configure(book)
        book.language(args.lang)
    except M.B.BookError as e:
        print("error: %s" % e, file=sys.stderr)
        return 1
    lang = M.LANG_BY_CODE[args.lang]
    res = book.res()
    sounds_dir = os.path.join(res, "Sounds")
    timings_path = os.path.join(res, "JsonFiles", "timings.json")
    try:
        for tool in ("ffmpeg", "oggenc", "dotnet"):
            if shutil.which(tool) is None:
                raise M.BuildError("%s not found" % tool)
        table = M.read_table(os.path.join(res, "Localization", "terms.csv"))
        jobs, problems = M.plan(table, [lang], None, False, check_pronunciation=False)
        jobs = [j for j in jobs if j.kind == "dialogue"]
        if problems:
            raise M.BuildError("; ".join(problems))
        found, problems, notes = find_recordings(args.folder, [j.ident for j in jobs])
        for n in notes:
            print("note " + n)
        scratch = tempfile.mkdtemp(prefix="recordings-")
        try:
            return install(args, lang, jobs, found, problems, scratch, sounds_dir, timings_path, table)
        finally:
            shutil.rmtree(scratch, ignore_errors=True)
    except M.BuildError as e:
        print("error: " + str(e), file=sys.stderr)
        return 1


def install(args, lang, jobs, found, problems, scratch, sounds_dir, timings_path, table):
    # decode what is there; every problem is one line naming the file
    decoded = {}
    for job in jobs:
        if job.ident not in found:
            continue
        dst = os.path.join(scratch, job.ident + ".rec.wav")
        bad = decode(found[job.ident], dst)
        if bad:
            problems.append("%s: %s" % (shown(os.path.basename(found[job.ident])), bad))
        else:
            decoded[job.ident] = dst
    # the synthesized references with their word times (every dialogue's: a recording is also
    # held against its neighbours' texts, to catch one filed under the wrong name)
    refs = {}
    for job in jobs:
        r = M.synthesize(("dialogue", lang.code, job.ident, job.text, job.ident + ".ref", scratch))
        if r["error"]:
            problems.append("%s: the reference cannot be synthesized: %s" % (job.ident, r["error"]))
            continue
        ref_wav = os.path.join(scratch, job.ident + ".ref.wav")
        bad = decode(os.path.join(scratch, lang.name, job.ident + ".ref.ogg"), ref_wav)
        if bad:
            problems.append("%s: the reference cannot be decoded: %s" % (job.ident, bad))
            continue
        refs[job.ident] = (ref_wav, r["times"])
    order = [j.ident for j in jobs]

    def neighbours(ident):
        k = order.index(ident)
        return [dict(id=order[n], reference=refs[order[n]][0], referenceTimes=refs[order[n]][1])
                for n in (k - 1, k + 1) if 0 <= n < len(order) and order[n] in refs]

    align_jobs = [dict(name=shown(os.path.basename(found[i])), recording=decoded[i], reference=refs[i][0],
                       referenceTimes=refs[i][1], output=os.path.join(scratch, i + ".out.wav"), id=i,
                       alternatives=neighbours(i))
                  for i in order if i in refs and i in decoded]
    results = {}
    if align_jobs:
        jobs_path = os.path.join(scratch, "jobs.json")
        with open(jobs_path, "w", encoding="utf-8") as fh:
            json.dump(align_jobs, fh)
        by_name = {r["name"]: r for r in run_aligner(jobs_path, os.path.join(scratch, "result.json"))}
        for job in align_jobs:
            r = by_name.get(job["name"])
            if r is None or r.get("refusal"):
                problems.append("%s: %s" % (job["name"], r["refusal"] if r else "no answer from the aligner"))
            else:
                results[job["id"]] = r
    if problems:
        for p in problems:
            print("REFUSED " + p)
        print("%d recording(s) refused; nothing was changed" % len(problems))
        return 1

    # encode as the book's clips are, at the narration's loudness
    timings = M.load_timings(timings_path)
    new_times = {}
    clips = {}
    for job in jobs:
        r = results[job.ident]
        out_wav = os.path.join(scratch, job.ident + ".out.wav")
        ogg = os.path.join(scratch, job.file + ".ogg")
        lufs, peak = M.level_and_encode(out_wav, os.path.join(scratch, job.ident + ".lvl.wav"), ogg,
                                        lang.name + "/" + job.file)
        times = r["times"]
        if len(times) != len(W.word_spans(job.text)):
            print("REFUSED %s: %d times for %d words" % (r["name"], len(times), len(W.word_spans(job.text))))
            return 1
        new_times[job.ident] = W.format_times(times)
        clips[job.ident] = ogg
        print("%s %-8s %2d words %5.2f s  %5.1f LUFS %5.1f dBTP  match %.2f" % (
            lang.code, job.ident, len(times), r["seconds"], lufs, peak, r.get("match", 0)))
    timings[lang.code] = new_times
    stale = M.check_timings(timings, table, [lang], None)
    if stale:
        for p in stale:
            print("CHECK " + p)
        return 1
    if args.dry_run:
        print("dry run: %d recording(s) would be used; nothing was changed" % len(clips))
        return 0
    dst_dir = os.path.join(sounds_dir, lang.name)
    os.makedirs(dst_dir, exist_ok=True)
    for job in jobs:
        shutil.move(clips[job.ident], os.path.join(dst_dir, job.file + ".ogg"))
    M.write_timings(timings_path, timings, M.timed_ids(table))
    recorded = M.recorded_languages(sounds_dir)
    recorded[lang.code] = "dialogues recorded (%d clips)" % len(clips)
    path = os.path.join(sounds_dir, M.RECORDED_NAME)
    tmp = path + ".tmp"
    with open(tmp, "w", encoding="utf-8") as fh:
        json.dump(recorded, fh, indent=1, sort_keys=True)
        fh.write("\n")
    os.replace(tmp, path)

    problems = M.check_timings(M.load_timings(timings_path), table, [lang], sounds_dir)
    problems += M.clip_problems(table, M.load_timings(timings_path), [lang], sounds_dir)
    for p in problems:
        print("CHECK " + p)
    print("installed %d recorded dialogue(s) for %s; self-check: %s" % (
        len(clips), lang.name, "%d problem(s)" % len(problems) if problems else "ok"))
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
