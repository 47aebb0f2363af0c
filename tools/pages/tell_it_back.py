#!/usr/bin/env python3
"""Write the "tell it back" page: <book>/Scenes/TellItBackScene.json.

Read together, the book shows this page after its last page and before Word Round-Up: three
pictures of the story, from its beginning, middle and end, for the child to retell from. Each
picture is its page as the page scene draws it at its start (the background and every shown
picture of the page, at its place, size and drawing order), made smaller and clipped to a frame.

Reads  <book>/Scenes/Page<N>Scene.json (written by build_pages.py: run that first)
       <book>/Resources/Sprites/        (picture sizes, from the PNG headers)
Writes <book>/Scenes/TellItBackScene.json

    python3 tools/pages/tell_it_back.py           # write
    python3 tools/pages/tell_it_back.py --check   # compare with the file in <book>/

Standard library only.
"""

import argparse
import json
import os
import struct
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
import book as B  # noqa: E402

ROOT = B.REPO
CONTENT = OUT = None                 # the book worked on (use_book)
PAGES = []


def story_pages(total):
    """The beginning, the middle and the end of a story of total pages (3, 10 and 17 of 18)."""
    return [-(-total // 6), total // 2 + 1, total - 1]


def use_book(folder=None):
    global CONTENT, OUT, PAGES
    book = B.load(folder)
    CONTENT = book.folder
    OUT = book.path("Scenes", "TellItBackScene.json")
    PAGES = story_pages(book.page_count())
CAPTIONS = ["UI/TellBack/Beginning", "UI/TellBack/Middle", "UI/TellBack/End"]
PAGE_W, PAGE_H = 2048, 1536          # a page's picture, in its own units
PICTURE_W = 600                      # a picture on this page, in canvas units (4:3)
PICTURE_H = PICTURE_W * PAGE_H // PAGE_W
BORDER = 20
GAP_X = 672                          # from one picture's centre to the next
PICTURE_Y = 40                       # the pictures' centre below the canvas centre


class TellBackError(Exception):
    pass


def sprite_size(path):
    """Pixel size of <path>.png under Resources (a sprite path like Sprites/Characters/Dog)."""
    file = os.path.join(CONTENT, "Resources", path + ".png")
    try:
        with open(file, "rb") as f:
            head = f.read(24)
    except OSError:
        raise TellBackError(f"picture {path} is missing ({os.path.relpath(file, ROOT)})")
    if head[:8] != b"\x89PNG\r\n\x1a\n":
        raise TellBackError(f"{os.path.relpath(file, ROOT)} is not a PNG")
    return struct.unpack(">II", head[16:24])


def renderer(obj):
    for c in obj.get("components", []):
        if c.get("type") == "SpriteRenderer" and c.get("sprite"):
            return c
    return None


def page_pictures(n):
    """(background sprite, [(sprite, centre x, centre y, scale, order, colour)]) of page n at its start."""
    path = os.path.join(CONTENT, "Scenes", f"Page{n}Scene.json")
    try:
        with open(path, encoding="utf-8") as f:
            scene = json.load(f)
    except (OSError, json.JSONDecodeError) as e:
        raise TellBackError(f"page scene {os.path.relpath(path, ROOT)} cannot be read ({e}); run build_pages.py")
    root = next((o for o in scene.get("objects", []) if o.get("name") == f"Page{n}"), None)
    back = renderer(root) if root else None
    if back is None:
        raise TellBackError(f"page {n}: no page object Page{n} with its background picture")
    found = []

    def walk(obj, x0, y0, s0):
        for child in obj.get("children", []):
            if child.get("active", True) is False:
                continue
            px, py = (child.get("position") or [0, 0])[:2]
            sx = (child.get("scale") or [1, 1])[0]
            x, y, s = x0 + px * s0, y0 + py * s0, s0 * sx
            r = renderer(child)
            if r is not None:
                found.append((r["sprite"], x, y, s, r.get("sortingOrder", 0), r.get("color")))
            walk(child, x, y, s)

    walk(root, 0.0, 0.0, 1.0)
    found.sort(key=lambda e: e[4])        # stable: the scene's order among equal orders
    return back["sprite"], found


def r1(v):
    v = round(v, 1)
    return int(v) if v == int(v) else v


def picture(n, index):
    background, pictures = page_pictures(n)
    k = PICTURE_W / PAGE_W
    children = []
    for i, (sprite, x, y, s, _, colour) in enumerate(pictures):
        w, h = sprite_size(sprite)
        image = {"type": "Image", "sprite": sprite}
        if colour:
            image["color"] = colour
        children.append({"name": f"{sprite.rsplit('/', 1)[-1]}_{i + 1}", "position": [r1(x * k), r1(y * k)],
                         "size": [r1(w * s * k), r1(h * s * k)], "components": [image]})
    x = (index - 1) * GAP_X
    return [
        {"name": f"Frame{index + 1}", "position": [x, PICTURE_Y],
         "size": [PICTURE_W + 2 * BORDER, PICTURE_H + 2 * BORDER],
         "components": [{"type": "Image", "color": "#FFF3D1FF"}],
         "children": [{"name": f"Page{n}", "size": [PICTURE_W, PICTURE_H],
                       "components": [{"type": "Image", "sprite": background}, {"type": "RectMask"}],
                       "children": children}]},
        {"name": f"Caption{index + 1}", "position": [x, PICTURE_Y + PICTURE_H // 2 + BORDER + 70],
         "size": [PICTURE_W, 90],
         "components": [{"type": "Label", "fontSize": 56, "color": "#3B2F5CFF", "alignment": "MiddleCenter",
                         "wrap": False, "autoSize": True, "sizeGroup": "TellBackCaptions"},
                        {"type": "LocalizedLabel", "term": CAPTIONS[index]}]},
    ]


def scene():
    canvas = [
        {"name": "Background", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0],
         "components": [{"type": "Image", "sprite": "Sprites/Roundup/RoundupBackground", "raycastTarget": True}]},
        {"name": "Title", "anchor": [0.5, 0], "position": [0, 140], "size": [1400, 150],
         "components": [{"type": "Label", "fontSize": 96, "color": "#3B2F5CFF", "alignment": "MiddleCenter",
                         "wrap": False, "autoSize": True},
                        {"type": "LocalizedLabel", "term": "UI/TellBack/Title"}]},
        {"name": "Hint", "anchor": [0.5, 0], "position": [0, 300], "size": [1640, 130],
         "components": [{"type": "Label", "fontSize": 50, "color": "#3B2F5CFF", "alignment": "MiddleCenter",
                         "wrap": True, "autoSize": True, "balanceLines": True},
                        {"type": "LocalizedLabel", "term": "UI/TellBack/Hint"}]},
    ]
    for i, n in enumerate(PAGES):
        canvas += picture(n, i)
    canvas += [
        {"name": "HomeButton", "anchor": [0, 0], "position": [130, 130], "size": [160, 160],
         "components": [{"type": "Image", "sprite": "Sprites/UI/Home", "preserveAspect": True}, {"type": "Button"}]},
        {"name": "NextButton", "anchor": [1, 1], "position": [-150, -150], "size": [180, 180],
         "components": [{"type": "Image", "sprite": "Sprites/UI/Next", "preserveAspect": True}, {"type": "Button"}]},
    ]
    for c in canvas:
        for comp in c["components"]:
            if comp["type"] == "Image" and "sprite" in comp:
                sprite_size(comp["sprite"])
    return {"objects": [
        {"name": "TellItBack", "components": [
            {"type": "TellItBack", "nextButton": {"ref": "Canvas/NextButton"},
             "homeButton": {"ref": "Canvas/HomeButton"}, "pages": PAGES}]},
        {"name": "Canvas", "components": [{"type": "Canvas"}], "children": canvas},
    ]}


def text():
    return json.dumps(scene(), ensure_ascii=False, indent=1) + "\n"


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    B.add_argument(ap)
    ap.add_argument("--check", action="store_true", help="compare with the book's file, write nothing")
    args = ap.parse_args(argv)
    try:
        use_book(args.book)
        if len(set(PAGES)) < 3 or min(PAGES) < 1:
            print("tell_it_back: the book has too few pages for a tell-it-back page; nothing to write")
            return 0
        made = text()
    except (TellBackError, B.BookError) as e:
        print(f"tell_it_back: {e}", file=sys.stderr)
        return 1
    if args.check:
        try:
            with open(OUT, encoding="utf-8") as f:
                same = f.read() == made
        except OSError:
            same = False
        if not same:
            print(f"tell_it_back: {B.load(CONTENT).rel(OUT)} differs from what the page scenes give; "
                  "run tools/pages/tell_it_back.py", file=sys.stderr)
            return 1
        print("tell_it_back: ok")
        return 0
    with open(OUT, "w", encoding="utf-8", newline="\n") as f:
        f.write(made)
    print(f"tell_it_back: wrote {B.load(CONTENT).rel(OUT)} (pictures of pages {', '.join(map(str, PAGES))})")
    return 0


if __name__ == "__main__":
    sys.exit(main())
