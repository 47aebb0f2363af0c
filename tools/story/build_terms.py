#!/usr/bin/env python3
"""Build the localization table and the tappable-word tables from the book.

Reads  (<book> is the book's folder, --book DIR; the shipped book by default)
       <book>/story/story.json    (the story: pages, dialogues, learning words, round-up words, credits)
       <book>/story/labels.json  (menu labels and tutorial texts)
       <book>/story/staging.json (the sound-effect terms of the pages, through tools/pages/build_pages.py)
       <book>/story/prompts.json and descriptions.json, when there (read-together prompts, the
                                  pictures described; see read_together_terms)
Writes <book>/Resources/Localization/terms.csv
       <book>/story/tappable.json

In book.json the learning word of a page is marked with square brackets, exactly once, in the
dialogue named by the page's "learnDialogue", in every language. The brackets are only a marker
for this tool: they are stripped from the texts written to terms.csv, and their position gives the
tappable word's index and word count in the renderer's numbering, where a word is a maximal run of
characters other than space, en dash (U+2013) and colon.

Standard library only. Exit status 1 with a message naming the dialogue and language when the
book does not fit the rules; nothing is written then.
"""

import argparse
import csv
import io
import json
import os
import re
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import typography  # noqa: E402

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
import book as B  # noqa: E402

# The game data's tappable-word table of each language the game knows by its number; a language
# added to a book's table gets its table in tappable.json under "<code>TappaleWords".
TABLE_FIELDS = {0: "englishTappaleWords", 1: "SpanishTappaleWords", 2: "frenchTappaleWords",
                3: "italianTappaleWords", 4: "portugeseTappaleWords", 5: "russianTappaleWords"}

LANGUAGES = []  # (code in the story, language name = column of terms.csv, game-data table field)
CODES = []
HEADER = []
RULESETS = {}   # code -> typography rule set
BOOT_TABLES = []
OTHER_TABLES = []


def configure(book):
    """Take the languages from the book's manifest (in its order: the columns of terms.csv)."""
    global LANGUAGES, CODES, HEADER, RULESETS, BOOT_TABLES, OTHER_TABLES
    LANGUAGES = [(l.code, l.name, TABLE_FIELDS.get(l.number, l.code + "TappaleWords")) for l in book.languages]
    # a language beyond the six named tables: the game data keeps its table by its number
    OTHER_TABLES = [(l.number, l.code + "TappaleWords") for l in book.languages if l.number not in TABLE_FIELDS]
    CODES = [c for c, _, _ in LANGUAGES]
    HEADER = ["Key"] + [name for _, name, _ in LANGUAGES]
    RULESETS = {l.code: l.typography for l in book.languages}
    # the start scene's game data: the page count and the tables the game reads
    BOOT_TABLES = ["totalPages", "dialogueNo"] + [f for _, _, f in LANGUAGES if f in TABLE_FIELDS.values()]


try:
    configure(B.load())
except B.BookError:
    pass

SEPARATORS = " \u2013:"
WORD_RE = re.compile("[^ \u2013:]+")
ID_RE = re.compile(r"^P(\d+)_D(\d+)$")
MAX_WORDS = 22          # a dialogue longer than this is refused
# A book's own rules (its recipes/rules.json may set them): its refrain, when it has one, comes back
# on at least this many pages in every language; Word Round-Up has this many words (a book of fewer
# pages: one a page).
RULES = {"refrainPages": 2, "roundUpWords": 10}


def book_rules(folder):
    """The rules above with the book's own (recipes/rules.json) over them."""
    rules = dict(RULES)
    path = os.path.join(folder, "recipes", "rules.json") if folder else None
    if path and os.path.isfile(path):
        with open(path, encoding="utf-8") as f:
            own = json.load(f)
        if not isinstance(own, dict) or any(k not in RULES or not isinstance(v, int) or isinstance(v, bool) or v < 1
                                            for k, v in own.items()):
            raise BookError(f"{B.rel(path)}: expected {{{', '.join(RULES)}: a whole number from 1}}")
        rules.update(own)
    return rules
TUTORIAL_PREFIX = "Button+ScreenDescription_Texts/"


class BookError(Exception):
    pass


def words(text):
    """The renderer's words: (start, end) character spans of maximal non-separator runs."""
    return [(m.start(), m.end()) for m in WORD_RE.finditer(text)]


def locate_marker(text, where):
    """Strip the [ ] marker from text.

    Returns (clean_text, first_word_index, word_count, marked_text), or (text, None, 0, None)
    when the text holds no bracket at all. Refuses a doubled or unbalanced marker, an empty one,
    and one that cuts a word: only punctuation may stand between a bracket and the edge of the
    renderer word it sits in (so "[star]." and "«[луна]" are fine, "st[ar]" is not).
    """
    opens = [i for i, ch in enumerate(text) if ch == "["]
    closes = [i for i, ch in enumerate(text) if ch == "]"]
    if not opens and not closes:
        return text, None, 0, None
    if len(opens) != 1 or len(closes) != 1:
        raise BookError(f"{where}: the learning-word marker [ ] must appear exactly once "
                        f"(found {len(opens)} '[' and {len(closes)} ']')")
    i, j = opens[0], closes[0]
    if j < i:
        raise BookError(f"{where}: ']' comes before '['")
    clean = text[:i] + text[i + 1:j] + text[j + 1:]
    s, e = i, j - 1                      # marked span clean[s:e]
    marked = clean[s:e]
    if not marked.strip(SEPARATORS):
        raise BookError(f"{where}: the marker [ ] is empty")
    if marked[0] in SEPARATORS or marked[-1] in SEPARATORS:
        raise BookError(f"{where}: the marker must not start or end with a space, en dash or colon "
                        f"(marked: {marked!r})")
    spans = words(clean)
    first = next(k for k, (a, b) in enumerate(spans) if a <= s < b)
    last = next(k for k, (a, b) in enumerate(spans) if a <= e - 1 < b)
    prefix = clean[spans[first][0]:s]
    suffix = clean[e:spans[last][1]]
    if any(ch.isalnum() for ch in prefix) or any(ch.isalnum() for ch in suffix):
        word_text = clean[spans[first][0]:spans[last][1]]
        raise BookError(f"{where}: the marker is not on word boundaries: it cuts the word "
                        f"{word_text!r} (marked: {marked!r})")
    return clean, first, last - first + 1, marked


def check_text(text, where):
    if not isinstance(text, str) or not text.strip():
        raise BookError(f"{where}: text is missing or empty")
    if "<" in text or ">" in text:
        raise BookError(f"{where}: texts carry no markup ('<' or '>' found)")
    if any(ch in text for ch in "\r\n\t"):
        raise BookError(f"{where}: a dialogue text must be one line (no tab or line break)")
    if text != text.strip():
        raise BookError(f"{where}: leading or trailing whitespace")


def check_words(clean, where, max_words=MAX_WORDS):
    spans = words(clean)
    for a, b in spans:
        w = clean[a:b]
        if not any(ch.isalnum() for ch in w):
            raise BookError(f"{where}: the word {w!r} has no letter or digit; it would get no "
                            f"narration timing (attach punctuation to its word)")
    if len(spans) > max_words:
        raise BookError(f"{where}: {len(spans)} words; keep it to {max_words} at most")
    return len(spans)


def label_values(key, texts):
    """A label's six texts, in the table's order; refused unless it is named UI/<Screen>/<Label>
    and has a text in every language."""
    if not key.startswith("UI/"):
        raise BookError(f"label {key!r} must be named UI/<Screen>/<Label>")
    texts = per_language(texts, f"label {key}")
    for code in CODES:
        check_text(texts[code], f"label {key} ({code})")
    return [texts[c] for c in CODES]


def per_language(obj, where):
    if not isinstance(obj, dict):
        raise BookError(f"{where}: expected one text per language")
    missing = [c for c in CODES if c not in obj]
    extra = [c for c in obj if c not in CODES]
    if missing or extra:
        raise BookError(f"{where}: languages missing {missing} / unknown {extra}")
    return obj


def all_texts(book, labels, extras=None):
    """Every text of the book and the labels: (language code, where, text, is a dialogue)."""
    def six(obj, where, dialogue=False):
        if isinstance(obj, dict):
            for code in CODES:
                t = obj.get(code)
                if isinstance(t, str):
                    yield code, where, t.replace("[", "").replace("]", ""), dialogue
                elif isinstance(t, list):
                    for n, line in enumerate(t, 1):
                        if isinstance(line, str):
                            yield code, f"{where} line {n}", line, dialogue
    yield from six(book.get("title"), "title")
    yield from six(book.get("refrain"), "refrain")
    for page in book.get("pages") or []:
        yield from six(page.get("learningWordText"), f"page {page.get('page')} learningWordText")
        for d in page.get("dialogues") or []:
            yield from six(d.get("text"), d.get("id"), True)
    for w in book.get("roundUp") or []:
        yield from six(w.get("name"), f"round-up word {w.get('id')}")
    yield from six(book.get("credits"), "credits")
    for section in ("labels", "tutorial"):
        for key, texts in (labels.get(section) or {}).items():
            yield from six(texts, key)
    for where, texts, spoken in read_together_texts(extras):
        yield from six(texts, where, spoken)


def typography_violations(book, labels, extras=None):
    """(rule, where, language name, excerpt) for every typography or house-style fault."""
    names = {c: n for c, n, _ in LANGUAGES}
    out = []
    for code, where, text, dialogue in all_texts(book, labels, extras):
        for rule, ex in typography.check(RULESETS.get(code, code), text, dialogue):
            out.append((rule, where, names[code], ex))
    return out


def typography_summary(violations):
    counts = {}
    for rule, *_ in violations:
        counts[rule] = counts.get(rule, 0) + 1
    return counts


def build(book, labels, extras=None, folder=None):
    faults = typography_violations(book, labels, extras)
    if faults:
        lines = [f"  {where} ({lang}): {rule}: …{ex}…" for rule, where, lang, ex in faults[:40]]
        more = f"\n  ... and {len(faults) - 40} more" if len(faults) > 40 else ""
        raise BookError(f"{len(faults)} typography fault(s):\n" + "\n".join(lines) + more)
    terms = []          # (key, [six values])
    seen = set()

    def term(key, values):
        if key in seen:
            raise BookError(f"term {key!r} is defined twice")
        seen.add(key)
        terms.append((key, list(values)))

    pages = book.get("pages")
    if not isinstance(pages, list) or not pages:
        raise BookError("the book has no pages")
    rules = book_rules(folder)

    title = per_language(book.get("title"), "title")
    tappable_pages = []
    learning_ids = []
    tables = {field: [] for _, _, field in LANGUAGES}
    dialogue_no = []

    for expected_page, page in enumerate(pages, 1):
        p = page.get("page")
        if p != expected_page:
            raise BookError(f"page {expected_page}: found page number {p!r}")
        dialogues = page.get("dialogues") or []
        if not 2 <= len(dialogues) <= 4:
            raise BookError(f"page {p}: {len(dialogues)} dialogues; a page has 2 to 4")
        learn_id = page.get("learnDialogue")
        ids = [d.get("id") for d in dialogues]
        for n, did in enumerate(ids, 1):
            if did != f"P{p}_D{n}":
                raise BookError(f"page {p}: dialogue {n} has id {did!r}, expected 'P{p}_D{n}'")
        if learn_id not in ids:
            raise BookError(f"page {p}: learnDialogue {learn_id!r} is not one of {ids}")
        word_id = page.get("learningWord")
        if not word_id or not re.match(r"^[A-Za-z]+$", word_id):
            raise BookError(f"page {p}: learningWord must be an English id of letters only")
        learning_ids.append(word_id)
        word_text = per_language(page.get("learningWordText"), f"page {p} learningWordText")
        for key in ("linkedBot", "botSequenceName"):
            if not page.get(key):
                raise BookError(f"page {p}: {key} is missing")
        cast = page.get("cast") or []
        if len(cast) < 3:
            raise BookError(f"page {p}: a page needs at least three characters or objects")
        if page["linkedBot"] not in [c.get("bot") for c in cast]:
            raise BookError(f"page {p}: linkedBot {page['linkedBot']} is not in the page's cast")

        entry = {"page": p, "learningWord": word_id, "dialogueId": learn_id,
                 "dialogueNo": ids.index(learn_id) + 1, "linkedBot": page["linkedBot"],
                 "botSequenceName": page["botSequenceName"], "playingBots": page.get("playingBots", []),
                 "languages": {}}
        for d in dialogues:
            did = d["id"]
            texts = per_language(d.get("text"), did)
            cleaned = []
            for code, name, field in LANGUAGES:
                where = f"{did} ({name})"
                raw = texts[code]
                check_text(raw, where)
                clean, index, count, marked = locate_marker(raw, where)
                check_words(clean, where)
                if did == learn_id:
                    if index is None:
                        raise BookError(f"{where}: the learning word marker [ ] is missing")
                    if marked != word_text[code]:
                        raise BookError(f"{where}: marked {marked!r} but the learning word is "
                                        f"{word_text[code]!r}")
                    entry["languages"][name] = {"word": marked, "tappableWordIndex": index,
                                                "noOfTappableWords": count}
                    tables[field].append({"tappableWordIndex": index, "noOfTappableWords": count})
                elif index is not None:
                    raise BookError(f"{where}: only {learn_id} may carry the marker [ ]")
                cleaned.append(clean)
            term(did, cleaned)
        dialogue_no.append(entry["dialogueNo"])
        tappable_pages.append(entry)
        for d in dialogues:
            term("Sounds/" + d["id"], [d["id"]] * len(CODES))
        term(f"Sounds/VO_LEARN_{p}", [f"VO_LEARN_{p}"] * len(CODES))
        term(f"LearnWord_{p}", [word_text[c] for c in CODES])

    refrain = per_language(book["refrain"], "refrain") if "refrain" in book else {}
    for code, name, _ in LANGUAGES if refrain else ():
        line = refrain[code]
        check_text(line, f"refrain ({name})")
        on = [page["page"] for page in pages
              if any(line in d["text"][code].replace("[", "").replace("]", "") for d in page["dialogues"])]
        if len(on) < rules["refrainPages"]:
            raise BookError(f"refrain ({name}): {line!r} is on pages {on}; it comes back on at least "
                            f"{rules['refrainPages']} pages")

    if len(set(learning_ids)) != len(learning_ids):
        raise BookError("two pages share a learning word id")

    round_up = book.get("roundUp") or []
    want = min(rules["roundUpWords"], len(pages))
    if len(round_up) != want:
        raise BookError(f"Word Round-Up needs {want} words, found {len(round_up)}")
    round_ids = []
    for w in round_up:
        wid = w.get("id")
        if wid not in learning_ids:
            raise BookError(f"round-up word {wid!r} is not one of the learning words")
        if wid in round_ids:
            raise BookError(f"round-up word {wid!r} appears twice")
        round_ids.append(wid)
        names = per_language(w.get("name"), f"round-up word {wid}")
        for code in CODES:
            check_text(names[code], f"round-up word {wid} ({code})")
        term("WordRoundUp-" + wid, [names[c] for c in CODES])
        term("Sounds/WordRoundUp-" + wid, ["WR_" + wid] * len(CODES))

    for key, texts in (labels.get("tutorial") or {}).items():
        texts = per_language(texts, f"tutorial {key}")
        term(TUTORIAL_PREFIX + key, [texts[c] for c in CODES])
    for n in range(1, 5):
        if TUTORIAL_PREFIX + f"txtdesc_HowToPage{n}" not in seen:
            raise BookError(f"tutorial text txtdesc_HowToPage{n} is missing")

    term("UI/Title/GameTitle", [title[c] for c in CODES])
    credits = per_language(book.get("credits"), "credits")
    term("UI/Credits/Text", ["\n".join(credits[c]) for c in CODES])
    for key, texts in (labels.get("labels") or {}).items():
        term(key, label_values(key, texts))

    for key, name in sfx_terms(folder):
        term(key, [name] * len(CODES))

    for key, values in read_together_terms(extras, len(pages)):
        term(key, values)

    tappable = {"totalPages": len(pages), "dialogueNo": dialogue_no}
    tappable.update(tables)
    tappable["roundUpWords"] = round_ids
    tappable["pages"] = tappable_pages
    return terms, tappable


def sfx_terms(folder=None):
    """The characters' sound-effect terms ("Sounds/<page>-<Bot>-<sequence>" -> a file name in
    Sounds/sfx/, the same in every language), from the page staging (tools/pages/build_pages.py,
    <book>/story/staging.json); none when the page tool is not there."""
    tool = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "pages")
    if not os.path.isfile(os.path.join(tool, "build_pages.py")):
        return []
    sys.path.insert(0, tool)
    try:
        import build_pages
    finally:
        sys.path.pop(0)
    try:
        if folder:
            build_pages.use_book(folder)
        return build_pages.sfx_terms()
    except build_pages.StagingError as e:
        raise BookError(f"sound-effect terms: {e}")


# ------------------------------------------------------------ read together, pictures described

PROMPT_KINDS = ["completion", "recall", "open-ended", "wh", "distancing"]
PROMPTS_PER_PAGE = (2, 3)
MAX_PROMPT_WORDS = 16           # a grown-up reads a prompt at a glance
MAX_DESCRIPTION_WORDS = 45      # one or two sentences
MAX_DESCRIPTION_SENTENCES = 2
PROMPT_TERM = "ReadTogether/P{page}_{n}"
PROMPT_SOUND = "RT_P{page}_{n}"      # its clip, asked by Lumeric (tools/narration/make_narration.py)
DESCRIPTION_ID = "PIC_{page}"
SENTENCE_END = re.compile(r"[.!?…]+[»” ]*(?=\s|$)")


def read_together_sources(story):
    """{"prompts": ..., "descriptions": ...} from the book's folder; a file that is not there is
    left out (a book without them has no read-together card or descriptions)."""
    out = {}
    for key in ("prompts", "descriptions"):
        path = os.path.join(story, key + ".json")
        if os.path.isfile(path):
            with open(path, encoding="utf-8") as f:
                out[key] = json.load(f)
    return out


def read_together_texts(extras):
    """(where, texts per language, spoken) of the prompts, their labels and the descriptions,
    for the typography check (both are read aloud, so spoken English contracts)."""
    extras = extras or {}
    prompts = extras.get("prompts") or {}
    for key, texts in (prompts.get("labels") or {}).items():
        yield key, texts, False
    for page in prompts.get("pages") or []:
        for n, prompt in enumerate(page.get("prompts") or [], 1):
            yield PROMPT_TERM.format(page=page.get("page"), n=n), prompt.get("text"), True
    for page in (extras.get("descriptions") or {}).get("pages") or []:
        yield DESCRIPTION_ID.format(page=page.get("page")), page.get("text"), True


def _pages_in_order(entries, total, what):
    if not isinstance(entries, list) or [e.get("page") if isinstance(e, dict) else None for e in entries] \
            != list(range(1, total + 1)):
        raise BookError(f"{what}: one entry per page, pages 1 to {total} in order")
    return entries


def read_together_terms(extras, total_pages):
    """The terms of the read-together prompts (ReadTogether/P<page>_<n>), the card's labels and
    the pictures described (PIC_<page> and its narration file Sounds/PIC_<page>). Refuses a page
    without two or three prompts, a kind outside PROMPT_KINDS, a book that leaves a kind out, a
    prompt over MAX_PROMPT_WORDS words and a description over two sentences or
    MAX_DESCRIPTION_WORDS words, in any language."""
    extras = extras or {}
    out = []
    prompts = extras.get("prompts")
    if prompts is not None:
        kinds_seen = set()
        for page in _pages_in_order(prompts.get("pages"), total_pages, "prompts.json"):
            p = page["page"]
            items = page.get("prompts") or []
            if not PROMPTS_PER_PAGE[0] <= len(items) <= PROMPTS_PER_PAGE[1]:
                raise BookError(f"prompts.json page {p}: {len(items)} prompts; a page has "
                                f"{PROMPTS_PER_PAGE[0]} or {PROMPTS_PER_PAGE[1]}")
            for n, prompt in enumerate(items, 1):
                key = PROMPT_TERM.format(page=p, n=n)
                kind = prompt.get("kind")
                if kind not in PROMPT_KINDS:
                    raise BookError(f"{key}: kind {kind!r} is not one of {', '.join(PROMPT_KINDS)}")
                kinds_seen.add(kind)
                texts = per_language(prompt.get("text"), key)
                for code, name, _ in LANGUAGES:
                    where = f"{key} ({name})"
                    check_text(texts[code], where)
                    n_words = check_words(texts[code], where)
                    if n_words > MAX_PROMPT_WORDS:
                        raise BookError(f"{where}: {n_words} words; keep a prompt to {MAX_PROMPT_WORDS} at most")
                out.append((key, [texts[c] for c in CODES]))
                out.append(("Sounds/" + key, [PROMPT_SOUND.format(page=p, n=n)] * len(CODES)))
        missing = [k for k in PROMPT_KINDS if k not in kinds_seen]
        if missing:
            raise BookError(f"prompts.json: no prompt of the kind {', '.join(missing)} in the book")
        for key, texts in (prompts.get("labels") or {}).items():
            out.append((key, label_values(key, texts)))
    descriptions = extras.get("descriptions")
    if descriptions is not None:
        for page in _pages_in_order(descriptions.get("pages"), total_pages, "descriptions.json"):
            ident = DESCRIPTION_ID.format(page=page["page"])
            texts = per_language(page.get("text"), ident)
            for code, name, _ in LANGUAGES:
                where = f"{ident} ({name})"
                check_text(texts[code], where)
                n_words = check_words(texts[code], where, MAX_DESCRIPTION_WORDS)
                sentences = len(SENTENCE_END.findall(texts[code]))
                if sentences > MAX_DESCRIPTION_SENTENCES:
                    raise BookError(f"{where}: {sentences} sentences; a picture is described in one or two")
            out.append((ident, [texts[c] for c in CODES]))
            out.append(("Sounds/" + ident, [ident] * len(CODES)))
    return out


def boot_with_tables(boot_text, tappable):
    """The start scene's text with its game data's tappable-word tables (dialogueNo and the six
    per-language tables, the ones the app reads) set from the book; None when the scene has no
    game data. The rest of the scene is kept as it is (it is written the way it was read)."""
    scene = json.loads(boot_text)
    found = False

    def walk(o):
        nonlocal found
        if isinstance(o, dict):
            if o.get("type") == "GameDataManager":
                for key in BOOT_TABLES:
                    old = o.get(key)
                    order = list(old[0].keys()) if isinstance(old, list) and old and isinstance(old[0], dict) else None
                    new = tappable[key]
                    if order and all(isinstance(e, dict) and set(e) == set(order) for e in new):
                        new = [{k: e[k] for k in order} for e in new]   # keep the scene's key order
                    o[key] = new
                if OTHER_TABLES:
                    o["otherTappaleWords"] = [{"language": number, "words": tappable[field]} for number, field in OTHER_TABLES]
                else:
                    o.pop("otherTappaleWords", None)
                found = True
            for v in o.values():
                walk(v)
        elif isinstance(o, list):
            for v in o:
                walk(v)
    walk(scene)
    return json.dumps(scene, ensure_ascii=False, indent=1) + "\n" if found else None


def csv_text(terms):
    out = io.StringIO()
    writer = csv.writer(out, lineterminator="\r\n", quoting=csv.QUOTE_MINIMAL)
    writer.writerow(HEADER)
    for key, values in terms:
        writer.writerow([key] + values)
    return out.getvalue()


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    B.add_argument(ap)
    ap.add_argument("--check", action="store_true", help="validate only, write nothing")
    ap.add_argument("--typography", action="store_true",
                    help="count the typography faults per rule and language, write nothing")
    args = ap.parse_args(argv)
    try:
        book_folder = B.load(args.book)
    except B.BookError as e:
        print(f"build_terms: {e}", file=sys.stderr)
        return 1
    configure(book_folder)
    rel = book_folder.rel
    story = book_folder.path("story")
    try:
        with open(book_folder.story_file, encoding="utf-8") as f:
            book = json.load(f)
        with open(os.path.join(story, "labels.json"), encoding="utf-8") as f:
            labels = json.load(f)
        extras = read_together_sources(story)
        if args.typography:
            faults = typography_violations(book, labels, extras)
            for rule, n in sorted(typography_summary(faults).items()):
                print(f"{n:5d}  {rule}")
            for _, name, _ in LANGUAGES:
                print(f"{sum(1 for f in faults if f[2] == name):5d}  {name}")
            print(f"{len(faults):5d}  in all")
            return 1 if faults else 0
        terms, tappable = build(book, labels, extras, book_folder.folder)
    except (BookError, OSError, json.JSONDecodeError) as e:
        print(f"build_terms: {e}", file=sys.stderr)
        return 1
    boot_path = book_folder.path("Scenes", "Boot.json")
    boot_old = boot_new = None
    if os.path.isfile(boot_path):
        with open(boot_path, encoding="utf-8") as f:
            boot_old = f.read()
        boot_new = boot_with_tables(boot_old, tappable)
    csv_path = book_folder.res("Localization", "terms.csv")
    tappable_path = os.path.join(story, "tappable.json")
    if args.check:
        if boot_new is not None and boot_new != boot_old:
            print(f"build_terms: {rel(boot_path)}'s page count or tappable-word tables are not the book's; "
                  "run build_terms.py", file=sys.stderr)
            return 1
        stale = []
        for path, text in ((csv_path, csv_text(terms)),
                           (tappable_path, json.dumps(tappable, ensure_ascii=False, indent=2) + "\n")):
            try:
                with open(path, encoding="utf-8", newline="") as f:
                    if f.read() != text:
                        stale.append(rel(path))
            except OSError:
                stale.append(rel(path))
        if stale:
            print(f"build_terms: {' and '.join(stale)} {'is' if len(stale) == 1 else 'are'} not what the "
                  "story and labels make (a term added by hand is lost at the next build: put it in "
                  f"{rel(os.path.join(story, 'labels.json'))}); run build_terms.py", file=sys.stderr)
            return 1
        print(f"build_terms: ok, {len(terms)} terms")
        return 0
    if boot_new is not None and boot_new != boot_old:
        with open(boot_path, "w", encoding="utf-8", newline="\n") as f:
            f.write(boot_new)
    os.makedirs(os.path.dirname(csv_path), exist_ok=True)
    with open(csv_path, "w", encoding="utf-8", newline="") as f:
        f.write(csv_text(terms))
    with open(tappable_path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(tappable, f, ensure_ascii=False, indent=2)
        f.write("\n")
    print(f"build_terms: wrote {len(terms)} terms to {rel(csv_path)} and {rel(tappable_path)}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
