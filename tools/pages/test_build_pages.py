#!/usr/bin/env python3
"""Self-checks of the page generator: its rehearsals refuse the faults they are there to find, and
the committed page scenes are what the staging gives.

    python3 tools/pages/test_build_pages.py

Standard library only; run by the content tests as well.
"""

import copy
import os
import sys
import unittest

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import build_pages as bp  # noqa: E402


class Book:
    """The book and its staging, read once; pages are built from a copy with some rules changed."""

    def __init__(self):
        self.book = bp.load_json(os.path.join(bp.CONTENT, "story", "story.json"))
        self.staging = bp.load_json(os.path.join(bp.CONTENT, "story", "staging.json"))
        self.animators = bp.Animators(bp.written_definitions(self.staging))
        self.timings = bp.read_timings()

    def page(self, n, replace=None, add=(), shows=None, cast=None):
        stage = copy.deepcopy(next(p for p in self.staging["pages"] if p["page"] == n))
        for bot, changes in (cast or {}).items():
            c = next(c for c in stage["cast"] if c["bot"] == bot)
            for key, value in changes.items():
                if value is None:
                    c.pop(key, None)
                else:
                    c[key] = value
        for did, things in (shows or {}).items():
            if things is None:
                del stage["shows"][did]
            else:
                stage["shows"][did] = things
        for old, new in (replace or {}).items():
            i = stage["rules"].index(old)
            stage["rules"][i] = new
        stage["rules"] += list(add)
        book_page = next(p for p in self.book["pages"] if p["page"] == n)
        return bp.Page(n, book_page, stage, self.staging["defaults"], self.animators, self.timings)


BOOK = Book()
BUNNY = "with Corvella Giggle: play Bunny Hop"
OLD_BUNNY = "after Corvella Giggle: play Bunny Hop"


class Rehearsals(unittest.TestCase):
    def test_every_page_passes_all_three_modes(self):
        for n in range(1, bp.BOOK.page_count() + 1):
            BOOK.page(n)

    def test_an_ending_reported_under_the_tap_sequence_is_refused_outside_autoplay(self):
        # page 5 as it was: Corvella's gasp (played by name) ends as "Giggle" outside autoplay
        # and set the bunny hopping in the first dialogue
        with self.assertRaises(bp.StagingError) as e:
            BOOK.page(5, {BUNNY: OLD_BUNNY})
        text = str(e.exception)
        self.assertIn("page 5, read to me", text)
        self.assertIn(OLD_BUNNY, text)
        self.assertIn("after dialogue 1", text)
        self.assertIn("reported as its tap sequence 'Giggle'", text)

    def test_the_staging_may_keep_a_rule_outside_autoplay_on_purpose(self):
        BOOK.page(5, {BUNNY: OLD_BUNNY + " outside=D1"})
        BOOK.page(5, {BUNNY: OLD_BUNNY + " manual"})
        with self.assertRaises(bp.StagingError):
            BOOK.page(5, {BUNNY: OLD_BUNNY + " outside=D3"})
        with self.assertRaises(bp.StagingError):
            BOOK.page(5, {BUNNY: OLD_BUNNY + " outside=1"})

    def test_a_quick_reader_is_rehearsed_too(self):
        # Corvella's gasp still plays when a quick reader of read myself reaches dialogue 2, whose
        # unlock gives her the tap sequence "Peek": her gasp ends as "Peek", in dialogue 1's chain
        with self.assertRaises(bp.StagingError) as e:
            BOOK.page(5, {"D2 unlock Corvella r0": "D2 unlock Corvella Peek r0"},
                      add=["after Corvella Peek: play Bunny Hop"])
        self.assertIn("read myself, a reader who turns on at once", str(e.exception))
        self.assertIn("after dialogue 1 (Corvella's 'Gasp' ends, reported as its tap sequence 'Peek')",
                      str(e.exception))

    def test_a_chain_set_off_by_the_night_is_compared_too(self):
        # page 18's star rises with the night; outside autoplay its end is reported under its tap
        # sequence "Wink", so a rule keyed on the wink would act after dialogue 2 there
        with self.assertRaises(bp.StagingError) as e:
            BOOK.page(18, add=["after Lumeric Wink: play Dog Beg"])
        self.assertIn("after dialogue 2", str(e.exception))

    def test_read_myself_keeps_a_rule_for_the_reader_s_turn_where_the_staging_asks(self):
        # page 18: the night waits while the breakfast is read, and falls as the reader turns on;
        # the breakfast's own rules still act as its dialogue is shown
        page = BOOK.page(18)
        notes = {page.rule_lines[rid][1]: note for (rid, _), note in page.rehearse_mode(bp.READ_MYSELF).items()}
        self.assertEqual(notes["D2 play Panel2 FadeIn r3 turn"], "the reader turns on from dialogue 2")
        self.assertEqual(notes["D2 play Dog Beg r1"], "dialogue 2 completes")
        # nothing to wait for after the last dialogue, and a chained rule has no dialogue of its own
        for rule in ("D3 play Lumeric Wink r0", "after Panel2 FadeIn: play Lumeric Rise"):
            with self.assertRaises(bp.StagingError) as e:
                BOOK.page(18, {rule: rule + " turn"})
            self.assertIn("'turn'", str(e.exception))

    def test_autoplay_still_refuses_a_restart_a_gap_and_a_loop(self):
        # Tazzle's jump (same rank, queued later, started first) sets off Corvella's gasp
        with self.assertRaises(bp.StagingError) as e:
            BOOK.page(5, add=["D1 play Corvella Giggle r0"])
        self.assertIn("page 5, autoplay: Corvella is asked to play 'Giggle'", str(e.exception))
        with self.assertRaises(bp.StagingError) as e:
            BOOK.page(5, add=["with Tazzle JumpOut: play Tazzle Giggle"])
        self.assertIn("comes back", str(e.exception))
        with self.assertRaises(bp.StagingError) as e:
            BOOK.page(5, {"D3 unlock Lumeric r1": "D3 unlock Lumeric r2"})
        self.assertIn("without a gap", str(e.exception))


class StagingTable(unittest.TestCase):
    def test_every_dialogue_is_shown_by_something_staged_on_its_page(self):
        # page 1's pillow: the hug is shown by Corvella and the pillow in her arms
        BOOK.page(1, shows={"P1_D2": ["Pillow"]})
        for shows, message in (({"P1_D2": None}, "says nothing of what shows P1_D2"),
                               ({"P1_D2": ["window moon"]}, "P1_D2 is shown by the background only"),
                               ({"P1_D2": ["Seal"]}, "P1_D2 is shown by 'Seal', which is not on the page"),
                               ({"P1_D2": ["Corvella.Lantern"]}, "'Corvella.Lantern', which is not on the page"),
                               ({"P2_D1": ["Corvella"]}, "names P2_D1, not dialogues of the page")):
            with self.assertRaises(bp.StagingError) as e:
                BOOK.page(1, shows=shows)
            self.assertIn(message, str(e.exception))
        # a part and a mover are on the page too
        BOOK.page(4, shows={"P4_D3": ["Mailbox.Lid"]})
        BOOK.page(1, shows={"P1_D3": ["Zzz", "Dog"]})


class Reveals(unittest.TestCase):
    SHOWN = {"enters": None, "animator": None, "animatorAutoplay": None}    # there from the start

    def test_a_character_is_unseen_until_the_dialogue_that_brings_it_in(self):
        STOMP = {"D2 play Grimbold ClimbOut r0": "D2 play Grimbold Stomp r0"}
        for kw, message in (
                # page 9 as it was: the troll stands there while the bridge is read
                (dict(cast={"Grimbold": self.SHOWN}, replace=STOMP), "P9_D2 tells of an arrival ('climbs out'), but nobody comes in"),
                (dict(cast={"Grimbold": {"animator": None, "animatorAutoplay": None}}, replace=STOMP),
                 "Grimbold comes in with dialogue 2, but its animator Animators/Character shows it from the start"),
                (dict(cast={"Grimbold": {"enters": None}}), "Grimbold starts unseen but nothing says when it comes in"),
                (dict(replace=STOMP), "nothing brings Grimbold in with dialogue 2"),
                (dict(add=["D1 unlock Grimbold r2"]), "acts on Grimbold after dialogue 1 (dialogue 1 completes), "
                                                      "before dialogue 2 brings it in"),
                (dict(add=["with Lumeric Flicker: play Grimbold Stomp", "D1 play Lumeric r2"]),
                 "acts on Grimbold after dialogue 1 (Lumeric starts 'Flicker')"),
                (dict(shows={"P9_D1": ["Panel3", "Grimbold"]}), "shows P9_D1 by Grimbold, who only comes in"),
                (dict(shows={"P9_D2": ["Panel3"]}), "Grimbold comes in with P9_D2, but its staging row does not name it"),
                (dict(cast={"Grimbold": {"enters": 4}}), "Grimbold enters at dialogue 4; the page has 3")):
            with self.subTest(message):
                with self.assertRaises(bp.StagingError) as e:
                    BOOK.page(9, **kw)
                self.assertIn(message, str(e.exception))

    def test_the_learning_word_cannot_show_a_character_before_it_comes_in(self):
        # page 11's seal, brought in with the third dialogue instead of the second, its word
        with self.assertRaises(bp.StagingError) as e:
            BOOK.page(11, cast={"Seal": {"enters": 3}},
                      replace={"D2 play Seal PopUp r0": "D3 play Seal PopUp r1",
                               "D3 unlock Corvella r1": "D3 unlock Corvella r2",
                               "D2 unlock Seal r-1": "D3 unlock Seal r-1"},
                      add=["D2 unlock Lumeric r0"], shows={"P11_D2": ["Panel3"]})
        self.assertIn("the learning word of dialogue 2 plays Seal, who only comes in with dialogue 3",
                      str(e.exception))

    def test_who_is_on_the_page_per_dialogue(self):
        page = BOOK.page(11)
        self.assertNotIn("Seal", page.visible(1))
        self.assertIn("Seal", page.visible(2))
        self.assertIn("Corvella", page.visible(1))


class Placement(unittest.TestCase):
    def test_nobody_stands_under_the_replay_control(self):
        # page 6's fox as he stood, and page 15's eagle, half behind the replay control
        for n, bot, at in ((6, "Tazzle", [1860, 1200]), (15, "Eagle", [1700, 1190])):
            with self.assertRaises(bp.StagingError) as e:
                BOOK.page(n, cast={bot: {"at": at}})
            self.assertIn(f"{bot} stands under the dialogue box's replay control", str(e.exception))


class Outputs(unittest.TestCase):
    def test_the_committed_scenes_are_what_the_staging_gives(self):
        _, files = bp.outputs()
        stale = []
        for path, text in files.items():
            with open(path, encoding="utf-8") as f:
                if f.read() != text:
                    stale.append(os.path.relpath(path, bp.ROOT))
        self.assertEqual([], stale, "run python3 tools/pages/build_pages.py")

    def test_the_tell_it_back_page_is_what_the_page_scenes_give(self):
        import tell_it_back
        tell_it_back.use_book()
        with open(tell_it_back.OUT, encoding="utf-8") as f:
            self.assertEqual(f.read(), tell_it_back.text(), "run python3 tools/pages/tell_it_back.py")


if __name__ == "__main__":
    unittest.main()
