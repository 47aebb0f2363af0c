"""Title menu, logo banner, splash and loading screens."""
from lib import *
import scene as S


def banner(w=1500, h=560):
    """A curved ribbon banner with swallow tails, a cream band in the middle for the title."""
    out = []
    for x, y, r in ((260, 330, 120), (420, 230, 150), (620, 170, 170), (880, 170, 170), (1080, 230, 150),
                    (1240, 330, 120), (750, 330, 220)):
        out.append(circle(x, y, r, "#FFFFFF", None, 0, 'opacity="0.22"'))
    rib = P["coral"]
    ribd = dark(rib, 0.22)
    # swallow tails and the folds behind the band
    out += [path("M40 250 L250 250 L250 440 L40 440 L110 345 Z", ribd),
            path("M%s 250 L%s 250 L%s 345 L%s 440 L%s 440 Z" % (f(w - 250), f(w - 40), f(w - 110), f(w - 40), f(w - 250)), ribd),
            path("M180 380 L250 440 L250 380 Z", dark(rib, 0.45)),
            path("M%s 380 L%s 440 L%s 380 Z" % (f(w - 180), f(w - 250), f(w - 250)), dark(rib, 0.45))]
    # the band
    out += [path("M180 150 Q750 10 %s 150 L%s 390 Q750 250 180 390 Z" % (f(w - 180), f(w - 180)), rib),
            path("M220 186 Q750 58 %s 186 L%s 356 Q750 222 220 356 Z" % (f(w - 220), f(w - 220)), P["paper"], light(rib, 0.2), 6),
            path("M246 206 Q750 84 %s 206 L%s 336 Q750 204 246 336 Z" % (f(w - 246), f(w - 246)), "none",
                 light(P["sund"], 0.2), 5, 'stroke-dasharray="2 16"')]
    out += [star(130, 345, 38, P["sun"], sw=5), star(w - 130, 345, 38, P["sun"], sw=5)]
    cx = w / 2
    out += S.moon(cx, 64, 50, face=True, glow=False)
    out += [star(cx - 110, 70, 24, P["sun"], sw=4), star(cx + 110, 72, 20, P["sun"], sw=4),
            sparkle(cx - 260, 470, 24, P["sun"]), sparkle(cx + 250, 460, 20, P["sun"]), sparkle(cx, 500, 14, "#FFFFFF")]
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
    out += [place(lambda: C.lumeric(True), 175, 640, 0.75),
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
