"""Contact previews of the pages: background, cast standing on the ground line and the dialogue box.

    python3 books/little-star/recipes/art/preview.py OUTDIR

Writes OUTDIR/PageN.svg and .png (not part of the content; for checking scale and space).
"""
import os
import subprocess
import sys
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "..", "..", "tools", "art", "gen"))
from lib import *
import scene as S
import characters as C
import backgrounds as B
import ui

CAST = {
    1: ["Corvella_pyjamas", "Pillow", "Kitty", "Dog"], 2: ["Corvella", "Dog", "Kitty", "Lumeric"],
    3: ["Lumeric", "Corvella", "Dog", "Kitty"], 4: ["Quillo", "Mailbox", "Corvella", "Lumeric"],
    5: ["Tazzle", "Bunny", "Corvella", "Lumeric"], 6: ["Wendrick", "Tank", "Tazzle", "Lumeric"],
    7: ["Owl", "Corvella_lantern", "Tazzle", "Lumeric"], 8: ["Bat", "Rock", "Tazzle", "Corvella_lantern"],
    9: ["Grimbold", "Corvella_lantern", "Tazzle", "Lumeric"], 10: ["Grimbold_happy", "Corvella_lantern", "Tazzle", "Lumeric"],
    11: ["Seal", "Corvella_lantern", "Tazzle", "Lumeric"], 12: ["Mossine", "Rock", "Corvella_lantern", "Lumeric"],
    13: ["Falcon", "Corvella_lantern", "Tazzle", "Lumeric"], 14: ["Eagle", "Rock", "Corvella_lantern", "Tazzle", "Lumeric"],
    15: ["Nimbreth", "Tazzle", "Eagle", "Corvella_lantern"], 16: ["Nimbreth_awake", "Corvella", "Tazzle", "Lumeric", "Bat"],
    17: ["Lumeric_bright", "Nimbreth_awake", "Corvella", "Tazzle"],
    18: ["Table", "Grimbold_happy", "Dog", "Kitty", "Quillo", "Wendrick", "Mossine", "Tazzle", "Corvella"],
}


def main(out):
    os.makedirs(out, exist_ok=True)
    for n, fn in enumerate(B.PAGES, 1):
        body = fn()
        names = CAST[n]
        defs = S.defs_common()
        for i, nm in enumerate(names):
            if nm == "Table":
                w, h, b, clip = C.table()
                defs += clip
            else:
                w, h, b = C.SPRITES[nm]()
            k = 0.8 if len(names) > 6 else 1.0
            x = 2048 * (i + 0.5) / len(names)
            body.append(g(b, "translate(%s %s) scale(%s) translate(%s %s)" % (f(x), 1190, k, f(-w / 2), f(-h))))
        body.append(g(ui_box(), "translate(124 1226)"))
        p = os.path.join(out, "Page%d.svg" % n)
        with open(p, "w") as fh:
            fh.write(doc(2048, 1536, body, defs))
        subprocess.check_call(["rsvg-convert", "-w", "1024", "-o", p[:-4] + ".png", p])


def ui_box():
    W, H = 1800, 300
    return [rect(8, 8, W - 16, H - 24, 70, P["paper"], P["sund"], 10)]


if __name__ == "__main__":
    if len(sys.argv) > 2 or any(a.startswith("-") for a in sys.argv[1:]):
        print(__doc__.strip())
        sys.exit(0 if sys.argv[1:] in (["-h"], ["--help"]) else 2)
    main(sys.argv[1] if len(sys.argv) > 1 else "/tmp/art-preview")
