#!/usr/bin/env python3
"""The book kit's self-checks: a language added to a book by its table and its texts alone is
built, narrated and timed; the check names each fault on a line of its own; the navigation tiles
fit the menu for any page count; every generator answers --help and never takes an option for
the file to write. Run by `dotnet test` (needs python3, espeak-ng, vorbis-tools, ffmpeg, sox).
"""

import csv
import json
import os
import shutil
import subprocess
import sys
import tempfile
import unittest

HERE = os.path.dirname(os.path.abspath(__file__))
TOOLS = os.path.abspath(os.path.join(HERE, ".."))
REPO = os.path.abspath(os.path.join(TOOLS, ".."))
FIXTURE = os.path.join(REPO, "tests", "Storybook.Tests", "Fixtures", "books", "pond")
sys.path.insert(0, os.path.join(TOOLS, "pages"))
import build_pages  # noqa: E402

DUTCH = {"title": "Bij de vijver", "Hen": "kip", "Frog": "kikker",
         "P1_D1": "Een kleine [kip] loopt naar de vijver.", "P1_D2": "De eend zwaait gedag.",
         "P2_D1": "Wie zit er op het grote groene blad?", "P2_D2": "Het is een [kikker]! Hup, hup, hup.",
         "credits": ["Bij de vijver", "Verhaal en tekeningen: het Storybook-team"],
         "UI/Title/ReadToMe": "Lees mij voor",
         "txtdesc_HowToPage1": "Tik op een woord om het te horen.",
         "txtdesc_HowToPage2": "Tik op een vriend om hem te zien bewegen.",
         "txtdesc_HowToPage3": "Tik op de pijl voor de volgende bladzijde.",
         "txtdesc_HowToPage4": "Veel leesplezier!"}


def book_command(*args):
    return subprocess.run([sys.executable, os.path.join(TOOLS, "book.py"), *args],
                          capture_output=True, text=True, timeout=600)


def load(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def save(path, data):
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=2)


class ScratchBook(unittest.TestCase):
    """A copy of the fixture book in a folder of its own."""

    def setUp(self):
        self.tmp = tempfile.mkdtemp(prefix="kit-test-")
        self.book = os.path.join(self.tmp, "pond")
        shutil.copytree(FIXTURE, self.book)

    def tearDown(self):
        shutil.rmtree(self.tmp, ignore_errors=True)

    def file(self, *parts):
        return os.path.join(self.book, *parts)


def add_dutch(book, number=None):
    """What an author does to add a language: one row in the book's table (Dutch, by default the
    next free number) and one column of texts in its story files."""
    def file(*parts):
        return os.path.join(book, *parts)
    manifest = load(file("book.json"))
    if number is None:
        number = max(l["number"] for l in manifest["languages"]) + 1
    manifest["languages"].append({"code": "nl", "name": "Dutch", "number": number, "voice": "nl+f3",
                                  "rate": 110, "locales": ["nl"], "typography": "nl"})
    save(file("book.json"), manifest)
    story = load(file("story", "story.json"))
    story["languages"].append({"code": "nl", "name": "Dutch"})
    story["title"]["nl"] = DUTCH["title"]
    story["credits"]["nl"] = DUTCH["credits"]
    for page in story["pages"]:
        page["learningWordText"]["nl"] = DUTCH[page["learningWord"]]
        for d in page["dialogues"]:
            d["text"]["nl"] = DUTCH[d["id"]]
    for word in story["roundUp"]:
        word["name"]["nl"] = DUTCH[word["id"]].capitalize()
    save(file("story", "story.json"), story)
    labels = load(file("story", "labels.json"))
    for section in ("labels", "tutorial"):
        for key, texts in labels[section].items():
            texts["nl"] = DUTCH[key]
    save(file("story", "labels.json"), labels)


class AddedLanguage(ScratchBook):
    def test_a_row_of_the_table_and_a_column_of_texts_make_a_narrated_and_timed_language(self):
        add_dutch(self.book, number=6)

        run = book_command("build", "--book", self.book, "--jobs", "4")
        self.assertEqual(run.returncode, 0, run.stdout[-3000:] + run.stderr)
        with open(self.file("Resources", "Localization", "terms.csv"), encoding="utf-8", newline="") as f:
            rows = list(csv.reader(f))
        self.assertEqual(rows[0], ["Key", "English", "Spanish", "Dutch"])
        self.assertIn(["P2_D2", "It’s a frog! Hop, hop, hop.", "¡Es una rana! Salta y salta.",
                       "Het is een kikker! Hup, hup, hup."], rows)
        sounds = self.file("Resources", "Sounds", "Dutch")
        self.assertEqual(sorted(os.listdir(sounds)), ["P1_D1.ogg", "P1_D2.ogg", "P2_D1.ogg", "P2_D2.ogg",
                                                      "VO_LEARN_1.ogg", "VO_LEARN_2.ogg", "WR_Frog.ogg", "WR_Hen.ogg"])
        timings = {lang["-code"]: {e["-id"]: e["-time"] for e in lang["events"]}
                   for lang in load(self.file("Resources", "JsonFiles", "timings.json"))}
        self.assertEqual(list(timings), ["en", "es", "nl"])
        self.assertEqual(sorted(timings["nl"]), ["P1_D1", "P1_D2", "P2_D1", "P2_D2"])
        self.assertEqual(len(timings["nl"]["P2_D2"].split(",")), 7)
        tappable = load(self.file("story", "tappable.json"))
        self.assertEqual(tappable["nlTappaleWords"], [{"tappableWordIndex": 2, "noOfTappableWords": 1},
                                                      {"tappableWordIndex": 3, "noOfTappableWords": 1}])
        # the shipped narration of the other languages is what it was
        with open(os.path.join(FIXTURE, "Resources", "Sounds", "Spanish", "P1_D1.ogg"), "rb") as a, \
                open(self.file("Resources", "Sounds", "Spanish", "P1_D1.ogg"), "rb") as b:
            self.assertEqual(a.read(), b.read())


class Check(ScratchBook):
    def test_the_fixture_book_is_sound_and_current(self):
        run = book_command("check", "--book", FIXTURE)
        self.assertEqual(run.returncode, 0, run.stdout + run.stderr)

    def test_each_fault_is_a_line_of_its_own(self):
        def text(page, dialogue, code, value):
            def change():
                story = load(self.file("story", "story.json"))
                texts = story["pages"][page - 1]["dialogues"][dialogue - 1]["text"]
                if value is None:
                    del texts[code]
                else:
                    texts[code] = value
                save(self.file("story", "story.json"), story)
            return change

        def staging(change):
            def run():
                data = load(self.file("story", "staging.json"))
                change(data["pages"])
                save(self.file("story", "staging.json"), data)
            return run

        def remove(*parts):
            return lambda: os.remove(self.file(*parts))

        def rebuild_terms():
            subprocess.run([sys.executable, os.path.join(TOOLS, "story", "build_terms.py"), "--book", self.book],
                           capture_output=True, check=True)

        cases = [
            ("a text missing in a language", [text(1, 2, "es", None)],
             ["terms: P1_D2: languages missing ['es'] / unknown []"]),
            ("a typography fault", [text(1, 2, "en", "The duck waves... hello.")],
             ["terms: P1_D2 (English): en: three dots for the ellipsis"]),
            ("a word spelled out", [text(1, 2, "en", "The duck says Grr."), rebuild_terms],
             ["pronunciation: P1_D2 en: spelled out: 'Grr'"]),
            ("a picture that does not exist", [remove("Resources", "Sprites", "Characters", "Duck.png")],
             ["pages: page 1: picture Sprites/Characters/Duck of Duck not found"]),
            ("a dialogue whose staging shows nothing",
             [staging(lambda pages: pages[0]["shows"].update(P1_D2=[]))],
             ["pages: page 1: the staging table says nothing of what shows P1_D2"]),
            ("two faults, two lines",
             [remove("Resources", "Sprites", "Characters", "Duck.png"), text(2, 1, "es", None)],
             ["terms: P2_D1: languages missing ['es']", "pages: page 1: picture Sprites/Characters/Duck"]),
        ]
        for what, changes, lines in cases:
            with self.subTest(what):
                shutil.rmtree(self.book)
                shutil.copytree(FIXTURE, self.book)
                for change in changes:
                    change()
                run = book_command("check", "--book", self.book)
                self.assertEqual(run.returncode, 1, run.stdout + run.stderr)
                out = run.stdout.splitlines()
                for line in lines:
                    self.assertTrue(any(line in l for l in out), "%r not among\n%s" % (line, run.stdout))


class NavigationTiles(unittest.TestCase):
    def test_the_tiles_fit_the_menu_for_any_page_count(self):
        panel_width, buttons_top = 1650, 1170 - 170 / 2
        for total in (1, 2, 6, 18, 19, 24, 30, 40):
            with self.subTest(pages=total):
                tiles = build_pages.nav_tiles(total)
                self.assertEqual([n for n, *_ in tiles], list(range(1, total + 1)))
                for n, x, y, size in tiles:
                    self.assertGreaterEqual(x - size / 2, 0)
                    self.assertLessEqual(x + size / 2, panel_width)
                    self.assertLess(y + size / 2, buttons_top)
                boxes = [(x - s / 2, y - s / 2, x + s / 2, y + s / 2) for _, x, y, s in tiles]
                for i, a in enumerate(boxes):
                    for b in boxes[i + 1:]:
                        self.assertFalse(a[0] < b[2] and b[0] < a[2] and a[1] < b[3] and b[1] < a[3], (total, a, b))

    def test_eighteen_pages_keep_three_rows_of_six(self):
        tiles = build_pages.nav_tiles(18)
        self.assertEqual(sorted({x for _, x, _, _ in tiles}), [303.0, 523.0, 743.0, 963.0, 1183.0, 1403.0])
        self.assertEqual(sorted({y for _, _, y, _ in tiles}), [400, 620, 840])


class CommandLines(unittest.TestCase):
    """Every generator answers --help, and refuses an option it does not know without writing a
    file named after it."""

    GENERATORS = [
        ["python3", "tools/book.py"], ["python3", "tools/story/build_terms.py"],
        ["python3", "tools/pages/build_pages.py"], ["python3", "tools/pages/tell_it_back.py"],
        ["python3", "tools/pages/preview.py"], ["python3", "tools/narration/make_narration.py"],
        ["python3", "tools/narration/menu_labels.py"], ["python3", "tools/menus/title.py"],
        ["python3", "tools/menus/tutorial.py"], ["python3", "tools/art/gen/all.py"],
        ["sh", "tools/art/rasterize.sh"], ["python3", "books/little-star/recipes/make_music.py"],
        ["python3", "books/little-star/recipes/art/preview.py"], ["python3", "tools/audio/make_sfx.py"],
        ["python3", "tools/audio/loudness.py"], ["bash", "tools/pages/contact_sheet.sh"],
    ]

    def test_help_and_an_unknown_option(self):
        for command in self.GENERATORS:
            with self.subTest(command[-1]):
                with tempfile.TemporaryDirectory() as cwd:
                    path = [command[0], os.path.join(REPO, command[1])]
                    run = subprocess.run(path + ["--help"], cwd=cwd, capture_output=True, text=True, timeout=60)
                    self.assertEqual(run.returncode, 0, run.stdout + run.stderr)
                    self.assertIn("OUTDIR" if "preview" in command[1] else "check", run.stdout)
                    run = subprocess.run(path + ["--no-such-option"], cwd=cwd, capture_output=True, text=True,
                                         timeout=60)
                    self.assertNotEqual(run.returncode, 0, run.stdout + run.stderr)
                    self.assertEqual(os.listdir(cwd), [])


if __name__ == "__main__":
    if sys.argv[1:2] == ["--add-dutch"]:
        # test_kit.py --add-dutch BOOK: the same Dutch added to a copy a test has made
        add_dutch(sys.argv[2])
        sys.exit(0)
    unittest.main()
