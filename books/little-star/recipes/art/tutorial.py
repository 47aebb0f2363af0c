"""How-to-use pages: 'tap the words' and 'tap the characters', with pointer arrows."""
from lib import *
import scene as S
import characters as C
import ui


def hand(x, y, s=1.0):
    """A friendly pointing hand: the index finger out, the other fingers curled, the thumb across.
    The fingertip is at (x, y)."""
    sk = "#F2C7A5"
    o = outline(sk)
    body = [rect(-50, 70, 124, 120, 44, sk),                      # palm / fist
            rect(-42, 0, 40, 120, 20, sk),                        # index finger, pointing up
            rect(-2, 66, 28, 44, 14, sk), rect(24, 70, 28, 42, 14, sk), rect(50, 78, 26, 38, 13, sk),  # curled fingers
            rect(-4, 92, 80, 40, 0, sk, None, 0),
            rect(-66, 118, 92, 38, 19, sk),                       # thumb across the front
            rect(-30, 8, 16, 14, 7, "#FFFFFF", None, 0, 'opacity="0.6"'),
            rect(-40, 186, 104, 34, 12, P["blue"])]               # sleeve cuff
    return g(body, "translate(%s %s) rotate(-12) scale(%s) translate(22 0)" % (f(x), f(y), f(s)))


def ripple(x, y):
    return [circle(x, y, 46, "none", P["sun"], 8, 'opacity="0.9"'), circle(x, y, 72, "none", P["sun"], 6, 'opacity="0.5"')]


def page_words():
    out = [rect(0, 0, 2048, 1536, 0, P["cream"], None, 0)]
    out += [rect(200, 160, 1648, 900, 60, P["sky"], outline(P["sky"]))]
    out += ['<clipPath id="frame"><rect x="200" y="160" width="1648" height="900" rx="60"/></clipPath>',
            g([S.hill(900, 20, P["grass"], 3, 0, 400), cloud(420, 330, 260), cloud(1600, 280, 220)], extra='clip-path="url(#frame)"'),
            rect(200, 160, 1648, 900, 60, "none", outline(P["sky"]))]
    # a sample dialogue box with word blocks, one highlighted
    out += [g(ui.DIALOGUE, "translate(124 1120)") if hasattr(ui, "DIALOGUE") else rect(124, 1120, 1800, 280, 70, P["paper"], P["sund"], 10)]
    x = 230
    for i, wl in enumerate((170, 120, 220, 150, 260, 140)):
        col = P["berry"] if i == 3 else (P["blue"] if i == 1 else dark(P["cream2"], 0.35))
        out.append(rect(x, 1225, wl, 56, 28, col, None, 0))
        x += wl + 50
    # the hand that points at each step's control is a picture of its own, moved by the tutorial
    w, h, body = C.lumeric(True)
    out.append(g(body, "translate(760 300) scale(1.4)"))
    return out


def page_chars():
    out = [rect(0, 0, 2048, 1536, 0, P["cream"], None, 0)]
    out += [rect(200, 160, 1648, 1000, 60, P["sky"], outline(P["sky"]))]
    out += ['<clipPath id="frame"><rect x="200" y="160" width="1648" height="1000" rx="60"/></clipPath>',
            g([S.hill(960, 20, P["grass"], 4, 0, 400), cloud(1600, 300, 240)], extra='clip-path="url(#frame)"'),
            rect(200, 160, 1648, 1000, 60, "none", outline(P["sky"]))]
    w, h, body = C.dog()
    out.append(g(body, "translate(380 480) scale(2.0)"))
    w, h, body = C.kitty()
    out.append(g(body, "translate(1160 450) scale(2.0)"))
    out += [sparkle(420, 520, 40, P["sun"]), sparkle(1010, 560, 30, P["sun"]), sparkle(930, 440, 22, P["sun"])]
    return out


def arrow(direction):
    """A bouncy pointer arrow, 220 x 160, pointing right (or left/up/down)."""
    col = P["coral"]
    body = [path("M14 60 L120 60 L120 18 L204 80 L120 142 L120 100 L14 100 Q0 80 14 60 Z", col, outline(col), 8),
            rect(30, 68, 80, 10, 5, "#FFFFFF", None, 0, 'opacity="0.5"')]
    if direction == "Right":
        return 220, 160, body
    if direction == "Left":
        return 220, 160, [g(body, "translate(220 0) scale(-1 1)")]
    if direction == "Down":
        return 160, 220, [g(body, "translate(160 0) rotate(90)")]
    return 160, 220, [g(body, "translate(0 220) rotate(-90)")]


def build():
    G = "Tutorial"
    d = S.defs_common()
    write(G, "TapTheWords", 2048, 1536, page_words(), d)
    write(G, "TapTheCharacters", 2048, 1536, page_chars(), d)
    for dname in ("Left", "Right", "Up", "Down"):
        w, h, body = arrow(dname)
        write(G, "Arrow" + dname, w, h, body)
    write(G, "Hand", 220, 260, [hand(70, 20, 1.0)])


if __name__ == "__main__":
    build()
