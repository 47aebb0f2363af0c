"""Icons drawn in a 100 x 100 box centred on (0, 0); fill c, outline o."""
import math
from lib import *


def arrow_right(c, o):
    return path("M-30 -13 L4 -13 L4 -34 L38 0 L4 34 L4 13 L-30 13 Z", c, o, 7)


def arrow_left(c, o):
    return g(arrow_right(c, o), "scale(-1 1)")


def chevron_right(c, o):
    return path("M-16 -36 L24 0 L-16 36", "none", o, 30) + path("M-16 -36 L24 0 L-16 36", "none", c, 17)


def chevron_left(c, o):
    return g(chevron_right(c, o), "scale(-1 1)")


def pages(c, o):
    """A small stack of book pages: the navigation menu."""
    return (rect(-20, -38, 52, 64, 8, light(c, 0.0), o, 6, 'transform="rotate(10 6 -6)"') +
            rect(-32, -32, 52, 64, 8, c, o, 6) +
            line(-22, -16, 10, -16, o, 6) + line(-22, -2, 10, -2, o, 6) + line(-22, 12, 2, 12, o, 6))


def burger(c, o):
    return "".join(rect(-34, y - 7, 68, 14, 7, c, o, 5) for y in (-22, 0, 22))


def cross(c, o):
    d = "M-24 -24 L24 24 M24 -24 L-24 24"
    return stroke_path(d, o, 30) + stroke_path(d, c, 17)


def check(c, o):
    d = "M-28 2 L-8 22 L30 -20"
    return stroke_path(d, o, 30) + stroke_path(d, c, 17)


def home(c, o):
    return (path("M-38 -2 L0 -36 L38 -2 L28 -2 L28 34 L-28 34 L-28 -2 Z", c, o, 6) +
            rect(-10, 10, 20, 24, 5, outline(c), None, 0) +
            rect(18, -34, 12, 20, 2, c, o, 5))


def star_icon(c, o):
    return star(0, 2, 40, c, o, 6, 0.48)


def roundup(c, o):
    """Picture cards fanned out with a star: Word Round-Up."""
    return (rect(-36, -30, 42, 56, 8, P["sky"], o, 5, 'transform="rotate(-16 -15 -2)"') +
            rect(-6, -30, 42, 56, 8, P["pink"], o, 5, 'transform="rotate(14 15 -2)"') +
            star(0, 6, 30, c, o, 5, 0.5))


def speaker(c, o):
    return path("M-34 -12 L-18 -12 L2 -30 L2 30 L-18 12 L-34 12 Z", c, o, 6)


def sound_on(c, o):
    return (g(speaker(c, o), "translate(-6 0)") +
            stroke_path("M8 -14 Q18 0 8 14", o, 14) + stroke_path("M8 -14 Q18 0 8 14", c, 6) +
            stroke_path("M20 -26 Q38 0 20 26", o, 14) + stroke_path("M20 -26 Q38 0 20 26", c, 6))


def sound_off(c, o):
    d = "M14 -14 L38 14 M38 -14 L14 14"
    return (g(speaker(c, o), "translate(-6 0)") + stroke_path(d, o, 16) + stroke_path(d, P["red"], 8))


def gear(c, o):
    pts = []
    n = 8
    for i in range(n * 4):
        a = 2 * math.pi * i / (n * 4) + math.pi / (n * 4)
        r = 38 if (i % 4) in (0, 1) else 28
        pts.append((r * math.cos(a), r * math.sin(a)))
    return poly(pts, c, o, 6) + circle(0, 0, 12, outline(c), None, 0)


def lock(c, o):
    return (stroke_path("M-18 -4 L-18 -16 Q-18 -36 0 -36 Q18 -36 18 -16 L18 -4", o, 18) +
            stroke_path("M-18 -4 L-18 -16 Q-18 -36 0 -36 Q18 -36 18 -16 L18 -4", c, 7) +
            rect(-30, -6, 60, 44, 10, c, o, 6) + circle(0, 12, 6, o, None, 0) + rect(-3, 12, 6, 14, 3, o, None, 0))


def question(c, o):
    d = "M-16 -16 Q-16 -36 0 -36 Q18 -36 18 -18 Q18 -6 4 0 Q0 2 0 10"
    return stroke_path(d, o, 24) + stroke_path(d, c, 12) + circle(0, 28, 9, c, o, 5)


def globe(c, o):
    """Speech bubbles: choose a language."""
    return (path("M-40 -30 Q-40 -38 -32 -38 L8 -38 Q16 -38 16 -30 L16 -6 Q16 2 8 2 L-18 2 L-30 14 L-28 2 L-32 2 Q-40 2 -40 -6 Z",
                 c, o, 6) +
            path("M-6 0 Q-6 -8 2 -8 L32 -8 Q40 -8 40 0 L40 22 Q40 30 32 30 L28 30 L30 40 L18 30 L2 30 Q-6 30 -6 22 Z",
                 P["sun"], o, 6) +
            text(-12, -8, "A", 30, outline(c)) + text(17, 20, "\u0411", 28, outline(c)))


def credits(c, o):
    return star(-14, -6, 24, c, o, 5) + star(18, 14, 18, P["sun"], o, 5) + sparkle(22, -24, 10, c)


def play(c, o):
    return path("M-20 -32 L34 0 L-20 32 Z", c, o, 8)


def book(c, o, cover=None):
    cover = cover or P["coral"]
    return (path("M-42 -26 Q-22 -34 0 -24 Q22 -34 42 -26 L42 30 Q22 22 0 32 Q-22 22 -42 30 Z", cover, outline(cover), 6) +
            path("M-36 -24 Q-18 -30 0 -20 L0 26 Q-18 18 -36 24 Z", c, o, 4) +
            path("M36 -24 Q18 -30 0 -20 L0 26 Q18 18 36 24 Z", c, o, 4))


def read_to_me(c, o):
    return (g(book(c, o), "translate(-8 8) scale(0.8)") +
            stroke_path("M30 -30 Q40 -20 30 -10", o, 12) + stroke_path("M30 -30 Q40 -20 30 -10", c, 5) +
            stroke_path("M40 -40 Q56 -20 40 0", o, 12) + stroke_path("M40 -40 Q56 -20 40 0", c, 5))


def read_myself(c, o):
    return (g(book(c, o, P["teal"]), "translate(0 10) scale(0.85)") +
            ellipse(0, -30, 18, 12, c, o, 5) + circle(0, -30, 6, o, None, 0))


def autoplay(c, o):
    return (g(book(c, o, P["lav"]), "translate(-6 6) scale(0.8)") +
            circle(28, -24, 20, P["sun"], o, 5) + path("M22 -34 L38 -24 L22 -14 Z", o, None, 0))


def envelope(c, o):
    return rect(-38, -26, 76, 52, 8, c, o, 6) + stroke_path("M-34 -22 L0 6 L34 -22", o, 6)


def shield(c, o):
    return (path("M0 -38 L32 -26 Q32 18 0 38 Q-32 18 -32 -26 Z", c, o, 6) +
            stroke_path("M-12 0 L-2 10 L14 -10", o, 8))


def reset(c, o):
    d = "M26 -14 A30 30 0 1 0 28 12"
    return (stroke_path(d, o, 22) + stroke_path(d, c, 10) +
            poly([(14, -26), (38, -30), (34, -6)], c, o, 5))


def apps(c, o):
    cols = [P["coral"], P["sun"], P["teal"], P["lav"]]
    out = ""
    for i, (x, y) in enumerate([(-20, -20), (20, -20), (-20, 20), (20, 20)]):
        out += rect(x - 15, y - 15, 30, 30, 9, cols[i], o, 5)
    return out


def chart(c, o):
    return (rect(-34, 6, 18, 28, 4, P["coral"], o, 5) + rect(-9, -10, 18, 44, 4, P["sun"], o, 5) +
            rect(16, -30, 18, 64, 4, P["teal"], o, 5))


def back_arrow(c, o):
    d = "M28 24 Q28 -8 -4 -8 L-24 -8"
    return (stroke_path(d, o, 26) + stroke_path(d, c, 13) +
            poly([(-38, -8), (-14, -30), (-14, 14)], c, o, 6))


def bubble(c, o):
    return (path("M-38 -28 Q-38 -36 -30 -36 L30 -36 Q38 -36 38 -28 L38 12 Q38 20 30 20 L-4 20 L-22 36 L-20 20 L-30 20 Q-38 20 -38 12 Z", c, o, 6) +
            circle(-16, -8, 6, o, None, 0) + circle(0, -8, 6, o, None, 0) + circle(16, -8, 6, o, None, 0))


def medal(c, o):
    return (path("M-20 4 L-30 40 L-14 32 L-6 46 L2 10 Z", P["red"], outline(P["red"]), 5) +
            path("M20 4 L30 40 L14 32 L6 46 L-2 10 Z", P["blue"], outline(P["blue"]), 5) +
            circle(0, -10, 28, P["sun"], o, 6) + star(0, -10, 14, c, None, 0))


def microphone(c, o):
    """A microphone on its stand: recording."""
    return (rect(-16, -40, 32, 52, 16, c, o, 6) +
            stroke_path("M-28 -4 Q-28 28 0 28 Q28 28 28 -4", o, 14) + stroke_path("M-28 -4 Q-28 28 0 28 Q28 28 28 -4", c, 6) +
            rect(-5, 26, 10, 14, 2, c, o, 5) + rect(-20, 36, 40, 9, 4, c, o, 5))


def rec_dot(c, o):
    return circle(0, 0, 30, c, o, 6)


def stop_square(c, o):
    return rect(-26, -26, 52, 52, 9, c, o, 6)


def trash(c, o):
    """A bin with a lid: delete."""
    return (path("M-26 -16 L26 -16 L20 38 L-20 38 Z", c, o, 6) +
            rect(-34, -30, 68, 13, 6, c, o, 6) + rect(-10, -40, 20, 11, 4, c, o, 5) +
            line(-9, -4, -7, 26, o, 5) + line(9, -4, 7, 26, o, 5))


def door_out(c, o):
    """An open door with an arrow leaving it: closing the book."""
    return (rect(-36, -38, 44, 76, 6, light(c, 0.0), o, 6) +
            path("M-36 -38 L-6 -28 L-6 40 L-36 38 Z", outline(c), None, 0) +
            circle(-14, 4, 4, c, None, 0) +
            stroke_path("M4 0 L30 0", o, 22) + stroke_path("M4 0 L30 0", c, 10) +
            poly([(26, -18), (44, 0), (26, 18)], c, o, 5))


def corners(c, o):
    """Four corners pulled outwards: the window fills the screen."""
    d = "M-34 -12 L-34 -34 L-12 -34 M12 -34 L34 -34 L34 -12 M34 12 L34 34 L12 34 M-12 34 L-34 34 L-34 12"
    return stroke_path(d, o, 26) + stroke_path(d, c, 13)
