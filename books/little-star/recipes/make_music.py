#!/usr/bin/env python3
"""Renders the book's music: the title-menu piece, the Word Round-Up piece and
the page music, as seamless loops, into the book's Resources/Sounds/BackGroundSound/.

Four original tunes are written out below as notes and chords. Each is rendered
by additive synthesis (marimba, music box, celesta, harp, soft flute and pad
voices) into a buffer exactly as long as the tune; notes that ring past the end
continue at the start, and the reverb is taken from the second of two passes,
so the end flows into the beginning without a seam. Pages share a few
arrangements of the tunes (see PAGE_MUSIC).

Usage: python3 books/little-star/recipes/make_music.py [--only NAME ...] [--missing] [--check] [--jobs N]
"""

import os
import sys

BOOK = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
TOOLS = os.environ.get("STORYBOOK_TOOLS") or os.path.join(BOOK, "..", "..", "tools")
sys.path.insert(0, os.path.join(TOOLS, "audio"))
import music  # noqa: E402

# ------------------------------------------------------------------- tunes
# Melodies: "NOTE/beats" tokens, "r" is a rest, "|" separates bars (checked).
# Chords: one entry per bar; two chords in one bar share it equally.

TUNES = {
    # Title menu: a bright, welcoming tune in C major.
    "sunny": dict(
        bpm=92, meter=4,
        chords="C | Am | F | G | C | Am | Dm G | C | F | G | Em | Am | F | G | C | G",
        melody="""E5/1 G5/1 E5/1 C5/1 | C5/1.5 D5/0.5 E5/1 C5/1 | F5/1 A5/1 G5/1 F5/1 |
                  E5/1 D5/2 r/1 | E5/1 G5/1 C6/1 G5/1 | A5/1.5 G5/0.5 E5/2 |
                  D5/1 F5/1 B4/1 D5/1 | C5/3 r/1 | A5/1 A5/0.5 G5/0.5 F5/1 A5/1 |
                  G5/1.5 F5/0.5 D5/2 | E5/1 G5/1 B5/1 G5/1 | A5/2 E5/2 |
                  F5/1 E5/0.5 F5/0.5 A5/1 F5/1 | G5/1 D5/1 B4/1 D5/1 |
                  C5/1 E5/1 G5/1 E5/1 | D5/2 B4/1 D5/1"""),
    # Word Round-Up: a cheerful little waltz in G major.
    "waltz": dict(
        bpm=108, meter=3,
        chords="""G | G | C | C | D | D | G | G | Em | Em | C | C | Am | Am | D | D |
                  G | G | C | C | D | D | G | D""",
        melody="""D5/1 G5/1 B5/1 | A5/1 G5/2 | E5/1 G5/1 C6/1 | E5/2 r/1 |
                  F#5/1 A5/1 D6/1 | C6/1 A5/2 | B5/1 A5/1 G5/1 | G5/2 r/1 |
                  B5/1 G5/1 E5/1 | G5/1 F#5/1 E5/1 | E5/1 G5/1 C6/1 | B5/1 G5/2 |
                  A5/1 C6/1 A5/1 | E5/3 | F#5/1 A5/1 F#5/1 | D5/2 r/1 |
                  D5/1 G5/1 B5/1 | D6/1 B5/2 | C6/1 B5/1 A5/1 | G5/1 E5/2 |
                  F#5/1 G5/1 A5/1 | D6/1 C6/1 A5/1 | G5/3 | A5/1 F#5/1 D5/1"""),
    # Pages: an easy-going walking tune in F major.
    "stroll": dict(
        bpm=84, meter=4,
        chords="F | Dm | Bb | C | F | Dm | Gm C | F | Bb | F | Gm | C | Dm | Bb | Gm | C",
        melody="""C5/1 F5/1 A5/1 G5/1 | F5/1.5 E5/0.5 D5/2 | D5/1 F5/1 Bb5/1 A5/1 |
                  G5/3 r/1 | A5/1 G5/1 F5/1 A5/1 | D6/1.5 C6/0.5 A5/2 |
                  Bb5/1 G5/1 E5/1 G5/1 | F5/3 r/1 | D5/1 F5/1 Bb5/2 |
                  A5/1 F5/1 C5/2 | Bb4/1 D5/1 G5/1 F5/1 | E5/2 G5/2 |
                  F5/1 A5/1 D6/1 A5/1 | Bb5/1.5 A5/0.5 F5/2 | G5/1 Bb5/1 A5/1 G5/1 |
                  E5/2 C5/2"""),
    # Pages: a slow, dreamy lullaby in D major.
    "lullaby": dict(
        bpm=72, meter=3,
        chords="D | Bm | G | A | D | Bm | Em | A | G | D | Em | Bm | G | D | Em | A",
        melody="""F#5/2 A5/1 | F#5/1 D5/2 | G5/2 B5/1 | A5/2 E5/1 | F#5/2 A5/1 |
                  D6/2 B5/1 | B5/1 G5/1 E5/1 | A5/2 C#5/1 | D5/2 G5/1 | F#5/2 A5/1 |
                  G5/1 F#5/1 E5/1 | F#5/2 D5/1 | B5/2 G5/1 | A5/2 F#5/1 |
                  E5/1 G5/1 B5/1 | A5/1 G5/1 E5/1"""),
}

# Loudness (EBU R128, integrated, as ffmpeg's meter reads it): the narration is
# at -18 LUFS, and a music bed is read over, 18 LU under it (the app lowers it
# 8 dB more while a voice sounds). The title menu's music has no voice over it.
BED_LUFS = -36.0
MENU_LUFS = -26.0

# Arrangements: a tune, a transposition, its voices (the "level" is the mix's
# loudness before the file is set to BED_LUFS or MENU_LUFS).
ARRANGEMENTS = {
    "menu":      dict(tune="sunny", lead="music_box", acc="marimba", style="arp4",
                      pad=True, sparkle=True, level=-18.0),
    "roundup":   dict(tune="waltz", lead="marimba", acc="marimba", style="waltz",
                      pad=False, sparkle=True, level=-18.0),
    "sunny_b":   dict(tune="sunny", transpose=2, lead="marimba", acc="harp",
                      style="arp8", pad=True, sparkle=False, level=-25.0),
    "waltz_b":   dict(tune="waltz", transpose=-2, lead="music_box", acc="harp",
                      style="waltz", pad=True, sparkle=False, level=-25.0),
    "stroll_a":  dict(tune="stroll", lead="music_box", acc="marimba", style="arp8",
                      pad=True, sparkle=False, level=-25.0),
    "stroll_b":  dict(tune="stroll", lead="flute", acc="harp", style="arp4",
                      pad=False, sparkle=True, level=-25.0),
    "lullaby_a": dict(tune="lullaby", lead="music_box", acc="harp", style="arp3",
                      pad=True, sparkle=False, level=-25.0),
    "lullaby_b": dict(tune="lullaby", lead="flute", acc="celesta", style="arp3",
                      pad=True, sparkle=False, level=-25.0),
    "lullaby_c": dict(tune="lullaby", transpose=3, lead="celesta", acc="harp", style="arp3",
                      pad=True, sparkle=True, level=-25.0),
    "sunny_c":   dict(tune="sunny", transpose=5, lead="marimba", acc="celesta", style="arp8",
                      pad=True, sparkle=False, level=-25.0),
}

# Which arrangement each music file uses.
MUSIC_FILES = {"MUS_Menu": "menu", "MUS_Roundup": "roundup"}
# Page music follows the story: night-time lullabies at the start, brighter
# tunes on the journey, dreamy in the sky, a morning tune for the ending.
PAGE_MUSIC = ["lullaby_a",                           # 1 Corvella cannot sleep
              "lullaby_b", "lullaby_b",              # 2-3 the glow, the lost star
              "sunny_b", "sunny_b", "sunny_b",       # 4-6 village, meadow, windmill
              "stroll_b", "stroll_b",                # 7-8 the forest at night
              "waltz_b", "waltz_b", "waltz_b",       # 9-11 bridge, troll, lake
              "stroll_a", "stroll_a", "stroll_a",    # 12-14 up the mountain
              "lullaby_a",                           # 15 the sleepy cloud
              "lullaby_c",                           # 16 to the moon
              "sunny_c", "sunny_c"]                  # 17-18 home again, breakfast


if __name__ == "__main__":
    sys.exit(music.run(BOOK, __doc__, TUNES, ARRANGEMENTS, MUSIC_FILES, PAGE_MUSIC, BED_LUFS, MENU_LUFS))
