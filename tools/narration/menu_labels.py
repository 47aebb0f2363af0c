#!/usr/bin/env python3
"""Speaks the labels of the title menu's and the options' buttons, for children who cannot read
yet: the app speaks a label when the pointer (or the focus ring) rests on its button for 0.6 s;
and the how-to-use tutorial's captions, which it speaks at each step.

Each label's term of the localization table is spoken in every language by the book's narrator
(the same voices, level and tail as the narration, in the round-up words' clear style) and
written to books/little-star/Resources/Sounds/<Language>/Menu/<term with "/" as "_">.ogg, for example
Sounds/English/Menu/UI_Title_ReadToMe.ogg. The results are committed; run it again when a label
changes.

    python3 tools/narration/menu_labels.py            # all labels, all six languages
    python3 tools/narration/menu_labels.py --check    # change nothing: is every clip there?
"""
import argparse
import os
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_narration as N  # noqa: E402

# The spoken labels: the title menu's buttons (with the question before closing the book) and
# the options' (the parents' area is not spoken), and the tutorial's captions, one a step.
MENU_TERMS = [
    "UI/Title/ReadToMe", "UI/Title/ReadMyself", "UI/Title/Autoplay", "UI/Title/WordRoundUp",
    "UI/Title/Settings", "UI/Title/Quit", "UI/Title/QuitOk", "UI/Title/QuitCancel",
    "UI/Options/Sound", "UI/Options/Language", "UI/Options/Credits", "UI/Options/HowToUse",
    "UI/Options/ParentsArea", "UI/Options/Home", "UI/Options/Reading", "UI/Options/FullScreen", "UI/Options/LeaveFullScreen",
] + ["Button+ScreenDescription_Texts/txtdesc_HowToPage%d" % n for n in range(1, 6)]
STYLE = "roundup"


def clip_name(term):
    return term.replace("/", "_")


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    N.B.add_argument(ap)
    ap.add_argument("--content", metavar="DIR", help="the same as --book")
    ap.add_argument("--check", action="store_true", help="only check that every clip exists")
    args = ap.parse_args(argv)
    try:
        book = N.B.load(args.book or args.content)
        N.configure(book)
        table = N.read_table(book.res("Localization", "terms.csv"))
    except (N.B.BookError, N.BuildError) as e:
        print("menu_labels: %s" % e, file=sys.stderr)
        return 1
    sounds = book.res("Sounds")
    missing = []
    import pronounce as P
    wrong = [("%s %s: %s" % (term, lang.code, p))
             for term in MENU_TERMS if term in table for lang in N.LANGUAGES
             for p in P.problems(P.spoken_form(table[term][lang.name].strip(), lang.code)[0], lang.voice, lang.code)]
    if wrong:
        for w in wrong:
            print("REFUSED " + w, file=sys.stderr)
        return 1
    for term in MENU_TERMS:
        if term not in table:
            print("menu_labels: no term %s in the table" % term, file=sys.stderr)
            return 1
        for lang in N.LANGUAGES:
            out = os.path.join(sounds, lang.name, "Menu", clip_name(term) + ".ogg")
            if args.check:
                if not os.path.isfile(out):
                    missing.append(out)
                continue
            text = table[term][lang.name].strip()
            # spoken as the book's clips are: the lexicon's pronunciations, 50 ms of silence
            # at both ends, the narration's loudness (make_narration.py)
            try:
                _, pcm, rate, _ = N.speak_timed(text, lang.voice, N.STYLES[STYLE], lang.code, timed=False)
            except N.SynthError:
                print("menu_labels: no audio for %s in %s" % (term, lang.name), file=sys.stderr)
                return 1
            pcm, _ = N.finish_clip(pcm, rate)
            os.makedirs(os.path.dirname(out), exist_ok=True)
            with tempfile.TemporaryDirectory() as tmp:
                raw = os.path.join(tmp, "raw.wav")
                N.write_wav(raw, pcm, rate)
                N.level_and_encode(raw, os.path.join(tmp, "label.wav"), out,
                                   lang.name + "/Menu/" + clip_name(term))
            print("%s %s: %.2f s" % (lang.name, term, len(pcm) / rate))
    if missing:
        print("menu_labels: %d clips missing, first %s" % (len(missing), missing[0]), file=sys.stderr)
        return 1
    if args.check:
        print("menu_labels: ok")
    return 0


if __name__ == "__main__":
    sys.exit(main())
