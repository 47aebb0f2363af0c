"""Page backgrounds Page1 ... Page18 (2048 x 1536).

The lower band (y > 1216) stays calm: the dialogue box covers it. Characters
stand roughly on the line y = 1000 .. 1200, so the middle is kept open.
"""
import math
import random
from lib import *
import scene as S
from scene import W, H, nt

CALM = 1216
T = 0.35  # night tint of the scenery


def calm(col, t=T, y=CALM - 40):
    c = nt(col, t)
    return [rect(-20, y, W + 40, H - y + 20, 0, c, None, 0),
            path("M-20 %d Q1024 %d 2068 %d" % (y, y - 30, y), "none", outline(c), SW, 'opacity="0.5"')]


def night_sky(seed, kind="night", n=80, moon_at=None, moon_r=110, y1=900):
    out = [S.sky(kind)] + S.stars(n, seed, 0, 0, W, y1)
    if moon_at:
        out += S.moon(moon_at[0], moon_at[1], moon_r, face=True)
    return out


def page1(evening=False, eye_open=False):
    wall = "#A99BD3"
    out = [rect(0, 0, W, H, 0, wall, None, 0)]
    rnd = random.Random(1)
    for i in range(60):
        out.append(star(rnd.uniform(0, W), rnd.uniform(0, 1000), 9, light(wall, 0.25), None, 0))
    # sloped attic ceiling with beams
    out += [path("M0 0 L520 0 L0 420 Z", dark(wall, 0.22), None, 0), path("M2048 0 L1528 0 L2048 420 Z", dark(wall, 0.22), None, 0),
            line(0, 420, 520, 0, P["woodd"], 26), line(2048, 420, 1528, 0, P["woodd"], 26)]
    # round window with moon and stars
    out += [circle(1024, 360, 250, P["wood"]), circle(1024, 360, 220, "url(#sky_night)", outline(P["wood"]), SW)]
    out += ['<clipPath id="win"><circle cx="1024" cy="360" r="216"/></clipPath>']
    if evening:
        inside = [rect(800, 130, 450, 460, 0, "url(#sky_evening)", None, 0)] + S.stars(14, 8, 810, 150, 1240, 420)
        inside += [circle(1134, 250, 130, "url(#glow)", None, 0),
                   path(smooth(star_points(1134, 256, 76, 42)), "#FFC93C", outline("#FFC93C"), 5),
                   ellipse(1116, 252, 8, 10, EYE_, None, 0),
                   ellipse(1152, 252, 8, 10, EYE_, None, 0) if eye_open else stroke_path("M1140 252 q12 9 24 0", EYE_, 6),
                   cheek_(1104, 274, 9), cheek_(1166, 274, 9),
                   stroke_path("M1122 274 q14 12 28 0", "#8A5A2B", 5)]
        inside += [S.hill(560, 20, "#6E8FB0", 30, 0.3, 200)]
    else:
        inside = S.stars(30, 7, 810, 150, 1240, 580) + S.moon(1090, 300, 80, face=True, glow=False)
    out.append(g(inside, extra='clip-path="url(#win)"'))
    out += [line(1024, 140, 1024, 580, P["wood"], 16), line(804, 360, 1244, 360, P["wood"], 16),
            rect(760, 580, 528, 40, 16, P["wood"])]
    # floor
    out += [rect(0, 1000, W, 540, 0, "#C9946A", None, 0)]
    for y in (1060, 1130, 1200):
        out.append(line(0, y, W, y, dark("#C9946A", 0.15), 4))
    out.append(rect(0, 990, W, 22, 0, P["woodd"], None, 0))
    # bed (left): headboard, mattress, patchwork quilt
    out += [rect(60, 640, 60, 440, 20, P["woodd"]), rect(60, 640, 400, 170, 60, P["wood"]),
            rect(90, 790, 640, 130, 30, P["paper"]),
            rect(660, 760, 60, 320, 20, P["woodd"])]
    cols = [P["coral"], P["sun"], P["teal"], P["pink"], P["lav"], P["blue"]]
    quilt = []
    for i in range(8):
        for j in range(3):
            quilt.append(rect(240 + i * 60, 830 + j * 60, 60, 60, 0, cols[(i + j * 2) % 6], None, 0))
    out.append('<clipPath id="quilt"><rect x="240" y="830" width="470" height="180" rx="30"/></clipPath>')
    out.append(g(quilt, extra='clip-path="url(#quilt)"'))
    out.append(rect(240, 830, 470, 180, 30, "none", outline(P["coral"]), SW))
    # rug
    out += [ellipse(1100, 1130, 360, 70, P["coral"]), ellipse(1100, 1130, 290, 50, P["sun"], None, 0),
            ellipse(1100, 1130, 210, 32, P["coral"], None, 0)]
    # shelf with toys (right wall)
    out += [rect(1500, 560, 420, 26, 10, P["wood"]),
            rect(1530, 470, 70, 90, 12, P["red"]), circle(1565, 450, 26, P["sun"]),
            rect(1630, 480, 90, 80, 10, P["teal"]), text(1675, 545, "A", 60, P["paper"]),
            circle(1790, 510, 50, P["lav"]), circle(1775, 470, 16, P["lav"]), circle(1805, 470, 16, P["lav"]),
            circle(1777, 505, 5, EYE_), circle(1803, 505, 5, EYE_),
            rect(1860, 450, 40, 110, 10, P["blue"])]
    # dog basket (right floor)
    out += [ellipse(1700, 1060, 230, 60, P["woodd"]), path("M1470 1050 Q1480 1130 1700 1140 Q1920 1130 1930 1050 Z", P["wood"]),
            ellipse(1700, 1050, 190, 40, "#E9B6B6", None, 0)]
    # warm night-light glow
    out.append(circle(1024, 360, 420, "url(#warm)", None, 0, 'opacity="0.25"'))
    return out


EYE_ = "#3B2A22"


def cheek_(x, y, r):
    return ellipse(x, y, r, r * 0.62, "#F4929E", None, 0, 'opacity="0.7"')

NIGHT_ = S.NIGHT


def garden_bits(t, y, x0, x1, seed=1):
    out = []
    cols = [P["red"], P["sun"], P["pink"], P["lav"], P["coral"]]
    for i, x in enumerate(range(int(x0), int(x1), 56)):
        out += S.tulip(x, y + (i % 2) * 14, cols[(i + seed) % 5], 1.1, t)
    return out


def page2():
    t = T
    out = night_sky(2, moon_at=(1750, 200))
    out.append(S.hill(900, 40, "#8FC7A0", 3, t, 380))
    out += S.fence(0, 2048, 960, t)
    out += S.house(330, 1080, 1.7, t=t, lit=True, door_open=True)
    out += [circle(420, 1000, 260, "url(#warm)", None, 0, 'opacity="0.5"')]
    out.append(S.hill(1060, 18, P["grass"], 6, t, 500))
    # vegetable patch (centre back)
    out += [rect(820, 1000, 480, 70, 30, nt("#9A6B4B", t))]
    for x in range(860, 1280, 70):
        out.append(puff([(x, 1000, 26), (x - 16, 990, 18), (x + 16, 990, 18)], nt(P["leaf"], t)))
    # tulip bed (right) with the golden glow
    out += [ellipse(1650, 1130, 360, 60, nt("#9A6B4B", t))]
    out += [circle(1650, 1050, 220, "url(#glow)", None, 0, 'opacity="0.9"')]
    out += garden_bits(t * 0.6, 1130, 1330, 1980)
    out += calm(P["grassd"])
    out += S.grass_tufts(10, 5, 1100, 1180, P["leaf"], t, 600, 1300)
    return out


def page3():
    t = T
    out = [S.sky("night")]
    out += S.stars(110, 3, 0, 0, W, 760)
    # the empty place among the stars
    gap = star_points(1300, 260, 60, 30)
    out += [path(smooth(gap), "#2E3A6A", "#FFF4C4", 4, 'stroke-dasharray="6 12" opacity="0.8"')]
    out.append(S.hill(880, 30, "#8FC7A0", 9, t, 360))
    out += S.fence(0, 2048, 930, t)
    out.append(S.hill(1000, 14, P["grass"], 10, t, 500))
    # upturned flower pot (right of centre): Lumeric sits on it
    pot = nt("#E38B5E", t * 0.6)
    out += [path("M1240 1150 L1280 960 L1520 960 L1560 1150 Z", pot), rect(1250, 930, 300, 50, 16, dark(pot, 0.1))]
    out += [circle(1400, 900, 240, "url(#glow)", None, 0, 'opacity="0.6"')]
    # big tulips at the sides
    for x, c in ((120, P["red"]), (230, P["sun"]), (340, P["pink"]), (1760, P["lav"]), (1870, P["red"]), (1970, P["sun"])):
        out += S.tulip(x, 1190, c, 2.3, t * 0.6)
    out += S.bush(700, 1120, 1.4, t=t)
    out += calm(P["grassd"])
    return out


def crooked_house(x, y, s, wall, roof, t, tilt=0):
    return [g(S.house(0, 0, s, wall, roof, t, lit=False), "translate(%s %s) rotate(%g)" % (x, y, tilt))]


def page4():
    t = T
    out = night_sky(4, moon_at=(1020, 190), moon_r=90)
    out += crooked_house(220, 980, 1.6, P["cream2"], P["blue"], t, -3)
    out += crooked_house(640, 940, 1.2, "#F2D0B8", P["teal"], t, 2)
    out += crooked_house(1460, 950, 1.3, "#E7D6F2", P["coral"], t, -2)
    out += crooked_house(1880, 990, 1.6, P["sand"], P["plum"], t, 3)
    # cobbled lane
    lane = nt("#B9AFA3", t)
    out += [path("M0 1000 L2048 1000 L2048 1540 L0 1540 Z", lane, None, 0)]
    rnd = random.Random(4)
    for i in range(70):
        x, y = rnd.uniform(0, W), rnd.uniform(1010, 1190)
        out.append(ellipse(x, y, rnd.uniform(26, 40), 12, light(lane, 0.12), outline(lane), 3))
    # pavement curb and garden gate
    out += [rect(0, 990, W, 20, 6, dark(lane, 0.15), None, 0)]
    out += S.fence(1040, 1360, 1000, t, 60)
    out += S.lamp(900, 1010, t)
    out += calm("#A9A094", t)
    return out


def page5():
    t = T
    out = night_sky(5, moon_at=(300, 220))
    out.append(S.hill(820, 40, "#91B9A8", 11, t, 400))
    out.append(ellipse(1620, 850, 260, 80, nt("#91B9A8", t)))
    out += S.windmill(1620, 800, 0.45, t=t)
    out.append(S.hill(900, 30, "#9CCB98", 12, t, 420))
    # winding path
    out.append(path("M1560 900 Q1400 960 1200 980 Q900 1010 1000 1100 Q1100 1180 900 1240 L1300 1240 Q1400 1150 1250 1080 Q1150 1030 1450 960 Q1560 930 1620 900 Z",
                    nt(P["sand"], t), None, 0))
    out += S.fireflies(14, 5, 100, 700, 1950, 1150)
    # tall grass and daisies at the sides
    for x0, x1 in ((0, 520), (1580, 2048)):
        out += S.grass_tufts(30, x0 + 3, 960, 1200, "#7FB86B", t, x0, x1, 2.2)
        rnd = random.Random(x0)
        for i in range(8):
            out += S.daisy(rnd.uniform(x0 + 30, x1 - 30), rnd.uniform(1050, 1200), 1.6, t * 0.6)
    out += calm(P["grassd"])
    return out


def page6():
    t = T
    out = night_sky(6, moon_at=(1780, 200))
    out += [S.hill(1060, 50, "#8FC7A0", 13, t, 600)]
    out += S.windmill(640, 1040, 1.3, t=t)
    out += S.bush(1000, 1070, 1.0, t=t)
    out += S.bush(1980, 1090, 1.2, t=t)
    out += S.grass_tufts(16, 6, 1060, 1180, P["leaf"], t)
    out += calm(P["grassd"])
    return out


def page7():
    t = 0.7
    out = [S.sky("deepnight")] + S.stars(40, 7, 0, 0, W, 500)
    for i, x in enumerate(range(-60, 2150, 230)):
        out += S.pine(x, 980, 2.2 + (i % 3) * 0.35, "#4E8A72", t)
    # old oak with a hollow branch (right)
    oak = nt(P["woodd"], 0.5)
    out += [path("M1620 1160 L1660 520 Q1700 470 1760 520 L1800 1160 Z", oak),
            path("M1680 640 Q1500 600 1400 560 L1410 520 Q1520 560 1690 590 Z", oak),
            ellipse(1430, 540, 36, 26, "#2A2238", outline(oak), 4),
            puff([(1720, 420, 180), (1560, 440, 120), (1880, 450, 130)], nt(P["leaf"], 0.6))]
    # path lit by the lantern
    out.append(path("M700 1240 Q880 1100 960 1000 L1120 1000 Q1140 1100 1360 1240 Z", nt(P["sand"], 0.35), None, 0))
    out.append(circle(1030, 1080, 360, "url(#warm)", None, 0, 'opacity="0.35"'))
    for x, y, s in ((220, 1170, 1.2), (360, 1120, 0.9), (1900, 1180, 1.1), (1480, 1150, 0.8), (560, 1190, 0.7)):
        out += S.mushroom(x, y, s)
    out += calm("#5E8A66", 0.5)
    return out


def page8():
    t = 0.45
    out = [S.sky("night")] + S.stars(60, 8, 0, 0, W, 600)
    for x in (-40, 250, 1800, 2080):
        out += S.pine(x, 900, 2.4, "#5C9A7A", t)
    # cave behind: a dark arch in a rocky hill, roots hanging
    hillc = nt("#A79C8E", t)
    out += [path("M500 1000 Q560 420 1024 380 Q1500 420 1560 1000 Z", hillc),
            path("M760 1000 Q780 700 1024 680 Q1270 700 1290 1000 Z", "#2F2840")]
    for x in range(800, 1260, 55):
        out.append(stroke_path("M%d 700 Q%d 760 %d %d" % (x, x + 14, x - 6, 760 + (x % 3) * 30), nt("#8A6A4A", 0.4), 7))
    out.append(S.hill(990, 14, P["grass"], 14, t, 500))
    out += S.grass_tufts(14, 8, 1010, 1170, P["leaf"], t)
    out += S.bush(300, 1120, 1.2, t=t)
    out += S.bush(1800, 1110, 1.3, t=t)
    out += calm(P["grassd"], t)
    return out


def page9():
    t = T
    out = night_sky(9, moon_at=(1700, 190))
    out.append(S.hill(720, 30, "#8FB8A8", 15, t, 400))
    out += S.water(760, 1240, "#8DB9E0", t)
    for i in range(7):
        ww = 150 - i * 12
        out.append(line(1700 - ww / 2, 800 + i * 40, 1700 + ww / 2, 800 + i * 40, "#FFF4C4", 8, 'opacity="0.55"'))
    # the bridge itself is a sprite of its own (Characters/Bridge), standing on the banks
    # banks with reeds, covering the bridge's feet
    out += [path("M-20 1030 Q300 1000 640 1090 L700 1240 L-20 1240 Z", nt(P["grass"], t)),
            path("M2068 1030 Q1750 1000 1400 1090 L1340 1240 L2068 1240 Z", nt(P["grass"], t))]
    for x in (80, 200, 1820, 1960, 560, 1480):
        out += S.reeds(x, 1110, 1.4, t)
    out += calm(P["grassd"])
    return out


# The bridge wall (parapet) of page 10, across the page. Its picture of its own,
# Characters/BridgeWall10, is the same wall cut above the calm band: laid over the page at
# BRIDGE10_BOX it hides the painted wall exactly, and shaking it shakes the bridge.
BRIDGE10_BOX = (0, 836, 2048, CALM - 40 - 836)


def bridge_wall10(t=T):
    c = nt("#C7B9A6", t)
    out = [rect(-20, 880, W + 40, 400, 0, c, None, 0)]
    rnd = random.Random(10)
    for row in range(6):
        for k in range(12):
            x = k * 180 - (row % 2) * 90
            out.append(rect(x + 6, 890 + row * 60, 168, 50, 14, light(c, 0.12), outline(c), 3))
    out += [rect(-20, 860, W + 40, 50, 16, light(c, 0.2))]
    for i in range(16):
        x = rnd.uniform(30, 2000)
        out.append(blob(x, 872, 40, 12, nt(P["grassd"], t), 6, 0.2, i, None, 0))
    # wild flowers growing in the wall
    for i in range(14):
        x, y = rnd.uniform(40, 2000), rnd.uniform(930, 1180)
        out += S.daisy(x, y, 1.1, t * 0.5, [P["pink"], "#FFFFFF", P["sun"], P["lav"]][i % 4])
    return out


def bridge10_sprite():
    x, y, _, _ = BRIDGE10_BOX
    return [g(bridge_wall10(), "translate(%d %d)" % (-x, -y))]


def page10():
    t = T
    out = night_sky(10, moon_at=(300, 170), moon_r=90)
    out += S.water(560, 980, "#8DB9E0", t, 10)
    out.append(S.hill(560, 20, "#8FB8A8", 23, t, 420))
    out += S.water(600, 900, "#8DB9E0", t, 10)
    for x in (150, 420, 1500, 1850):
        out += S.bush(x, 610, 0.6, t=t, seed=x)
    out += bridge_wall10(t)
    out += calm("#B4A792", t)
    return out


def page11():
    t = T
    out = night_sky(11, moon_at=(400, 180), moon_r=80)
    out += S.mountain(1500, 760, 1100, 560, t=t)
    out += S.mountain(2000, 780, 700, 360, "#8895BE", t)
    out += S.water(740, 1160, "#A9C6E6", t, 11, "#F4FAFF")
    for x, y in ((300, 880), (560, 960), (1350, 900), (1650, 1000), (900, 860)):
        out += S.lily(x, y, 1.2, t)
    out += [path("M-20 1100 Q500 1060 900 1140 L900 1240 L-20 1240 Z", nt(P["grass"], t))]
    # the boat is a sprite of its own (Characters/Boat), with its riders
    for x in (60, 170, 1900, 2000):
        out += S.reeds(x, 1160, 1.5, t)
    out += calm(P["grassd"])
    return out


def page12():
    t = T
    out = night_sky(12, n=100)
    out += S.mountain(1024, 980, 2000, 900, "#95A2C4", t)
    out += S.mountain(1750, 1000, 900, 520, "#8B98BC", t, False)
    out.append(S.hill(1000, 20, P["grass"], 16, t, 500))
    # little stream
    out += [path("M1300 1000 Q1200 1080 1420 1120 Q1700 1160 1600 1240 L1800 1240 Q1880 1150 1560 1100 Q1380 1070 1420 1000 Z",
                 nt("#8DC4E6", t), None, 0)]
    # ferns
    for x, y in ((140, 1160), (320, 1120), (1900, 1150), (1760, 1060)):
        for a in (-40, -15, 10, 35):
            out.append(g(stroke_path("M0 0 Q-10 -60 0 -130", nt(P["leaf"], t), 14), "translate(%d %d) rotate(%d)" % (x, y, a)))
    out += calm(P["grassd"])
    return out


def page13():
    t = T
    out = night_sky(13, n=60, moon_at=(1820, 160), moon_r=80)
    # far below: a small silver lake
    out.append(S.hill(760, 30, "#8FB8A8", 24, t, 300))
    out += [ellipse(330, 800, 230, 40, "#D6E6F5", outline("#D6E6F5"), 4)]
    for x in range(120, 560, 60):
        out += S.pine(x, 770, 0.25, "#5FA37A", t)
    mt = nt("#A9A6B8", t)
    out += [path("M-20 1000 Q500 900 800 700 Q1100 420 1300 200 Q1600 80 2068 60 L2068 1540 L-20 1540 Z", mt)]
    # zigzag path
    out.append(stroke_path("M1800 200 L1300 380 L1800 600 L1050 860 L1650 1060 L1300 1240", nt(P["sand"], t), 90))
    for x, y, s in ((180, 1120, 1.3), (560, 1000, 1.0), (1950, 480, 1.0), (1930, 900, 1.3), (900, 760, 0.8), (1500, 300, 0.7)):
        out += S.pine(x, y, s, "#5FA37A", t)
    # wind
    for y in (300, 500, 760):
        out.append(stroke_path("M200 %d Q400 %d 600 %d q60 -10 40 -50" % (y, y - 30, y), "#FFFFFF", 8, 'opacity="0.55"'))
    out += calm("#9C98AC", t)
    return out


def page14():
    t = T
    out = night_sky(14, n=160, y1=1000)
    rockc = nt("#B3ABA3", t)
    out += S.mountain(350, 1000, 900, 380, "#8B98BC", t) + S.mountain(1700, 1000, 1100, 460, "#8B98BC", t)
    out += [path("M-20 1000 Q200 760 500 820 Q800 700 1100 780 Q1400 700 1700 820 Q1900 760 2068 900 L2068 1540 L-20 1540 Z", rockc)]
    for x, y, w in ((300, 860, 120), (1250, 800, 160), (1800, 880, 120)):
        out.append(ellipse(x, y, w, 24, nt(P["snow"], t), outline(rockc), 4))
    # ledge with the nest (left)
    out += [path("M60 860 L660 860 Q680 900 640 920 L80 920 Q40 900 60 860 Z", dark(rockc, 0.08))]
    # the nest is a sprite of its own (Characters/Nest), in front of the eagle sitting in it
    out += S.rock(1650, 1090, 120, 60, "#C9C2B8", t) + S.rock(160, 1120, 90, 40, "#C9C2B8", t)
    out += S.rock(1880, 1110, 70, 34, "#C9C2B8", t, moss=True)
    out += calm("#A59C92", t)
    return out


def page15():
    t = T
    out = night_sky(15, n=170, y1=1100)
    rockc = nt("#B3ABA3", t)
    out += [path("M-20 1300 Q500 1000 900 860 Q1024 800 1150 860 Q1550 1000 2068 1300 L2068 1540 L-20 1540 Z", rockc),
            path("M860 880 Q1024 780 1190 880 Q1100 900 1024 870 Q950 900 860 880 Z", nt(P["snow"], t))]
    out += [circle(1024, 820, 380, "url(#glow)", None, 0, 'opacity="0.25"')]
    out += S.nest(1700, 1170, 0.9, t)
    out += S.rock(300, 1240, 130, 60, "#C9C2B8", t) + S.rock(1300, 1100, 80, 36, "#C9C2B8", t, moss=True)
    out += [cloud(300, 500, 260, mix("#FFFFFF", NIGHT_, 0.25)), cloud(1750, 420, 220, mix("#FFFFFF", NIGHT_, 0.25))]
    out += calm("#A59C92", t)
    return out


def page16():
    out = [S.sky("deepnight")] + S.stars(140, 16, 0, 0, W, 1100)
    # the moon is a sprite of its own (Characters/Moon), smiling when its word is tapped
    # the world tiny far below
    out += [path("M-20 1120 Q500 1060 1024 1090 Q1500 1110 2068 1070 L2068 1540 L-20 1540 Z", nt("#7DA98A", 0.5), None, 0),
            ellipse(1400, 1130, 220, 26, "#BFD6EE", None, 0)]
    for x in range(200, 700, 40):
        out += S.pine(x, 1120, 0.25, "#5FA37A", 0.5)
    for x, c in ((1000, P["coral"]), (1060, P["blue"]), (1120, P["sun"])):
        out += S.house(x, 1110, 0.16, t=0.3, roof=c, lit=True)
    out += calm("#6E9A80", 0.4, CALM - 20)
    return out


# Page 17's rainbow is a picture of its own (Characters/Rainbow17), shown when Nimbreth makes it:
# the arc of the sky, cut where the page's front hill stands before it, so it never lies over it.
RAINBOW17 = (1200, 1250, 900, 44)       # centre, radius, band width in page units
RAINBOW17_BOX = (276, 326, 1848, 924)   # its picture's box on the page (x, y, w, h)
HILL17 = (1080, 50, "#A8D3A0", 17, 0.15, 380)


def page17(dawn=False):
    """The last hour of the night; with dawn, the same hills under the pink morning sky that
    page 17 fades in (Backgrounds/Page17DawnSky, Characters/Page17DawnHills) as the sun comes up."""
    if not dawn:
        out = [S.sky("night")] + S.stars(70, 17, 0, 0, W, 900)
        out.append(S.hill(*HILL17[:4], T, HILL17[5]))
        out.append(S.hill(1170, 30, "#94C98C", 18, T, 460))
        out += calm(P["grassd"], T)
        return out
    return dawn17_sky() + dawn17_hills()


# Page 17's morning comes in two pictures, so that the page holds little more than its night: the
# sky (a soft gradient with the sun's warm glow, smooth enough to be made at an eighth of the
# page's size and drawn eight times as large) and the hills under it, cut above their ridge
# (DAWN17_HILLS_BOX) and drawn at full size over the sky.
DAWN17_SKY_SHRINK = 8


def dawn17_sky():
    return [S.sky("dawn"), circle(1024, 1150, 520, "url(#warm)", None, 0, 'opacity="0.6"')]


def dawn17_hills():
    out = [S.hill(*HILL17)]
    out.append(S.hill(1170, 30, "#94C98C", 18, 0.1, 460))
    out += calm(P["grassd"], 0.05)
    return out


def dawn17_hills_top():
    """Just above the front hill's ridge (its curve and outline), whole units."""
    pts = S.ridge(HILL17[0], HILL17[1], HILL17[3], HILL17[5])
    return int(min(y for _, y in pts)) - 24


def dawn17_sky_bottom():
    """Just below the front hill's lowest dip, in whole eighths: the sky goes no further down
    than the hills need it (where both are, the fading morning would show the sky through them)."""
    pts = S.ridge(HILL17[0], HILL17[1], HILL17[3], HILL17[5])
    bottom = int(max(y for _, y in pts)) + 32
    return bottom + (-bottom) % DAWN17_SKY_SHRINK


DAWN17_HILLS_BOX = (0, dawn17_hills_top(), W, H - dawn17_hills_top())
DAWN17_SKY_BOX = (0, 0, W, dawn17_sky_bottom())


def dawn17_sky_small():
    return [g(dawn17_sky(), "scale(%g)" % (1 / DAWN17_SKY_SHRINK))]


def dawn17_hills_cut():
    x, y, _, _ = DAWN17_HILLS_BOX
    return [g(dawn17_hills(), "translate(%d %d)" % (-x, -y))]


def page18():
    out = [S.sky("day")]
    out += [cloud(300, 200, 360), cloud(1500, 160, 300)]
    out.append(S.hill(900, 40, "#B9DFA6", 19, 0, 380))
    out += S.fence(0, 2048, 940, 0)
    out += S.house(260, 1060, 1.6, t=0)
    out += S.tree(1850, 1060, 1.3, seed=4)
    out.append(S.hill(1040, 16, P["grass"], 20, 0, 500))
    out += garden_bits(0, 1080, 600, 900, 1)
    out += garden_bits(0, 1080, 1500, 1700, 3)
    out += calm(P["grassd"], 0)
    out += S.grass_tufts(10, 18, 1100, 1180, P["leaf"], 0)
    return out


PAGES = [page1, page2, page3, page4, page5, page6, page7, page8, page9, page10, page11, page12, page13, page14,
         page15, page16, page17, page18]


# The evening star's right eye, open: the same evening page with both eyes open, cut to the 40 x 30
# around that eye (from (1132, 238)), so that it lies seamlessly over the winking eye. Page 18 shows
# it once the night has fallen and lifts it for a moment in the last dialogue: the star winks.
STAR_EYE_BOX = (1132, 238, 40, 30)


def star_eye_open():
    x, y, _, _ = STAR_EYE_BOX
    return [g(page1(True, eye_open=True), "translate(%d %d)" % (-x, -y))]


def rainbow17():
    x, y, _, _ = RAINBOW17_BOX
    cx, cy, r, w = RAINBOW17
    hill = S.hill(*HILL17[:5], step=HILL17[5], stroke=False).replace(
        'fill="%s"' % nt(HILL17[2], HILL17[4]), 'fill="#000"')
    mask = ('<mask id="r17" maskUnits="userSpaceOnUse" x="0" y="0" width="%d" height="%d">'
            '<rect x="0" y="0" width="%d" height="%d" fill="#fff"/>%s</mask>' % (W, H, W, H, hill))
    return [g([mask, g(S.rainbow(cx, cy, r, w), extra='mask="url(#r17)"')], "translate(%d %d)" % (-x, -y))]


def build():
    for i, fn in enumerate(PAGES, 1):
        write("Backgrounds", "Page%d" % i, W, H, fn(), S.defs_common())
    # The last dialogue of page 18: the bedroom window in the evening, one star winking.
    write("Backgrounds", "Page18Evening", W, H, page1(True), S.defs_common())
    write("Backgrounds", "Page17DawnSky", DAWN17_SKY_BOX[2] // DAWN17_SKY_SHRINK, DAWN17_SKY_BOX[3] // DAWN17_SKY_SHRINK,
          dawn17_sky_small(), S.defs_common())
    write("Characters", "Page17DawnHills", DAWN17_HILLS_BOX[2], DAWN17_HILLS_BOX[3], dawn17_hills_cut(), S.defs_common())
    write("Characters", "Rainbow17", RAINBOW17_BOX[2], RAINBOW17_BOX[3], rainbow17(), S.defs_common())
    write("Characters", "BridgeWall10", BRIDGE10_BOX[2], BRIDGE10_BOX[3], bridge10_sprite(), S.defs_common())
    write("Characters", "Lumeric_eye", STAR_EYE_BOX[2], STAR_EYE_BOX[3], star_eye_open(), S.defs_common())


if __name__ == "__main__":
    build()
