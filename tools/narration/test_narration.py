"""Checks of the word numbering, the event mapping and the timing check.

Run: python3 -m unittest discover -s tools/narration
The last case speaks real text and is skipped where libespeak-ng is missing.
"""

import os
import sys
import unittest

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_narration as M  # noqa: E402
import pronounce as P  # noqa: E402
import words as W  # noqa: E402
from espeak import WordEvent  # noqa: E402


def ev(pos, length, ms):
    return WordEvent(pos, length, ms)


class WordNumbering(unittest.TestCase):
    def test_separators(self):
        cases = [
            ("Hello, little star!", ["Hello,", "little", "star!"]),
            ("Up \u2013 and away: now", ["Up", "and", "away", "now"]),
            ("  two  spaces ", ["two", "spaces"]),
            ("well-known \u2014 it's", ["well-known", "\u2014", "it's"]),  # em dash is a word
            ("a:b\u2013c", ["a", "b", "c"]),
            ("\u00ab\u00a0Bonjour\u00a0!\u00a0\u00bb", ["\u00ab\u00a0Bonjour\u00a0!\u00a0\u00bb"]),
        ]
        for text, expected in cases:
            self.assertEqual(W.words(text), expected, text)


class EventMapping(unittest.TestCase):
    def test_first_event_inside_each_word_gives_its_start(self):
        text = "It is 25 o'clock."
        events = [ev(1, 2, 0), ev(4, 2, 200), ev(7, 2, 400), ev(8, 2, 650), ev(10, 1, 900)]
        self.assertEqual(W.word_starts(text, events), [0.0, 0.2, 0.4, 0.9])

    def test_events_on_separators_and_late_repeats_are_ignored(self):
        text = "Go home \u2013 now."
        events = [ev(1, 2, 0), ev(3, 1, 100), ev(4, 4, 300), ev(2, 0, 350), ev(11, 3, 800)]
        self.assertEqual(W.word_starts(text, events), [0.0, 0.3, 0.8])
        # a repeat pointing back into a word that has not been reached is no start
        text = "one two three"
        events = [ev(1, 3, 0), ev(9, 5, 700), ev(5, 0, 900)]
        with self.assertRaises(W.UnspokenWords):
            W.word_starts(text, events)

    def test_an_event_in_the_middle_of_a_word_is_no_start(self):
        text = "Questa \u00e8 Corvella."
        with self.assertRaises(W.UnspokenWords) as cm:
            W.word_starts(text, [ev(1, 6, 0), ev(2, 6, 496), ev(10, 8, 607)])
        self.assertEqual(cm.exception.missing, [(1, "\u00e8")])

    def test_word_breaks_keep_positions_of_the_original_text(self):
        text = "out of the sky"
        spoken, mapping = W.with_word_breaks(text, [1, 2])
        self.assertEqual(spoken, "out \u200bof \u200bthe sky")
        # events as the synthesizer reports them on the spoken text
        events = [ev(1, 3, 0), ev(6, 2, 300), ev(10, 3, 450), ev(14, 3, 600)]
        self.assertEqual(W.word_starts(text, events, mapping), [0.0, 0.3, 0.45, 0.6])

    def test_zero_length_event_before_closing_quotes_counts(self):
        text = "\u00abCerto che vi aiuto\u00bb, dice"
        events = [ev(2, 5, 161), ev(8, 3, 611), ev(12, 2, 801), ev(15, 0, 972), ev(23, 4, 1661)]
        self.assertEqual(W.word_starts(text, events), [0.161, 0.611, 0.801, 0.972, 1.661])

    def test_a_word_without_event_is_named(self):
        text = "Wait \u2014 look ..."
        with self.assertRaises(W.UnspokenWords) as cm:
            W.word_starts(text, [ev(1, 4, 0), ev(8, 4, 500)])
        self.assertEqual(cm.exception.missing, [(1, "\u2014"), (3, "...")])

    def test_moments_never_decrease(self):
        text = "one two three"
        self.assertEqual(W.word_starts(text, [ev(1, 3, 0), ev(5, 3, 600), ev(9, 5, 550)]),
                         [0.0, 0.6, 0.6])

    def test_cyrillic_positions_count_characters(self):
        text = "\u041f\u043e\u0440\u0430 \u0441\u043f\u0430\u0442\u044c."  # "Пора спать."
        self.assertEqual(W.word_starts(text, [ev(1, 4, 0), ev(6, 5, 420)]), [0.0, 0.42])


class TimingStrings(unittest.TestCase):
    def test_format_and_parse(self):
        self.assertEqual(W.format_times([0.0, 0.35, 1.0, 2.1234]), "0,0.35,1,2.123")
        self.assertEqual(W.parse_times(" 0, 0.35 ,0.8"), [0.0, 0.35, 0.8])
        for bad in ("", "1,,2", "1;2", "-1", "1e3"):
            with self.assertRaises(ValueError, msg=bad):
                W.parse_times(bad)


class TimingCheck(unittest.TestCase):
    table = {"P1_D1": {l.name: "One two three." for l in M.LANGUAGES},
             "P1_D2": {l.name: "Four." for l in M.LANGUAGES}}

    def test_counts_order_and_missing_entries(self):
        timings = {l.code: {"P1_D1": "0,0.3,0.6", "P1_D2": "0"} for l in M.LANGUAGES}
        self.assertEqual(M.check_timings(timings, self.table, M.LANGUAGES, None), [])
        timings["fr"]["P1_D1"] = "0,0.3"
        timings["ru"]["P1_D1"] = "0,0.6,0.3"
        del timings["it"]["P1_D2"]
        timings["en"]["P9_D9"] = "0"
        self.assertEqual(sorted(M.check_timings(timings, self.table, M.LANGUAGES, None)), sorted([
            "P1_D1 fr: 2 timing numbers for 3 words",
            "P1_D1 ru: timings go backwards",
            "P1_D2 it: no timings",
            "P9_D9 en: timings for a dialogue that is not in the table",
        ]))

    def test_a_picture_described_is_spoken_and_timed_like_a_dialogue(self):
        table = dict(self.table, PIC_1={l.name: "A garden at night." for l in M.LANGUAGES})
        self.assertEqual(M.timed_ids(table), ["P1_D1", "P1_D2", "PIC_1"])
        jobs, problems = M.plan(table, M.LANGUAGES[:1], {1}, False, check_pronunciation=False)
        self.assertEqual(problems, [])
        self.assertEqual([(j.kind, j.ident, j.file) for j in jobs if j.ident == "PIC_1"], [("describe", "PIC_1", "PIC_1")])
        self.assertIn("describe", M.TIMED)
        timings = {l.code: {"P1_D1": "0,0.3,0.6", "P1_D2": "0"} for l in M.LANGUAGES}
        self.assertIn("PIC_1 en: no timings", M.check_timings(timings, table, M.LANGUAGES, None))

    def test_a_read_together_prompt_is_asked_in_lumerics_voice_untimed(self):
        table = dict(self.table, **{"ReadTogether/P1_2": {l.name: "Who's asleep?" for l in M.LANGUAGES}})
        jobs, problems = M.plan(table, M.LANGUAGES[:1], {1}, False, check_pronunciation=False)
        self.assertEqual(problems, [])
        self.assertEqual([(j.kind, j.file) for j in jobs if j.kind == "prompt"], [("prompt", "RT_P1_2")])
        self.assertNotIn("prompt", M.TIMED)
        self.assertEqual(M.voice_for("prompt", M.LANGUAGES[0]), "en-us+m3")
        self.assertEqual(M.voice_for("dialogue", M.LANGUAGES[0]), M.LANGUAGES[0].voice)


class SpokenForm(unittest.TestCase):
    def test_lexicon_words_become_phonemes_and_map_to_their_word(self):
        text = "Nube. \u00a1Rrr, rrr! Es"
        spoken, mapping = P.spoken_form(text, "es")
        self.assertEqual(spoken, "Nube. [[RRR]], [[RRR]]! Es")
        # every position of a phoneme block maps to its word's start ("\u00a1" included)
        block = spoken.index("[[")
        self.assertEqual({mapping[i] for i in range(block, block + 7)}, {6})
        self.assertEqual(text[mapping[spoken.index("Es")]:], "Es")
        self.assertEqual(P.spoken_form("Tazzle, troll", "en")[0], "Tazzle, troll")  # no entry: unchanged

    def test_an_opening_quote_goes_with_the_respelled_word(self):
        # "«" right before phoneme input would swallow the word's event
        spoken, mapping = P.spoken_form("\u0422\u0430\u043a. \u00ab\u041f\u0440\u043e\u0445\u043e\u0434\u0438\u0442\u0435!\u00bb", "ru")
        self.assertEqual(spoken, "\u0422\u0430\u043a. [[" + P.LEXICON["ru"]["\u043f\u0440\u043e\u0445\u043e\u0434\u0438\u0442\u0435"] + "]]!\u00bb")
        self.assertEqual(mapping[spoken.index("[[")], 5)

    def test_a_word_joined_by_a_no_break_space_keeps_its_phonemes(self):
        # phoneme input after U+00A0 is dropped by the synthesizer: a plain space goes there,
        # and both respelled runs of one reader's word are given ("\u043a\u00a0\u0413\u0440\u0438\u043c\u0431\u043e\u043b\u044c\u0434\u0443")
        text = "\u0432\u00a0\u043b\u0435\u0441\u0443, \u043a\u00a0\u0413\u0440\u0438\u043c\u0431\u043e\u043b\u044c\u0434\u0443"
        spoken, mapping = P.spoken_form(text, "ru")
        lex = P.LEXICON["ru"]
        self.assertEqual(spoken, "\u0432 [[%s]], [[%s]] [[%s]]" % (
            lex["\u043b\u0435\u0441\u0443"], lex["\u043a"], lex["\u0433\u0440\u0438\u043c\u0431\u043e\u043b\u044c\u0434\u0443"]))
        self.assertEqual(mapping[spoken.index(" [[")], 1)   # the space stands for the no-break space

    def test_word_breaks_and_phonemes_together(self):
        spoken, mapping = P.spoken_form("Le troll dort", "fr", breaks=[2])
        self.assertEqual(spoken, "Le [[tr'Ol]] \u200bdort")
        self.assertEqual(mapping[spoken.index("\u200b")], 9)


class Pace(unittest.TestCase):
    def test_syllables_by_vowel_groups(self):
        import pace as X
        cases = [
            ("en", "The badger lives here.", 5),          # silent final "e" in "lives", "here"
            ("en", "little closes makes", 5),              # "-le" and "-es" after s said, "makes" one
            ("fr", "La grande \u00e9toile dort.", 5),      # "grande" one, "\u00e9toile" two
            ("es", "Buenas noches, luna.", 6),             # "ue" one group
            ("ru", "\u0412 \u043b\u0435\u0441\u0443 \u0442\u0435\u043c\u043d\u043e.", 4),  # "\u0432" has no vowel: none
            ("it", "C'\u00e8 una stella", 5),                 # the elided "C'" none
        ]
        for code, text, n in cases:
            self.assertEqual(X.syllables(text, code), n, (code, text))

    def test_a_language_outside_the_band_is_a_fault_only_when_spoken_whole(self):
        def r(code, text, speech):
            return dict(kind="dialogue", code=code, error=None, text=text, speech=speech)
        text = "Hello little star"                     # 5 syllables
        results = [r("en", text, 5 / 2.9), r("fr", "Bonjour la lune", 0.5), dict(kind="learn", code="en")]
        lines, faults = M.pace_table(results, whole=True)
        self.assertEqual(faults, ["fr: 8.00 syllables a second, outside 2.6-3.2"])
        self.assertTrue(any(line.startswith("  en") and "2.90 syl/s" in line for line in lines), lines)
        self.assertEqual(M.pace_table(results, whole=False)[1], [])


class FinishClip(unittest.TestCase):
    def test_silence_cut_or_padded_to_fifty_ms_and_times_follow(self):
        import array
        sr = 1000
        body = [0] * 200 + [1000] * 300 + [0] * 400      # sound from 0.2 s to 0.5 s
        pcm, times = M.finish_clip(array.array("h", body), sr, [0.19, 0.35])
        self.assertEqual(len(pcm), 50 + 300 + 50)
        self.assertEqual(next(i for i, v in enumerate(pcm) if v), 50)
        self.assertEqual(times, [0.05, 0.2])                # the first word not before the sound
        pcm, times = M.finish_clip(array.array("h", [1000] * 100), sr, [0.0])
        self.assertEqual(len(pcm), 200)                     # padded at both ends
        self.assertEqual(times, [0.05])


class RecordingsFolder(unittest.TestCase):
    def test_missing_doubled_and_stray_files_are_named(self):
        import tempfile
        import use_recordings as U
        with tempfile.TemporaryDirectory() as tmp:
            for name in ("P1_D1.wav", "P1_D2.flac", "P1_D2.ogg", "P9_D9.wav", "notes.txt"):
                open(os.path.join(tmp, name), "wb").close()
            found, problems, notes = U.find_recordings(tmp, ["P1_D1", "P1_D2", "P1_D3"])
        self.assertEqual(list(found), ["P1_D1"])
        self.assertEqual(problems, ["P1_D2.flac and P1_D2.ogg: two recordings for one dialogue",
                                    "P1_D3: missing (no P1_D3.wav, P1_D3.flac, P1_D3.ogg)"])
        self.assertEqual(notes, ["P9_D9.wav: no dialogue of that name; ignored"])


@unittest.skipUnless(os.path.exists("/usr/bin/espeak-ng"), "espeak-ng not installed")
class PronunciationCheck(unittest.TestCase):
    def test_other_voices_and_letter_names_are_found(self):
        cases = [
            ("fr", "Voici Tazzle.", "spoken in the en voice"),
            ("es", "\u00a1Rrr, rrr!", "spelled out"),
            ("ru", "\u0425\u0440-\u0440!", "spelled out"),
        ]
        voices = {lang.code: lang.voice for lang in M.LANGUAGES}
        saved = dict(P.LEXICON)
        try:
            P.LEXICON.clear()
            for code, text, what in cases:
                found = P.problems(P.spoken_form(text, code)[0], voices[code], code)
                self.assertTrue(any(what in f for f in found), (code, text, found))
        finally:
            P.LEXICON.update(saved)
        for code, text, _ in cases:  # with the lexicon: clean
            self.assertEqual(P.problems(P.spoken_form(text, code)[0], voices[code], code), [], code)
        clean = [("en", "Corvella's kitty can't sleep in the garden."), ("fr", "Il n'a qu'un clin d'\u0153il, crie-t-il."),
                 ("it", "C'\u00e8 una stella e un gatto."), ("pt", "A caixa-d'\u00e1gua brilha."),
                 ("ru", "\u042f \u0438 \u043e\u043d\u0430 \u0432 \u0441\u0430\u0434\u0443.")]
        for code, text in clean:
            self.assertEqual(P.problems(text, voices[code], code), [], text)


@unittest.skipUnless(os.path.exists("/usr/bin/espeak-ng"), "espeak-ng not installed")
class ExpectedPhonemes(unittest.TestCase):
    def test_the_table_holds_and_a_lost_entry_is_named(self):
        voices = {lang.code: lang.voice.split("+")[0] for lang in M.LANGUAGES}
        self.assertEqual(P.expected_problems(voices), [])
        saved = P.LEXICON["ru"].pop("\u043b\u0435\u0441\u0443")     # "лесу": back to the wrong stress
        try:
            found = P.expected_problems(voices)
        finally:
            P.LEXICON["ru"]["\u043b\u0435\u0441\u0443"] = saved
        self.assertEqual(len(found), 1, found)
        self.assertIn("l;'esu", found[0])


@unittest.skipUnless(os.path.exists("/usr/lib/x86_64-linux-gnu/libespeak-ng.so.1")
                     or os.environ.get("ESPEAK_TESTS"), "libespeak-ng not installed")
class RealSynthesis(unittest.TestCase):
    def test_every_language_times_every_word_and_refuses_a_lone_dash(self):
        import tempfile
        texts = {"en": "\u201cI fell out of the sky,\u201d says Lumeric. It is 25 o'clock \u2013 bed!",
                 "es": "\u00a1Hola, estrellita! \u00bfD\u00f3nde est\u00e1 tu casa?",
                 "fr": "L\u2019\u00e9toile s\u2019appelle Lumeric\u2026 Tout le monde dort : viens\u00a0!",
                 "it": "Questa \u00e8 Corvella. \u00abCerto che vi aiuto\u00bb, dice Nimbreth.",
                 "pt": "\u201cOi, eu me chamo Lumeric\u201d, diz a estrelinha.",
                 "ru": "\u00ab\u041f\u0440\u0438\u0432\u0435\u0442!\u00bb \u2013 \u0433\u043e\u0432\u043e"
                       "\u0440\u0438\u0442 \u041a\u043e\u0440\u0432\u0435\u043b\u043b\u0430."}
        with tempfile.TemporaryDirectory() as tmp:
            for code, text in texts.items():
                r = M.synthesize(("dialogue", code, "P1_D1", text, "P1_D1", tmp))
                self.assertIsNone(r["error"], code)
                self.assertEqual(len(r["times"]), len(W.words(text)), code)
                self.assertEqual(r["times"], sorted(r["times"]), code)
            r = M.synthesize(("dialogue", "en", "P1_D2", "Wait \u2014 look.", "P1_D2", tmp))
            self.assertIn("word 2 '\u2014'", r["error"])


if __name__ == "__main__":
    unittest.main()
