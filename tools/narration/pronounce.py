"""How the narrator says the words espeak-ng does not know: onomatopoeia and the
story's invented names, given in the phonemes of the text's own language (espeak-ng's
phoneme input, [[...]]), and the check that every word of every text is spoken in
its language's voice and none is spelled out letter by letter.

The table's text is never changed: only the text handed to the synthesizer, with
a map from its positions back to the table's text, so the word events still
number the reader's words (see words.py).
"""

import re
import subprocess

import words as W

# Phonemes per language for words the synthesizer would otherwise read in
# another language's voice (it guesses that "Tazzle" is English and switches) or
# spell out ("Rrr" as letter names). Keys are the word's letters in lower case;
# the word's punctuation stays as it is in the text. The phoneme names are those
# of each voice's own phoneme table (espeak-ng --voices, then `espeak-ng -x -v <v>`
# on a similar real word shows them).
LEXICON = {
    # The story's invented names are said one way in every language: the same stressed
    # syllable as in English (CorVELla, luMEric, TAZzle, NIMbreth, GRIMbold, WENdrick,
    # KWILlo, mosSEEN/mosSIna), in each voice's own sounds; French puts the stress
    # at the end of every word, so there only the sounds are given.
    "en": {
        "lives": "l'Ivz",             # "the badger lives here": the verb, not the plural of "life"
        "mossine": "m0s'i:n",         # mosSEEN, not MOSS-ine
    },
    "es": {
        "rrr": "RRR",                 # a snore: the trill held, no letter names
        "lumeric": "lum'e**ik",
        "nimbreth": "n'imb**et",
        "grimbold": "g**'imbold",
        "wendrick": "w'end**ik",
        "quillo": "kw'ilo",           # not "Kiyo"
    },
    "fr": {
        "tazzle": "taz'El",           # the story's names, read the French way
        "nimbreth": "nimbr'Et",
        "grimbold": "grimb'Old",
        "wendrick": "wEndr'ik",
        "lumeric": "lymer'ik",        # every syllable said, not "Lumric"
        "quillo": "kwil'o",           # not "Kiyo"
        "troll": "tr'Ol",             # a French word too, not the English one
        "qu'est-ce": "kEs",           # before "que" the synthesizer runs them together unchecked
    },
    "pt": {
        "lumeric": "l,um'E*ik",
        "nimbreth": "n'imbRet",
        "grimbold": "gR'imbowd",
        "wendrick": "w'EndRik",
        "quillo": "kw'ilU",
    },
    "de": {
        "lumeric": "lum'e:RIk",       # luMEric, not LUmerik
        "tazzle": "t'az@l",           # the z as in the other languages, not "Tatsle"
        # words the synthesizer's German dictionary gets wrong: a long vowel said short, the
        # stress on the wrong part, "chs" said as in "Bach", a compound split wrongly
        "mond": "m'o:nt",
        "mondlicht": "m'o:ntl,ICt",
        "blume": "bl'u:m@",
        "blumen": "bl'u:m@n",
        "laterne": "lat'Ern@",
        "straßenlaterne": "Str'A:s@nlat,Ern@",
        "regenbogen": "r'e:g@nb,o:g@n",
        "dachs": "d'aks",
        "fuchs": "f'Uks",
        "pfannkuchen": "pF'ank,u:x@n",
        "beeren": "b'e:R@n",
        "daheim": "dah'aIm",
        "adler": "_!'A:dl3",
        "adlers": "_!'A:dl3s",
        "vögel": "f'Y:g@l",
        "vogelnest": "f'o:g@ln,Est",
        "kopfüber": "kOpf_!'y:b3",
        "hinterher": "hInt3h'e:r",
        "schlafmütze": "Sl'A:fm,yts@",
        "tischtuch": "t'IStu:x",
        "berggipfel": "b'Erkg,Ipf@l",
        "schneebedeckte": "Sn'e:b@d,Ekt@",
        "nachthimmel": "n'axth,Im@l",
        "gänseblümchen": "g'Enz@bl,y:mC@n",
        "schnarch": "Sn'arC",         # a snore, the a short as in "schnarcht"
        "juhu": "juh'u:",             # the h said, the stress at the end
        "schuhu": "Su:h'u:",          # the owl's call
        "hihihi": "hihih'i:",         # a giggle, each h said
    },
    "ru": {
        "хр-р": "xr:",                # a snore, "khrr", not "kha er er"
        # The synthesizer's Russian dictionary puts the stress wrong on these (and typed
        # stress marks are ignored): the right stress, as the words are used in the book.
        "уже": "uZ'E",                # уже́, not у́же ("narrower")
        "глаза": "glVz'A",            # глаза́ (the eyes), not гла́за
        "что-то": "S'totV",           # что́-то
        "крадутся": "k@-r'AdutsV",    # кра́дутся
        "утра": "ut@-r'A",            # до утра́
        "лугу": "lug'u",              # на лугу́
        "потом": "pVt'om",            # пото́м
        "лесу": "l;is'u",             # в лесу́
        "темно": "t;imn'o",           # темно́
        "больших": "bVlS'yx",         # больши́х
        "большим": "bVlS'ym",         # больши́м
        "моему": "mVjim'u",           # по моему́ мосту
        "проходите": "p@-rVxVd;'it;i",  # проходи́те! (come across), not прохо́дите
        "воды": "vVd'y",              # из воды́
        "горы": "gVr'y",              # у подножия горы́ (one mountain)
        "саду": "sVd'u",              # в саду́
        "к": "k",                     # к завтраку: the preposition, not the letter's name "ка"
        "люмерик": "l;u\"m;'er;ik",   # Люме́рик
        "нимбрет": "n;'imb@-r;it",    # Ни́мбрет
        "гримбольд": "g@-r;'imbVlt",  # Гри́мбольд
        "гримбольду": "g@-r;'imbVldu",
        "вендрик": "v;'end@-r;ik",    # Ве́ндрик
    },
}

# How the narrator must say the words it once got wrong: phrases of the book with
# espeak-ng's phonemes for them (`espeak-ng -q -x -v <voice>` on the phrase's spoken
# form). The check runs before every build and in --check, so a lexicon entry lost, or a
# synthesizer whose dictionary moved, shows up as a fault naming the phrase.
EXPECTED_PHONEMES = {
    "en": [
        ("the badger lives here", "D@2 b'adZ3 l'Ivz h'i@3"),
        ("Mossine", "m0s'i:n"),
    ],
    "es": [
        ("Lumeric", "lum'e**ik"), ("Nimbreth", "n'imb**et"), ("Grimbold", "g**'imbold"),
        ("Wendrick", "w'end**ik"), ("Quillo", "kw'ilo"),
    ],
    "fr": [
        ("Lumeric", "lymer'ik"), ("Quillo", "kwil'o"), ("Tazzle", "taz'El"),
    ],
    "pt": [
        ("Lumeric", "l,um'E*ik"), ("Nimbreth", "n'imbRet"), ("Grimbold", "gR'imbowd"),
        ("Wendrick", "w'EndRik"), ("Quillo", "kw'ilU"),
    ],
    "de": [
        ("Lumeric", "lum'e:RIk"), ("Tazzle", "t'az@l"), ("der Mond", "dEr m'o:nt"),
        ("eine Blume", "_|,aIn@ bl'u:m@"), ("meine Laterne", "m,aIn@ lat'Ern@"),
        ("einen Regenbogen", "_|,aIn@n r'e:g@nb,o:g@n"), ("der Fuchs", "dEr f'Uks"),
    ],
    "ru": [
        ("Уже поздно", "uZ'E p'ozdnV"),
        ("закрывает глаза", "zVk@-ryv'Ajit glaz'A"),
        ("Что-то яркое", "St'otV 'jarkVjI"),
        ("крадутся за ней", "k@-r'AdutsV z'A n;'ej"),
        ("до утра", "d'o ut@-r'A"),
        ("На лугу", "n@ lug'u"),
        ("а потом смеётся", "'A pat'om sm;i'8tsV"),
        ("В лесу темно", "v l;is'u t;imn'o"),
        ("два больших глаза", "dv'A balS'yx glaz'A"),
        ("Одним большим прыжком", "Vdn;'im balS'ym p@-rySk'om"),
        ("по моему мосту", "p'o mVjim'u mVst'u"),
        ("Проходите, малыши", "p@-rVxad;'it;i | mVlyS'I"),
        ("Из воды", "'Is vad'y"),
        ("у подножия горы", "'u pVdn'oZyja gar'y"),
        ("В саду", "f sad'u"),
        ("к завтраку", "k z'Aft@-rVku"),
        ("Люмерик", "l;u\"m;'er;ik"),
        ("Нимбрет", "n;'imb@-r;it"),
        ("Гримбольд", "g@-r;'imbVlt"),
        ("Гримбольду", "g@-r;'imbVldu"),
        ("Вендрик", "v;'end@-r;ik"),
    ],
}


def phonemes(text, voice, code):
    """espeak-ng's phonemes for the text's spoken form, clauses joined by " | "."""
    spoken, _ = spoken_form(text, code)
    res = subprocess.run(["espeak-ng", "-q", "-x", "-v", voice, spoken], capture_output=True,
                         text=True, check=True)
    return " | ".join(line.strip() for line in res.stdout.splitlines() if line.strip())


def expected_problems(voices):
    """Every phrase of EXPECTED_PHONEMES said as listed. voices: {code: voice}.
    -> list of one-line problems."""
    found = []
    for code, pairs in EXPECTED_PHONEMES.items():
        if code not in voices:      # a book without that language
            continue
        for text, want in pairs:
            got = phonemes(text, voices[code], code)
            if got != want:
                found.append("%s %r is said [%s], expected [%s] (see pronounce.LEXICON)"
                             % (code, text, got, want))
    return found


LETTERS = re.compile(r"[^\W\d_]+(?:['\u2019\-][^\W\d_]+)*")

# One-letter words each language really has; any other lone letter is read as its name.
ONE_LETTER_WORDS = {
    "en": set("ai"),
    "es": set("yaoeu"),
    "fr": set("aày"),
    "it": set("eèaio"),
    "pt": set("aeoàé"),
    "ru": set("аивксуоя"),
    "de": set(),
}


def respell(text, code):
    """-> [(start, end, phonemes)]: the runs of letters of the text's words that the
    lexicon gives in phonemes (start, end as character indices); a word joined by a
    no-break space ("в\u00a0лесу") may hold several."""
    lex = LEXICON.get(code, {})
    out = []
    if not lex:
        return out
    for a, b in W.word_spans(text):
        for m in LETTERS.finditer(text, a, b):
            # the book writes the curly apostrophe, the lexicon the plain one: both find the word
            ph = lex.get(m.group(0).lower().replace("\u2019", "'"))
            if ph is not None:
                # an opening mark ("¡", "¿", "«", "“", "„") right before phoneme input
                # swallows the word's event: it goes with the word (the closing mark
                # keeps the tune)
                start = m.start()
                while start > a and text[start - 1] in "\u00a1\u00bf\u00ab\u201c\u201e":
                    start -= 1
                out.append((start, m.end(), ph))
    return out


def spoken_form(text, code, breaks=()):
    """The text as handed to the synthesizer: the lexicon's words in phonemes,
    an invisible break (U+200B) before each word in breaks.
    -> (spoken text, map from each spoken position to a position in text)."""
    reps = respell(text, code)
    starts = {W.word_spans(text)[k][0] for k in breaks}
    spans = {a: (b, ph) for a, b, ph in reps}
    out, mapping = [], []
    i = 0
    while i < len(text):
        if i in starts:
            out.append(W.WORD_BREAK)
            mapping.append(i)
        if i in spans:
            end, ph = spans[i]
            piece = "[[" + ph + "]]"
            if out and out[-1] == "\u00a0":
                # phoneme input right after a no-break space is dropped unsaid: a plain
                # space there (the reader's word stays one word, its first event its start)
                out[-1] = " "
            out.append(piece)
            mapping.extend([i] * len(piece))
            i = end
            continue
        out.append(text[i])
        mapping.append(i)
        i += 1
    return "".join(out), mapping


_MARKER = re.compile(r"\(([a-z]{2,3}(?:-[a-z0-9]+)*)\)")
_TRACE = re.compile(r"^(Translate|Found|Flags|Unpronouncable|Replace|Also|Clause|Speak|\s|[0-9])")


def voice_language(voice):
    return voice.split("+")[0].split("-")[0]


def problems(spoken, voice, code):
    """What the synthesizer would do wrong with this (spoken) text: words in another
    language's voice, words spelled out letter by letter. -> list of one-line problems."""
    res = subprocess.run(["espeak-ng", "-q", "-X", "-v", voice, spoken], capture_output=True,
                         text=True, check=True)
    trace = res.stdout.splitlines()
    own = voice_language(voice)
    found = []
    for line in trace:
        if _TRACE.match(line):
            continue
        for m in _MARKER.finditer(line):
            if m.group(1).split("-")[0] != own:
                # the phonemes after the switch, up to the switch back
                rest = line[m.end():]
                back = _MARKER.search(rest)
                found.append("spoken in the %s voice: %s" % (m.group(1), rest[:back.start() if back else 30]))
    # "Unpronouncable? 'w'" is the synthesizer asking itself; when no "Translate 'w'"
    # follows, it gave up and read the word's letters by name
    text = res.stdout
    translated = set()
    for m in re.finditer(r"Found: '(.+?)' \[", text, re.S):
        translated.update(x.lower() for x in m.group(1).split())
    events = re.findall(r"^(Translate|Unpronouncable\?) '(.*)'\s*$", text, re.M)
    for k, (kind, word) in enumerate(events):
        word = word.lower()
        if kind == "Translate":
            translated.add(word)
            translated.update(re.split(r"['\u2019]", word))
        elif not any(kk == "Translate" and ww.lower() == word for kk, ww in events[k + 1:k + 2]):
            found.append("spelled out: %r" % word)
    # a run of letters the synthesizer neither translated nor found whole was read letter by letter
    plain = re.sub(r"\[\[.*?\]\]", " ", spoken)
    for m in LETTERS.finditer(plain):
        token = m.group(0).lower().replace("\u2019", "'").replace("\u0153", "oe").replace("\u00e6", "ae")
        if token in translated:
            continue

        # pieces of a compound ("well-known", "l'étoile", "Corvella's", "crie-t-il"): each
        # longer piece read as a word; lone letters in it are clitics (l', 's, -t-), but a
        # token of lone letters only, or a lone letter that is no word, is read by letter names
        pieces = [p for p in re.split(r"['\-]", token) if p]
        longer = [p for p in pieces if len(p) > 1]
        if longer and all(p in translated for p in longer):
            continue
        if not longer and pieces and pieces[-1] in ONE_LETTER_WORDS.get(code, ()) \
                and (len(pieces) == 1 or "'" in token):  # "a", "n'a", "c'è"
            continue
        found.append("spelled out: %r" % m.group(0))
    return sorted(set(found))
