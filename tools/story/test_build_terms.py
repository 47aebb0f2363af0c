#!/usr/bin/env python3
"""Checks of the terms builder: each typography rule catches its fault and passes the sound
form, and the committed book passes every rule and the builder's --check."""

import os
import subprocess
import sys
import unittest

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import typography  # noqa: E402

NB = "\u00a0"

# (language, text, rule expected or None for a sound text)
CASES = [
    ("fr", f"«{NB}Bonjour{NB}!{NB}» dit Lumeric.", None),
    ("fr", "«Bonjour!» dit Lumeric.", "fr: no-break space after «"),
    ("fr", f"«{NB}Bonjour !{NB}»", "fr: no-break space before !"),
    ("fr", f"Regarde{NB}: une étoile", None),
    ("fr", "Regarde: une étoile", "fr: no-break space before :"),
    ("fr", f"Quoi{NB}?!", None),
    ("fr", f"«{NB}Bonjour{NB}», dit Lumeric. «{NB}Je suis là.{NB}»", "fr: quote reopened around the incise"),
    ("fr", f"«{NB}Prends-la.{NB}» Corvella la lève. «{NB}Merci{NB}!{NB}»", None),
    ("es", "«Me llamo Lumeric».", None),
    ("es", "«Me llamo Lumeric.»", "es: punctuation inside the closing »"),
    ("es", "¡Hola! ¿Vienes?", None),
    ("es", "Hola! ¿Vienes?", "es: ! without its ¡"),
    ("es", "¿Vienes conmigo", "es: ¿ without its ?"),
    ("es", "¡Tortitas para todos!", None),
    ("es", "¡Panqueques para todos!", "es: 'panqueques' is not the book's variety"),
    ("es", "Hola !", "es: space before !"),
    ("ru", "Люмерик говорит: «Привет!»", None),
    ("ru", "Люмерик говорит: “Привет!”", "ru: quotes other than « »"),
    ("ru", f"На вершине{NB}— гнездо.", None),
    ("ru", "На вершине — гнездо.", "ru: em dash not joined to the word before by a no-break space"),
    ("ru", "На вершине - гнездо.", "ru: hyphen or en dash used as a dash (—)"),
    ("ru", "Хи-хи-хи! Это Люмерика.", None),
    ("ru", "Это Люмерик. Вот Люмерек.", "ru: name form 'Люмерек' (expected one of Люмерик, Люмерика, Люмерику, Люмериком, Люмерике)"),
    ("ru", "Это Корвеллочка.", "ru: name form 'Корвеллочка' (expected one of Корвелла, Корвеллу, Корвеллы, Корвелле, Корвеллой)"),
    ("pt", "“Oi”, diz Corvella.", None),
    ("pt", "Esta é a Corvella.", "pt: article before a name"),
    ("pt", "«Oi», diz Corvella.", "pt: quotes other than “ ”"),
    ("pt", "Leve o meu lampião.", None),
    ("pt", "Leve a minha lanterna.", "pt: 'lanterna' is not the book's variety"),
    ("en", "It’s late. She can’t sleep.", None),
    ("en", "It is late.", "en: uncontracted 'it is'"),
    ("en", "“Look! There she is.”", None),
    ("en", "Corvella’s pillow.", None),
    ("en", "Corvela’s pillow.", "en: name form 'Corvela' (expected one of Corvella)"),
    ("en", "Corvellas pillow.", "en: name form 'Corvellas' (expected one of Corvella)"),
    ("it", "«Ciao!» dice Lumeric.", None),
    ("it", "« Ciao!» dice Lumeric.", "it: space after «"),
    # apostrophes and the ellipsis, in every language
    ("en", "It's late.", "en: straight apostrophe (’)"),
    ("en", "It‘s late.", "en: ‘ used as an apostrophe (’)"),
    ("fr", "L’étoile n’a pas peur.", None),
    ("fr", "L'étoile brille.", "fr: straight apostrophe (’)"),
    ("pt", "a caixa-d'água", "pt: straight apostrophe (’)"),
    ("es", "Trepa y… ¡uy!", None),
    ("es", "Trepa y... ¡uy!", "es: three dots for the ellipsis (…)"),
    # Italian
    ("it", "«Ciao», dice. «Mi chiamo Lumeric.» Be’, c’è un po’ di luce. È notte.", None),
    ("it", "“Ciao”, dice Lumeric.", "it: quotes other than « »"),
    ("it", "«Ciao», dice Lumeric.", None),
    ("it", "«Ciao, dice Lumeric.", "it: unbalanced « »"),
    ("it", "E' notte fonda.", "it: E' for È"),
    ("it", "E’ notte fonda.", "it: E’ for È"),
    ("it", "Aspetta un pò.", "it: pò for po’"),
    ("it", "Perchè no?", "it: -chè for -ché"),
    ("it", "Perché no? C’è il caffè.", None),
    # Russian one-letter words keep to the next word
    ("ru", f"И{NB}вдруг{NB}— вжух! Даже с{NB}фонарём в{NB}лесу темно. Это я.", None),
    ("ru", f"Сказки и{NB}песни.", None),
    ("ru", "Даже с фонарём темно.", "ru: one-letter word before an ordinary space (hangs at a line’s end)"),
    ("ru", "Я не боюсь.", "ru: one-letter word before an ordinary space (hangs at a line’s end)"),
    # German quotes, ellipses, abbreviations and nouns
    ("de", "„Hallo“, sagt er. „Ich heiße ‚Lumeric‘.“ Wie geht’s?", None),
    ("de", "“Hallo”, sagt er.", "de: quote ” other than „ “ and ‚ ‘"),
    ("de", "«Hallo», sagt er.", "de: quote « other than „ “ and ‚ ‘"),
    ("de", "„Hallo, sagt er.", "de: „ without its “"),
    ("de", "„Er sagt „Hallo“.“", "de: „ opened inside a quote (‚ ‘ there)"),
    ("de", "Er sagt ‚Hallo‘.", "de: ‚ outside „ “"),
    ("de", "„Hallo!“, ruft sie.", None),
    ("de", "„Hallo“ !", "de: space before !"),
    ("de", "„ Hallo“", "de: space after „"),
    ("de", "„Hallo “", "de: space before “"),
    ("de", '"Hallo", sagt er.', "de: straight quote"),
    ("de", f"Wir bringen dich{NB}…", None),
    ("de", "Wir bringen dich…", "de: no-break space before an ellipsis standing for words"),
    ("de", "Er klettert und … hoppla!", "de: ordinary space before … (it would stand alone)"),
    ("de", "Wir bringen dich...", "de: three dots for the ellipsis (…)"),
    ("de", f"Tiere, z.{NB}B. ein Hund, zu 50{NB}%.", None),
    ("de", "Tiere, z. B. ein Hund.", "de: ordinary space inside an abbreviation"),
    ("de", "{0} % fertig", "de: ordinary space before %"),
    ("de", "Ein kleiner Stern und ein Häschen.", None),
    ("de", "Ein kleines häschen.", "de: the noun 'Häschen' in lower case"),
    ("de", "Im Garten von Corvella.", None),
    ("de", "In Corvellas Garten.", "de: name form 'Corvellas' (expected one of Corvella)"),
]


class Rules(unittest.TestCase):
    def test_each_rule_catches_its_fault_and_passes_the_sound_form(self):
        for code, text, rule in CASES:
            with self.subTest(code=code, text=text):
                found = [r for r, _ in typography.check(code, text, dialogue=True)]
                if rule is None:
                    self.assertEqual(found, [])
                else:
                    self.assertIn(rule, found)

    def test_a_no_break_space_joins_its_mark_to_the_word(self):
        import build_terms
        text = f"«{NB}Bonjour{NB}! dit-il{NB}: viens.{NB}»"
        self.assertEqual([text[a:b] for a, b in build_terms.words(text)],
                         [f"«{NB}Bonjour{NB}!", f"dit-il{NB}", f"viens.{NB}»"])

    def test_english_contractions_are_asked_of_the_story_only(self):
        self.assertEqual(typography.check("en", "This cannot be undone.", dialogue=False), [])


class Book(unittest.TestCase):
    def run_builder(self, *args):
        return subprocess.run([sys.executable, os.path.join(HERE, "build_terms.py"), *args],
                              capture_output=True, text=True, timeout=120)

    def test_the_book_has_no_typography_fault_and_builds(self):
        run = self.run_builder("--typography")
        self.assertEqual(run.returncode, 0, run.stdout + run.stderr)
        run = self.run_builder("--check")
        self.assertEqual(run.returncode, 0, run.stdout + run.stderr)

    def test_a_fault_refuses_the_book(self):
        import json
        import shutil
        import tempfile
        root = os.path.join(HERE, "..", "..")
        with tempfile.TemporaryDirectory() as tmp:
            os.makedirs(os.path.join(tmp, "story"))
            shutil.copy(os.path.join(root, "books", "little-star", "book.json"), os.path.join(tmp, "book.json"))
            for name in ("story.json", "labels.json"):
                shutil.copy(os.path.join(root, "books", "little-star", "story", name), os.path.join(tmp, "story", name))
            path = os.path.join(tmp, "story", "story.json")
            with open(path, encoding="utf-8") as f:
                book = json.load(f)
            d = book["pages"][1]["dialogues"][2]["text"]
            d["es"] = d["es"].replace("Lumeric».", "Lumeric.»")
            with open(path, "w", encoding="utf-8") as f:
                json.dump(book, f, ensure_ascii=False)
            run = self.run_builder("--book", tmp, "--check")
            self.assertEqual(run.returncode, 1)
            self.assertIn("P2_D3 (Spanish): es: punctuation inside the closing »", run.stderr)


class ReadTogether(unittest.TestCase):
    """The prompts' and the pictures described's rules each refuse their fault."""

    def setUp(self):
        import build_terms
        self.b = build_terms
        self.sources = build_terms.read_together_sources(os.path.join(HERE, "..", "..", "books", "little-star", "story"))

    def refused(self, change):
        import copy
        extras = copy.deepcopy(self.sources)
        change(extras["prompts"]["pages"], extras["descriptions"]["pages"])
        with self.assertRaises(self.b.BookError) as caught:
            self.b.read_together_terms(extras, len(extras["prompts"]["pages"]))
        return str(caught.exception)

    def test_the_book_passes_and_each_fault_is_refused(self):
        pages = len(self.sources["prompts"]["pages"])
        keys = [k for k, _ in self.b.read_together_terms(self.sources, pages)]
        self.assertIn("ReadTogether/P1_1", keys)
        self.assertIn("Sounds/PIC_%d" % pages, keys)
        long_prompt = " ".join(["word"] * (self.b.MAX_PROMPT_WORDS + 1)) + "?"
        cases = [
            (lambda p, d: p[0].update(prompts=p[0]["prompts"][:1]), "page 1: 1 prompts"),
            (lambda p, d: p[2]["prompts"][0].update(kind="riddle"), "kind 'riddle'"),
            (lambda p, d: [q.update(kind="recall") for page in p for q in page["prompts"] if q["kind"] == "distancing"],
             "no prompt of the kind distancing"),
            (lambda p, d: p[3]["prompts"][1]["text"].update(it=long_prompt), "ReadTogether/P4_2 (Italian): 17 words"),
            (lambda p, d: p[4]["prompts"][0]["text"].pop("ru"), "languages missing ['ru']"),
            # a language the book's manifest lists may have texts here; any other code is refused
            (lambda p, d: p[4]["prompts"][0]["text"].update(xx="Hallo?"), "unknown ['xx']"),
            (lambda p, d: d[5]["text"].update(en="One. Two. Three."), "PIC_6 (English): 3 sentences"),
            (lambda p, d: d.pop(), "descriptions.json: one entry per page"),
        ]
        for change, message in cases:
            with self.subTest(message=message):
                self.assertIn(message, self.refused(change))


if __name__ == "__main__":
    unittest.main()
