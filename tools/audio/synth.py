"""Small synthesis kit shared by the music and sound-effect generators.

Everything here is plain Python 3 (standard library only). Sounds are lists of
floats in -1..1 at SR samples per second. Randomness always comes from a
seeded random.Random, so every run produces the same samples; the OGG files are
encoded with a fixed stream serial number, so they come out byte-identical too.
"""

import array
import hashlib
import math
import os
import random
import shutil
import subprocess
import tempfile
import wave

SR = 44100
TWO_PI = 2.0 * math.pi

NOTE_INDEX = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def midi(name):
    """'C4' -> 60, 'F#5' -> 78, 'Bb3' -> 58."""
    letter = name[0].upper()
    rest = name[1:]
    shift = 0
    while rest and rest[0] in "#b":
        shift += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    octave = int(rest)
    return 12 * (octave + 1) + NOTE_INDEX[letter] + shift


def freq_of(m):
    return 440.0 * 2.0 ** ((m - 69) / 12.0)


# ---------------------------------------------------------------- oscillators

def decaying_partials(freq, partials, dur, attack=0.003, sr=SR):
    """Sum of sine partials, each with its own exponential decay.

    partials: list of (ratio, amplitude, decay per second). Partials above the
    Nyquist frequency are dropped. Uses a rotating phasor per partial, which is
    exact and much cheaper than calling sin() per sample.
    """
    n = int(dur * sr)
    out = [0.0] * n
    for ratio, amp, decay in partials:
        f = freq * ratio
        if f >= sr * 0.45 or amp == 0.0:
            continue
        w = TWO_PI * f / sr
        r = math.exp(-decay / sr)
        c = math.cos(w) * r
        s = math.sin(w) * r
        x, y = 0.0, amp  # y carries sin(phase) * envelope
        for i in range(n):
            out[i] += y
            x, y = x * c - y * s, x * s + y * c
    apply_attack(out, attack, sr)
    return out


def apply_attack(buf, attack, sr=SR):
    na = min(len(buf), int(attack * sr))
    for i in range(na):
        t = i / na
        buf[i] *= t * t * (3.0 - 2.0 * t)  # smoothstep: no click


def apply_release(buf, release, sr=SR):
    nr = min(len(buf), int(release * sr))
    n = len(buf)
    for i in range(nr):
        t = i / nr
        buf[n - nr + i] *= 1.0 - t * t * (3.0 - 2.0 * t)


def sustained(freq, harmonics, dur, attack, release, vibrato=(0.0, 0.0, 0.0),
              detune=0.0, sr=SR):
    """A held tone: harmonic partials (ratio, amp), attack/release ramps,
    optional vibrato (rate Hz, depth as a frequency ratio, onset seconds) and
    an optional detuned twin (ratio offset) for a soft chorus."""
    total = dur + release
    n = int(total * sr)
    out = [0.0] * n
    vr, vd, von = vibrato
    twins = [1.0] if detune == 0.0 else [1.0 - detune, 1.0 + detune]
    for ratio, amp in harmonics:
        for tw in twins:
            f = freq * ratio * tw
            if f >= sr * 0.45:
                continue
            a = amp / len(twins)
            phase = 0.0
            base = TWO_PI * f / sr
            if vd == 0.0:
                w = TWO_PI * f / sr
                c, s = math.cos(w), math.sin(w)
                x, y = 1.0, 0.0
                for i in range(n):
                    out[i] += a * y
                    x, y = x * c - y * s, x * s + y * c
            else:
                vw = TWO_PI * vr / sr
                onset = max(1, int(von * sr))
                sin = math.sin
                for i in range(n):
                    depth = vd if i >= onset else vd * i / onset
                    phase += base * (1.0 + depth * sin(vw * i))
                    out[i] += a * sin(phase)
    # envelope: attack, hold, release after dur
    na = int(attack * sr)
    nd = int(dur * sr)
    for i in range(n):
        if i < na:
            t = i / na
            g = t * t * (3.0 - 2.0 * t)
        elif i < nd:
            g = 1.0
        else:
            t = (i - nd) / max(1, n - nd)
            g = 1.0 - t * t * (3.0 - 2.0 * t)
        out[i] *= g
    return out


def sweep_tone(f0, f1, dur, harmonics=((1, 1.0),), curve="exp", sr=SR):
    """A tone gliding from f0 to f1 over dur (no envelope applied)."""
    n = int(dur * sr)
    out = [0.0] * n
    sin = math.sin
    for ratio, amp in harmonics:
        phase = 0.0
        for i in range(n):
            t = i / n
            if curve == "exp":
                f = f0 * (f1 / f0) ** t
            else:
                f = f0 + (f1 - f0) * t
            phase += TWO_PI * f * ratio / sr
            out[i] += amp * sin(phase)
    return out


def glide_tone(freq_at, dur, harmonics=((1, 1.0),), sr=SR):
    """A tone whose frequency follows freq_at(t seconds)."""
    n = int(dur * sr)
    out = [0.0] * n
    sin = math.sin
    phases = [0.0] * len(harmonics)
    for i in range(n):
        f = freq_at(i / sr)
        v = 0.0
        for k, (ratio, amp) in enumerate(harmonics):
            fr = f * ratio
            if fr < sr * 0.45:
                phases[k] += TWO_PI * fr / sr
                v += amp * sin(phases[k])
        out[i] = v
    return out


def noise(dur, seed, sr=SR):
    rnd = random.Random(seed)
    return [rnd.uniform(-1.0, 1.0) for _ in range(int(dur * sr))]


# -------------------------------------------------------------------- filters

class Biquad:
    """RBJ cookbook biquad; set() may be called while running (sweeps)."""

    def __init__(self, kind, freq, q=0.707, sr=SR):
        self.kind = kind
        self.sr = sr
        self.x1 = self.x2 = self.y1 = self.y2 = 0.0
        self.set(freq, q)

    def set(self, freq, q):
        freq = min(max(freq, 10.0), self.sr * 0.45)
        w0 = TWO_PI * freq / self.sr
        cw, sw = math.cos(w0), math.sin(w0)
        alpha = sw / (2.0 * q)
        if self.kind == "lowpass":
            b0, b1, b2 = (1 - cw) / 2, 1 - cw, (1 - cw) / 2
        elif self.kind == "highpass":
            b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
        elif self.kind == "bandpass":  # constant 0 dB peak gain
            b0, b1, b2 = alpha, 0.0, -alpha
        else:
            raise ValueError(self.kind)
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
        self.b0, self.b1, self.b2 = b0 / a0, b1 / a0, b2 / a0
        self.a1, self.a2 = a1 / a0, a2 / a0

    def run(self, buf, freq_at=None, q=None, step=32):
        out = [0.0] * len(buf)
        for start in range(0, len(buf), step):
            if freq_at is not None:
                self.set(freq_at(start / self.sr), q if q is not None else 0.707)
            b0, b1, b2, a1, a2 = self.b0, self.b1, self.b2, self.a1, self.a2
            x1, x2, y1, y2 = self.x1, self.x2, self.y1, self.y2
            for i in range(start, min(start + step, len(buf))):
                x = buf[i]
                y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
                x2, x1, y2, y1 = x1, x, y1, y
                out[i] = y
            self.x1, self.x2, self.y1, self.y2 = x1, x2, y1, y2
        return out


def lowpass(buf, freq, q=0.707, sr=SR):
    return Biquad("lowpass", freq, q, sr).run(buf)


def highpass(buf, freq, q=0.707, sr=SR):
    return Biquad("highpass", freq, q, sr).run(buf)


def bandpass(buf, freq, q=1.0, sr=SR):
    return Biquad("bandpass", freq, q, sr).run(buf)


# ------------------------------------------------------------------ envelopes

def envelope(buf, points, sr=SR):
    """Multiply by a piecewise-linear envelope given as [(t, gain), ...]."""
    pts = sorted(points)
    j = 0
    out = [0.0] * len(buf)
    for i, v in enumerate(buf):
        t = i / sr
        while j + 1 < len(pts) and pts[j + 1][0] <= t:
            j += 1
        if j + 1 >= len(pts):
            g = pts[-1][1]
        elif t <= pts[0][0]:
            g = pts[0][1]
        else:
            t0, g0 = pts[j]
            t1, g1 = pts[j + 1]
            g = g0 + (g1 - g0) * (t - t0) / (t1 - t0) if t1 > t0 else g1
        out[i] = v * g
    return out


def exp_decay(buf, rate, sr=SR):
    r = math.exp(-rate / sr)
    g = 1.0
    out = [0.0] * len(buf)
    for i, v in enumerate(buf):
        out[i] = v * g
        g *= r
    return out


# --------------------------------------------------------------------- mixing

def silence(dur, sr=SR):
    return [0.0] * int(dur * sr)


def mix_into(dst, src, at_sample, gain=1.0, wrap=False):
    """Add src into dst starting at at_sample. With wrap, whatever runs past
    the end of dst continues at its start (used for seamless loops)."""
    n = len(dst)
    if wrap:
        pos = at_sample % n
        i = 0
        m = len(src)
        while i < m:
            seg = min(m - i, n - pos)
            for k in range(seg):
                dst[pos + k] += gain * src[i + k]
            i += seg
            pos = 0
    else:
        end = min(n, at_sample + len(src))
        for k in range(max(0, at_sample), end):
            dst[k] += gain * src[k - at_sample]


def concat(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def scale(buf, g):
    return [v * g for v in buf]


def peak(buf):
    return max((abs(v) for v in buf), default=0.0)


def rms(buf):
    if not buf:
        return 0.0
    return math.sqrt(sum(v * v for v in buf) / len(buf))


def db(x):
    return 20.0 * math.log10(max(x, 1e-12))


def normalize_peak(buf, peak_dbfs):
    p = peak(buf)
    return buf if p == 0 else scale(buf, 10 ** (peak_dbfs / 20.0) / p)


def normalize_rms(buf, rms_dbfs, peak_ceiling_dbfs=-3.0):
    r = rms(buf)
    if r == 0:
        return buf
    g = 10 ** (rms_dbfs / 20.0) / r
    p = peak(buf) * g
    ceiling = 10 ** (peak_ceiling_dbfs / 20.0)
    if p > ceiling:
        g *= ceiling / p
    return scale(buf, g)


def measure_lufs(buf, sr=SR):
    """-> (integrated LUFS, true peak dBTP) of the buffer, by ffmpeg's EBU R128
    meter (loudness.measure: the same reading as the book's loudness table)."""
    import loudness
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "measure.wav")
        write_wav(wav, buf, sr)
        lufs, true_peak, _ = loudness.measure(wav)
    return lufs, true_peak


def normalize_lufs(buf, lufs_target, peak_ceiling_dbtp=-2.0, sr=SR):
    """The buffer at lufs_target, or quieter where that would put its true peak
    over peak_ceiling_dbtp."""
    lufs, true_peak = measure_lufs(buf, sr)
    if lufs == float("-inf") or lufs <= -70.0:
        return buf
    gain = lufs_target - lufs
    if true_peak + gain > peak_ceiling_dbtp:
        gain = peak_ceiling_dbtp - true_peak
    return scale(buf, 10 ** (gain / 20.0))


def fade_edges(buf, fade_in=0.002, fade_out=0.02, sr=SR):
    out = list(buf)
    apply_attack(out, fade_in, sr)
    apply_release(out, fade_out, sr)
    return out


# ------------------------------------------------------------------------ I/O

def write_wav(path, buf, sr=SR):
    data = array.array("h", (int(max(-1.0, min(1.0, v)) * 32767.0) for v in buf))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(sr)
        w.writeframes(data.tobytes())


def read_wav(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            raise ValueError(path + ": expected 16-bit mono")
        sr = w.getframerate()
        data = array.array("h")
        data.frombytes(w.readframes(w.getnframes()))
    return [v / 32768.0 for v in data], sr


def sox_reverb(buf, reverberance=40, hf_damping=60, room=60, wet_db=-6, sr=SR):
    """Run the buffer through sox's reverb (repeatable mode, float in between)."""
    p = peak(buf) or 1.0
    pre = 0.25 / p  # headroom for the wet signal
    with tempfile.TemporaryDirectory() as tmp:
        src = os.path.join(tmp, "in.f32")
        dst = os.path.join(tmp, "out.f32")
        with open(src, "wb") as fh:
            array.array("f", (v * pre for v in buf)).tofile(fh)
        raw = ["-t", "raw", "-e", "floating-point", "-b", "32", "-c", "1", "-r", str(sr)]
        subprocess.run(["sox", "-q", "-R", "-D"] + raw + [src] + raw + [dst, "reverb",
                        str(reverberance), str(hf_damping), str(room), "100", "0",
                        str(wet_db)], check=True)
        out = array.array("f")
        with open(dst, "rb") as fh:
            out.frombytes(fh.read())
    return [v / pre for v in out]


def stream_serial(name):
    """A fixed Ogg stream serial per file name, so encodes are repeatable."""
    return int.from_bytes(hashlib.sha1(name.encode("utf-8")).digest()[:4], "big") & 0x7FFFFFFF


def encode_ogg(buf, out_path, quality=3, sr=SR):
    os.makedirs(os.path.dirname(out_path), exist_ok=True)
    name = os.path.splitext(os.path.basename(out_path))[0]
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, name + ".wav")
        write_wav(wav, buf, sr)
        tmp_ogg = os.path.join(tmp, name + ".ogg")
        subprocess.run(["oggenc", "--quiet", "-q", str(quality), "-s",
                        str(stream_serial(name)), "-o", tmp_ogg, wav], check=True)
        shutil.move(tmp_ogg, out_path)


def require_tools(*tools):
    missing = [t for t in tools if shutil.which(t) is None]
    if missing:
        raise SystemExit("missing tool(s): %s (Debian: apt-get install %s)" % (
            ", ".join(missing),
            " ".join({"oggenc": "vorbis-tools", "sox": "sox"}.get(t, t) for t in missing)))


def check_rendered(tool, render, files, folder, what):
    """The generators' --check: render(scratch) writes every file of `files` (paths relative to
    a folder) into a scratch folder; each one missing from `folder` or not byte for byte the same
    is named on the error stream. -> exit code, 1 when one differs."""
    import filecmp
    import sys
    scratch = tempfile.mkdtemp(prefix=tool + "-check-")
    try:
        render(scratch)
        stale = [f for f in files if not os.path.isfile(os.path.join(folder, f))
                 or not filecmp.cmp(os.path.join(scratch, f), os.path.join(folder, f), shallow=False)]
    finally:
        shutil.rmtree(scratch, ignore_errors=True)
    for f in stale:
        print("%s: %s is not what %s" % (tool, f, what), file=sys.stderr)
    print("%s: %s" % (tool, "ok" if not stale else "%d file(s) to render" % len(stale)))
    return 1 if stale else 0
