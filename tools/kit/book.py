"""A book folder as the tools see it: where it is, its manifest (book.json), its languages and
cast, and its page count (from the story texts).

Every generator takes `--book DIR`; without it the tools work on the repository's first book
under books/ (the shipped one). Nothing here writes a file.

    import book as B
    b = B.load(args.book)         # raises B.BookError with a one-line reason
    b.languages                   # [Language(code, name, number, voice, rate, locales, typography)]
    b.cast                        # {"Default": 0, "Corvella": 1, ...}
    b.page_count()                # the pages of story/story.json
    b.path("Resources", "Sprites")

Standard library only.
"""

import json
import os
import re

REPO = os.path.abspath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
BOOKS = os.path.join(REPO, "books")
MANIFEST = "book.json"
PLAIN_NAME = re.compile(r"^[A-Za-z0-9_-]+$")     # an id or a language name: also a folder's name


class BookError(Exception):
    pass


def rel(path):
    """A path as the messages name it: from the repository when it is inside it."""
    path = os.path.abspath(path)
    try:
        if os.path.commonpath([path, REPO]) == REPO:
            return os.path.relpath(path, REPO)
    except ValueError:
        pass
    return path


class Language:
    """One row of the manifest's language table."""
    __slots__ = ("code", "name", "number", "voice", "rate", "locales", "typography")

    def __init__(self, code, name, number, voice, rate, locales, typography):
        self.code, self.name, self.number = code, name, number
        self.voice, self.rate, self.locales, self.typography = voice, rate, locales, typography

    def __repr__(self):
        return "Language(%r, %r)" % (self.code, self.name)


def default_folder():
    """The first book folder (by name) under the repository's books/ that has a manifest."""
    if os.path.isdir(BOOKS):
        for name in sorted(os.listdir(BOOKS)):
            if os.path.isfile(os.path.join(BOOKS, name, MANIFEST)):
                return os.path.join(BOOKS, name)
    raise BookError("no book folder with a %s under %s; name one with --book DIR" % (MANIFEST, BOOKS))


def add_argument(parser):
    """The `--book DIR` option every generator takes."""
    parser.add_argument("--book", metavar="DIR",
                        help="the book's folder (default: the first book under books/, the shipped one)")


def _need(row, key, kind, where):
    value = row.get(key)
    if not isinstance(value, kind) or isinstance(value, bool) or (isinstance(value, str) and not value.strip()):
        raise BookError("%s: '%s' is missing or not a %s" % (where, key, kind.__name__ if kind is not str else "text"))
    return value


class Book:
    def __init__(self, folder):
        self.folder = os.path.abspath(folder)
        file = os.path.join(self.folder, MANIFEST)
        if not os.path.isfile(file):
            raise BookError("%s is not a book folder (it has no %s)" % (folder, MANIFEST))
        try:
            with open(file, encoding="utf-8") as f:
                self.manifest = json.load(f)
        except (OSError, UnicodeDecodeError, json.JSONDecodeError) as e:
            raise BookError("%s: %s" % (self.rel(file), e))
        if not isinstance(self.manifest, dict):
            raise BookError("%s: the manifest is not an object" % self.rel(file))
        self.id = self.manifest.get("id") or os.path.basename(self.folder)
        if not isinstance(self.id, str) or not PLAIN_NAME.match(self.id):
            raise BookError("%s: the id %r is not a plain name (letters, digits, '-' and '_')" % (MANIFEST, self.id))
        self.languages = self._languages()
        self.cast = self._cast()

    def _languages(self):
        rows = self.manifest.get("languages")
        if not isinstance(rows, list) or not rows:
            raise BookError("%s: 'languages' must list at least one language" % MANIFEST)
        out, codes, names, numbers = [], set(), set(), set()
        for i, row in enumerate(rows, 1):
            where = "%s language %d" % (MANIFEST, i)
            if not isinstance(row, dict):
                raise BookError("%s is not an object" % where)
            code = _need(row, "code", str, where)
            lang = Language(code, _need(row, "name", str, where), _need(row, "number", int, where),
                            _need(row, "voice", str, where), _need(row, "rate", int, where),
                            row.get("locales") or [code], row.get("typography") or code)
            if not PLAIN_NAME.match(lang.name):
                raise BookError("%s: the name %r is not a plain name (letters, digits, '-' and '_'): it names "
                                "the language's sound folder" % (where, lang.name))
            for seen, value, what in ((codes, lang.code, "code"), (names, lang.name, "name"),
                                      (numbers, lang.number, "number")):
                if value in seen:
                    raise BookError("%s: the %s %r is used twice" % (where, what, value))
                seen.add(value)
            out.append(lang)
        return out

    def _cast(self):
        cast = self.manifest.get("characters")
        if not isinstance(cast, dict) or not all(isinstance(v, int) and not isinstance(v, bool) for v in cast.values()):
            raise BookError("%s: 'characters' must map each character's name to its number" % MANIFEST)
        return dict(cast)

    # ------------------------------------------------------------ places

    def path(self, *parts):
        return os.path.join(self.folder, *parts)

    def res(self, *parts):
        return os.path.join(self.folder, "Resources", *parts)

    def rel(self, path):
        return rel(path)

    @property
    def story_file(self):
        return self.path(self.manifest.get("story") or os.path.join("story", "story.json"))

    @property
    def recipes(self):
        """The book's own generator code (drawings, music table, lexicon, rules), when it has any."""
        folder = self.path("recipes")
        return folder if os.path.isdir(folder) else None

    # ------------------------------------------------------------ contents

    def story(self):
        try:
            with open(self.story_file, encoding="utf-8") as f:
                return json.load(f)
        except (OSError, UnicodeDecodeError, json.JSONDecodeError) as e:
            raise BookError("%s: %s" % (self.rel(self.story_file), e))

    def page_count(self):
        pages = self.story().get("pages")
        if not isinstance(pages, list) or not pages:
            raise BookError("%s: the story has no pages" % self.rel(self.story_file))
        return len(pages)

    def language(self, code):
        for lang in self.languages:
            if lang.code == code:
                return lang
        raise BookError("the book has no language %r (it has %s)" % (code, ", ".join(l.code for l in self.languages)))


def load(folder=None):
    """The book in folder (a path, or None for the default book)."""
    return Book(folder or default_folder())
