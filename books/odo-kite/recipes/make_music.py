#!/usr/bin/env python3
"""Renders the book's music: the title-menu piece, the Word Round-Up piece and
the page music, as seamless loops, into the book's Resources/Sounds/BackGroundSound/.

Three original tunes are written out below as notes and chords. Each is rendered
by additive synthesis (marimba, music box, celesta, harp, soft flute and pad
voices) into a buffer exactly as long as the tune; notes that ring past the end
continue at the start, and the reverb is taken from the second of two passes,
so the end flows into the beginning without a seam. Pages share a few
arrangements of the tunes (see PAGE_MUSIC).

Usage: python3 books/odo-kite/recipes/make_music.py [--only NAME ...] [--missing] [--check] [--jobs N]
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
    # Title menu and the kite in the wind: a breezy tune in G major.
    "breeze": dict(
        bpm=96, meter=4,
        chords="G | C | G | D | Em | C | D | G",
        melody="""D5/1 G5/1 B5/1 G5/1 | E5/1 G5/1 C6/2 | B5/1 A5/1 G5/1 B5/1 | A5/3 r/1 |
                  G5/1 B5/1 E5/1 G5/1 | E5/1.5 D5/0.5 C5/2 | D5/1 F#5/1 A5/1 F#5/1 | G5/3 r/1"""),
    # The kite stuck and the friends' tries: a thoughtful little tune in A minor, ending in C.
    "puzzle": dict(
        bpm=100, meter=3,
        chords="Am | F | C | G | Am | F | G | C",
        melody="""E5/1 A5/1 C6/1 | A5/2 F5/1 | G5/1 E5/1 C5/1 | D5/3 |
                  E5/1 A5/1 B5/1 | C6/2 A5/1 | B5/1 G5/1 D5/1 | C5/3"""),
    # Word Round-Up: a hopping tune in C major.
    "hop": dict(
        bpm=112, meter=4,
        chords="C | F | G | C | Am | F | G | C",
        melody="""C5/0.5 E5/0.5 G5/1 E5/1 G5/1 | A5/1 F5/1 A5/2 | G5/1 B4/1 D5/1 F5/1 | E5/3 r/1 |
                  E5/0.5 A5/0.5 C6/1 A5/1 E5/1 | F5/1 A5/1 C6/2 | B5/1 G5/1 D5/1 B4/1 | C5/3 r/1"""),
}

# Loudness (EBU R128, integrated, as ffmpeg's meter reads it): the narration is
# at -18 LUFS, and a music bed is read over, 18 LU under it (the app lowers it
# 8 dB more while a voice sounds). The title menu's music has no voice over it.
BED_LUFS = -36.0
MENU_LUFS = -26.0

# Arrangements: a tune, a transposition, its voices (the "level" is the mix's
# loudness before the file is set to BED_LUFS or MENU_LUFS).
ARRANGEMENTS = {
    "menu":      dict(tune="breeze", lead="music_box", acc="marimba", style="arp4",
                      pad=True, sparkle=True, level=-18.0),
    "roundup":   dict(tune="hop", lead="marimba", acc="marimba", style="arp4",
                      pad=False, sparkle=True, level=-18.0),
    "breeze_a":  dict(tune="breeze", lead="marimba", acc="harp", style="arp8",
                      pad=True, sparkle=False, level=-25.0),
    "breeze_b":  dict(tune="breeze", transpose=-2, lead="flute", acc="harp", style="arp4",
                      pad=False, sparkle=True, level=-25.0),
    "breeze_c":  dict(tune="breeze", transpose=5, lead="music_box", acc="celesta", style="arp8",
                      pad=True, sparkle=True, level=-25.0),
    "puzzle_a":  dict(tune="puzzle", lead="music_box", acc="harp", style="arp3",
                      pad=True, sparkle=False, level=-25.0),
    "puzzle_b":  dict(tune="puzzle", transpose=2, lead="celesta", acc="harp", style="waltz",
                      pad=True, sparkle=False, level=-25.0),
}

# Which arrangement each music file uses.
MUSIC_FILES = {"MUS_Menu": "menu", "MUS_Roundup": "roundup"}
# Page music follows the story: the breezy tune while the kite flies, the thoughtful one while it
# is stuck, the breeze again as Tock comes, brightest at the end.
PAGE_MUSIC = ["breeze_a",                            # 1 the kite flies
              "puzzle_a", "puzzle_a",                # 2-3 stuck, Odo jumps
              "puzzle_b", "puzzle_b",                # 4-5 Fenna flies, the ladder
              "breeze_b", "breeze_b",                # 6-7 Tock climbs
              "breeze_c"]                            # 8 the friends fly the kite


if __name__ == "__main__":
    sys.exit(music.run(BOOK, __doc__, TUNES, ARRANGEMENTS, MUSIC_FILES, PAGE_MUSIC, BED_LUFS, MENU_LUFS))
