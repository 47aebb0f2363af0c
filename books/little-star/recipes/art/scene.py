"""Scenery parts for backgrounds and menus (all in canvas units, y down)."""
import math
import random
from lib import *

W, H = 2048, 1536
NIGHT = "#3B4A80"


def nt(col, t):
    """Tint a colour for night (t = 0 day .. 1 deep night)."""
    return mix(col, NIGHT, 0.42 * t)


def grad(id_, stops, x2=0, y2=1):
    s = "".join('<stop offset="%g" stop-color="%s"/>' % (o, c) for o, c in stops)
    return '<linearGradient id="%s" x1="0" y1="0" x2="%g" y2="%g">%s</linearGradient>' % (id_, x2, y2, s)


def radial(id_, stops):
    s = "".join('<stop offset="%g" stop-color="%s" stop-opacity="%g"/>' % (o, c, a) for o, c, a in stops)
    return '<radialGradient id="%s">%s</radialGradient>' % (id_, s)


SKIES = {
    "night": [(0, "#33427A"), (0.6, "#5A69A8"), (1, "#8391C9")],
    "deepnight": [(0, "#28325F"), (0.6, "#414F8C"), (1, "#6A78B6")],
    "dawn": [(0, "#4F5F9E"), (0.45, "#A48BC4"), (0.75, "#F4AFA8"), (1, "#FFDDA6")],
    "day": [(0, "#8FCDEB"), (1, "#E6F5FA")],
    "evening": [(0, "#5A5FA0"), (0.6, "#C28DB4"), (1, "#F6C39B")],
}


def defs_common():
    d = "".join(grad("sky_" + k, v) for k, v in SKIES.items())
    d += radial("glow", [(0, "#FFF3B0", 0.9), (0.5, "#FFE27A", 0.35), (1, "#FFE27A", 0)])
    d += radial("glowblue", [(0, "#BFF3FF", 0.8), (1, "#BFF3FF", 0)])
    d += radial("warm", [(0, "#FFE9A8", 0.85), (1, "#FFD070", 0)])
    return d


def sky(kind, h=H):
    return rect(0, 0, W, h, 0, "url(#sky_%s)" % kind, None, 0)


def stars(n, seed, x0=0, y0=0, x1=W, y1=900, col="#FFF4C4", big=0.25):
    rnd = random.Random(seed)
    out = []
    for i in range(n):
        x, y = rnd.uniform(x0, x1), rnd.uniform(y0, y1)
        if rnd.random() < big:
            r = rnd.uniform(12, 20)
            out.append(path(smooth(star_points(x, y, r, r * 0.5), True), col, None, 0))
        else:
            out.append(circle(x, y, rnd.uniform(2.5, 5.5), col, None, 0, 'opacity="%g"' % rnd.uniform(0.6, 1)))
    return out


def moon(cx, cy, r, face=False, glow=True):
    out = []
    if glow:
        out.append(circle(cx, cy, r * 2.2, "url(#glow)", None, 0, 'opacity="0.55"'))
    out.append(circle(cx, cy, r, "#FFF1BD", "#E8CF86", SW))
    out += [circle(cx - r * 0.35, cy + r * 0.3, r * 0.16, "#F4E0A0", None, 0),
            circle(cx + r * 0.4, cy - r * 0.35, r * 0.11, "#F4E0A0", None, 0),
            circle(cx + r * 0.1, cy + r * 0.55, r * 0.09, "#F4E0A0", None, 0)]
    if face:
        e = r * 0.09
        out += [stroke_path("M%s %s q%s %s %s 0" % (f(cx - r * 0.42), f(cy - r * 0.08), f(r * 0.14), f(r * 0.12), f(r * 0.28)), "#B8955A", r * 0.05),
                stroke_path("M%s %s q%s %s %s 0" % (f(cx + r * 0.14), f(cy - r * 0.08), f(r * 0.14), f(r * 0.12), f(r * 0.28)), "#B8955A", r * 0.05),
                circle(cx - r * 0.45, cy + r * 0.18, r * 0.1, P["pink"], None, 0, 'opacity="0.8"'),
                circle(cx + r * 0.45, cy + r * 0.18, r * 0.1, P["pink"], None, 0, 'opacity="0.8"'),
                stroke_path("M%s %s q%s %s %s 0" % (f(cx - r * 0.2), f(cy + r * 0.25), f(r * 0.2), f(r * 0.22), f(r * 0.4)), "#B8955A", r * 0.05)]
    return out


def ridge(y, amp, seed, step=256, x0=-60, x1=W + 60):
    rnd = random.Random(seed)
    pts = []
    x = x0
    while x <= x1 + step:
        pts.append((x, y + rnd.uniform(-amp, amp)))
        x += step
    return pts


def hill(y, amp, col, seed, t=0, step=300, bottom=H + 20, stroke=True):
    pts = ridge(y, amp, seed, step)
    d = smooth(pts, False) + " L%s %s L%s %s Z" % (f(pts[-1][0]), bottom, f(pts[0][0]), bottom)
    c = nt(col, t)
    return path(d, c, outline(c) if stroke else None, SW if stroke else 0)


def ground(y, col, t=0):
    """The calm strip under the dialogue box."""
    c = nt(col, t)
    return rect(-20, y, W + 40, H - y + 20, 0, c, None, 0)


def grass_tufts(n, seed, y0, y1, col, t=0, x0=0, x1=W, s=1.0):
    rnd = random.Random(seed)
    c = nt(col, t)
    out = []
    for i in range(n):
        x, y = rnd.uniform(x0, x1), rnd.uniform(y0, y1)
        k = rnd.uniform(0.7, 1.3) * s
        out.append(path("M%s %s q%s %s %s %s q%s %s %s %s q%s %s %s %s" % (
            f(x - 22 * k), f(y), f(-2 * k), f(-22 * k), f(6 * k), f(-34 * k), f(4 * k), f(18 * k), f(14 * k), f(26 * k),
            f(8 * k), f(-20 * k), f(22 * k), f(-30 * k)), c, outline(c), 4))
    return out


def tree(x, y, s, col=None, t=0, trunk=None, seed=1):
    col = nt(col or P["leaf"], t)
    tr = nt(trunk or P["wood"], t)
    out = [path("M%s %s L%s %s Q%s %s %s %s L%s %s Z" % (
        f(x - 22 * s), f(y), f(x - 14 * s), f(y - 160 * s), f(x), f(y - 175 * s), f(x + 14 * s), f(y - 160 * s),
        f(x + 22 * s), f(y)), tr, outline(tr), SW)]
    rnd = random.Random(seed)
    cs = [(x + dx * s, y + dy * s, r * s * rnd.uniform(0.92, 1.08)) for dx, dy, r in
          ((-85, -220, 85), (85, -225, 85), (0, -300, 100), (-60, -330, 70), (60, -330, 72), (0, -210, 90))]
    out.append(puff(cs, col))
    out.append(circle(x - 55 * s, y - 330 * s, 36 * s, light(col, 0.22), None, 0))
    out.append(circle(x + 70 * s, y - 250 * s, 14 * s, dark(col, 0.12), None, 0))
    return out


def pine(x, y, s, col=None, t=0):
    col = nt(col or "#5FA37A", t)
    tr = nt(P["woodd"], t)
    out = [rect(x - 14 * s, y - 60 * s, 28 * s, 60 * s, 6 * s, tr)]
    for i, (w, h, yy) in enumerate(((120, 130, 40), (95, 115, 125), (68, 100, 200))):
        out.append(path("M%s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Z" % (
            f(x - w * s), f(y - yy * s), f(x - w * 0.3 * s), f(y - (yy + h * 0.5) * s), f(x), f(y - (yy + h) * s),
            f(x + w * 0.3 * s), f(y - (yy + h * 0.5) * s), f(x + w * s), f(y - yy * s),
            f(x), f(y - (yy - 18) * s), f(x - w * s), f(y - yy * s)), col, outline(col), SW))
    return out


def bush(x, y, s, col=None, t=0, seed=3):
    col = nt(col or P["grassd"], t)
    return [puff([(x - 60 * s, y - 40 * s, 50 * s), (x + 55 * s, y - 40 * s, 52 * s), (x, y - 65 * s, 62 * s),
                  (x - 20 * s, y - 30 * s, 50 * s), (x + 20 * s, y - 30 * s, 50 * s)], col)]


def house(x, y, s, wall=None, roof=None, t=0, lit=False, door_open=False):
    wall = nt(wall or P["cream2"], t)
    roof = nt(roof or P["coral"], t)
    win = "#FFE08A" if lit else nt("#9CC9E4", t)
    out = [rect(x - 150 * s, y - 230 * s, 300 * s, 230 * s, 14 * s, wall),
           path("M%s %s L%s %s L%s %s Z" % (f(x - 185 * s), f(y - 215 * s), f(x), f(y - 380 * s), f(x + 185 * s), f(y - 215 * s)),
                roof, outline(roof), SW),
           rect(x + 70 * s, y - 360 * s, 44 * s, 80 * s, 6 * s, nt(P["brown"], t)),
           rect(x - 110 * s, y - 180 * s, 80 * s, 80 * s, 14 * s, win, outline(wall)),
           line(x - 70 * s, y - 180 * s, x - 70 * s, y - 100 * s, outline(wall), 4),
           line(x - 110 * s, y - 140 * s, x - 30 * s, y - 140 * s, outline(wall), 4)]
    if door_open:
        out += [rect(x + 20 * s, y - 150 * s, 80 * s, 150 * s, 30 * s, "#FFD978", outline(wall)),
                path("M%s %s L%s %s L%s %s L%s %s Z" % (f(x + 20 * s), f(y - 140 * s), f(x - 10 * s), f(y - 130 * s),
                                                        f(x - 10 * s), f(y + 6 * s), f(x + 20 * s), f(y)), nt(P["woodd"], t))]
    else:
        out += [rect(x + 20 * s, y - 150 * s, 80 * s, 150 * s, 30 * s, nt(P["wood"], t)),
                circle(x + 84 * s, y - 72 * s, 6 * s, nt(P["sund"], t), None, 0)]
    return out


def fence(x0, x1, y, t=0, gap=70):
    c = nt(P["wood"], t)
    out = [rect(x0, y - 90, x1 - x0, 16, 6, c), rect(x0, y - 45, x1 - x0, 16, 6, c)]
    x = x0 + 10
    while x < x1 - 20:
        out.append(path("M%s %s L%s %s L%s %s L%s %s L%s %s Z" % (f(x), f(y), f(x), f(y - 110), f(x + 15), f(y - 128),
                                                                  f(x + 30), f(y - 110), f(x + 30), f(y)), c))
        x += gap
    return out


def tulip(x, y, col, s=1.0, t=0):
    c = nt(col, t)
    st = nt(P["leaf"], t)
    stem = "M%s %s Q%s %s %s %s" % (f(x), f(y), f(x + 4 * s), f(y - 40 * s), f(x), f(y - 70 * s))
    head = "M%s %s L%s %s L%s %s L%s %s L%s %s Q%s %s %s %s Q%s %s %s %s Z" % (
        f(x - 20 * s), f(y - 100 * s), f(x - 8 * s), f(y - 86 * s), f(x), f(y - 104 * s), f(x + 8 * s), f(y - 86 * s),
        f(x + 20 * s), f(y - 100 * s), f(x + 22 * s), f(y - 64 * s), f(x), f(y - 62 * s), f(x - 22 * s), f(y - 64 * s),
        f(x - 20 * s), f(y - 100 * s))
    return [stroke_path(stem, outline(st), 11 * s), stroke_path(stem, st, 6 * s),
            ellipse(x - 12 * s, y - 22 * s, 8 * s, 22 * s, st, outline(st), 3, 'transform="rotate(-30 %s %s)"' % (f(x - 12 * s), f(y - 22 * s))),
            path(head, c, outline(c), 4)]


def daisy(x, y, s=1.0, t=0, petal="#FFFFFF", mid=None):
    p = nt(petal, t)
    m = nt(mid or P["sun"], t)
    out = [stroke_path("M%s %s L%s %s" % (f(x), f(y), f(x), f(y - 40 * s)), nt(P["leafd"], t), 5 * s)]
    for i in range(6):
        a = math.radians(60 * i)
        out.append(ellipse(x + 13 * s * math.cos(a), y - 44 * s + 13 * s * math.sin(a), 10 * s, 7 * s, p, outline(p), 3,
                           'transform="rotate(%g %s %s)"' % (60 * i, f(x + 13 * s * math.cos(a)), f(y - 44 * s + 13 * s * math.sin(a)))))
    out.append(circle(x, y - 44 * s, 8 * s, m, outline(m), 3))
    return out


def fireflies(n, seed, x0, y0, x1, y1):
    rnd = random.Random(seed)
    out = []
    for i in range(n):
        x, y = rnd.uniform(x0, x1), rnd.uniform(y0, y1)
        out += [circle(x, y, 26, "url(#glow)", None, 0), circle(x, y, 5, "#FFF6B0", None, 0)]
    return out


def water(y0, y1, col="#8DB9E0", t=0, seed=4, shine="#E4F3FF"):
    c = nt(col, t)
    rnd = random.Random(seed)
    out = [rect(-20, y0, W + 40, y1 - y0, 0, c, None, 0)]
    for i in range(int((y1 - y0) / 28)):
        x = rnd.uniform(0, W)
        y = rnd.uniform(y0 + 20, y1 - 10)
        w = rnd.uniform(40, 140)
        out.append(line(x, y, x + w, y, shine, 6, 'opacity="%g"' % rnd.uniform(0.35, 0.8)))
    return out


def mountain(x, y, w, h, col=None, t=0, snow=True):
    c = nt(col or "#9AA6C8", t)
    out = [path("M%s %s Q%s %s %s %s Q%s %s %s %s Z" % (f(x - w / 2), f(y), f(x - w * 0.12), f(y - h * 1.05), f(x), f(y - h),
                                                     f(x + w * 0.12), f(y - h * 1.05), f(x + w / 2), f(y)), c)]
    if snow:
        sc = nt(P["snow"], t)
        out.append(path("M%s %s Q%s %s %s %s Q%s %s %s %s L%s %s L%s %s L%s %s L%s %s Z" % (
            f(x - w * 0.16), f(y - h * 0.72), f(x - w * 0.07), f(y - h * 1.0), f(x), f(y - h),
            f(x + w * 0.07), f(y - h * 1.0), f(x + w * 0.16), f(y - h * 0.72),
            f(x + w * 0.08), f(y - h * 0.66), f(x + w * 0.02), f(y - h * 0.74), f(x - w * 0.05), f(y - h * 0.66),
            f(x - w * 0.1), f(y - h * 0.74)), sc, outline(c), 5))
    return out


def rock(x, y, rx, ry, col=None, t=0, moss=False):
    c = nt(col or P["stone"], t)
    out = [path("M%s %s Q%s %s %s %s Q%s %s %s %s Z" % (f(x - rx), f(y), f(x - rx * 1.05), f(y - ry * 1.4), f(x), f(y - ry * 1.3),
                                                     f(x + rx * 1.05), f(y - ry * 1.3), f(x + rx), f(y)), c),
           ellipse(x - rx * 0.3, y - ry * 0.9, rx * 0.25, ry * 0.12, light(c, 0.3), None, 0)]
    if moss:
        m = nt(P["grassd"], t)
        out.append(path("M%s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Z" % (
            f(x - rx * 0.8), f(y - ry * 0.7), f(x - rx * 0.5), f(y - ry * 1.35), f(x), f(y - ry * 1.3),
            f(x + rx * 0.6), f(y - ry * 1.3), f(x + rx * 0.85), f(y - ry * 0.6),
            f(x), f(y - ry * 0.95), f(x - rx * 0.8), f(y - ry * 0.7)), m))
    return out


def mushroom(x, y, s, glow=True):
    out = []
    if glow:
        out.append(circle(x, y - 40 * s, 90 * s, "url(#glowblue)", None, 0, 'opacity="0.7"'))
    out += [rect(x - 10 * s, y - 40 * s, 20 * s, 40 * s, 8 * s, "#E9F2F7"),
            path("M%s %s Q%s %s %s %s Z" % (f(x - 40 * s), f(y - 36 * s), f(x), f(y - 100 * s), f(x + 40 * s), f(y - 36 * s)), "#7FD6F0"),
            circle(x - 12 * s, y - 58 * s, 6 * s, "#E6FBFF", None, 0), circle(x + 14 * s, y - 52 * s, 5 * s, "#E6FBFF", None, 0)]
    return out


def lamp(x, y, t=0, lit=True):
    c = nt("#5B6478", t * 0.5)
    out = []
    if lit:
        out.append(circle(x, y - 330, 170, "url(#warm)", None, 0, 'opacity="0.8"'))
    out += [rect(x - 10, y - 300, 20, 300, 8, c), rect(x - 30, y - 20, 60, 20, 8, c),
            path("M%s %s L%s %s L%s %s L%s %s Z" % (f(x - 34), f(y - 300), f(x - 26), f(y - 360), f(x + 26), f(y - 360), f(x + 34), f(y - 300)),
                 "#FFE08A" if lit else "#AAB"),
            path("M%s %s L%s %s L%s %s Z" % (f(x - 44), f(y - 358), f(x), f(y - 392), f(x + 44), f(y - 358)), c)]
    return out


def windmill(x, y, s, t=0, sails=True, lit=True):
    body = nt(P["cream2"], t)
    roof = nt(P["red"], t)
    out = [path("M%s %s L%s %s L%s %s L%s %s Z" % (f(x - 110 * s), f(y), f(x - 70 * s), f(y - 380 * s), f(x + 70 * s), f(y - 380 * s), f(x + 110 * s), f(y)), body),
           path("M%s %s Q%s %s %s %s Z" % (f(x - 90 * s), f(y - 370 * s), f(x), f(y - 500 * s), f(x + 90 * s), f(y - 370 * s)), roof),
           rect(x - 40 * s, y - 130 * s, 80 * s, 130 * s, 40 * s, nt(P["wood"], t)),
           circle(x, y - 90 * s, 16 * s, "#FFE08A" if lit else nt("#9CC9E4", t), outline(nt(P["wood"], t)), 4),
           circle(x, y - 250 * s, 26 * s, "#FFE08A" if lit else nt("#9CC9E4", t), outline(body), 5)]
    if sails:
        sc = nt(P["paper"], t)
        for a in (20, 110, 200, 290):
            out.append(g([rect(-14 * s, -330 * s, 28 * s, 320 * s, 6 * s, nt(P["woodd"], t)),
                          rect(14 * s, -310 * s, 62 * s, 250 * s, 8 * s, sc)],
                         "translate(%s %s) rotate(%d)" % (f(x), f(y - 380 * s), a)))
        out.append(circle(x, y - 380 * s, 22 * s, nt(P["woodd"], t)))
    return out


_clip_n = [0]


def bridge(x0, x1, y, h, t=0, arch=True):
    """A stone bridge: deck at y, feet at y + h, one wide arch; neat courses of stones."""
    c = nt("#C7B9A6", t)
    w = x1 - x0
    _clip_n[0] += 1
    cid = "bridge%d" % _clip_n[0]
    d = "M%s %s L%s %s L%s %s L%s %s Q%s %s %s %s Z" % (
        f(x0), f(y + h), f(x0), f(y), f(x1), f(y), f(x1), f(y + h),
        f(x0 + w / 2), f(y - h * 0.35), f(x0), f(y + h))
    stones = [rect(x0 - 10, y - 10, w + 20, h + 20, 0, c, None, 0)]
    row_h = 46
    for r in range(int(h / row_h) + 1):
        off = 0 if r % 2 == 0 else 55
        xx = x0 - off
        while xx < x1:
            stones.append(rect(xx + 4, y + r * row_h + 4, 102, row_h - 8, 12, light(c, 0.1), outline(c), 3))
            xx += 110
    out = ['<clipPath id="%s"><path d="%s"/></clipPath>' % (cid, d),
           g(stones, extra='clip-path="url(#%s)"' % cid),
           path(d, "none", outline(c), SW),
           rect(x0 - 20, y - 60, w + 40, 70, 18, light(c, 0.05))]
    for i in range(10):
        out.append(blob(x0 + 60 + i * (w - 120) / 9.0, y - 58, 30, 12, nt(P["grassd"], t), 6, 0.2, i, None, 0))
    return out


def reeds(x, y, s=1.0, t=0):
    c = nt("#7FB06A", t)
    b = nt(P["brown"], t)
    out = []
    for dx, h in ((-20, 160), (0, 200), (22, 150)):
        out.append(stroke_path("M%s %s Q%s %s %s %s" % (f(x + dx * s), f(y), f(x + dx * s + 10), f(y - h * s * 0.5), f(x + dx * s + 4), f(y - h * s)), c, 8 * s))
        out.append(rect(x + dx * s - 6 * s + 4, y - h * s - 4, 14 * s, 46 * s, 7 * s, b))
    return out


def lily(x, y, s=1.0, t=0, flower=True):
    c = nt("#7CC48A", t)
    out = [path("M%s %s A%s %s 0 1 1 %s %s L%s %s Z" % (f(x + 50 * s), f(y - 4 * s), f(52 * s), f(20 * s), f(x + 50 * s), f(y + 4 * s), f(x), f(y)), c)]
    if flower:
        p = nt(P["pink"], t)
        out += [ellipse(x - 6 * s, y - 12 * s, 10 * s, 16 * s, p, outline(p), 3, 'transform="rotate(-30 %s %s)"' % (f(x - 6 * s), f(y - 12 * s))),
                ellipse(x + 6 * s, y - 12 * s, 10 * s, 16 * s, p, outline(p), 3, 'transform="rotate(30 %s %s)"' % (f(x + 6 * s), f(y - 12 * s))),
                ellipse(x, y - 16 * s, 9 * s, 18 * s, light(p, 0.3), outline(p), 3)]
    return out


def boat(x, y, s=1.0, t=0):
    c = nt(P["wood"], t)
    return [path("M%s %s L%s %s Q%s %s %s %s L%s %s Z" % (f(x - 150 * s), f(y - 60 * s), f(x + 150 * s), f(y - 60 * s),
                                                       f(x + 120 * s), f(y), f(x), f(y), f(x - 150 * s), f(y - 60 * s)), c),
            rect(x - 140 * s, y - 70 * s, 280 * s, 18 * s, 8 * s, nt(P["woodd"], t)),
            line(x - 100 * s, y - 35 * s, x + 100 * s, y - 35 * s, outline(c), 4)]


def nest(x, y, s=1.0, t=0):
    c = nt("#B88A5A", t)
    out = [ellipse(x, y, 170 * s, 55 * s, c)]
    rnd = random.Random(11)
    for i in range(16):
        a = rnd.uniform(-0.9, 0.9)
        xx = x + rnd.uniform(-150, 150) * s
        yy = y + rnd.uniform(-30, 30) * s
        out.append(line(xx - 40 * s * math.cos(a), yy - 40 * s * math.sin(a), xx + 40 * s * math.cos(a), yy + 40 * s * math.sin(a), dark(c, 0.35), 5))
    return out


def rainbow(cx, cy, r, w=44, opacity=1.0):
    cols = ["#F28B82", "#F8B35E", "#FFE07A", "#9ED58B", "#84C3EA", "#B59BE0"]
    out = []
    for i, c in enumerate(cols):
        rr = r - i * w
        out.append('<path d="M%s %s A%s %s 0 0 1 %s %s" fill="none" stroke="%s" stroke-width="%g" opacity="%g"/>' % (
            f(cx - rr), f(cy), f(rr), f(rr), f(cx + rr), f(cy), c, w + 1, opacity))
    return out
