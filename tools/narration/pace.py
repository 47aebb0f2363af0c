"""The narration's pace: syllables a second and words a minute per language.

Syllables are counted by a simple rule that is good enough for each language:
one syllable for each run of vowel letters in a word (a run of letters without
a vowel, the Russian "в" or the elided "l'", is none), and in English and French a word's silent final "e" ("late", "grande", "lunes")
does not count. The pace of a language is its dialogues' syllables over their
speech time (each clip's length without the silence kept at both ends).
"""

import re

import words as W

# Every language's narration falls within this band (syllables a second), so no
# language sounds hurried next to another.
PACE_BAND = (2.6, 3.2)

VOWELS = {
    "en": "aeiouy",
    "es": "aeiouyáéíóúü",
    "fr": "aeiouyàâéèêëîïôûùüœæ",
    "it": "aeiouàèéìíòóù",
    "pt": "aeiouáâãàéêíóôõú",
    "ru": "аеёиоуыэюя",
    "de": "aeiouyäöü",      # a diphthong (ei, au, eu, äu) or "ie" is one run, one syllable
}
# a language without its own list: the Latin vowels with their accents
VOWELS_ANY = "aeiouyàáâãäåæèéêëìíîïòóôõöøœùúûüý"
# A silent final "e" or "es" after a consonant: "late", "makes", "grande", "lunes"; but
# not in English consonant + "le" ("little") or "es" after a hissing sound ("closes").
SILENT_E = {
    "en": re.compile(r"(?<![aeiouy])(?<![bcdfgkpstz]l)e$|(?<![aeiouyszxcg])(?<!ch)(?<!sh)es$"),
    "fr": re.compile(r"(?<=[bcdfghjklmnpqrstvwxzç])(e|es)$"),
}
_LETTERS = re.compile(r"[^\W\d_]+")


def word_syllables(word, code):
    """Syllables of one run of letters by the vowel-group rule."""
    w = word.lower()
    groups = len(re.findall("[%s]+" % VOWELS.get(code, VOWELS_ANY), w))
    silent = SILENT_E.get(code)
    if silent is not None and groups > 1 and silent.search(w):
        groups -= 1
    return groups


def syllables(text, code):
    """Syllables of a text: the sum over its words' letter runs ("l'étoile" is two runs)."""
    return sum(word_syllables(m.group(0), code) for m in _LETTERS.finditer(text))


def word_count(text):
    return len(W.word_spans(text))


def measure(clips, code):
    """clips: [(text, speech seconds)] of one language's dialogues.
    -> (syllables a second, words a minute)."""
    secs = sum(s for _, s in clips)
    if secs <= 0:
        return 0.0, 0.0
    syl = sum(syllables(t, code) for t, _ in clips)
    n = sum(word_count(t) for t, _ in clips)
    return syl / secs, n * 60.0 / secs


def in_band(rate):
    return PACE_BAND[0] <= rate <= PACE_BAND[1]
