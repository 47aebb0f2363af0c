#!/usr/bin/env python3
"""Build a book from its folder, or check it.

    python3 tools/book.py build --book books/<id>             # texts, narration, timings, pages, checks
    python3 tools/book.py build --book books/<id> --page 19   # narrate only these pages (the rest is kept)
    python3 tools/book.py check --book books/<id>             # exit 1 with one line per fault
    python3 tools/book.py check --book books/<id> --full      # and the narration spoken again and compared

The build runs, in order: the localization table and tappable-word tables (tools/story/
build_terms.py), the spoken dialogues, learning words and round-up words with their word timings
(tools/narration/make_narration.py), the page scenes and the navigation menu's page tiles
(tools/pages/build_pages.py), the tell-it-back page (tools/pages/tell_it_back.py), the spoken menu
labels where the book has them and one is missing (tools/narration/menu_labels.py), the music files its music recipe
names that are not there yet (<book>/recipes/make_music.py --missing, a page added after the
recipe's table taking the ending's music); then the check.

The check changes nothing. Each fault is one line, "<step>: <fault>": a text missing in a
language or a typography fault (terms), a word the narrator would spell out or read in another
language's voice (pronunciation), a timing list that does not fit its words or a narration file
missing (timings), a picture, animator or sequence that does not exist or a dialogue whose staging
shows nothing (pages), and any generated file that is not what the book's sources make. The
narration is checked against its texts word for word (the timings' counts); --full speaks every
text again and compares the clips byte for byte (a minute or two for a whole book).

Without --book the shipped book is built. Standard library (and each step's own tools).
"""

import argparse
import os
import re
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "kit"))
import book as B  # noqa: E402

TERMS = os.path.join(HERE, "story", "build_terms.py")
NARRATION = os.path.join(HERE, "narration", "make_narration.py")
MENU_LABELS = os.path.join(HERE, "narration", "menu_labels.py")
PAGES = os.path.join(HERE, "pages", "build_pages.py")
TELL_BACK = os.path.join(HERE, "pages", "tell_it_back.py")


def run(script, *args):
    """(exit code, output lines) of one tool run on the book."""
    proc = subprocess.run([sys.executable, script, *args], capture_output=True, text=True)
    lines = [l for l in (proc.stdout + proc.stderr).splitlines() if l.strip()]
    return proc.returncode, lines


def has_menu_labels(book):
    return os.path.isdir(book.res("Sounds", book.languages[0].name, "Menu"))


def build(book, pages, jobs):
    where = ["--book", book.folder]
    narrate = where + ["--jobs", str(jobs)] + [a for p in pages for a in ("--page", str(p))]
    steps = [("terms", TERMS, where), ("narration", NARRATION, narrate), ("pages", PAGES, where),
             ("tell-it-back", TELL_BACK, where)]
    if has_menu_labels(book) and run(MENU_LABELS, *where, "--check")[0] != 0:
        steps.append(("menu labels", MENU_LABELS, where))     # only when a label's clip is missing
    music = book.path("recipes", "make_music.py")
    if os.path.isfile(music):
        steps.append(("music", music, ["--missing", "--jobs", str(jobs)]))
    env = dict(os.environ, STORYBOOK_TOOLS=HERE)      # a book's recipes find the tools from anywhere
    for name, script, args in steps:
        print("== %s" % name, flush=True)
        proc = subprocess.run([sys.executable, script, *args], env=env)
        if proc.returncode != 0:
            print("book: the %s step failed (its lines above say why); the steps after it did not run" % name,
                  file=sys.stderr)
            return 1
    print("== check", flush=True)
    return check(book)


# A tool's summary lines (not faults), and the prefixes its fault lines carry.
SUMMARY = re.compile(r"^(\w+ )?check: |^\w+: ok\b|too few pages")
MARKED = re.compile(r"^(FAIL|DIFF|REFUSED|PACE|STALE|CHECK) ")
PREFIX = re.compile(r"^(FAIL |DIFF |REFUSED |PACE |STALE |CHECK |(build_terms|build_pages|tell_it_back|menu_labels|error): )+")


def faults_of(lines):
    """One line per fault from a tool's output: its marked lines when it marks them (the
    narration's), else every line but its summaries and a list's heading (ending in ':')."""
    lines = [l.strip() for l in lines]
    marked = [l for l in lines if MARKED.match(l)]
    if marked:
        return [PREFIX.sub("", l) for l in marked]
    return [PREFIX.sub("", l) for l in lines if not SUMMARY.search(l) and not l.endswith(":")]


def check(book, full=False):
    where = ["--book", book.folder]
    steps = [("terms", TERMS, where + ["--check"]),
             ("pronunciation", NARRATION, where + ["--check", "--pronunciation"]),
             ("timings", NARRATION, where + ["--check"] + ([] if full else ["--quick"])),
             ("pages", PAGES, where + ["--check"]),
             ("tell-it-back", TELL_BACK, where + ["--check"])]
    if has_menu_labels(book):
        steps.append(("menu labels", MENU_LABELS, where + ["--check"]))
    faults = []
    for name, script, args in steps:
        code, lines = run(script, *args)
        found = faults_of(lines)
        if code != 0 and not found:
            found = ["exit code %d" % code]
        if code != 0:
            faults += ["%s: %s" % (name, l) for l in found]
    for f in faults:
        print(f)
    if faults:
        print("book: %d fault(s) in %s" % (len(faults), book.rel(book.folder)), file=sys.stderr)
        return 1
    print("book: %s is sound (%d pages, %d languages)" % (book.rel(book.folder), book.page_count(),
                                                          len(book.languages)))
    return 0


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0],
                                 formatter_class=argparse.RawDescriptionHelpFormatter,
                                 epilog="\n".join(__doc__.splitlines()[2:7]))
    ap.add_argument("command", choices=["build", "check"])
    B.add_argument(ap)
    ap.add_argument("--page", type=int, action="append", default=[],
                    help="build: narrate only this page (repeatable; the other pages' narration is kept)")
    ap.add_argument("--jobs", type=int, default=os.cpu_count() or 1, help="build: narration workers")
    ap.add_argument("--full", action="store_true", help="check: speak the narration again and compare the clips")
    args = ap.parse_args(argv)
    try:
        book = B.load(args.book)
        book.page_count()
    except B.BookError as e:
        print("book: %s" % e, file=sys.stderr)
        return 1
    if args.command == "build":
        return build(book, args.page, args.jobs)
    return check(book, args.full)


if __name__ == "__main__":
    sys.exit(main())
