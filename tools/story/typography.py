"""Typography and house-style rules of the book's languages.

Each rule looks at one text of one language and returns its violations as (rule, excerpt)
pairs; build_terms.py runs them over every text (dialogues, labels, tutorial texts, credits,
round-up names, the title) and refuses the book when any is found.

- French: a no-break space (U+00A0, or the narrow U+202F) before ! ? : ; » and after «, and an
  incise ("dit Lumeric") stays inside the guillemets instead of closing and reopening them.
- Spanish: a period, comma, colon or semicolon goes after the closing » (never before it);
  every ¿ has its ? and every ¡ its ! (and the other way round), in order; the vocabulary is
  that of Spain, the variety the narrator speaks.
- Russian: quotes are « »; a dash between words is an em dash joined to the word before it by
  a no-break space ("вершине\u00a0— большое"), never a hyphen or an en dash set off by spaces.
- Portuguese (Brazilian): quotes are “ ”; names of characters take no article; no word that
  means something else in Brazil (lanterna: a flashlight) or is only used in Portugal.
- Russian: a one-letter word (в, и, к, с, о, у, а, я) is joined to the next word by a no-break
  space, so it never hangs at the end of a line.
- Italian: quotes are « »; an accented capital is the letter itself (È, never E' or E’); "po’"
  is an apostrophe and "perché" an acute accent ("pò", "perchè" are faults).
- English: quotes are “ ”; spoken contractions ("it’s", "can’t") in the story.
- German: quotes are „ “ (inside them ‚ ‘), opened and closed in pairs; an ellipsis standing for
  words is set off from the word before by a no-break space ("dich\u00a0…"), and so are the
  parts of an abbreviation ("z.\u00a0B.") and the % after its number; the book's learning words
  and round-up names are nouns and so capitalised wherever they stand (DE_NOUNS).
- Every language: the apostrophe is the curly ’ (never ' nor ‘), no straight double quote, the
  ellipsis is one character (…, never "..."); a character's name only in its own forms (Russian
  declines them); no space before closing punctuation outside French, no space after an opening
  quote.

The no-break space is part of its word for the renderer, the tap detector and the narration
tool alike (only space, en dash and colon divide words), so joining punctuation with it never
leaves a word without letters.
"""

import re

NBSP = "\u00a0"
NNBSP = "\u202f"
NO_BREAK = NBSP + NNBSP

# The characters' names, per language: the forms a text may use.
NAMES = {
    "Corvella": {"ru": ["Корвелла", "Корвеллу", "Корвеллы", "Корвелле", "Корвеллой"]},
    "Lumeric": {"ru": ["Люмерик", "Люмерика", "Люмерику", "Люмериком", "Люмерике"]},
    "Quillo": {"ru": ["Квилло"]},
    "Tazzle": {"ru": ["Таззл", "Таззла", "Таззлу", "Таззлом", "Таззле"]},
    "Wendrick": {"ru": ["Вендрик", "Вендрика", "Вендрику", "Вендриком", "Вендрике"]},
    "Grimbold": {"ru": ["Гримбольд", "Гримбольда", "Гримбольду", "Гримбольдом", "Гримбольде"]},
    "Mossine": {"ru": ["Моссина", "Моссину", "Моссины", "Моссине", "Моссиной"]},
    "Nimbreth": {"ru": ["Нимбрет"]},
}
LATIN = ("en", "es", "fr", "it", "pt")


def name_forms(code):
    forms = []
    for name, per in NAMES.items():
        forms.append(per.get(code, [name]) if code not in LATIN else [name])
    return forms


# Words of one variety that do not belong in the one the book uses.
FOREIGN_WORDS = {
    "es": ["panqueque", "panqueques", "jugo", "carro", "celular", "computadora", "durazno",
           "frutilla", "frutillas", "manejar", "pileta", "tanque"],
    "pt": ["lanterna", "lanternas", "autocarro", "pequeno-almoço", "rapariga", "telemóvel", "ecrã",
           "casa-de-banho", "comboio"],
}

# English forms a parent reading aloud contracts.
UNCONTRACTED = re.compile(
    r"\b(it is|cannot|can not|do not|does not|did not|is not|are not|was not|i am|we are|you are|"
    r"they are|i will|we will|you will|he will|she will|they will|there is|that is|who is|let us|"
    r"what is|where is)\b(?!\s*[.,!?;:”])", re.IGNORECASE)   # "there she is." does not contract

PT_ARTICLES = {"o", "a", "do", "da", "no", "na", "ao", "à", "pelo", "pela", "os", "as"}

RU_ONE_LETTER = "вВиИкКсСоОуУаАяЯ"
# a one-letter word (no letter before it, none after it) followed by an ordinary space
RU_HANGING = re.compile(r"(?<![^\W\d_])([" + RU_ONE_LETTER + r"]) ")

IT_ACCENTED = {"A": "À", "E": "È", "I": "Ì", "O": "Ò", "U": "Ù"}

# The book's German learning words and round-up names: nouns, never written in lower case.
DE_NOUNS = ["Kissen", "Stern", "Hund", "Briefkasten", "Häschen", "Laterne", "Eule", "Fledermaus",
            "Brücke", "Blume", "Robbe", "Schildkröte", "Falke", "Nest", "Wolke", "Mond",
            "Regenbogen", "Tisch"]

WORD = re.compile(r"[^\W\d_]+(?:[-'’][^\W\d_]+)*", re.UNICODE)


def excerpt(text, i, width=14):
    a, b = max(0, i - width), min(len(text), i + width)
    return text[a:b].replace(NBSP, "\u2423").replace(NNBSP, "\u2423")


def french(text):
    out = []
    for i, ch in enumerate(text):
        if ch in "!?:;»":
            prev = text[i - 1] if i > 0 else ""
            if prev in NO_BREAK:
                continue
            if ch in "!?" and prev in "!?…":
                continue            # "?!" or "!!" keep one space before the first
            if ch in "!?:;" and prev == "»":
                continue            # "… »?" is rare; the space before » was checked
            out.append(("fr: no-break space before " + ch, excerpt(text, i)))
        elif ch == "«":
            nxt = text[i + 1] if i + 1 < len(text) else ""
            if nxt not in NO_BREAK:
                out.append(("fr: no-break space after «", excerpt(text, i)))
    # « X », dit Y. « Z » : the incise belongs inside one pair of guillemets
    for m in re.finditer(r"»([^«»]*)«", text):
        between = m.group(1).strip(" " + NO_BREAK)
        # "» dit-il. «" or "», dit Lumeric. «": an incise; "» Corvella la lève. «" is narration
        if between and (between[0] == "," or between[0].islower()) and len(between.split()) <= 6:
            out.append(("fr: quote reopened around the incise", excerpt(text, m.start(), 20)))
    return out


def spanish(text):
    out = []
    for m in re.finditer(r"[.,;:]\s*»", text):
        out.append(("es: punctuation inside the closing »", excerpt(text, m.start())))
    stack = []
    pairs = {"?": "¿", "!": "¡"}
    for i, ch in enumerate(text):
        if ch in "¿¡":
            stack.append((ch, i))
        elif ch in "?!":
            if stack and stack[-1][0] == pairs[ch]:
                stack.pop()
            elif i > 0 and text[i - 1] in "?!":
                continue            # "?!" closing a question with exclamation
            elif stack:
                out.append(("es: ¿? and ¡! crossed", excerpt(text, i)))
                stack.pop()
            else:
                out.append((f"es: {ch} without its {pairs[ch]}", excerpt(text, i)))
    for ch, i in stack:
        out.append((f"es: {ch} without its {'?' if ch == '¿' else '!'}", excerpt(text, i)))
    return out


def russian(text):
    out = []
    for i, ch in enumerate(text):
        if ch in "“”„":
            out.append(("ru: quotes other than « »", excerpt(text, i)))
        elif ch in "-\u2013" and 0 < i < len(text) - 1 and text[i - 1] in " " + NO_BREAK and text[i + 1] == " ":
            out.append(("ru: hyphen or en dash used as a dash (—)", excerpt(text, i)))
        elif ch == "—":
            if i == 0 or text[i - 1] != NBSP:
                out.append(("ru: em dash not joined to the word before by a no-break space", excerpt(text, i)))
    if text.count("«") != text.count("»"):
        out.append(("ru: unbalanced « »", excerpt(text, text.find("«") if "«" in text else 0)))
    return out


def russian_hanging(text):
    return [("ru: one-letter word before an ordinary space (hangs at a line’s end)",
             excerpt(text, m.start())) for m in RU_HANGING.finditer(text)]


def italian(text):
    out = []
    for i, ch in enumerate(text):
        if ch in "“”„":
            out.append(("it: quotes other than « »", excerpt(text, i)))
    if text.count("«") != text.count("»"):
        out.append(("it: unbalanced « »", excerpt(text, text.find("«") if "«" in text else 0)))
    # "E' notte": an apostrophe standing in for the accent of a capital
    for m in re.finditer(r"(?<![^\W\d_])([AEIOU])['’](?=[\s,.;:!?»…]|$)", text):
        out.append((f"it: {m.group(0)} for {IT_ACCENTED[m.group(1)]}", excerpt(text, m.start())))
    for m in re.finditer(r"(?<![^\W\d_])pò(?![^\W\d_])", text, re.IGNORECASE):
        out.append(("it: pò for po’", excerpt(text, m.start())))
    for m in re.finditer(r"[^\W\d_]*chè(?![^\W\d_])", text, re.IGNORECASE):
        out.append(("it: -chè for -ché", excerpt(text, m.start())))
    return out


def german(text):
    out = []
    stack = []                      # the open quotes, innermost last
    for i, ch in enumerate(text):
        if ch in "“”«»‹›":
            if ch == "“" and stack and stack[-1] == "„":
                stack.pop()
                continue
            out.append((f"de: quote {ch} other than „ “ and ‚ ‘", excerpt(text, i)))
        elif ch == "„":
            if stack:
                out.append(("de: „ opened inside a quote (‚ ‘ there)", excerpt(text, i)))
            stack.append(ch)
        elif ch == "‚":
            if not stack or stack[-1] != "„":
                out.append(("de: ‚ outside „ “", excerpt(text, i)))
            stack.append(ch)
        elif ch == "‘" and not (0 < i < len(text) - 1 and text[i - 1].isalpha() and text[i + 1].isalpha()):
            if stack and stack[-1] == "‚":
                stack.pop()
            else:
                out.append(("de: ‘ without its ‚", excerpt(text, i)))
        elif ch == "…":
            prev = text[i - 1] if i > 0 else ""
            if prev.isalnum():
                out.append(("de: no-break space before an ellipsis standing for words", excerpt(text, i)))
            elif prev == " ":
                out.append(("de: ordinary space before … (it would stand alone)", excerpt(text, i)))
    for ch, i in [(c, text.rfind(c)) for c in dict.fromkeys(stack)]:
        out.append((f"de: {ch} without its {'“' if ch == '„' else '‘'}", excerpt(text, i)))
    for m in re.finditer(r"(?<![^\W\d_])([a-zA-Z]\.) (?=[a-zA-Z]\.)", text):
        out.append(("de: ordinary space inside an abbreviation", excerpt(text, m.start())))
    for m in re.finditer(r"[\d}] %", text):
        out.append(("de: ordinary space before %", excerpt(text, m.start())))
    lower = {n.lower(): n for n in DE_NOUNS}
    for m in WORD.finditer(text):
        if m.group(0) in lower:
            out.append((f"de: the noun {lower[m.group(0)]!r} in lower case", excerpt(text, m.start())))
    return out


def marks(code, text):
    """Every language: curly apostrophes, no straight double quote, a one-character ellipsis."""
    out = []
    for i, ch in enumerate(text):
        if ch == "'":
            out.append((f"{code}: straight apostrophe (’)", excerpt(text, i)))
        elif ch == "\u2018" and 0 < i < len(text) - 1 and text[i - 1].isalpha() and text[i + 1].isalpha():
            out.append((f"{code}: ‘ used as an apostrophe (’)", excerpt(text, i)))
        elif ch == '"' and code != "en":
            out.append((f"{code}: straight quote", excerpt(text, i)))
    for m in re.finditer(r"\.\.\.", text):
        out.append((f"{code}: three dots for the ellipsis (…)", excerpt(text, m.start())))
    return out


def portuguese(text):
    out = []
    for i, ch in enumerate(text):
        if ch in "«»":
            out.append(("pt: quotes other than “ ”", excerpt(text, i)))
    names = {n for forms in name_forms("pt") for n in forms}
    toks = [(m.group(0), m.start()) for m in WORD.finditer(text)]
    for (prev, _), (word, pos) in zip(toks, toks[1:]):
        if word in names and prev.lower() in PT_ARTICLES:
            out.append(("pt: article before a name", excerpt(text, pos)))
    return out


def english(text, dialogue):
    out = []
    for i, ch in enumerate(text):
        if ch == '"':
            out.append(("en: straight quote", excerpt(text, i)))
    if dialogue:
        for m in UNCONTRACTED.finditer(text):
            out.append(("en: uncontracted " + repr(m.group(0).lower()), excerpt(text, m.start())))
    return out


def spacing(code, text):
    """Outside French: no space before closing punctuation, none after an opening quote."""
    out = []
    # German opens with „ ‚ and closes with “ ‘
    closing, opening = ("“‘", "„‚") if code == "de" else ("»”", "«“„")
    for m in re.finditer(r"[ " + NO_BREAK + r"]([!?;:,." + closing + "])", text):
        if m.group(1) == "." and text[m.end():m.end() + 2] == "..":
            continue
        out.append((f"{code}: space before {m.group(1)}", excerpt(text, m.start())))
    for m in re.finditer(r"([" + opening + "])[ " + NO_BREAK + "]", text):
        out.append((f"{code}: space after {m.group(1)}", excerpt(text, m.start())))
    return out


def names(code, text):
    out = []
    allowed = name_forms(code)
    flat = {f for forms in allowed for f in forms}
    for m in WORD.finditer(text):
        w = re.sub(r"^(?:[ldjnmst]|qu)['’]", "", m.group(0), flags=re.IGNORECASE)
        w = re.sub(r"['’]s$", "", w)
        if w in flat:
            continue
        for forms in allowed:
            stem = forms[0][:5]
            if len(w) >= 5 and w[:5].lower() == stem.lower():
                out.append((f"{code}: name form {w!r} (expected one of {', '.join(forms)})", excerpt(text, m.start())))
    return out


def foreign(code, text):
    out = []
    for word in FOREIGN_WORDS.get(code, []):
        for m in re.finditer(r"(?<![\w-])" + re.escape(word) + r"(?![\w-])", text, re.IGNORECASE):
            out.append((f"{code}: {word!r} is not the book's variety", excerpt(text, m.start())))
    return out


def check(code, text, dialogue=False):
    """The violations of one text of one language: a list of (rule, excerpt)."""
    out = []
    if code == "fr":
        out += french(text)
    else:
        out += spacing(code, text)
    if code == "es":
        out += spanish(text)
    elif code == "ru":
        out += russian(text)
        out += russian_hanging(text)
    elif code == "it":
        out += italian(text)
    elif code == "pt":
        out += portuguese(text)
    elif code == "en":
        out += english(text, dialogue)
    elif code == "de":
        out += german(text)
    out += marks(code, text)
    out += names(code, text)
    out += foreign(code, text)
    return out
