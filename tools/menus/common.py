import json
import os
BROWN = "#4A3526FF"
WHITE = "#FFFFFFFF"
CREAM = "#FFF8EAFF"

def node(name, x=None, y=None, w=None, h=None, comps=None, children=None, active=True, full=False):
    o = {"name": name}
    if not active: o["active"] = False
    if full:
        o.update({"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0]})
    else:
        o.update({"anchor": [0, 0], "position": [x, y], "size": [w, h]})
    if comps: o["components"] = comps
    if children: o["children"] = children
    return o

def img(sprite=None, color=None, raycast=None, aspect=False):
    c = {"type": "Image"}
    if sprite: c["sprite"] = "Sprites/" + sprite
    if color: c["color"] = color
    if raycast is not None: c["raycastTarget"] = raycast
    if aspect: c["preserveAspect"] = True
    return c

def label(term, size=56, color=BROWN, align="MiddleCenter", wrap=True, lines=0, group=None, balance=False):
    """lines: at most this many lines, wrapped between words before the size goes down (a
    button's label); group: the labels of one row of buttons share one size, the smallest that
    fits them all; balance: wrapped lines evened out (no lone last word)."""
    out = [{"type": "Label", "fontSize": size, "color": color, "alignment": align}]
    if not wrap: out[0]["wrap"] = False
    if lines: out[0]["maxLines"] = lines
    if group: out[0]["sizeGroup"] = group
    if balance: out[0]["balanceLines"] = True
    if term: out.append({"type": "LocalizedLabel", "term": term})
    return out

def text(name, term, x, y, w, h, size=56, color=BROWN, align="MiddleCenter", active=True, wrap=True, lines=0, group=None, balance=False):
    return node(name, x, y, w, h, label(term, size, color, align, wrap, lines, group, balance), active=active)

def click(target, comp, method, arg=None):
    call = {"target": target, "component": comp, "method": method}
    if arg is not None: call["arg"] = arg
    return {"type": "Button", "onClick": [call]}

def panel(visible=True):
    return {"type": "PanelGroup", "alpha": 1 if visible else 0, "interactable": visible, "blocksRaycasts": visible}

GAP = 22  # between a label and the picture beside it

def pill(name, x, y, sprite, term, target, comp, method, arg=None, icon=None, size=50, w=560, h=170, group=None):
    """A wide button with an optional icon at its left and a label of up to two lines."""
    kids = []
    if icon:
        left = 95 + 55 + GAP
        lw = w - left - 34
        kids.append(node("Icon", 95, h / 2, 110, 110, [img(icon, raycast=False)]))
        kids.append(text("Label", term, left + lw / 2, h / 2 - 4, lw, h - 40, size, WHITE, lines=2, group=group))
    else:
        kids.append(text("Label", term, w / 2, h / 2 - 4, w - 60, h - 40, size, WHITE, lines=2, group=group))
    return node(name, x, y, w, h, [img(sprite), click(target, comp, method, arg)], kids)

def iconbutton(name, x, y, sprite, term, target, comp, method, arg=None, size=160, labelsize=42, labelcolor=BROWN, labelw=360, extra=None, group=None):
    """A round picture button with its name under it (up to two lines, from just below the picture)."""
    kids = []
    if term:
        lh = 2.6 * labelsize
        kids.append(text("Label", term, size / 2, size + GAP + lh / 2, labelw, lh, labelsize, labelcolor,
                         align="UpperCenter", lines=2, group=group))
    comps = [img(sprite)]
    if method: comps.append(click(target, comp, method, arg))
    if extra: comps += extra
    return node(name, x, y, size, size, comps, kids)

def write(path, roots):
    with open(path, "w", encoding="utf-8") as f:
        json.dump({"objects": roots}, f, ensure_ascii=False, indent=1)
        f.write("\n")

def resolve_refs(roots):
    """Turns every link and click target (a unique name or path suffix) into the full path."""
    paths = []
    def walk(o, prefix):
        p = o["name"] if not prefix else prefix + "/" + o["name"]
        paths.append(p)
        for c in o.get("children", []): walk(c, p)
    for r in roots: walk(r, "")
    def full(x):
        m = [p for p in paths if p == x or p.endswith("/" + x)]
        if len(m) != 1: raise SystemExit(f"link '{x}' matches {m}")
        return m[0]
    def fix(v):
        if isinstance(v, dict):
            if set(v.keys()) == {"ref"}: return {"ref": full(v["ref"])}
            out = {}
            for k, val in v.items():
                if k == "target" and isinstance(val, str) and val.startswith("@"): out[k] = val[1:]  # an object of another scene
                elif k == "target" and isinstance(val, str) and "method" in v: out[k] = full(val)
                else: out[k] = fix(val)
            return out
        if isinstance(v, list): return [fix(x) for x in v]
        return v
    return [fix(r) for r in roots]

_write = write
def write(path, roots):
    _write(path, resolve_refs(roots))

def scene_command(argv, scene, roots, about):
    """The command line of a scene generator: `[FILE]` writes the scene (by default the book's own,
    <book>/Scenes/<scene>.json, the book named by `--book DIR` or the shipped one), `--check` tells
    whether that file is what the generator makes (exit 1 when it is not), `--help` says so. An
    option it does not know is refused, never taken for a file name."""
    import sys
    sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
    import book as B
    args = list(argv)
    usage = "usage: %s [--check] [--book DIR] [FILE]\n\n%s Writes FILE (default: <book>/Scenes/%s.json, the\nshipped book's unless --book names another);\n--check tells whether it is current." % (
        os.path.basename(sys.argv[0]), about, scene)
    if "-h" in args or "--help" in args:
        print(usage)
        return 0
    check = "--check" in args
    args = [a for a in args if a != "--check"]
    folder = None
    if "--book" in args:
        at = args.index("--book")
        if at + 1 >= len(args) or args[at + 1].startswith("-"):
            print(usage, file=sys.stderr)
            return 2
        folder = args[at + 1]
        del args[at:at + 2]
    if len(args) > 1 or any(a.startswith("-") for a in args):
        print(usage, file=sys.stderr)
        return 2
    if args:
        path = args[0]
    else:
        try:
            path = B.load(folder).path("Scenes", scene + ".json")
        except B.BookError as e:
            print("%s: %s" % (os.path.basename(sys.argv[0]).removesuffix(".py"), e), file=sys.stderr)
            return 1
    text = json.dumps({"objects": resolve_refs(roots)}, ensure_ascii=False, indent=1) + "\n"
    name = os.path.basename(sys.argv[0]).removesuffix(".py")
    if check:
        try:
            with open(path, encoding="utf-8") as f:
                same = f.read() == text
        except OSError:
            same = False
        print("%s: ok" % name if same else "%s: %s differs from what the script makes; run tools/menus/%s.py" % (name, os.path.relpath(path), name))
        return 0 if same else 1
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return 0
