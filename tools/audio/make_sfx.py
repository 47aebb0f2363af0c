#!/usr/bin/env python3
"""Synthesizes the interface sounds (<book>/Resources/Sounds/UI/) and the
library of character sound effects (<book>/Resources/Sounds/sfx/), named by
the motion or noise they go with (Hop, Wave, Spin, ...). The localization table
maps each page's character sequence keys to these file names.

Usage: python3 tools/audio/make_sfx.py [--book DIR] [--only NAME ...] [--check] [--jobs N]
(<book>: the shipped book unless --book names another; --check renders into a scratch folder and
compares, writing nothing)
"""

import argparse
import math
import os
import random
import sys
from concurrent.futures import ProcessPoolExecutor

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import synth  # noqa: E402
from synth import SR, freq_of, midi  # noqa: E402

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
import book as B  # noqa: E402

ROOT = B.REPO
SOUNDS = os.path.join(ROOT, "books", "little-star", "Resources", "Sounds")   # main() sets the book's

UI_PEAK = -7.0    # dBFS, before the loudness is set
SFX_PEAK = -5.0   # dBFS, before the loudness is set
# Loudness (EBU R128, as ffmpeg's meter reads it): a little under the narration's
# -18 LUFS, every effect at the same level, true peaks under -2 dBTP.
SFX_LUFS = -21.0
UI_LUFS = -22.0

# ------------------------------------------------------------------ helpers


def at(buf, dur):
    """Pad (or cut) to dur seconds."""
    n = int(dur * SR)
    return (buf + [0.0] * n)[:n]


def place(events, dur):
    """Mix [(time s, buffer, gain)] into a buffer dur seconds long."""
    out = synth.silence(dur)
    for t, b, g in events:
        synth.mix_into(out, b, int(t * SR), g)
    return out


def bell(f, dur=1.2, bright=1.0):
    return synth.decaying_partials(
        f, [(1.0, 1.0, 3.0), (2.76, 0.35 * bright, 7.0), (5.40, 0.12 * bright, 12.0),
            (8.93, 0.04 * bright, 18.0)], dur, attack=0.002)


def pluck(f, dur=0.5, decay=6.0):
    return synth.decaying_partials(
        f, [(n, 1.0 / n ** 1.5, decay + 2.5 * n) for n in range(1, 6)], dur, attack=0.002)


def formant_voice(f_at, dur, formants, seed, breath=0.05, nharm=14):
    """A voiced, vowel-like tone: harmonic source following f_at(t) through
    band-pass formants [(freq_at(t), q, gain)], plus a little breath noise."""
    src = synth.glide_tone(f_at, dur, [(n, 1.0 / n) for n in range(1, nharm + 1)])
    if breath:
        nz = synth.noise(dur, seed)
        src = [s + breath * z for s, z in zip(src, nz)]
    out = synth.silence(dur)
    for freq_at, q, gain in formants:
        band = synth.Biquad("bandpass", freq_at(0.0), q).run(src, freq_at=freq_at, q=q)
        synth.mix_into(out, band, 0, gain)
    return out


def lerp_path(points):
    """Piecewise-linear function of time from [(t, value), ...]."""
    def f(t):
        if t <= points[0][0]:
            return points[0][1]
        for (t0, v0), (t1, v1) in zip(points, points[1:]):
            if t <= t1:
                return v0 + (v1 - v0) * (t - t0) / (t1 - t0)
        return points[-1][1]
    return f


def shaped_noise(dur, seed, kind, freq_at, q, env):
    nz = synth.noise(dur, seed)
    out = synth.Biquad(kind, freq_at(0.0), q).run(nz, freq_at=freq_at, q=q)
    return synth.envelope(out, env)


def room(buf, amount=20, tail=0.15):
    """A touch of space; the tail is kept inside tail extra seconds."""
    padded = buf + synth.silence(tail)
    return synth.sox_reverb(padded, reverberance=amount, hf_damping=70, room=30,
                            wet_db=-8)

# --------------------------------------------------------------- interface


def button_tap():
    # a soft round "plop"
    tone = synth.glide_tone(lerp_path([(0, 720.0), (0.05, 420.0), (0.2, 380.0)]), 0.16,
                            [(1, 1.0), (2, 0.15)])
    return synth.fade_edges(synth.exp_decay(tone, 32.0), 0.001, 0.03)


def button_toggle():
    # a little wooden tick, tuned
    tone = synth.decaying_partials(freq_of(midi("A5")), [(1.0, 1.0, 34.0), (3.93, 0.25, 70.0)],
                                   0.14, attack=0.001)
    return synth.fade_edges(tone, 0.001, 0.02)


def button_toggle_navigation():
    # two quick music-box notes rising: the menu slides
    a = synth.decaying_partials(freq_of(midi("G5")), [(1.0, 1.0, 12.0), (6.27, 0.12, 30.0)], 0.25)
    b = synth.decaying_partials(freq_of(midi("C6")), [(1.0, 1.0, 12.0), (6.27, 0.12, 30.0)], 0.2)
    return synth.fade_edges(place([(0.0, a, 0.8), (0.07, b, 1.0)], 0.28), 0.001, 0.05)

# ------------------------------------------------------------ character sfx


def hop():
    up = synth.glide_tone(lerp_path([(0, 260.0), (0.16, 640.0)]), 0.2, [(1, 1.0), (2, 0.3), (3, 0.1)])
    up = synth.envelope(up, [(0, 0), (0.01, 1.0), (0.16, 0.6), (0.2, 0)])
    land = shaped_noise(0.06, 11, "lowpass", lambda t: 900.0, 0.7,
                        [(0, 0), (0.003, 1.0), (0.06, 0)])
    thump = synth.decaying_partials(140.0, [(1, 1.0, 30.0)], 0.12, attack=0.002)
    return place([(0.0, up, 0.9), (0.3, land, 0.5), (0.3, thump, 0.6)], 0.45)


def wave():
    f = lambda t: 880.0 + 220.0 * math.sin(2 * math.pi * 2.4 * t)
    tone = synth.glide_tone(f, 0.85, [(1, 1.0), (2, 0.08)])
    tone = synth.envelope(tone, [(0, 0), (0.08, 1.0), (0.55, 0.8), (0.85, 0)])
    tw = bell(freq_of(midi("E7")), 0.5, 0.5)
    return place([(0.0, tone, 0.7), (0.05, tw, 0.15)], 0.85)


def spin():
    f = lambda t: 300.0 * (4.0 ** (t / 0.9)) * (1.0 + 0.05 * math.sin(2 * math.pi * 16 * t))
    tone = synth.glide_tone(f, 0.9, [(1, 1.0), (2, 0.25)])
    trem = [v * (0.6 + 0.4 * math.sin(2 * math.pi * 14 * i / SR)) for i, v in enumerate(tone)]
    trem = synth.envelope(trem, [(0, 0), (0.05, 0.8), (0.7, 1.0), (0.9, 0)])
    air = shaped_noise(0.9, 21, "bandpass", lerp_path([(0, 600.0), (0.9, 3500.0)]), 2.0,
                       [(0, 0), (0.2, 1.0), (0.8, 0.6), (0.9, 0)])
    return place([(0, trem, 0.7), (0, air, 0.5)], 0.95)


def wobble():
    f = lambda t: 330.0 * (1.0 + 0.09 * math.exp(-1.5 * t) * math.sin(2 * math.pi * 7 * t))
    tone = synth.glide_tone(f, 0.85, [(1, 1.0), (2, 0.4), (3, 0.15)])
    amp = [v * (0.75 + 0.25 * math.sin(2 * math.pi * 7 * i / SR)) for i, v in enumerate(tone)]
    return synth.envelope(amp, [(0, 0), (0.02, 1.0), (0.5, 0.7), (0.85, 0)])


def peek():
    notes = [("G5", 0.0), ("C6", 0.13), ("E6", 0.32)]
    ev = [(t, pluck(freq_of(midi(n)), 0.35, 9.0), 0.8 if i < 2 else 1.0)
          for i, (n, t) in enumerate(notes)]
    return room(place(ev, 0.6), 25, 0.1)


def fly_across():
    d = 1.3
    air = shaped_noise(d, 31, "bandpass", lerp_path([(0, 400.0), (0.65, 2400.0), (1.3, 500.0)]),
                       1.8, [(0, 0), (0.65, 1.0), (1.3, 0)])
    whistle = synth.glide_tone(lerp_path([(0, 760.0), (0.65, 700.0), (1.3, 520.0)]), d, [(1, 1.0)])
    whistle = synth.envelope(whistle, [(0, 0), (0.6, 0.35), (1.3, 0)])
    return place([(0, air, 1.0), (0, whistle, 0.3)], d)


def grow():
    d = 1.0
    tone = synth.glide_tone(lambda t: 180.0 * 4.0 ** (t / d), d,
                            [(1, 1.0), (2, 0.5), (3, 0.25), (4, 0.12)])
    tone = synth.Biquad("lowpass", 400.0, 0.9).run(tone, freq_at=lerp_path([(0, 400.0), (d, 4000.0)]), q=0.9)
    tone = synth.envelope(tone, [(0, 0), (0.1, 0.5), (0.85, 1.0), (1.0, 0)])
    ping = synth.fade_edges(bell(freq_of(midi("A6")), 0.8), 0.0, 0.25)
    # the ping rings out whole (it was cut off while still sounding: a click)
    return place([(0, tone, 0.9), (0.9, ping, 0.35)], 1.75)


def blink():
    a = bell(2600.0, 0.2)
    b = bell(3100.0, 0.2)
    return place([(0.0, a, 0.6), (0.06, b, 0.5)], 0.3)


def giggle():
    ev = []
    t = 0.0
    for k in range(6):
        f0 = 560.0 - 22.0 * k
        f = lambda tt, f0=f0: f0 * (1.0 + 0.12 * min(1.0, tt / 0.05))
        syl = formant_voice(f, 0.075, [(lambda tt: 420.0, 4.0, 1.0),
                                        (lambda tt: 2300.0, 6.0, 0.6)], 40 + k, breath=0.15)
        syl = synth.envelope(syl, [(0, 0), (0.01, 1.0), (0.05, 0.8), (0.075, 0)])
        ev.append((t, syl, 1.0 - 0.07 * k))
        t += 0.115
    return room(place(ev, t + 0.05), 20, 0.1)


def bark():
    def woof(seed):
        f = lerp_path([(0, 430.0), (0.04, 470.0), (0.17, 250.0)])
        v = formant_voice(f, 0.18, [(lerp_path([(0, 700.0), (0.18, 500.0)]), 3.0, 1.0),
                                     (lambda t: 1300.0, 4.0, 0.4)], seed, breath=0.35)
        return synth.envelope(v, [(0, 0), (0.008, 1.0), (0.07, 0.7), (0.18, 0)])
    out = place([(0.0, woof(51), 1.0), (0.27, woof(52), 0.85)], 0.5)
    return room(synth.lowpass(out, 3000.0), 20, 0.1)


def meow():
    d = 0.8
    f = lerp_path([(0, 520.0), (0.25, 790.0), (0.55, 640.0), (d, 480.0)])
    f1 = lerp_path([(0, 380.0), (0.3, 850.0), (d, 520.0)])
    f2 = lerp_path([(0, 2300.0), (0.3, 1400.0), (d, 900.0)])
    v = formant_voice(f, d, [(f1, 3.0, 1.0), (f2, 5.0, 0.55)], 61, breath=0.08)
    return room(synth.envelope(v, [(0, 0), (0.05, 0.8), (0.3, 1.0), (0.6, 0.7), (d, 0)]), 20, 0.1)


def hoot():
    def one(d, f0, f1, seed):
        tone = synth.glide_tone(lerp_path([(0, f0), (d, f1)]), d, [(1, 1.0), (2, 0.08)])
        breath = synth.lowpass(synth.noise(d, seed), 800.0)
        mixed = [a + 0.15 * b for a, b in zip(tone, breath)]
        return synth.envelope(mixed, [(0, 0), (0.06, 1.0), (d * 0.6, 0.8), (d, 0)])
    return room(place([(0.0, one(0.3, 420.0, 395.0, 71), 0.9),
                       (0.45, one(0.6, 410.0, 340.0, 72), 1.0)], 1.1), 30, 0.2)


def squeak():
    def one():
        t = synth.glide_tone(lerp_path([(0, 1900.0), (0.05, 2700.0), (0.12, 2300.0)]), 0.12,
                             [(1, 1.0), (2, 0.15)])
        return synth.envelope(t, [(0, 0), (0.01, 1.0), (0.09, 0.7), (0.12, 0)])
    return place([(0.0, one(), 0.8), (0.17, one(), 0.6)], 0.35)


def splash():
    d = 0.9
    body = shaped_noise(d, 81, "lowpass", lerp_path([(0, 6000.0), (0.5, 900.0), (d, 600.0)]), 0.8,
                        [(0, 0), (0.006, 1.0), (0.15, 0.45), (d, 0)])
    rnd = random.Random(82)
    ev = [(0.0, body, 0.8)]
    for _ in range(9):
        f0 = rnd.uniform(700.0, 1900.0)
        drop = synth.glide_tone(lerp_path([(0, f0), (0.04, f0 * 1.4)]), 0.045, [(1, 1.0)])
        drop = synth.envelope(drop, [(0, 0), (0.003, 1.0), (0.045, 0)])
        ev.append((rnd.uniform(0.05, 0.6), drop, rnd.uniform(0.15, 0.3)))
    return room(place(ev, d), 25, 0.15)


def flap():
    ev = []
    for k in range(4):
        burst = shaped_noise(0.1, 90 + k, "lowpass", lambda t: 1100.0, 0.8,
                             [(0, 0), (0.015, 1.0), (0.1, 0)])
        thump = synth.decaying_partials(110.0, [(1, 1.0, 25.0)], 0.1, attack=0.004)
        ev.append((0.18 * k, burst, 0.9 - 0.12 * k))
        ev.append((0.18 * k, thump, 0.3 - 0.04 * k))
    return place(ev, 0.75)


def boing():
    d = 0.9
    f = lambda t: 200.0 * (1.0 + 0.35 * math.exp(-3.5 * t) * math.sin(2 * math.pi * 9 * t)) * (1.0 + 0.25 * min(1.0, t / 0.05))
    tone = synth.glide_tone(f, d, [(1, 1.0), (2, 0.45), (3, 0.2), (4, 0.1)])
    return synth.envelope(synth.exp_decay(tone, 3.0), [(0, 0), (0.005, 1.0), (0.8, 0.7), (d, 0)])


def pop():
    tone = synth.glide_tone(lerp_path([(0, 350.0), (0.025, 1400.0), (0.08, 1500.0)]), 0.08,
                            [(1, 1.0), (2, 0.2)])
    tone = synth.envelope(tone, [(0, 0), (0.002, 1.0), (0.03, 0.6), (0.08, 0)])
    click = shaped_noise(0.01, 101, "highpass", lambda t: 2500.0, 0.7, [(0, 0), (0.001, 1), (0.01, 0)])
    return room(place([(0, tone, 1.0), (0, click, 0.3)], 0.15), 25, 0.15)


def whoosh():
    d = 0.8
    return shaped_noise(d, 111, "bandpass", lerp_path([(0, 300.0), (0.4, 1700.0), (d, 900.0)]), 1.4,
                        [(0, 0), (0.35, 1.0), (d, 0)])


def rustle():
    d = 1.0
    rnd = random.Random(121)
    out = synth.silence(d)
    for _ in range(70):
        t = rnd.uniform(0.0, d - 0.03)
        dens = math.sin(math.pi * t / d)  # more in the middle
        if rnd.random() > dens:
            continue
        n = rnd.uniform(0.005, 0.025)
        b = shaped_noise(n, rnd.randrange(1 << 30), "bandpass",
                         (lambda f: (lambda tt: f))(rnd.uniform(2000.0, 5500.0)), 1.2,
                         [(0, 0), (0.001, 1.0), (n, 0)])
        synth.mix_into(out, b, int(t * SR), rnd.uniform(0.3, 1.0))
    bed = shaped_noise(d, 122, "bandpass", lambda t: 3000.0, 0.8,
                       [(0, 0), (0.3, 0.12), (0.7, 0.12), (d, 0)])
    synth.mix_into(out, bed, 0, 1.0)
    return out


def chime():
    ev = [(0.0, bell(freq_of(midi("C6")), 1.3), 0.8),
          (0.09, bell(freq_of(midi("E6")), 1.2), 0.75),
          (0.18, bell(freq_of(midi("G6")), 1.15), 0.75)]
    return room(place(ev, 1.35), 35, 0.15)


def knock():
    def one(seed):
        wood = synth.decaying_partials(190.0, [(1.0, 1.0, 35.0), (2.6, 0.5, 55.0), (4.1, 0.25, 80.0)],
                                       0.15, attack=0.001)
        click = shaped_noise(0.012, seed, "lowpass", lambda t: 3000.0, 0.7, [(0, 0), (0.001, 1), (0.012, 0)])
        return place([(0, wood, 1.0), (0, click, 0.4)], 0.15)
    return room(place([(0.0, one(131), 1.0), (0.17, one(132), 0.85)], 0.35), 20, 0.15)


def rumble():
    d = 1.2
    low = shaped_noise(d, 141, "lowpass", lambda t: 160.0, 0.9, [(0, 0), (0.3, 1.0), (0.8, 0.8), (d, 0)])
    tone = synth.glide_tone(lambda t: 62.0 + 6.0 * math.sin(2 * math.pi * 3 * t), d, [(1, 1.0), (2, 0.5), (3, 0.2)])
    tone = synth.envelope(tone, [(0, 0), (0.3, 0.5), (0.8, 0.45), (d, 0)])
    return place([(0, low, 1.0), (0, tone, 0.6)], d)


def sparkle():
    rnd = random.Random(151)
    scale = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7", "G7", "A7"]
    ev = []
    t = 0.0
    for k, n in enumerate(scale):
        ev.append((t, bell(freq_of(midi(n)), 0.5, 0.6), rnd.uniform(0.35, 0.55)))
        t += rnd.uniform(0.06, 0.1)
    return room(place(ev, 1.2), 40, 0.1)


def yawn():
    d = 1.4
    f = lerp_path([(0, 290.0), (0.3, 340.0), (0.9, 230.0), (d, 170.0)])
    f1 = lerp_path([(0, 600.0), (0.35, 850.0), (0.9, 700.0), (d, 450.0)])
    f2 = lerp_path([(0, 1500.0), (0.35, 1250.0), (0.9, 1000.0), (d, 800.0)])
    v = formant_voice(f, d, [(f1, 3.0, 1.0), (f2, 4.0, 0.45)], 161, breath=0.25, nharm=18)
    v = synth.lowpass(v, 3500.0)
    return room(synth.envelope(v, [(0, 0), (0.15, 0.8), (0.4, 1.0), (1.0, 0.6), (d, 0)]), 20, 0.1)


def clap():
    def one(seed):
        rnd = random.Random(seed)
        out = synth.silence(0.12)
        for k in range(3):
            b = shaped_noise(0.1, rnd.randrange(1 << 30), "bandpass", lambda t: 1400.0, 0.9,
                             [(0, 0), (0.0008, 1.0), (0.1, 0)])
            synth.mix_into(out, synth.exp_decay(b, 45.0), int(k * 0.004 * SR), 1.0 - 0.2 * k)
        return out
    return room(place([(0.0, one(171), 1.0), (0.22, one(172), 0.9)], 0.4), 20, 0.12)


# ----------------------------------------------- more effects for the story


def snore():
    d_in, d_out = 0.65, 0.55
    buzz = synth.lowpass(synth.noise(d_in, 181), 500.0)
    buzz = [v * (0.55 + 0.45 * math.sin(2 * math.pi * 28 * i / SR)) for i, v in enumerate(buzz)]
    tone = synth.glide_tone(lerp_path([(0, 85.0), (d_in, 100.0)]), d_in, [(1, 1.0), (2, 0.6), (3, 0.3)])
    inhale = [0.7 * a + 0.35 * b for a, b in zip(buzz, tone)]
    inhale = synth.envelope(inhale, [(0, 0), (0.45, 1.0), (d_in, 0)])
    exhale = shaped_noise(d_out, 182, "bandpass", lerp_path([(0, 900.0), (d_out, 600.0)]), 1.5,
                          [(0, 0), (0.1, 0.6), (d_out, 0)])
    whistle = synth.glide_tone(lerp_path([(0, 1100.0), (d_out, 900.0)]), d_out, [(1, 1.0)])
    whistle = synth.envelope(whistle, [(0, 0), (0.1, 0.12), (d_out, 0)])
    return place([(0, inhale, 1.0), (d_in + 0.05, exhale, 0.8), (d_in + 0.05, whistle, 1.0)], 1.3)


def purr():
    d = 1.2
    low = synth.lowpass(synth.noise(d, 191), 400.0)
    tone = synth.glide_tone(lambda t: 110.0, d, [(1, 1.0), (2, 0.5), (3, 0.25), (4, 0.12)])
    mixed = [0.6 * a + 0.5 * b for a, b in zip(low, tone)]
    am = [v * max(0.0, math.sin(2 * math.pi * 24 * i / SR)) ** 2 for i, v in enumerate(mixed)]
    return synth.envelope(synth.lowpass(am, 1200.0), [(0, 0), (0.15, 1.0), (0.9, 0.9), (d, 0)])


def sniff():
    ev = []
    for k in range(3):
        b = shaped_noise(0.08, 200 + k, "bandpass", lerp_path([(0, 2500.0), (0.08, 4000.0)]), 1.2,
                         [(0, 0), (0.02, 1.0), (0.08, 0)])
        ev.append((0.13 * k, b, 0.8 + 0.1 * k))
    return place(ev, 0.45)


def stomp():
    def one(seed):
        thud = synth.glide_tone(lerp_path([(0, 95.0), (0.25, 50.0)]), 0.3, [(1, 1.0), (2, 0.3)])
        thud = synth.envelope(synth.exp_decay(thud, 12.0), [(0, 0), (0.004, 1.0), (0.3, 0)])
        dust = shaped_noise(0.12, seed, "lowpass", lambda t: 700.0, 0.7, [(0, 0), (0.003, 1), (0.12, 0)])
        return place([(0, thud, 1.0), (0, dust, 0.5)], 0.3)
    return room(place([(0.0, one(211), 1.0), (0.32, one(212), 0.9)], 0.65), 25, 0.1)


def squish():
    d = 0.4
    poof = shaped_noise(d, 221, "lowpass", lerp_path([(0, 2500.0), (d, 500.0)]), 0.9,
                        [(0, 0), (0.03, 1.0), (d, 0)])
    tone = synth.glide_tone(lerp_path([(0, 320.0), (d, 160.0)]), d, [(1, 1.0), (2, 0.3)])
    tone = synth.envelope(tone, [(0, 0), (0.02, 0.5), (d, 0)])
    return place([(0, poof, 1.0), (0, tone, 0.5)], d)


def tiptoe():
    notes = ["E6", "C6", "E6", "C6"]
    ev = [(0.2 * k, pluck(freq_of(midi(n)), 0.2, 18.0), 0.7 + 0.1 * (k % 2)) for k, n in enumerate(notes)]
    return room(place(ev, 0.85), 20, 0.1)


def slide():
    d = 0.8
    f = lambda t: (1500.0 * (400.0 / 1500.0) ** (t / d)) * (1.0 + 0.01 * math.sin(2 * math.pi * 6 * t))
    tone = synth.glide_tone(f, d, [(1, 1.0), (2, 0.05)])
    breath = synth.bandpass(synth.noise(d, 231), 1500.0, 0.8)
    mixed = [a + 0.05 * b for a, b in zip(tone, breath)]
    return synth.envelope(mixed, [(0, 0), (0.03, 1.0), (0.6, 0.8), (d, 0)])


def whee():
    d = 0.7
    f = lambda t: 450.0 * (1700.0 / 450.0) ** (t / d) * (1.0 + 0.01 * math.sin(2 * math.pi * 6 * t))
    tone = synth.glide_tone(f, d, [(1, 1.0), (2, 0.05)])
    return synth.envelope(tone, [(0, 0), (0.03, 0.8), (0.5, 1.0), (d, 0)])


def laugh():
    ev = []
    t = 0.0
    for k in range(3):
        f0 = 155.0 - 10.0 * k
        syl = formant_voice(lambda tt, f0=f0: f0 * (1.0 + 0.08 * math.sin(math.pi * tt / 0.17)), 0.17,
                            [(lambda tt: 520.0, 3.0, 1.0), (lambda tt: 900.0, 4.0, 0.6)],
                            240 + k, breath=0.2, nharm=20)
        syl = synth.envelope(syl, [(0, 0), (0.02, 1.0), (0.12, 0.8), (0.17, 0)])
        ev.append((t, syl, 1.0 - 0.1 * k))
        t += 0.24
    return room(synth.lowpass(place(ev, t + 0.05), 3000.0), 25, 0.15)


def shiver():
    d = 0.8
    v = formant_voice(lambda t: 210.0, d, [(lambda t: 400.0, 3.0, 1.0), (lambda t: 1000.0, 4.0, 0.5)],
                      251, breath=0.3)
    v = [x * (0.5 + 0.5 * math.sin(2 * math.pi * 26 * i / SR)) for i, x in enumerate(v)]
    rnd = random.Random(252)
    ev = [(0, synth.envelope(v, [(0, 0), (0.05, 1.0), (0.6, 0.8), (d, 0)]), 1.0)]
    for k in range(6):
        click = bell(rnd.uniform(2800.0, 3400.0), 0.03, 0.3)
        ev.append((0.05 + 0.11 * k + rnd.uniform(0, 0.02), click, 0.25))
    return place(ev, d)


def creak():
    d = 0.6
    out = synth.silence(d)
    t = 0.0
    k = 0
    while t < d - 0.02:
        rate = 70.0 + 60.0 * t / d  # the stick-slip speeds up as the lid opens
        tick = synth.decaying_partials(1150.0, [(1, 1.0, 300.0), (1.9, 0.4, 400.0)], 0.015, attack=0.0005)
        synth.mix_into(out, tick, int(t * SR), 0.6 + 0.4 * math.sin(math.pi * t / d))
        t += 1.0 / rate
        k += 1
    return synth.bandpass(out, 1200.0, 1.2)


def puff():
    d = 0.4
    return shaped_noise(d, 261, "lowpass", lerp_path([(0, 2200.0), (d, 900.0)]), 0.8,
                        [(0, 0), (0.05, 1.0), (d, 0)])


def twinkle():
    ev = [(0.0, bell(freq_of(midi("E7")), 0.4, 0.4), 0.5),
          (0.16, bell(freq_of(midi("B6")), 0.4, 0.4), 0.4),
          (0.32, bell(freq_of(midi("E7")), 0.5, 0.4), 0.5)]
    return room(place(ev, 0.85), 35, 0.1)


def tumble():
    ev = []
    for k, t in enumerate((0.0, 0.17, 0.31, 0.43)):
        thump = synth.glide_tone(lerp_path([(0, 180.0 - 15 * k), (0.1, 110.0)]), 0.12, [(1, 1.0), (2, 0.3)])
        thump = synth.envelope(thump, [(0, 0), (0.004, 1.0), (0.12, 0)])
        ev.append((t, thump, 1.0 - 0.15 * k))
    ev.append((0.5, boing()[:int(0.4 * SR)], 0.35))
    return synth.fade_edges(place(ev, 0.9), 0.001, 0.08)


UI = {"ButtonTap": button_tap, "ButtonToggle": button_toggle,
      "ButtonToggleNevigation": button_toggle_navigation}

SFX = {"Hop": hop, "Wave": wave, "Spin": spin, "Wobble": wobble, "Peek": peek,
       "FlyAcross": fly_across, "Grow": grow, "Blink": blink, "Giggle": giggle,
       "Bark": bark, "Meow": meow, "Hoot": hoot, "Squeak": squeak, "Splash": splash,
       "Flap": flap, "Boing": boing, "Pop": pop, "Whoosh": whoosh, "Rustle": rustle,
       "Chime": chime, "Knock": knock, "Rumble": rumble, "Sparkle": sparkle,
       "Yawn": yawn, "Clap": clap,
       # matched to the story's motions
       "Snore": snore, "Purr": purr, "Sniff": sniff, "Stomp": stomp, "Squish": squish,
       "Tiptoe": tiptoe, "Slide": slide, "Whee": whee, "Laugh": laugh, "Shiver": shiver,
       "Creak": creak, "Puff": puff, "Twinkle": twinkle, "Tumble": tumble}


def trim_tail(buf, threshold_db=-60.0):
    thr = 10 ** (threshold_db / 20.0)
    end = len(buf)
    while end > 0 and abs(buf[end - 1]) < thr:
        end -= 1
    return buf[:max(end, 1)]


def build(kind, name, sounds=None):
    fn = (UI if kind == "UI" else SFX)[name]
    buf = fn()
    buf = synth.normalize_peak(buf, UI_PEAK if kind == "UI" else SFX_PEAK)
    buf = synth.fade_edges(trim_tail(buf), 0.0005, 0.01)
    if kind == "sfx" and len(buf) < int(0.3 * SR):
        buf = buf + synth.silence(0.3 - len(buf) / SR)
    buf = synth.normalize_lufs(buf, UI_LUFS if kind == "UI" else SFX_LUFS, peak_ceiling_dbtp=-2.0)
    path = os.path.join(sounds or SOUNDS, kind, name + ".ogg")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    synth.encode_ogg(buf, path, quality=3)
    return kind, name, len(buf) / SR, os.path.getsize(path)


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    ap.add_argument("--only", nargs="*", metavar="NAME", help="sound names to rebuild (default: all)")
    ap.add_argument("--check", action="store_true",
                    help="write nothing: render into a scratch folder and compare with the book's files")
    B.add_argument(ap)
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 1)
    args = ap.parse_args()
    try:
        sounds = B.load(args.book).res("Sounds")
    except B.BookError as e:
        raise SystemExit("make_sfx: %s" % e)
    synth.require_tools("oggenc", "sox")
    jobs = [("UI", n) for n in UI] + [("sfx", n) for n in SFX]
    if args.only:
        unknown = set(args.only) - set(UI) - set(SFX)
        if unknown:
            raise SystemExit("unknown sound(s): " + ", ".join(sorted(unknown)))
        jobs = [j for j in jobs if j[1] in args.only]
    if args.check:
        def render(scratch):
            with ProcessPoolExecutor(max_workers=max(1, args.jobs)) as pool:
                list(pool.map(build, *zip(*jobs), [scratch] * len(jobs)))
        return synth.check_rendered("make_sfx", render, ["%s/%s.ogg" % j for j in jobs], sounds,
                                    "the synthesizer makes")
    print("synthesizing %d sound(s)" % len(jobs))
    with ProcessPoolExecutor(max_workers=max(1, args.jobs)) as pool:
        for kind, name, secs, size in pool.map(build, *zip(*jobs), [sounds] * len(jobs)):
            print("  %-3s/%-24s %5.2f s %6.1f KB" % (kind, name, secs, size / 1024.0), flush=True)
    return 0


if __name__ == "__main__":
    sys.exit(main())
