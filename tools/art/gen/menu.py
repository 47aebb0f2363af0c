"""Title menu, logo banner, splash and loading screens."""
from lib import *
import scene as S


def banner(w=1500, h=560):
    """A ribbon banner on a soft cloud, blank in the middle for the title."""
    cx = w / 2
    out = []
    # cloud puff behind
    for x, y, r in ((180, 300, 130), (330, 200, 150), (560, 150, 170), (800, 140, 175), (1040, 160, 165),
                    (1230, 230, 150), (1350, 320, 120), (750, 330, 230)):
        out.append(circle(x, y, r, "#FFFFFF", None, 0, 'opacity="0.55"'))
    rib = P["coral"]
    ribd = dark(rib, 0.25)
    # ribbon tails
    out.append(path("M70 300 L210 300 L210 440 L70 440 L120 370 Z", ribd))
    out.append(path("M%s 300 L%s 300 L%s 370 L%s 440 L%s 440 Z" % (f(w - 210), f(w - 70), f(w - 120), f(w - 70), f(w - 210)), ribd))
    out.append(path("M180 300 L250 250 L250 400 L180 440 Z", dark(rib, 0.4)))
    out.append(path("M%s 300 L%s 250 L%s 400 L%s 440 Z" % (f(w - 180), f(w - 250), f(w - 250), f(w - 180)), dark(rib, 0.4)))
    # main plaque
    out.append(path("M230 120 Q%s 40 %s 120 L%s 400 Q%s 330 230 400 Z" % (f(cx), f(w - 230), f(w - 230), f(cx)), P["paper"], P["sund"], 14))
    out.append(path("M262 150 Q%s 76 %s 150 L%s 372 Q%s 306 262 372 Z" % (f(cx), f(w - 262), f(w - 262), f(cx)), "none",
                    light(P["sund"], 0.3), 5, 'stroke-dasharray="2 16"'))
    # ribbon bands over the plaque ends
    out.append(path("M180 110 L290 90 L290 420 L180 440 Z", rib))
    out.append(path("M%s 110 L%s 90 L%s 420 L%s 440 Z" % (f(w - 180), f(w - 290), f(w - 290), f(w - 180)), rib))
    out.append(star(235, 265, 46, P["sun"], sw=5))
    out.append(star(w - 235, 265, 46, P["sun"], sw=5))
    # little stars and the moon on top
    out.append(g(S.moon(cx, 70, 52, face=True, glow=False), ""))
    out.append(star(cx - 120, 60, 22, P["sun"], sw=4))
    out.append(star(cx + 120, 62, 18, P["sun"], sw=4))
    out.append(sparkle(cx - 200, 500, 22, P["sun"]))
    out.append(sparkle(cx + 210, 490, 18, P["sun"]))
    return out


def title_bg():
    t = 0.55
    out = [S.sky("night")]
    out += S.stars(70, 21, 0, 0, 2048, 820)
    out += S.moon(1760, 230, 120, face=True)
    out.append(S.hill(980, 60, "#8FC7A0", 2, t, 340))
    out += S.tree(240, 1030, 1.2, t=t, seed=2)
    out += S.house(1620, 1080, 1.3, t=t, lit=True)
    out.append(S.hill(1120, 40, P["grass"], 5, t, 400))
    out += S.fence(1250, 2048, 1190, t)
    out += S.tree(1980, 1180, 0.9, t=t, seed=5)
    for i, x in enumerate(range(1280, 2020, 70)):
        out += S.tulip(x, 1240, [P["red"], P["sun"], P["pink"], P["lav"]][i % 4], 1.0, t * 0.7)
    out.append(S.hill(1300, 24, P["grassd"], 8, t, 500))
    out += S.grass_tufts(20, 3, 1330, 1500, P["leaf"], t)
    for x, y in ((130, 1380), (420, 1450), (700, 1400), (1500, 1440), (1850, 1390)):
        out += S.daisy(x, y, 1.1, t * 0.6)
    out += S.fireflies(8, 4, 100, 900, 1900, 1300)
    return out


def place(fn, x, y, k=1.0):
    """Stand a character with its bottom centre on (x, y)."""
    w, h, body = fn()
    return g(body, "translate(%s %s) scale(%s) translate(%s %s)" % (f(x), f(y), f(k), f(-w / 2), f(-h)))


def title_with_cast():
    import characters as C
    out = title_bg()
    out += [place(lambda: C.lumeric(True), 330, 600, 0.9),
            place(C.corvella, 300, 1450, 1.0),
            place(C.dog, 560, 1470, 0.8),
            place(C.kitty, 1760, 1460, 0.8),
            place(C.bunny, 1560, 1440, 0.6)]
    return out


def build():
    G = "Menu"
    write(G, "TitleBackground", 2048, 1536, title_with_cast(), S.defs_common())
    write(G, "TitleBackgroundPlain", 2048, 1536, title_bg(), S.defs_common())
    write(G, "Logo", 1500, 560, banner(), S.defs_common())
    # Splash: a warm, quiet card for the maker's logo screen.
    sp = [S.sky("dawn")] + S.stars(30, 9, 0, 0, 2048, 600) + [S.hill(1150, 40, "#F6C99B", 3, 0, 420),
                                                             S.hill(1300, 30, "#F3B58A", 6, 0, 480)]
    sp += [circle(1024, 700, 360, "url(#warm)", None, 0, 'opacity="0.7"')]
    write(G, "SplashBackground", 2048, 1536, sp, S.defs_common())
    ld = [S.sky("night")] + S.stars(60, 13, 0, 0, 2048, 1100) + S.moon(1024, 620, 170, face=True)
    ld += [S.hill(1250, 40, "#6E8FB0", 4, 0.4, 420), S.hill(1360, 25, "#6E9F8C", 7, 0.4, 520)]
    write(G, "LoadingBackground", 2048, 1536, ld, S.defs_common())
    # Backdrop behind the options screen: the title scene, softly veiled.
    op = title_bg() + [rect(0, 0, 2048, 1536, 0, P["cream"], None, 0, 'opacity="0.55"')]
    write(G, "OptionsBackground", 2048, 1536, op, S.defs_common())
    # Credits card.
    from ui import panel, dots
    write(G, "CreditsPanel", 1600, 1200, panel(1600, 1200, border=P["lav"]) + dots(1600, 1200, P["lav"], 14, 8, 8, 14, 90, 0.6))


if __name__ == "__main__":
    build()
