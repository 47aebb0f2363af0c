#!/usr/bin/env python3
"""The pictures of "Odo and the Red Kite": every character, prop and page background as an SVG in
art/, rasterized with rsvg-convert into Resources/Sprites/. One drawing per character, so each stays
the same from page to page; the poses differ only in eyes, mouth and paws.

    python3 books/odo-kite/recipes/art/draw.py            # writes art/*.svg and the PNGs
"""
import math
import os
import subprocess
import sys

BOOK = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(BOOK, "art")
SPRITES = os.path.join(BOOK, "Resources", "Sprites")

INK = "#5a3b2a"          # the outline every shape shares
SW = 6                   # outline width in sprite pixels


def svg(w, h, body, bg=None):
    back = f'<rect width="{w}" height="{h}" fill="{bg}"/>' if bg else ""
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">'
            f'{back}{body}</svg>\n')


def shape(tag, fill, **attrs):
    a = " ".join(f'{k.replace("_", "-")}="{v}"' for k, v in attrs.items())
    return f'<{tag} {a} fill="{fill}" stroke="{INK}" stroke-width="{SW}" stroke-linejoin="round" stroke-linecap="round"/>'


def eyes(cx, cy, gap, look=(0, 0), r=15):
    out = ""
    for sx in (-1, 1):
        x = cx + sx * gap
        out += f'<ellipse cx="{x}" cy="{cy}" rx="{r}" ry="{r * 1.15}" fill="#2b1d14"/>'
        out += f'<circle cx="{x + look[0] + 5}" cy="{cy + look[1] - 6}" r="{r * 0.38}" fill="#fff"/>'
    return out


def cheeks(cx, cy, gap, r=16):
    return "".join(f'<ellipse cx="{cx + s * gap}" cy="{cy}" rx="{r}" ry="{r * 0.6}" fill="#f2a0a0" opacity="0.75"/>'
                   for s in (-1, 1))


def mouth(kind, cx, cy, s=1.0):
    if kind == "o":
        return f'<ellipse cx="{cx}" cy="{cy + 4 * s}" rx="{9 * s}" ry="{11 * s}" fill="#8a3a30" stroke="{INK}" stroke-width="4"/>'
    if kind == "open":
        return (f'<path d="M{cx - 24 * s},{cy - 2} Q{cx},{cy + 34 * s} {cx + 24 * s},{cy - 2} Z" fill="#8a3a30" '
                f'stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>'
                f'<path d="M{cx - 12 * s},{cy + 14 * s} Q{cx},{cy + 6 * s} {cx + 12 * s},{cy + 14 * s}" fill="#e77a7a"/>')
    if kind == "sad":
        return f'<path d="M{cx - 16 * s},{cy + 10 * s} Q{cx},{cy - 4 * s} {cx + 16 * s},{cy + 10 * s}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>'
    return f'<path d="M{cx - 18 * s},{cy} Q{cx},{cy + 18 * s} {cx + 18 * s},{cy}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>'


# --- Odo the hedgehog (320 x 290, feet at the bottom middle) -------------------------------------
def odo(pose="smile"):
    w, h = 320, 290
    spikes = []
    cx, cy, rx, ry = 160, 165, 135, 112
    for i in range(17):
        a = math.pi * (1.02 + i / 16 * 0.96)
        a2 = a + math.pi / 34
        r1, r2 = 1.0, 1.28
        spikes.append(f"{cx + rx * r1 * math.cos(a - 0.1):.1f},{cy + ry * r1 * math.sin(a - 0.1):.1f}")
        spikes.append(f"{cx + rx * r2 * math.cos(a2):.1f},{cy + ry * r2 * math.sin(a2):.1f}")
    spikes.append(f"{cx + rx:.1f},{cy + 20:.1f}")
    spikes.append(f"{cx - rx:.1f},{cy + 20:.1f}")
    b = shape("polygon", "#8b5e3c", points=" ".join(spikes))
    b += shape("ellipse", "#a8764c", cx=cx, cy=cy + 10, rx=rx, ry=ry - 10)
    # feet
    for x in (115, 205):
        b += shape("ellipse", "#6e4a30", cx=x, cy=272, rx=34, ry=15)
    # face and belly
    b += shape("ellipse", "#f3d7b0", cx=160, cy=190, rx=92, ry=82)
    b += shape("ellipse", "#f3d7b0", cx=160, cy=132, rx=70, ry=56)
    look = {"up": (2, -7), "smile": (0, 0), "happy": (0, 0), "climb": (1, -8), "sad": (0, 4)}[pose]
    b += eyes(160, 126, 30, look, 13)
    b += cheeks(160, 158, 52, 14)
    b += shape("ellipse", "#2b1d14", cx=160, cy=152, rx=12, ry=9)
    b += mouth({"up": "o", "smile": "smile", "happy": "open", "climb": "o", "sad": "sad"}[pose], 160, 170, 0.8)
    if pose == "sad":
        b += "".join(f'<path d="M{160 + s * 30 - 16},{100 - (s * 6)} L{160 + s * 30 + 16},{100 + (s * 6)}" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>' for s in (-1, 1))
    # paws: down at the sides, up when cheering, climbing or holding the string
    if pose in ("happy", "climb"):
        for s in (-1, 1):
            b += shape("ellipse", "#f3d7b0", cx=160 + s * 100, cy=118, rx=24, ry=20)
    elif pose == "up":
        b += shape("ellipse", "#f3d7b0", cx=60, cy=215, rx=22, ry=18)
        b += shape("ellipse", "#f3d7b0", cx=252, cy=150, rx=22, ry=18)
    else:
        for s in (-1, 1):
            b += shape("ellipse", "#f3d7b0", cx=160 + s * 100, cy=215, rx=22, ry=18)
    return svg(w, h, b)


# --- Fenna the goose: standing (360 x 420) and flying (480 x 330) -------------------------------
def fenna_head(hx, hy, look=(0, 0), beak_dir=1):
    b = shape("circle", "#fbfbf6", cx=hx, cy=hy, r=52)
    b += shape("path", "#f29a2e", d=f"M{hx + beak_dir * 38},{hy - 4} L{hx + beak_dir * 96},{hy + 10} L{hx + beak_dir * 38},{hy + 26} Z")
    b += eyes(hx + beak_dir * 8, hy - 10, 0.1, look, 10)
    b += cheeks(hx + beak_dir * 8, hy + 20, 26, 10)
    return b


def fenna():
    w, h = 360, 420
    b = ""
    for x in (140, 220):
        b += shape("path", "#f29a2e", d=f"M{x},{370} L{x - 30},{410} L{x + 34},{410} Z")
    b += shape("ellipse", "#fbfbf6", cx=180, cy=300, rx=130, ry=92)
    b += shape("path", "#e6e6df", d="M105,280 Q180,230 270,300 Q200,345 115,320 Z")
    b += shape("rect", "#fbfbf6", x=150, y=120, width=60, height=170, rx=28)
    b += shape("path", "#5b8fd6", d="M140,218 Q180,246 220,218 L214,252 Q180,270 146,252 Z")
    b += shape("path", "#5b8fd6", d="M196,250 L222,300 L190,292 Z")
    b += fenna_head(180, 100, (0, 0))
    return svg(w, h, b)


def fenna_fly():
    w, h = 480, 330
    b = ""
    # the far wing, up
    b += shape("path", "#e6e6df", d="M230,170 Q250,40 360,10 Q330,110 300,180 Z")
    b += shape("ellipse", "#fbfbf6", cx=240, cy=210, rx=150, ry=72)
    b += shape("path", "#f29a2e", d="M110,250 L70,290 L120,282 Z")
    # the near wing, spread
    b += shape("path", "#fbfbf6", d="M180,190 Q140,60 40,20 Q70,150 160,230 Z")
    b += "".join(f'<path d="M{70 + i * 30},{60 + i * 40} Q{110 + i * 20},{120 + i * 25} {150},{200}" fill="none" stroke="#cfcfc6" stroke-width="4"/>' for i in range(3))
    b += shape("path", "#fbfbf6", d="M350,190 Q380,130 392,110 L420,118 Q410,160 380,215 Z")
    b += shape("path", "#5b8fd6", d="M352,178 Q380,196 404,170 L404,198 Q380,216 352,204 Z")
    b += fenna_head(410, 100, (3, -4))
    return svg(w, h, b)


# --- Tock the squirrel: standing (270 x 330) and peeking (220 x 170) ---------------------------
def tock_head(hx, hy, look=(0, 0), m="open"):
    b = ""
    for s in (-1, 1):
        b += shape("path", "#c8602a", d=f"M{hx + s * 30},{hy - 40} L{hx + s * 52},{hy - 92} L{hx + s * 64},{hy - 30} Z")
        b += f'<path d="M{hx + s * 44},{hy - 48} L{hx + s * 52},{hy - 76} L{hx + s * 56},{hy - 44} Z" fill="#f2b6a0"/>'
    b += shape("ellipse", "#d9712f", cx=hx, cy=hy, rx=70, ry=58)
    b += shape("ellipse", "#f7e3c4", cx=hx, cy=hy + 22, rx=40, ry=28)
    b += eyes(hx, hy - 8, 26, look, 12)
    b += cheeks(hx, hy + 14, 46, 12)
    b += shape("ellipse", "#2b1d14", cx=hx, cy=hy + 12, rx=9, ry=6)
    b += mouth(m, hx, hy + 24, 0.6)
    return b


def tock():
    w, h = 270, 330
    b = shape("path", "#c8602a", d="M150,290 Q265,300 260,170 Q255,40 165,40 Q225,90 200,150 Q180,200 150,230 Z")
    b += '<path d="M190,90 Q240,130 225,200" fill="none" stroke="#e89257" stroke-width="12" stroke-linecap="round"/>'
    for x in (85, 155):
        b += shape("ellipse", "#b0541f", cx=x, cy=316, rx=28, ry=12)
    b += shape("ellipse", "#d9712f", cx=120, cy=250, rx=70, ry=72)
    b += shape("ellipse", "#f7e3c4", cx=120, cy=262, rx=42, ry=52)
    for s in (-1, 1):
        b += shape("ellipse", "#d9712f", cx=120 + s * 34, cy=222, rx=16, ry=14)
    b += tock_head(120, 135)
    return svg(w, h, b)


def tock_peek():
    w, h = 220, 170
    b = tock_head(110, 104, (0, -2), "smile")
    for s in (-1, 1):
        b += shape("ellipse", "#d9712f", cx=110 + s * 58, cy=150, rx=22, ry=15)
    return svg(w, h, b)


# --- props ---------------------------------------------------------------------------------------
def kite(stuck=False):
    w, h = 260, 420
    b = ""
    tail = "M130,258 Q170,300 120,340 Q80,380 130,410" if not stuck else "M130,258 Q200,280 190,330 Q180,380 210,410"
    b += f'<path d="{tail}" fill="none" stroke="{INK}" stroke-width="5" stroke-linecap="round"/>'
    for (x, y) in ([(150, 300), (104, 362), (130, 404)] if not stuck else [(186, 290), (188, 352), (205, 404)]):
        b += shape("path", "#f4c542", d=f"M{x - 18},{y - 12} L{x},{y} L{x - 18},{y + 12} Z M{x + 18},{y - 12} L{x},{y} L{x + 18},{y + 12} Z")
    b += shape("path", "#e0443a", d="M130,10 L225,120 L130,260 L35,120 Z")
    b += f'<path d="M130,10 L130,260 M35,120 L225,120" stroke="#a52a23" stroke-width="6"/>'
    b += '<path d="M130,10 L225,120 L130,120 Z" fill="#f06a5e"/><path d="M35,120 L130,260 L130,120 Z" fill="#f06a5e"/>'
    b += f'<path d="M130,10 L225,120 L130,260 L35,120 Z" fill="none" stroke="{INK}" stroke-width="{SW}" stroke-linejoin="round"/>'
    if stuck:
        return svg(320, h, f'<g transform="translate(40 0) rotate(-28 130 140)">{b}</g>')
    return svg(w, h, b)


def tree():
    """The old oak: 1000 x 1300, its foot at the bottom middle; the hole Tock peeks from is at
    (520, 800) of the picture, the branch the nest sits on ends near (860, 660)."""
    w, h = 1000, 1300
    b = shape("path", "#8a5a36", d="M430,1290 Q455,1000 445,700 L420,560 L480,560 L500,640 L560,540 L610,560 L560,720 Q555,1000 590,1290 Z")
    b += shape("path", "#8a5a36", d="M540,720 Q700,660 880,650 L880,690 Q700,700 556,760 Z")
    b += shape("path", "#8a5a36", d="M450,760 Q300,700 130,700 L130,735 Q300,740 446,800 Z")
    b += '<path d="M470,1250 Q480,1050 470,900 M540,1240 Q530,1100 535,960" fill="none" stroke="#6e4527" stroke-width="6"/>'
    b += shape("ellipse", "#3b2414", cx=520, cy=800, rx=62, ry=76)
    blobs = [(500, 300, 300), (260, 400, 200), (740, 380, 230), (380, 180, 180), (640, 170, 190),
             (170, 560, 140), (850, 560, 140), (500, 520, 230)]
    for x, y, r in blobs:
        b += shape("circle", "#5f9e4a", cx=x, cy=y, r=r)
    for x, y, r in blobs:
        b += f'<circle cx="{x}" cy="{y}" r="{r - SW / 2}" fill="#5f9e4a"/>'
    for x, y, r in [(420, 250, 90), (640, 300, 80), (300, 450, 70), (720, 480, 70), (520, 430, 60)]:
        b += f'<circle cx="{x}" cy="{y}" r="{r}" fill="#73b45a" opacity="0.8"/>'
    for x, y in [(330, 320), (600, 220), (760, 420), (230, 520), (470, 560), (820, 600)]:
        b += f'<path d="M{x},{y} q14,-10 28,0" fill="none" stroke="#3f7a33" stroke-width="6" stroke-linecap="round"/>'
    return svg(w, h, b)


def ladder():
    w, h = 300, 780
    b = ""
    g = shape("rect", "#c9924f", x=20, y=10, width=26, height=750, rx=8)
    g += shape("rect", "#c9924f", x=134, y=10, width=26, height=750, rx=8)
    for i in range(8):
        g += shape("rect", "#dba868", x=40, y=70 + i * 90, width=100, height=20, rx=6)
    b += f'<g transform="translate(20 4) rotate(8 90 760)">{g}</g>'
    return svg(w, h, b)


def nest():
    w, h = 270, 150
    b = ""
    for x, c in ((95, "#8fc7e8"), (135, "#a2d2ee"), (175, "#8fc7e8")):
        b += shape("ellipse", c, cx=x, cy=62, rx=30, ry=38)
    b += shape("path", "#a0703e", d="M15,70 Q135,100 255,70 Q245,140 135,142 Q25,140 15,70 Z")
    for i in range(6):
        y = 84 + i * 9
        b += f'<path d="M{30 + i * 6},{y} Q135,{y + 20} {240 - i * 6},{y}" fill="none" stroke="#7a5128" stroke-width="4"/>'
    return svg(w, h, b)


def sun():
    w, h = 340, 340
    b = ""
    for i in range(12):
        a = i * math.pi / 6
        x1, y1 = 170 + 118 * math.cos(a), 170 + 118 * math.sin(a)
        x2, y2 = 170 + 160 * math.cos(a), 170 + 160 * math.sin(a)
        b += f'<path d="M{x1:.1f},{y1:.1f} L{x2:.1f},{y2:.1f}" stroke="#f0a92e" stroke-width="18" stroke-linecap="round"/>'
    b += shape("circle", "#ffd84a", cx=170, cy=170, r=100)
    b += f'<path d="M128,160 q14,-14 28,0 M184,160 q14,-14 28,0" fill="none" stroke="{INK}" stroke-width="6" stroke-linecap="round"/>'
    b += cheeks(170, 190, 52, 14)
    b += mouth("smile", 170, 198, 1.1)
    return svg(w, h, b)


# --- backgrounds (2048 x 1536) -------------------------------------------------------------------
def cloud(x, y, s):
    return "".join(f'<ellipse cx="{x + dx * s}" cy="{y + dy * s}" rx="{r * s}" ry="{r * 0.8 * s}" fill="#ffffff" opacity="0.92"/>'
                   for dx, dy, r in ((0, 0, 70), (70, -25, 80), (145, 5, 65), (70, 25, 75)))


def flowers(seed):
    out = ""
    for i in range(16):
        x = (seed * 131 + i * 263) % 2000 + 24
        y = 1240 + (i * 97 + seed * 31) % 260
        c = ("#fff6f0", "#ffd7e4", "#ffe680")[i % 3]
        out += "".join(f'<circle cx="{x + 12 * math.cos(k * 1.2566):.1f}" cy="{y + 12 * math.sin(k * 1.2566):.1f}" r="9" fill="{c}" stroke="#b9a18c" stroke-width="2"/>' for k in range(5))
        out += f'<circle cx="{x}" cy="{y}" r="7" fill="#f2b531"/>'
    return out


def page(n, string=True, title=False):
    warm = n >= 8
    top, low = ("#9fd3f2", "#e3f3fb") if not warm else ("#f7c98b", "#fdf0d6")
    b = (f'<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/>'
         f'<stop offset="1" stop-color="{low}"/></linearGradient></defs>'
         '<rect width="2048" height="1536" fill="url(#sky)"/>')
    # the title picture keeps its top-left corner clear for the close button's label
    for x, y, s in ((180, 220, 1.0), (820, 140, 0.8), (1500, 260, 1.1))[1 if title else 0: (2 if n in (2, 3, 4, 5, 6, 7) else 3)]:
        b += cloud(x, y, s)
    b += '<path d="M0,980 Q300,850 700,930 Q1100,1010 1500,880 Q1800,800 2048,900 L2048,1536 L0,1536 Z" fill="#a9d38a"/>'
    for x in (160, 420, 1760):
        b += f'<circle cx="{x}" cy="915" r="50" fill="#7fb765"/><rect x="{x - 8}" y="945" width="16" height="40" fill="#8a6a4a"/>'
    b += '<path d="M0,1090 Q500,1020 1024,1080 Q1550,1140 2048,1060 L2048,1536 L0,1536 Z" fill="#8cc46c" stroke="#6f9f55" stroke-width="6"/>'
    for i in range(40):
        x = (i * 53 + n * 17) % 2048
        y = 1150 + (i * 37) % 340
        b += f'<path d="M{x},{y} l8,-26 M{x + 10},{y} l-4,-30 M{x + 20},{y} l10,-22" stroke="#5f944a" stroke-width="5" stroke-linecap="round"/>'
    b += flowers(n)
    if n in (2,):
        for x, y in ((260, 420), (620, 600), (980, 380)):   # the gust
            b += f'<path d="M{x},{y} q120,-60 240,0 q60,40 0,70 q-40,10 -40,-30" fill="none" stroke="#ffffff" stroke-width="14" stroke-linecap="round" opacity="0.9"/>'
    if n == 1:
        for x, y in ((300, 520), (1600, 700)):   # the wind on the hill
            b += f'<path d="M{x},{y} q100,-50 200,0 q50,30 0,60" fill="none" stroke="#ffffff" stroke-width="12" stroke-linecap="round" opacity="0.85"/>'
    if string and n in STRINGS:
        (x1, y1), (x2, y2) = STRINGS[n]
        b += f'<path d="M{x1},{y1} Q{(x1 + x2) / 2 + 60},{(y1 + y2) / 2 + 120} {x2},{y2}" fill="none" stroke="#fdfdfd" stroke-width="5"/>'
        b += f'<path d="M{x1},{y1} Q{(x1 + x2) / 2 + 60},{(y1 + y2) / 2 + 120} {x2},{y2}" fill="none" stroke="#6b5a4a" stroke-width="2.5"/>'
    return svg(2048, 1536, b)


# The kite's string on the pages where Odo flies it: from his raised paw to the kite's middle. These
# follow the places in story/staging.json (Odo's feet, the kite's foot) and the two pictures' sizes.
STRINGS = {1: ((500 - 160 + 260, 1200 - 290 + 118), (1100, 620 - 420 + 140)),
           8: ((640 - 160 + 260, 1200 - 290 + 118), (1550, 620 - 420 + 140))}


def roundup(inner, w, h, size=600):
    """A round-up card: the word's own picture in the middle of a square."""
    k = min((size - 80) / w, (size - 80) / h)
    return svg(size, size, f'<g transform="translate({(size - w * k) / 2:.1f} {(size - h * k) / 2:.1f}) scale({k:.4f})">{inner}</g>')


def inner(s):
    return s[s.index(">", s.index("<svg")) + 1: s.rindex("</svg>")]


def framed(content, pill=False):
    """A tutorial picture: a sky-and-grass window on a cream card, and under it, for the words, a
    line of text drawn as pills with one lit."""
    b = '<rect width="2048" height="1536" fill="#fdf5e4"/>'
    b += '<clipPath id="win"><rect x="220" y="150" width="1608" height="980" rx="40"/></clipPath>'
    b += ('<g clip-path="url(#win)"><rect x="220" y="150" width="1608" height="980" fill="#bfe3f5"/>'
          '<path d="M220,960 Q800,900 1300,950 Q1600,980 1828,930 L1828,1130 L220,1130 Z" fill="#a9d38a"/>'
          + cloud(330, 260, 0.9) + cloud(1560, 250, 0.8) + content + '</g>')
    b += f'<rect x="220" y="150" width="1608" height="980" rx="40" fill="none" stroke="{INK}" stroke-width="5"/>'
    if pill:
        b += '<rect x="420" y="1170" width="1208" height="250" rx="60" fill="#fffaf0" stroke="#f0b43c" stroke-width="8"/>'
        x = 500
        for w, c in ((150, "#c4ab8c"), (110, "#6fb0e0"), (190, "#c4ab8c"), (120, "#e0708e"), (230, "#c4ab8c"), (100, "#c4ab8c")):
            b += f'<rect x="{x}" y="1270" width="{w}" height="50" rx="25" fill="{c}"/>'
            x += w + 40
    return svg(2048, 1536, b)


def placed(pic, x, y, w, h, k=1.0):
    """A sprite's drawing with its feet at (x, y)."""
    return f'<g transform="translate({x - w * k / 2:.1f} {y - h * k:.1f}) scale({k})">{inner(pic)}</g>'


def logo():
    """The title's banner (1500 x 560): the app writes the title in its middle (750, 245)."""
    b = shape("path", "#6fb0e0", d="M60,200 L190,170 L190,390 L60,420 L110,310 Z")
    b += shape("path", "#6fb0e0", d="M1440,200 L1310,170 L1310,390 L1440,420 L1390,310 Z")
    b += shape("path", "#8cc4ec", d="M170,130 Q750,40 1330,130 L1330,380 Q750,300 170,380 Z")
    b += '<path d="M215,165 Q750,85 1285,165 L1285,345 Q750,270 215,345 Z" fill="#fffaf0" stroke="#e0c9a0" stroke-width="4" stroke-dasharray="10 10"/>'
    k = inner(kite())
    b += f'<g transform="translate(1180 380) scale(0.42) rotate(12 130 210)">{k}</g>'
    b += f'<path d="M1235,470 q-60,40 -140,20 q-80,-20 -150,30" fill="none" stroke="{INK}" stroke-width="4"/>'
    return svg(1500, 560, b)


def main():
    pics = {
        "Characters/Odo": odo("smile"), "Characters/Odo_up": odo("up"), "Characters/Odo_happy": odo("happy"),
        "Characters/Odo_climb": odo("climb"), "Characters/Odo_sad": odo("sad"),
        "Characters/Fenna": fenna(), "Characters/Fenna_fly": fenna_fly(),
        "Characters/Tock": tock(), "Characters/Tock_peek": tock_peek(),
        "Characters/Kite": kite(), "Characters/Kite_stuck": kite(True),
        "Characters/Tree": tree(), "Characters/Ladder": ladder(), "Characters/Nest": nest(), "Characters/Sun": sun(),
    }
    for n in range(1, 9):
        pics[f"Backgrounds/Page{n}"] = page(n)
    cards = {"Kite": (kite(), 260, 420), "Tree": (tree(), 1000, 1300), "Hedgehog": (odo("happy"), 320, 290),
             "Goose": (fenna(), 360, 420), "Ladder": (ladder(), 300, 780), "Squirrel": (tock(), 270, 330),
             "Nest": (nest(), 270, 150), "Sun": (sun(), 340, 340)}
    for word, (s, w, h) in cards.items():
        pics[f"Roundup/{word}"] = roundup(inner(s), w, h)
    pics["icon"] = roundup(inner(odo("happy")), 320, 290, 512)
    # the title picture: the hill on the last page's warm afternoon, the kite high up
    # the title picture: the last page's warm afternoon; the cover (the shelf's card) has the cast on it
    # where the title menu stands them (recipes/title.json)
    plain = page(8, string=False, title=True)
    pics["Menu/TitleBackgroundPlain"] = plain
    # Odo's raised paw (his picture 1.7 times, feet at 560, 1400) holds the kite's string
    cover = ('<path d="M730,1108 Q1180,820 1500,336" fill="none" stroke="#6b5a4a" stroke-width="4"/>')
    for sprite, x, y, k, w, h in (("Kite", 1500, 700, 1.3, 260, 420), ("Odo_happy", 560, 1400, 1.7, 320, 290),
                                  ("Tock", 1180, 1390, 1.5, 270, 330), ("Fenna", 1560, 1410, 1.5, 360, 420)):
        cover += (f'<g transform="translate({x - w * k / 2:.1f} {y - h * k:.1f}) scale({k})">'
                  f'{inner(pics["Characters/" + sprite])}</g>')
    pics["Menu/TitleBackground"] = plain.replace("</svg>", cover + "</svg>")
    pics["Tutorial/TapTheCharacters"] = framed(placed(odo("happy"), 800, 1010, 320, 290, 1.5)
                                               + placed(tock(), 1250, 1010, 270, 330, 1.4))
    pics["Tutorial/TapTheWords"] = framed(placed(kite(), 1024, 880, 260, 420, 1.5), pill=True)
    pics["Menu/Logo"] = logo()
    pics["Menu/LoadingBackground"] = page(1, string=False)
    pics["Menu/SplashBackground"] = page(1, string=False)
    pics["Menu/OptionsBackground"] = plain.replace("</svg>", '<rect width="2048" height="1536" fill="#ffffff" opacity="0.45"/></svg>')
    pics["Roundup/RoundupBackground"] = plain
    os.makedirs(ART, exist_ok=True)
    for name, text in pics.items():
        src = os.path.join(ART, name.replace("/", "_") + ".svg")
        with open(src, "w", encoding="utf-8") as f:
            f.write(text)
        out = os.path.join(SPRITES, name + ".png")
        os.makedirs(os.path.dirname(out), exist_ok=True)
        subprocess.run(["rsvg-convert", "-o", out, src], check=True)
    return 0


if __name__ == "__main__":
    sys.exit(main())
