"""Rewrite every SVG source under <book>/art from the generators: the shared interface pictures
here (ui, languages, parents) and the book's own drawings in <book>/recipes/art/ (its pages, its
cast, its title menu...), each a module with a build() that writes its SVGs through lib.write.

    python3 tools/art/gen/all.py [--book DIR]     # write the SVGs (then tools/art/rasterize.sh)
    python3 tools/art/gen/all.py --check          # write nothing: say whether the SVGs are current

A book drawn by hand has no recipes/art/: its PNGs under Resources/Sprites/ are its pictures.
"""
import argparse
import filecmp
import importlib
import os
import shutil
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "kit"))
import book as B  # noqa: E402

SHARED = ["ui", "languages", "parents"]
RECIPES = ["menu", "tutorial", "characters", "backgrounds", "roundup"]


def generate(book_folder, art):
    """Build every module's SVGs into art; -> the modules built."""
    os.environ["STORYBOOK_BOOK"] = book_folder
    sys.path.insert(0, HERE)
    recipes = os.path.join(book_folder, "recipes", "art")
    if os.path.isdir(recipes):
        sys.path.insert(0, recipes)
    import lib
    lib.BOOK, lib.ART = book_folder, art
    built = []
    for m in SHARED + RECIPES:
        try:
            mod = importlib.import_module(m)
        except ModuleNotFoundError as e:
            if e.name == m:
                continue
            raise
        mod.build()
        built.append(m)
    return built


def differences(made, committed):
    out = []
    for dirpath, _, files in os.walk(made):
        for n in sorted(files):
            a = os.path.join(dirpath, n)
            rel = os.path.relpath(a, made)
            b = os.path.join(committed, rel)
            if not os.path.isfile(b):
                out.append("%s is missing" % rel)
            elif not filecmp.cmp(a, b, shallow=False):
                out.append("%s is not what the drawings make" % rel)
    return out


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0],
                                 formatter_class=argparse.RawDescriptionHelpFormatter)
    B.add_argument(ap)
    ap.add_argument("--check", action="store_true", help="write nothing; exit 1 when an SVG is not current")
    args = ap.parse_args(argv)
    try:
        book = B.load(args.book)
    except B.BookError as e:
        print("art: %s" % e, file=sys.stderr)
        return 1
    art = book.path("art")
    if not args.check:
        for m in generate(book.folder, art):
            print("generated", m)
        return 0
    scratch = tempfile.mkdtemp(prefix="art-check-")
    try:
        generate(book.folder, scratch)
        diffs = differences(scratch, art)
    finally:
        shutil.rmtree(scratch, ignore_errors=True)
    for d in diffs:
        print("art: %s" % d, file=sys.stderr)
    if not diffs:
        print("art: ok")
    return 1 if diffs else 0


if __name__ == "__main__":
    sys.exit(main())
