"""Shared drawing parts for the storybook pictures.

Every picture is plain SVG built from the helpers below, so colours, outline
weight and the little highlights stay the same across the whole book.
Coordinates are canvas units (1 unit = 1 pixel of the rasterized PNG).
"""
import math
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
# The book whose SVG sources are written: its art/ folder (all.py --book DIR sets it).
BOOK = os.path.abspath(os.environ.get("STORYBOOK_BOOK") or os.path.join(ROOT, "books", "little-star"))
ART = os.path.join(BOOK, "art")

# Warm, bright but calm palette.
P = {
    "cream": "#FFF7E6", "cream2": "#FBEBCB", "paper": "#FFFBF2", "ink": "#4A3728",
    "sky": "#BDE4F4", "skyl": "#E3F4FA", "skyd": "#9CD2EA",
    "grass": "#A8D88E", "grassd": "#86C476", "leaf": "#6DB36B", "leafd": "#4F9A58",
    "sun": "#FFD36E", "sund": "#F6B94A", "coral": "#F59C82", "corald": "#E37C62",
    "teal": "#6CC4B7", "teald": "#4EA89B", "berry": "#E57A9A", "lav": "#BBA7E3",
    "plum": "#8E74C4", "orange": "#F8A94B", "wood": "#C99466", "woodd": "#A5734B",
    "pink": "#F9C1CF", "white": "#FFFFFF", "blue": "#7DB7E8", "blued": "#5A97CF",
    "red": "#EE7467", "stone": "#C9C2B8", "stoned": "#A9A095", "night": "#4B5A8C",
    "nightd": "#36406B", "sand": "#F3D9A4", "snow": "#F4F8FB", "brown": "#9A6B4B",
    "grey": "#B8B4C0", "black": "#4A3E44",
}
OUTLINE_INK = "#5A3E2B"
SW = 6  # standard outline width


def _hex(c):
    c = c.lstrip("#")
    return [int(c[i:i + 2], 16) for i in (0, 2, 4)]


def mix(a, b, t):
    """Blend colour a towards b by t (0..1)."""
    x, y = _hex(a), _hex(b)
    return "#%02X%02X%02X" % tuple(round(x[i] + (y[i] - x[i]) * t) for i in range(3))


def outline(fill):
    """The soft outline of a fill: the fill darkened towards warm brown."""
    if fill in ("none", None) or fill.startswith("url"):
        return OUTLINE_INK
    return mix(fill, OUTLINE_INK, 0.55)


def dark(fill, t=0.18):
    return mix(fill, OUTLINE_INK, t)


def light(fill, t=0.35):
    return mix(fill, "#FFFFFF", t)


def _attrs(fill, stroke, sw, extra):
    if stroke == "auto":
        stroke = outline(fill)
    s = 'fill="%s"' % fill
    if stroke and sw:
        s += ' stroke="%s" stroke-width="%g" stroke-linejoin="round" stroke-linecap="round"' % (stroke, sw)
    if extra:
        s += " " + extra
    return s


def f(v):
    return ("%.1f" % v).rstrip("0").rstrip(".")


def circle(cx, cy, r, fill, stroke="auto", sw=SW, extra=""):
    return '<circle cx="%s" cy="%s" r="%s" %s/>' % (f(cx), f(cy), f(r), _attrs(fill, stroke, sw, extra))


def ellipse(cx, cy, rx, ry, fill, stroke="auto", sw=SW, extra=""):
    return '<ellipse cx="%s" cy="%s" rx="%s" ry="%s" %s/>' % (f(cx), f(cy), f(rx), f(ry), _attrs(fill, stroke, sw, extra))


def rect(x, y, w, h, rx, fill, stroke="auto", sw=SW, extra=""):
    return '<rect x="%s" y="%s" width="%s" height="%s" rx="%s" %s/>' % (
        f(x), f(y), f(w), f(h), f(rx), _attrs(fill, stroke, sw, extra))


def path(d, fill, stroke="auto", sw=SW, extra=""):
    return '<path d="%s" %s/>' % (d, _attrs(fill, stroke, sw, extra))


def line(x1, y1, x2, y2, stroke, sw=SW, extra=""):
    return '<path d="M%s %sL%s %s" fill="none" stroke="%s" stroke-width="%g" stroke-linecap="round" %s/>' % (
        f(x1), f(y1), f(x2), f(y2), stroke, sw, extra)


def stroke_path(d, stroke, sw=SW, extra=""):
    return '<path d="%s" fill="none" stroke="%s" stroke-width="%g" stroke-linecap="round" stroke-linejoin="round" %s/>' % (
        d, stroke, sw, extra)


def poly(points, fill, stroke="auto", sw=SW, extra="", closed=True):
    d = "M" + " L".join("%s %s" % (f(x), f(y)) for x, y in points) + (" Z" if closed else "")
    return path(d, fill, stroke, sw, extra)


def g(children, transform="", extra=""):
    t = ' transform="%s"' % transform if transform else ""
    e = " " + extra if extra else ""
    return "<g%s%s>%s</g>" % (t, e, "".join(children) if isinstance(children, (list, tuple)) else children)


def text(x, y, s, size, fill, weight="bold", anchor="middle", extra=""):
    s = s.replace("&", "&amp;").replace("<", "&lt;")
    return ('<text x="%s" y="%s" font-family="Andika" font-size="%s" font-weight="%s" fill="%s" '
            'text-anchor="%s" %s>%s</text>') % (f(x), f(y), f(size), weight, fill, anchor, extra, s)


def blob(cx, cy, rx, ry, fill, n=9, wobble=0.08, seed=1, stroke="auto", sw=SW, extra=""):
    """A soft, slightly irregular round shape (bushes, clouds of leaves)."""
    pts = []
    for i in range(n):
        a = 2 * math.pi * i / n
        k = 1 + wobble * math.sin(seed * 1.7 + i * 2.3)
        pts.append((cx + rx * k * math.cos(a), cy + ry * k * math.sin(a)))
    return path(smooth(pts), fill, stroke, sw, extra)


def smooth(pts, closed=True):
    """Catmull-Rom through points -> cubic Bezier path data."""
    n = len(pts)
    d = "M%s %s" % (f(pts[0][0]), f(pts[0][1]))
    rng = range(n) if closed else range(n - 1)
    for i in rng:
        p0 = pts[(i - 1) % n] if closed or i > 0 else pts[i]
        p1 = pts[i]
        p2 = pts[(i + 1) % n]
        p3 = pts[(i + 2) % n] if closed or i + 2 < n else p2
        c1 = (p1[0] + (p2[0] - p0[0]) / 6, p1[1] + (p2[1] - p0[1]) / 6)
        c2 = (p2[0] - (p3[0] - p1[0]) / 6, p2[1] - (p3[1] - p1[1]) / 6)
        d += " C%s %s %s %s %s %s" % (f(c1[0]), f(c1[1]), f(c2[0]), f(c2[1]), f(p2[0]), f(p2[1]))
    return d + (" Z" if closed else "")


def cloud(cx, cy, w, fill="#FFFFFF", sw=SW):
    """A puffy cloud about w wide."""
    s = w / 300.0
    parts = [(-90, 10, 60), (-30, -25, 75), (50, -10, 65), (100, 20, 45), (0, 25, 70), (-120, 30, 38)]
    body = "".join(circle(cx + x * s, cy + y * s, r * s, fill, outline(fill) if sw else None, sw) for x, y, r in parts)
    inner = "".join(circle(cx + x * s, cy + y * s, r * s - sw / 2, fill, None, 0) for x, y, r in parts)
    base = rect(cx - 125 * s, cy + 10 * s, 230 * s, 55 * s, 27 * s, fill, None, 0)
    shade = ellipse(cx - 10 * s, cy + 48 * s, 95 * s, 12 * s, mix(fill, P["sky"], 0.5), None, 0)
    return g([body, base, inner, shade])


def sparkle(cx, cy, r, fill="#FFFFFF", extra=""):
    d = "M%s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Z" % (
        f(cx), f(cy - r), f(cx), f(cy), f(cx + r), f(cy), f(cx), f(cy), f(cx), f(cy + r),
        f(cx), f(cy), f(cx - r), f(cy), f(cx), f(cy), f(cx), f(cy - r))
    return path(d, fill, None, 0, extra)


def star_points(cx, cy, r1, r2, n=5, rot=-90):
    pts = []
    for i in range(2 * n):
        r = r1 if i % 2 == 0 else r2
        a = math.radians(rot + 180.0 * i / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def star(cx, cy, r, fill, stroke="auto", sw=SW, inner=0.5):
    return poly(star_points(cx, cy, r, r * inner), fill, stroke, sw)


def highlight(cx, cy, rx, ry, opacity=0.45, rot=-20):
    return ellipse(cx, cy, rx, ry, "#FFFFFF", None, 0,
                   'opacity="%g" transform="rotate(%g %s %s)"' % (opacity, rot, f(cx), f(cy)))


def doc(w, h, body, defs=""):
    d = "<defs>%s</defs>" % defs if defs else ""
    return ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">%s%s</svg>\n'
            % (w, h, w, h, d, "".join(body) if isinstance(body, (list, tuple)) else body))


def write(group, name, w, h, body, defs=""):
    folder = os.path.join(ART, group) if group else ART
    os.makedirs(folder, exist_ok=True)
    p = os.path.join(folder, name + ".svg")
    with open(p, "w", encoding="utf-8") as fh:
        fh.write(doc(w, h, body, defs))
    return p


def puff(circles, fill, stroke="auto", sw=SW):
    """Overlapping circles merged into one soft silhouette with a single outline."""
    o = outline(fill) if stroke == "auto" else stroke
    out = "".join(circle(x, y, r, fill, o, sw) for x, y, r in circles)
    out += "".join(circle(x, y, r - sw / 2.0, fill, None, 0) for x, y, r in circles)
    return g(out)
