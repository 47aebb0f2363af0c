"""Word Round-Up pictures (600 x 600), the carousel slot frame and the app icon."""
import re
from lib import *
import scene as S
import characters as C

WORDS = ["Star", "Dog", "Bunny", "Lantern", "Owl", "Flower", "Seal", "Turtle", "Cloud", "Rainbow"]
BG = {"Star": "#C9CDEE", "Dog": "#FCE3C4", "Bunny": "#D8EFD0", "Lantern": "#F9DDB8", "Owl": "#E7D8F3",
      "Flower": "#FBD9DF", "Seal": "#D3E9F5", "Turtle": "#E0EFCB", "Cloud": "#CFE6F7", "Rainbow": "#FFF0CF"}


def card(word, art):
    bg = BG[word]
    return [rect(10, 10, 580, 580, 80, bg, dark(bg, 0.25), 10),
            circle(300, 330, 230, light(bg, 0.45), None, 0)] + art


def fit(fn, box=440, cx=300, cy=320):
    w, h, body = fn()
    k = box / float(max(w, h))
    return [g(body, "translate(%s %s) scale(%s)" % (f(cx - w * k / 2), f(cy - h * k / 2), f(k)))]


def flower():
    w, h = 300, 400
    out = [stroke_path("M150 390 Q140 300 150 190", outline(P["leaf"]), 22), stroke_path("M150 390 Q140 300 150 190", P["leaf"], 14),
           ellipse(110, 320, 40, 18, P["leaf"], extra='transform="rotate(-30 110 320)"'),
           ellipse(190, 290, 40, 18, P["leaf"], extra='transform="rotate(30 190 290)"')]
    import math
    for i in range(8):
        a = math.radians(i * 45)
        x, y = 150 + 70 * math.cos(a), 140 + 70 * math.sin(a)
        out.append(ellipse(x, y, 46, 30, P["pink"], extra='transform="rotate(%d %s %s)"' % (i * 45, f(x), f(y))))
    out += [circle(150, 140, 52, P["sun"]), C.eye(130, 136, 9), C.eye(170, 136, 9), C.smile(150, 158, 24, C.EYE, 4)]
    return w, h, out


def rainbow():
    return 500, 300, S.rainbow(250, 280, 240, 34) + [cloud(90, 250, 170), cloud(410, 250, 170)]


def lantern():
    w, h, body = C.lantern()
    return w, h, body


def build():
    G = "Roundup"
    defs = S.defs_common()
    arts = {"Star": lambda: fit(lambda: C.lumeric(True), 500),
            "Dog": lambda: fit(C.dog), "Bunny": lambda: fit(C.bunny), "Lantern": lambda: fit(lantern, 420),
            "Owl": lambda: fit(C.owl), "Flower": lambda: fit(flower), "Seal": lambda: fit(C.seal),
            "Turtle": lambda: fit(C.mossine, 480), "Cloud": lambda: fit(lambda: C.nimbreth(True), 480),
            "Rainbow": lambda: fit(rainbow, 500)}
    for wd in WORDS:
        write(G, wd, 600, 600, card(wd, arts[wd]()), defs)
    # Carousel slot frame: sits around a 600 x 600 picture.
    write(G, "SlotFrame", 680, 680, [rect(14, 14, 652, 652, 100, "none", P["sund"], 22),
                                     rect(14, 14, 652, 652, 100, "none", P["sun"], 10),
                                     star(60, 60, 36, P["sun"], sw=5), star(620, 60, 30, P["sun"], sw=5),
                                     star(620, 620, 36, P["sun"], sw=5), star(60, 620, 30, P["sun"], sw=5)])
    write(G, "RoundupBackground", 2048, 1536, [S.sky("day")] + [cloud(260, 180, 360), cloud(1700, 240, 320), cloud(1000, 120, 240)] +
          [S.hill(1150, 40, "#B9DFA6", 21, 0, 380), S.hill(1300, 24, P["grass"], 22, 0, 500)] +
          S.rainbow(1024, 1200, 1100, 40, 0.35), defs)
    # App icon: the little star in his nightcap on a night-blue tile.
    w, h, body = C.lumeric(True)
    write("", "icon", 256, 256, [rect(4, 4, 248, 248, 56, "#4B5A9C", "#36406B", 6)] + S.stars(12, 5, 20, 20, 236, 236) +
          [g(body, "translate(128 134) scale(0.62) translate(%s %s)" % (f(-w / 2), f(-h / 2 - 14)))], defs)


if __name__ == "__main__":
    build()
