#!/usr/bin/env python3
"""Contact pictures of the generated page scenes, for checking places, sizes and tap areas.

    python3 tools/pages/preview.py [--book DIR] OUTDIR [PAGE ...]

Draws each page scene's background and pictures at their places (in drawing order), the tap areas
as thin outlines and the dialogue box's band, into OUTDIR/PageN.png at half size. Not content.
Needs ImageMagick (convert).
"""

import argparse
import json
import os
import subprocess
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
import book as B  # noqa: E402

ROOT = B.REPO
RES = None      # the book's Resources folder
SCALE = 0.5


def walk(obj, parent=(1024.0, 768.0, 1.0), out=None):
    """(picture x, picture y, scale) of every object, with its components."""
    px, py, ps = parent
    x, y = obj.get("position", [0, 0])
    s = obj.get("scale", [1, 1])[0]
    me = (px + x * ps, py + y * ps, ps * s)
    out.append((obj, me))
    for ch in obj.get("children", []):
        walk(ch, me, out)
    return out


def render(page, outdir):
    scene = json.load(open(os.path.join(RES, "..", "Scenes", f"Page{page}Scene.json"), encoding="utf-8"))
    items = []
    for root in scene["objects"]:
        for obj, (x, y, s) in walk(root, out=[]):
            for c in obj.get("components", []):
                if c["type"] == "SpriteRenderer" and c.get("sprite"):
                    items.append((c.get("sortingOrder", 0), "sprite", c["sprite"], x, y, s))
                if c["type"] == "TapArea2D":
                    items.append((10000, "tap", c["size"], x, y, s))
    items.sort(key=lambda i: i[0])
    args = ["convert", "-size", f"{int(2048 * SCALE)}x{int(1536 * SCALE)}", "xc:#202020"]
    for order, kind, what, x, y, s in items:
        if kind == "sprite":
            png = os.path.join(RES, what + ".png")
            w, h = map(int, subprocess.check_output(["identify", "-format", "%w %h", png]).split())
            sw, sh = max(1, int(w * s * SCALE)), max(1, int(h * s * SCALE))
            left, top = int((x - w * s / 2) * SCALE), int((y - h * s / 2) * SCALE)
            args += ["(", png, "-resize", f"{sw}x{sh}!", ")", "-geometry", f"{left:+d}{top:+d}", "-composite"]
        else:
            w, h = what
            l, t = (x - w * s / 2) * SCALE, (y - h * s / 2) * SCALE
            r, b = (x + w * s / 2) * SCALE, (y + h * s / 2) * SCALE
            args += ["-fill", "none", "-stroke", "#ff00ff", "-draw", f"rectangle {l:.0f},{t:.0f} {r:.0f},{b:.0f}"]
    band = 1216 * SCALE
    args += ["-fill", "#ffffff60", "-stroke", "none", "-draw",
             f"roundrectangle {124 * SCALE:.0f},{1226 * SCALE:.0f} {1924 * SCALE:.0f},{1526 * SCALE:.0f} 20,20",
             "-stroke", "#ffff00", "-draw", f"line 0,{band:.0f} {2048 * SCALE:.0f},{band:.0f}"]
    out = os.path.join(outdir, f"Page{page}.png")
    subprocess.check_call(args + [out])
    return out


def main(argv=None):
    global RES
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[1])
    B.add_argument(ap)
    ap.add_argument("outdir", metavar="OUTDIR", help="the folder for the pictures (not in the book)")
    ap.add_argument("pages", metavar="PAGE", type=int, nargs="*", help="only these pages (default: all)")
    args = ap.parse_args(argv)
    try:
        book = B.load(args.book)
        pages = args.pages or range(1, book.page_count() + 1)
    except B.BookError as e:
        print("preview: %s" % e, file=sys.stderr)
        return 1
    RES = book.res()
    outdir = args.outdir
    os.makedirs(outdir, exist_ok=True)
    for p in pages:
        print(render(p, outdir))


if __name__ == "__main__":
    sys.exit(main())
