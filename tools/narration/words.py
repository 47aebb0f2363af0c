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


def word_starts(text, events, spoken_to_text=None):
    """Start moment in seconds of every word of text, from the synthesizer's
    word events (objects with text_position (1-based), length and audio_ms).

    spoken_to_text maps a 0-based position in the text that was actually
    spoken to a position in text, when the two differ (see with_word_breaks).

    The first event whose position lies inside word k gives word k's start, so
    numbers read as several words, hyphenated words or apostrophes cannot shift
    the numbering. Word events move forward through the text; an event whose
    position lies before one already seen is a late repeat (the synthesizer
    emits them at pauses, pointing back into the text) and is ignored, and so
    is an event pointing into the middle of a run of letters or digits, which
    is no word start. Events of length 0 do count: the synthesizer reports a
    word followed by closing quotes ("aiuto»,") with length 0 at its true
    position and moment. Raises UnspokenWords when a word gets no event. The
    moments returned never decrease.
    """
    spans = word_spans(text)
    starts = [a for a, _ in spans]
    times = [None] * len(spans)
    furthest = -1
    for ev in events:
        pos = ev.text_position - 1
        if spoken_to_text is not None:
            if not 0 <= pos < len(spoken_to_text):
                continue
            pos = spoken_to_text[pos]
        if pos < furthest or pos >= len(text):
            continue  # a late repeat pointing back into the text
        furthest = pos
        if pos > 0 and text[pos - 1].isalnum() and text[pos].isalnum():
            continue  # inside a run of letters: not where a word begins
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


WORD_BREAK = "\u200b"  # zero-width space: invisible, silent


def with_word_breaks(text, word_indexes):
    """The text with a zero-width space before each of the given words.

    The synthesizer reads some short words together with their neighbour as one
    unit ("in the", "tout le monde") and reports a single word event for the
    group; an invisible break before the word makes it report the word on its
    own. -> (text to speak, map from its positions to positions in text)."""
    at = {word_spans(text)[k][0] for k in word_indexes}
    out, mapping = [], []
    for i, ch in enumerate(text):
        if i in at:
            out.append(WORD_BREAK)
            mapping.append(i)
        out.append(ch)
        mapping.append(i)
    return "".join(out), mapping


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
