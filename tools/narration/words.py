"""Word numbering and the mapping of synthesizer word events onto it.

A word is a maximal run of characters other than space, en dash (U+2013) and
colon; punctuation sticks to its word ("hello," is one word). This is the same
division the app's text renderer and tap detector use, so the n-th timing is
the n-th word the reader sees highlighted.
"""

import bisect
import re

SEPARATORS = frozenset(" \u2013:")


def word_spans(text):
    """-> list of (start, end) character indices, end exclusive."""
    spans = []
    start = None
    for i, ch in enumerate(text):
        if ch in SEPARATORS:
            if start is not None:
                spans.append((start, i))
                start = None
        elif start is None:
            start = i
    if start is not None:
        spans.append((start, len(text)))
    return spans


def words(text):
    return [text[a:b] for a, b in word_spans(text)]


class UnspokenWords(ValueError):
    """Some words received no word event from the synthesizer."""

    def __init__(self, missing):
        self.missing = missing  # list of (word index from 0, word text)
        super().__init__(", ".join("word %d %r" % (k + 1, w) for k, w in missing))


def word_starts(text, events):
    """Start moment in seconds of every word of text, from the synthesizer's
    word events (objects with text_position (1-based), length and audio_ms).

    The first event whose position lies inside word k gives word k's start, so
    numbers read as several words, hyphenated words or apostrophes cannot shift
    the numbering. Zero-length events (emitted at pauses, with stale positions)
    are not word starts and are ignored. Raises UnspokenWords when a word gets
    no event. The moments returned never decrease.
    """
    spans = word_spans(text)
    starts = [a for a, _ in spans]
    times = [None] * len(spans)
    for ev in events:
        if ev.length <= 0:
            continue
        pos = ev.text_position - 1
        k = bisect.bisect_right(starts, pos) - 1
        if k < 0 or pos >= spans[k][1]:
            continue  # on a separator
        if times[k] is None:
            times[k] = ev.audio_ms / 1000.0
    missing = [(k, text[a:b]) for k, (a, b) in enumerate(spans) if times[k] is None]
    if missing:
        raise UnspokenWords(missing)
    for k in range(1, len(times)):
        if times[k] < times[k - 1]:
            times[k] = times[k - 1]
    return times


def format_times(times):
    """'0,0.35,0.8': point as decimal separator, at most 3 decimals."""
    out = []
    for t in times:
        s = "%.3f" % t
        s = s.rstrip("0").rstrip(".") if "." in s else s
        out.append(s if s not in ("", "-0") else "0")
    return ",".join(out)


def parse_times(value):
    """Reads a timing string the way the app does: split at every comma, each
    piece a decimal number (white space allowed). Raises ValueError."""
    out = []
    for piece in value.split(","):
        if not _NUMBER.match(piece):
            raise ValueError("not a number: %r" % piece)
        out.append(float(piece))
    return out


_NUMBER = re.compile(r"^\s*[0-9]+(\.[0-9]+)?\s*$")
