"""The cast: one sprite per character or object, plus a few parts and variants.

Each function returns (width, height, body). Characters face the reader and
stand on the bottom edge of their picture (their feet at the bottom centre),
so placing a sprite by its bottom centre puts it on the ground.
"""
import math
from lib import *
import scene as S

EYE = "#3B2A22"
SKIN_C = "#A86F4C"   # Corvella's brown skin
HAIR = "#2E2426"


def eye(x, y, r, look=0):
    return (ellipse(x, y, r, r * 1.18, EYE, None, 0) +
            circle(x - r * 0.32 + look, y - r * 0.42, r * 0.38, "#FFFFFF", None, 0) +
            circle(x + r * 0.3 + look, y + r * 0.35, r * 0.15, "#FFFFFF", None, 0))


def sleepy_eye(x, y, r, col=EYE):
    return stroke_path("M%s %s Q%s %s %s %s" % (f(x - r), f(y), f(x), f(y + r * 0.8), f(x + r), f(y)), col, max(4, r * 0.35))


def cheek(x, y, r, col=None):
    return ellipse(x, y, r, r * 0.62, col or "#F4929E", None, 0, 'opacity="0.65"')


def smile(x, y, w, col=EYE, sw=5, deep=0.5):
    return stroke_path("M%s %s Q%s %s %s %s" % (f(x - w / 2), f(y), f(x), f(y + w * deep), f(x + w / 2), f(y)), col, sw)


def frown(x, y, w, col=EYE, sw=5):
    return stroke_path("M%s %s Q%s %s %s %s" % (f(x - w / 2), f(y + w * 0.2), f(x), f(y - w * 0.25), f(x + w / 2), f(y + w * 0.2)), col, sw)


def open_smile(x, y, w, col="#7A3B3B"):
    return path("M%s %s Q%s %s %s %s Z" % (f(x - w / 2), f(y), f(x), f(y + w * 0.8), f(x + w / 2), f(y)), col, outline(col), 4) + \
        ellipse(x, y + w * 0.42, w * 0.2, w * 0.1, "#F28C8C", None, 0)


# ---------------------------------------------------------------- Corvella
def yawn_mouth(x, y, w, h, col="#7A3B3B"):
    """A wide-open yawn: a tall oval mouth with a pink tongue."""
    return ellipse(x, y, w / 2, h / 2, col, outline(col), 4) + ellipse(x, y + h * 0.22, w * 0.28, h * 0.16, "#F28C8C", None, 0)


def corvella(outfit="coat", lantern=False, face="smile"):
    w, h = 380, 580
    cx = 190
    body = []
    coat = P["sun"]
    pj = "#9B7FD1"
    boots = P["red"]
    # legs and boots
    if outfit == "coat":
        body += [rect(138, 430, 40, 90, 14, pj), rect(202, 430, 40, 90, 14, pj),
                 path("M128 500 L182 500 L184 552 Q184 566 170 566 L118 566 Q108 566 110 554 Z", boots),
                 path("M198 500 L252 500 L262 554 Q264 566 254 566 L202 566 Q196 566 196 552 Z", boots)]
    else:
        body += [rect(138, 430, 40, 110, 14, pj), rect(202, 430, 40, 110, 14, pj),
                 ellipse(150, 552, 30, 16, P["pink"]), ellipse(230, 552, 30, 16, P["pink"])]
    # arms (behind the body)
    arm = coat if outfit == "coat" else pj
    body.append(path("M112 290 Q72 350 82 420", "none", outline(arm), 44) if False else "")
    body += [stroke_path("M118 292 Q78 352 88 418", outline(arm), 46), stroke_path("M118 292 Q78 352 88 418", arm, 34),
             circle(90, 428, 22, SKIN_C)]
    if lantern:
        body += [stroke_path("M262 292 Q312 270 318 214", outline(arm), 46), stroke_path("M262 292 Q312 270 318 214", arm, 34),
                 circle(318, 206, 22, SKIN_C)]
    else:
        body += [stroke_path("M262 292 Q302 352 292 418", outline(arm), 46), stroke_path("M262 292 Q302 352 292 418", arm, 34),
                 circle(290, 428, 22, SKIN_C)]
    # torso
    if outfit == "coat":
        body += [path("M130 262 Q190 240 250 262 L282 452 Q190 476 98 452 Z", coat),
                 path("M176 262 L204 262 L206 458 L174 458 Z", pj, None, 0),
                 star(190, 300, 11, "#FFFFFF", None, 0), star(190, 372, 9, "#FFFFFF", None, 0),
                 line(176, 264, 174, 456, outline(coat), 5), line(204, 264, 206, 456, outline(coat), 5),
                 circle(160, 330, 7, dark(coat, 0.3), None, 0), circle(160, 390, 7, dark(coat, 0.3), None, 0),
                 rect(118, 380, 40, 34, 10, dark(coat, 0.08), outline(coat), 4), rect(222, 380, 40, 34, 10, dark(coat, 0.08), outline(coat), 4)]
    else:
        body += [path("M130 262 Q190 240 250 262 L270 452 Q190 470 110 452 Z", pj)]
        for x, y in ((150, 300), (222, 320), (176, 380), (236, 410), (140, 420), (200, 440)):
            body.append(star(x, y, 10, "#FFFFFF", None, 0))
    # neck and head
    body += [rect(170, 236, 40, 34, 12, SKIN_C)]
    hx, hy, hr = cx, 160, 100
    # hair back and puffs
    body.append(puff([(hx, hy - 30, 104), (hx - 70, hy - 40, 60), (hx + 70, hy - 40, 60)], HAIR))
    for sx in (-1, 1):
        px = hx + sx * 118
        body.append(puff([(px, hy - 58, 52), (px + sx * 20, hy - 90, 38), (px + sx * 26, hy - 30, 36), (px - sx * 10, hy - 100, 30)], HAIR))
        bx = hx + sx * 80
        body += [path("M%s %s L%s %s L%s %s Z" % (f(bx), f(hy - 72), f(bx - 30), f(hy - 96), f(bx - 30), f(hy - 48)), P["sun"]),
                 path("M%s %s L%s %s L%s %s Z" % (f(bx), f(hy - 72), f(bx + 30), f(hy - 96), f(bx + 30), f(hy - 48)), P["sun"]),
                 circle(bx, hy - 72, 12, P["sund"])]
    body.append(circle(hx, hy + 10, hr * 0.86, SKIN_C))
    # fringe curls
    body.append(puff([(hx - 50, hy - 56, 34), (hx - 10, hy - 66, 36), (hx + 32, hy - 62, 34), (hx + 62, hy - 44, 26), (hx - 72, hy - 34, 22)], HAIR))
    if face == "yawn":
        # eyes squeezed shut, eyebrows up, the mouth wide open
        body += [sleepy_eye(hx - 34, hy + 16, 16, "#2A1A16"), sleepy_eye(hx + 34, hy + 16, 16, "#2A1A16"),
                 stroke_path("M%s %s q16 -10 32 0" % (f(hx - 52), f(hy - 12)), "#2A1A16", 5),
                 stroke_path("M%s %s q16 -10 32 0" % (f(hx + 20), f(hy - 12)), "#2A1A16", 5),
                 cheek(hx - 58, hy + 46, 16), cheek(hx + 58, hy + 46, 16),
                 yawn_mouth(hx, hy + 64, 34, 44),
                 ellipse(hx, hy + 34, 6, 4, dark(SKIN_C, 0.2), None, 0)]
    else:
        body += [eye(hx - 34, hy + 20, 14), eye(hx + 34, hy + 20, 14),
                 cheek(hx - 58, hy + 50, 16), cheek(hx + 58, hy + 50, 16),
                 smile(hx, hy + 54, 36, "#5B2E24", 5),
                 ellipse(hx, hy + 38, 6, 4, dark(SKIN_C, 0.2), None, 0)]
    if lantern:
        body.append(g(lantern_part(), "translate(270 190) scale(0.8)"))
    return w, h, body


def lantern_part(lit=True):
    """Brass lantern, hanging from its ring at (50, 0) in a 100 x 170 box."""
    brass = "#E2B04A"
    out = []
    if lit:
        out.append(circle(50, 86, 50, "url(#warm)", None, 0))
    out += [stroke_path("M34 22 Q50 -4 66 22", outline(brass), 12), stroke_path("M34 22 Q50 -4 66 22", brass, 6),
            path("M22 36 L78 36 L66 20 L34 20 Z", brass),
            rect(24, 36, 52, 90, 12, "#FFE89A" if lit else "#D9D2B8", outline(brass), 6),
            ellipse(50, 86, 12, 20, "#FFB347" if lit else "#BBB", None, 0),
            line(50, 40, 50, 122, outline(brass), 4),
            rect(16, 124, 68, 20, 8, brass)]
    return out


def lantern():
    return 100, 160, lantern_part()


# ---------------------------------------------------------------- Lumeric
def lumeric(bright=False, face="smile", dim=False):
    """The little star; dim: nearly out of light (pale grey-yellow, no glow, drooping eyes)."""
    w, h = (380, 380) if bright else (320, 320)
    cx, cy = w / 2, h / 2 + 18
    r = 120
    col = "#FFC93C" if bright else ("#E6E0C8" if dim else "#FBE7A6")
    out = []
    if dim:
        out.append(circle(cx, cy, 128, "url(#glow)", None, 0, 'opacity="0.12"'))
    elif bright:
        out.append(circle(cx, cy, 180, "url(#glow)", None, 0))
        for i in range(8):
            a = math.radians(i * 45 + 22)
            out.append(sparkle(cx + 160 * math.cos(a), cy + 160 * math.sin(a), 16, "#FFF6C8"))
    else:
        out.append(circle(cx, cy, 150, "url(#glow)", None, 0, 'opacity="0.45"'))
    pts = star_points(cx, cy, r, r * 0.55)
    out.append(path(smooth(pts), col, outline(col), SW))
    out.append(path(smooth(star_points(cx - 14, cy - 16, r * 0.42, r * 0.24)), light(col, 0.45), None, 0, 'opacity="0.6"'))
    # nightcap
    cap = P["blue"]
    out += [path("M%s %s Q%s %s %s %s Q%s %s %s %s Z" % (f(cx - 50), f(cy - 78), f(cx - 10), f(cy - 150), f(cx + 80), f(cy - 160),
                                                        f(cx + 30), f(cy - 110), f(cx + 46), f(cy - 70)), cap),
            rect(cx - 58, cy - 88, 112, 28, 14, P["paper"], outline(cap), 5),
            circle(cx + 84, cy - 160, 17, P["paper"], outline(cap), 5)]
    if face == "yawn":
        out += [sleepy_eye(cx - 28, cy + 2, 15), sleepy_eye(cx + 28, cy + 2, 15),
                cheek(cx - 52, cy + 30, 15), cheek(cx + 52, cy + 30, 15), yawn_mouth(cx, cy + 42, 26, 32)]
        return w, h, out
    if dim:
        # heavy lids over the eyes, a small worried mouth
        out += [eye(cx - 28, cy + 8, 13), eye(cx + 28, cy + 8, 13),
                path("M%s %s q28 -14 56 0 l0 -14 l-56 0 Z" % (f(cx - 56), f(cy + 2)), col, None, 0),
                path("M%s %s q28 -14 56 0 l0 -14 l-56 0 Z" % (f(cx), f(cy + 2)), col, None, 0),
                stroke_path("M%s %s q28 -14 56 0" % (f(cx - 56), f(cy + 2)), outline(col), 5),
                stroke_path("M%s %s q28 -14 56 0" % (f(cx), f(cy + 2)), outline(col), 5),
                cheek(cx - 52, cy + 32, 13), cheek(cx + 52, cy + 32, 13),
                frown(cx, cy + 40, 24, "#8A5A2B", 5)]
        return w, h, out
    out += [eye(cx - 28, cy + 4, 15), eye(cx + 28, cy + 4, 15),
            cheek(cx - 52, cy + 32, 15), cheek(cx + 52, cy + 32, 15)]
    out.append(smile(cx, cy + 34, 30, "#8A5A2B", 5, 0.55 if bright else 0.2))
    return w, h, out


# ---------------------------------------------------------------- animals
def quillo():
    w, h = 320, 340
    spine = "#8A5E3C"
    face = "#F6E2C0"
    out = []
    # spines: zigzag mound
    pts = []
    for i in range(15):
        a = math.radians(180 + i * (180 / 14.0))
        rr = 150 if i % 2 == 0 else 118
        pts.append((160 + rr * math.cos(a) * 1.02, 230 + rr * math.sin(a)))
    pts += [(310, 300), (10, 300)]
    out.append(poly(pts, spine))
    out += [stroke_path("M70 170 L40 140 M110 130 L90 96 M160 118 L160 80 M210 130 L232 96 M250 170 L280 140", dark(spine, 0.3), 6)]
    # feet and tummy
    out += [ellipse(110, 326, 36, 14, dark(face, 0.3)), ellipse(210, 326, 36, 14, dark(face, 0.3)),
            ellipse(160, 262, 104, 72, face)]
    # face
    out += [ellipse(160, 210, 82, 66, face, outline(face), SW),
            eye(128, 204, 12), eye(192, 204, 12), circle(160, 232, 12, EYE, None, 0),
            cheek(106, 232, 13), cheek(214, 232, 13), smile(160, 246, 30, EYE, 5)]
    # postman's cap
    cap = P["blue"]
    out += [path("M92 170 Q160 100 228 170 Z", cap), path("M150 168 L250 170 Q246 188 220 186 L150 182 Z", dark(cap, 0.25)),
            circle(160, 136, 10, P["sun"])]
    # mailbag
    bag = "#B77B4B"
    out += [stroke_path("M70 280 Q160 310 250 280", outline(P["red"]), 18), stroke_path("M70 280 Q160 310 250 280", P["red"], 10),
            rect(214, 260, 92, 70, 14, bag), path("M214 262 L306 262 L300 292 L220 292 Z", dark(bag, 0.2)),
            circle(260, 292, 7, P["sun"])]
    return w, h, out


def tazzle(hand=False):
    """The fox; with hand, his right arm reaches up to the side, the paw at HAND_AT, where page 7
    puts Corvella's free hand (he holds it in the dark forest)."""
    w, h = 360, 420
    fur = "#F4893C"
    wh = "#FFF6EA"
    out = []
    # tail (on his other side when he holds a hand, out of the way of it)
    if hand:
        out += [path("M110 360 Q0 330 20 210 Q40 160 70 200 Q60 290 130 330 Z", fur),
                path("M20 210 Q40 160 70 200 Q60 226 38 232 Q20 230 20 210 Z", wh, outline(fur), SW)]
    else:
        out += [path("M250 360 Q360 330 340 210 Q320 160 290 200 Q300 290 230 330 Z", fur),
                path("M340 210 Q320 160 290 200 Q300 226 322 232 Q340 230 340 210 Z", wh, outline(fur), SW)]
    # body
    out += [ellipse(170, 330, 90, 80, fur), ellipse(170, 344, 50, 56, wh, None, 0),
            ellipse(122, 404, 30, 16, fur), ellipse(218, 404, 30, 16, fur)]
    # scarf
    sc = P["leaf"]
    out += [path("M100 252 Q170 282 240 252 L244 282 Q170 312 96 282 Z", sc),
            path("M200 276 L240 276 L250 350 L214 352 Z", sc),
            line(206, 300, 244, 300, "#FFFFFF", 9), line(210, 326, 247, 326, "#FFFFFF", 9),
            line(128, 266, 128, 294, "#FFFFFF", 9), line(170, 272, 170, 300, "#FFFFFF", 9), line(212, 266, 212, 294, "#FFFFFF", 9)]
    # head
    out += [path("M90 120 L70 20 L150 84 Z", fur), path("M250 120 L270 20 L190 84 Z", fur),
            path("M98 106 L86 50 L132 90 Z", "#5A3A2E", None, 0), path("M242 106 L254 50 L208 90 Z", "#5A3A2E", None, 0),
            path("M60 160 Q70 70 170 70 Q270 70 280 160 Q290 230 170 250 Q50 230 60 160 Z", fur),
            path("M70 180 Q120 170 170 214 Q220 170 270 180 Q250 246 170 250 Q90 246 70 180 Z", wh, None, 0),
            ellipse(170, 212, 16, 11, EYE, None, 0),
            eye(128, 160, 14), eye(212, 160, 14), cheek(96, 198, 14), cheek(244, 198, 14),
            open_smile(170, 226, 60)]
    if hand:
        # the other arm hangs at his side; this one goes up to her hand, in front of the tail
        hx, hy = TAZZLE_HAND_AT
        out += [stroke_path("M112 292 Q92 322 96 352", outline(fur), 34), stroke_path("M112 292 Q92 322 96 352", fur, 24),
                circle(96, 358, 15, fur),
                stroke_path("M226 292 Q280 292 %s %s" % (f(hx - 4), f(hy + 8)), outline(fur), 34),
                stroke_path("M226 292 Q280 292 %s %s" % (f(hx - 4), f(hy + 8)), fur, 24),
                circle(hx, hy, 17, fur)]
    return w, h, out


# Where page 7's Corvella has her free hand, in the fox's picture there (he stands at (540, 1212),
# scale 0.9; her hand is at (664, 1025) of the page).
TAZZLE_HAND_AT = (308, 228)


def wendrick():
    w, h = 360, 500
    fur = "#A7A2A8"
    out = []
    ov = P["blued"]
    # feet, body, overalls
    out += [ellipse(130, 486, 44, 16, "#4A3E44"), ellipse(230, 486, 44, 16, "#4A3E44"),
            ellipse(180, 370, 124, 120, fur),
            path("M86 330 L274 330 L290 430 Q180 500 70 430 Z", ov),
            rect(130, 290, 100, 60, 14, ov),
            line(132, 296, 100, 250, dark(ov, 0.2), 12), line(228, 296, 260, 250, dark(ov, 0.2), 12),
            circle(140, 306, 8, P["sun"]), circle(220, 306, 8, P["sun"]),
            rect(154, 360, 52, 40, 10, dark(ov, 0.1), outline(ov), 4)]
    # arms
    out += [stroke_path("M72 320 Q40 380 70 430", outline(fur), 44), stroke_path("M72 320 Q40 380 70 430", fur, 32),
            stroke_path("M288 320 Q320 370 300 420", outline(fur), 44), stroke_path("M288 320 Q320 370 300 420", fur, 32)]
    # head: grey with white stripes
    out += [ellipse(180, 170, 120, 104, fur),
            path("M150 70 Q180 62 210 70 L200 250 Q180 262 160 250 Z", "#FFFFFF", None, 0),
            path("M66 160 Q90 110 120 100 L136 170 Q110 210 80 220 Z", "#FFFFFF", None, 0),
            path("M294 160 Q270 110 240 100 L224 170 Q250 210 280 220 Z", "#FFFFFF", None, 0),
            path("M120 100 L136 170 Q110 210 80 220 Q100 240 130 240 Q150 200 150 74 Z", "#4A4048", None, 0),
            path("M240 100 L224 170 Q250 210 280 220 Q260 240 230 240 Q210 200 210 74 Z", "#4A4048", None, 0),
            ellipse(180, 170, 120, 104, "none", outline(fur), SW),
            circle(88, 92, 24, "#4A4048"), circle(272, 92, 24, "#4A4048"),
            ellipse(180, 226, 18, 12, EYE, None, 0),
            eye(140, 180, 11), eye(220, 180, 11),
            circle(140, 180, 26, "none", "#8A6A3A", 5), circle(220, 180, 26, "none", "#8A6A3A", 5), line(166, 180, 194, 180, "#8A6A3A", 5),
            smile(180, 240, 32, EYE, 5)]
    # knitted hat
    hat = P["red"]
    out += [path("M92 112 Q100 20 180 18 Q260 20 268 112 Z", hat),
            rect(84, 96, 192, 34, 16, dark(hat, 0.12)),
            circle(180, 16, 22, P["paper"], outline(P["paper"]), 5)]
    for x in range(110, 260, 26):
        out.append(line(x, 100, x, 124, outline(hat), 3))
    return w, h, out


def grimbold(happy=False):
    w, h = 560, 640
    skin = "#8FB96E"
    out = []
    # feet
    out += [ellipse(180, 618, 86, 26, dark(skin, 0.1)), ellipse(380, 618, 86, 26, dark(skin, 0.1))]
    for x in (118, 146, 174, 410, 438, 466):
        out.append(circle(x, 600, 12, light(skin, 0.15)))
    # legs and body
    out += [rect(140, 480, 80, 130, 30, skin), rect(340, 480, 80, 130, 30, skin),
            ellipse(280, 400, 200, 170, skin)]
    # waistcoat
    wc = "#9A6B4B"
    out += [path("M120 300 Q280 260 440 300 L460 480 Q280 540 100 480 Z", wc),
            path("M250 290 L310 290 L300 500 L260 500 Z", skin, None, 0),
            rect(150, 380, 70, 60, 10, "#C98A5C", outline(wc), 4), rect(330, 330, 60, 52, 10, "#7FA8C4", outline(wc), 4),
            stroke_path("M160 392 L210 392 M160 410 L210 410", outline(wc), 3, 'stroke-dasharray="6 6"')]
    # arms
    out += [stroke_path("M100 330 Q40 430 80 520", outline(skin), 72), stroke_path("M100 330 Q40 430 80 520", skin, 60),
            stroke_path("M460 330 Q520 430 480 520", outline(skin), 72), stroke_path("M460 330 Q520 430 480 520", skin, 60),
            circle(82, 530, 42, skin), circle(478, 530, 42, skin)]
    # head, shaggy hair
    out.append(puff([(280, 120, 60), (200, 150, 60), (360, 150, 60), (150, 200, 50), (410, 200, 50), (240, 100, 50), (320, 100, 50)],
                    "#5E8A4E"))
    out += [path("M196 90 Q186 40 206 20 Q214 60 226 84 Z", "#E8DCC0"), path("M364 90 Q374 40 354 20 Q346 60 334 84 Z", "#E8DCC0"),
            ellipse(280, 210, 150, 120, skin),
            ellipse(130, 220, 26, 36, skin), ellipse(430, 220, 26, 36, skin)]
    brow = "#F08A3A"
    if happy:
        out += [eye(225, 210, 18), eye(335, 210, 18),
                path("M180 170 Q225 140 260 168 Q226 160 180 180 Z", brow), path("M380 170 Q335 140 300 168 Q334 160 380 180 Z", brow),
                cheek(180, 262, 22), cheek(380, 262, 22), open_smile(280, 270, 120),
                rect(258, 272, 18, 14, 3, "#FFFFFF", None, 0), rect(286, 272, 18, 14, 3, "#FFFFFF", None, 0)]
    else:
        out += [eye(225, 218, 16), eye(335, 218, 16),
                path("M176 176 Q225 170 262 198 Q220 196 176 192 Z", brow), path("M384 176 Q335 170 298 198 Q340 196 384 192 Z", brow),
                frown(280, 284, 90, EYE, 8)]
    out.append(ellipse(280, 252, 26, 20, dark(skin, 0.15), outline(skin), 4))
    return w, h, out


def mossine(asleep=False, one_eye=False):
    """The old turtle; asleep: eyes shut behind her glasses (page 12, dozing by her rock);
    one_eye: one eye opened (her Blink there)."""
    w, h = 480, 340
    skin = "#A3B06A"
    shell = "#6FA25E"
    out = []
    # legs
    for x in (130, 200, 310, 390):
        out.append(rect(x - 30, 250, 60, 80, 26, skin))
    # shell
    out += [path("M130 270 Q130 40 300 40 Q470 40 462 270 Z", shell),
            rect(116, 250, 360, 34, 16, "#C9B77A"),
            path("M220 100 L280 70 L350 100 L340 170 L270 190 L210 160 Z", "none", dark(shell, 0.3), 5),
            path("M150 200 Q220 150 270 190 M350 100 Q410 110 445 160 M340 170 Q390 210 455 230", "none", dark(shell, 0.3), 5)]
    for x, y in ((180, 120), (250, 60), (370, 66), (420, 130), (310, 140), (200, 210), (390, 200)):
        out += [blob(x, y, 34, 18, P["leaf"], 7, 0.2, x, None, 0)]
    for x, y in ((190, 110), (260, 54), (320, 128), (430, 120), (210, 200), (380, 60)):
        out += [circle(x + dx, y + dy, 5, "#FFFFFF", None, 0) for dx, dy in ((0, 0), (10, 4), (-6, 8))]
    # neck and head in front of the shell
    out += [stroke_path("M150 262 Q110 240 92 180", outline(skin), 62), stroke_path("M150 262 Q110 240 92 180", skin, 50),
            ellipse(84, 146, 68, 56, skin),
            *((sleepy_eye(64, 134, 11), sleepy_eye(106, 134, 11)) if asleep else
              (sleepy_eye(64, 134, 11), eye(106, 136, 10)) if one_eye else (eye(64, 136, 10), eye(106, 136, 10))),
            circle(64, 136, 20, "none", "#8A6A3A", 4), circle(106, 136, 20, "none", "#8A6A3A", 4), line(84, 136, 86, 136, "#8A6A3A", 4),
            stroke_path("M54 108 Q64 102 74 108 M94 108 Q104 102 114 108", dark(skin, 0.35), 3),
            smile(86, 172, 30, EYE, 4), cheek(46, 166, 10), cheek(126, 166, 10)]
    # lilac shawl wrapped round the neck, fringe hanging
    sh = P["lav"]
    out += [path("M70 200 Q110 226 150 204 L160 232 Q112 258 66 228 Z", sh),
            path("M130 226 L160 280 L118 266 Z", sh), path("M146 222 L184 262 L150 270 Z", sh)]
    return w, h, out


def nimbreth(awake=False, face=None):
    w, h = 500, 362
    out = []
    parts = [(120, 200, 90), (220, 150, 110), (330, 160, 100), (410, 210, 70), (250, 230, 110), (90, 250, 60)]
    out.append(puff([(x, y + 14, r) for x, y, r in parts], "#BFDDF5"))
    out.append(puff(parts, "#FFFFFF", "#9FC0DC"))
    out += [highlight(190, 110, 50, 18, 0.8, -15)]
    if awake:
        out += [eye(210, 200, 15), eye(290, 200, 15)]
    else:
        out += [sleepy_eye(210, 196, 18), sleepy_eye(290, 196, 18)]
    if face == "yawn":
        out += [cheek(170, 236, 20), cheek(330, 236, 20), yawn_mouth(250, 250, 40, 48)]
    else:
        out += [cheek(170, 236, 20), cheek(330, 236, 20), smile(250, 240, 36, EYE, 5)]
    return w, h, out


def raindrop():
    return 40, 60, [path("M20 6 Q36 34 34 42 Q32 56 20 56 Q8 56 6 42 Q4 34 20 6 Z", "#9FD3F5", "auto", 3)]


def dog():
    w, h = 320, 320
    fur = "#B07A4C"
    out = []
    out += [path("M250 230 Q300 200 296 150 Q280 160 250 200 Z", fur),  # tail
            ellipse(160, 250, 100, 66, fur),
            ellipse(110, 304, 30, 16, dark(fur, 0.15)), ellipse(210, 304, 30, 16, dark(fur, 0.15)),
            ellipse(160, 262, 56, 40, light(fur, 0.3), None, 0)]
    # collar
    out += [path("M92 190 Q160 226 228 190 L228 210 Q160 246 92 210 Z", P["red"]), circle(160, 226, 12, P["sun"])]
    # head
    out += [puff([(160, 130, 92), (100, 100, 34), (220, 100, 34), (130, 70, 34), (190, 70, 34)], fur),
            path("M72 90 Q30 110 44 200 Q70 210 92 160 Z", dark(fur, 0.25)),
            path("M248 90 Q290 110 276 200 Q250 210 228 160 Z", dark(fur, 0.25)),
            ellipse(160, 168, 52, 38, light(fur, 0.35), None, 0),
            eye(124, 128, 13), eye(196, 128, 13),
            ellipse(160, 156, 18, 13, EYE, None, 0),
            smile(146, 176, 26, EYE, 4, 0.4), smile(174, 176, 26, EYE, 4, 0.4),
            cheek(104, 166, 12), cheek(216, 166, 12)]
    return w, h, out


def dog_sleep():
    """The dog curled up asleep (for snoring in his basket)."""
    w, h = 340, 220
    fur = "#B07A4C"
    out = [ellipse(190, 150, 140, 62, fur),
           path("M300 160 Q340 120 300 96 Q296 130 270 150 Z", fur),
           stroke_path("M150 100 Q176 140 160 196", outline(P["red"]), 20), stroke_path("M150 100 Q176 140 160 196", P["red"], 12),
           ellipse(96, 136, 82, 66, fur),
           path("M40 100 Q0 130 30 190 Q60 196 70 150 Z", dark(fur, 0.25)),
           ellipse(80, 160, 40, 26, light(fur, 0.35), None, 0),
           sleepy_eye(66, 126, 14), sleepy_eye(118, 126, 14),
           ellipse(70, 152, 14, 10, EYE, None, 0),
           cheek(44, 150, 10), cheek(130, 150, 10),
           ellipse(160, 200, 40, 14, dark(fur, 0.15)), ellipse(240, 200, 40, 14, dark(fur, 0.15))]
    return w, h, out


def kitty():
    w, h = 280, 320
    fur = "#A9A6B4"
    st = dark(fur, 0.35)
    out = []
    out += [stroke_path("M200 280 Q270 260 250 180 Q246 160 230 170", outline(fur), 30),
            stroke_path("M200 280 Q270 260 250 180 Q246 160 230 170", fur, 20),
            ellipse(140, 250, 80, 66, fur),
            ellipse(100, 306, 26, 14, "#FFFFFF"), ellipse(180, 306, 26, 14, "#FFFFFF"),
            ellipse(140, 262, 40, 40, "#F4F1F6", None, 0),
            stroke_path("M84 226 L104 234 M80 256 L100 260 M196 226 L176 234 M200 256 L180 260", st, 6)]
    out += [path("M52 100 L60 20 L120 66 Z", fur), path("M228 100 L220 20 L160 66 Z", fur),
            path("M66 84 L70 40 L104 68 Z", P["pink"], None, 0), path("M214 84 L210 40 L176 68 Z", P["pink"], None, 0),
            ellipse(140, 128, 100, 82, fur),
            stroke_path("M140 50 L140 74 M116 54 L120 76 M164 54 L160 76", st, 6),
            ellipse(104, 128, 16, 19, "#6DBA6A", None, 0), ellipse(176, 128, 16, 19, "#6DBA6A", None, 0),
            ellipse(104, 128, 6, 14, EYE, None, 0), ellipse(176, 128, 6, 14, EYE, None, 0),
            circle(99, 120, 5, "#FFFFFF", None, 0), circle(171, 120, 5, "#FFFFFF", None, 0),
            path("M130 152 L150 152 L140 162 Z", P["berry"], None, 0),
            smile(130, 166, 20, EYE, 4, 0.4), smile(150, 166, 20, EYE, 4, 0.4),
            stroke_path("M40 150 L90 156 M40 170 L90 166 M240 150 L190 156 M240 170 L190 166", st, 3),
            cheek(86, 160, 11), cheek(194, 160, 11)]
    return w, h, out


def bunny():
    w, h = 240, 340
    fur = "#FBF8F4"
    o = "#C9B9B0"
    out = [ellipse(80, 90, 30, 86, fur, o), ellipse(160, 90, 30, 86, fur, o),
           ellipse(80, 96, 14, 64, P["pink"], None, 0), ellipse(160, 96, 14, 64, P["pink"], None, 0),
           circle(196, 290, 26, fur, o),
           ellipse(120, 270, 76, 64, fur, o), ellipse(86, 326, 28, 14, fur, o), ellipse(154, 326, 28, 14, fur, o),
           ellipse(120, 190, 76, 64, fur, o),
           eye(94, 186, 11), eye(146, 186, 11),
           path("M112 206 L128 206 L120 216 Z", P["berry"], None, 0), smile(120, 220, 22, EYE, 4, 0.4),
           cheek(76, 214, 12), cheek(164, 214, 12)]
    return w, h, out


def owl():
    w, h = 280, 340
    fur = "#B7814F"
    out = [path("M60 80 L50 20 L110 60 Z", fur), path("M220 80 L230 20 L170 60 Z", fur),
           ellipse(140, 200, 110, 130, fur),
           ellipse(140, 250, 66, 74, "#EBCB9F", None, 0)]
    for x, y in ((120, 230), (160, 230), (140, 260), (118, 290), (162, 290)):
        out.append(stroke_path("M%s %s q8 8 16 0" % (x - 8, y), dark(fur, 0.2), 4))
    out += [path("M34 180 Q20 280 90 310 Q70 240 80 180 Z", dark(fur, 0.2)),
            path("M246 180 Q260 280 190 310 Q210 240 200 180 Z", dark(fur, 0.2)),
            circle(96, 134, 46, "#F3DDB8", outline(fur), 5), circle(184, 134, 46, "#F3DDB8", outline(fur), 5),
            circle(96, 134, 30, "#F4A93A", None, 0), circle(184, 134, 30, "#F4A93A", None, 0),
            eye(96, 136, 17), eye(184, 136, 17),
            path("M128 160 L152 160 L140 186 Z", P["sund"]),
            ellipse(110, 330, 22, 10, P["sund"]), ellipse(170, 330, 22, 10, P["sund"])]
    return w, h, out


def bat():
    w, h = 340, 240
    fur = "#8A7FA6"
    out = []
    for s in (-1, 1):
        wing = "M170 110 L%s 60 Q%s 80 %s 110 Q%s 130 %s 150 Q%s 150 %s 170 Q%s 160 170 160 Z" % (
            170 + s * 160, 170 + s * 140, 170 + s * 160, 170 + s * 130, 170 + s * 140, 170 + s * 110, 170 + s * 100, 170 + s * 60)
        out.append(path(wing, dark(fur, 0.1)))
    out += [path("M110 70 L100 10 L150 56 Z", fur), path("M230 70 L240 10 L190 56 Z", fur),
            path("M116 60 L110 28 L138 54 Z", P["pink"], None, 0), path("M224 60 L230 28 L202 54 Z", P["pink"], None, 0),
            ellipse(170, 130, 76, 84, fur),
            ellipse(170, 160, 40, 40, light(fur, 0.3), None, 0),
            eye(144, 110, 13), eye(196, 110, 13),
            smile(170, 140, 44, EYE, 5, 0.45),
            path("M156 144 L162 160 L168 144 Z", "#FFFFFF", None, 0),
            cheek(124, 138, 12), cheek(216, 138, 12),
            ellipse(150, 216, 12, 10, dark(fur, 0.3)), ellipse(190, 216, 12, 10, dark(fur, 0.3))]
    return w, h, out


def bat_hanging():
    """The bat hanging upside down by her feet from a short twig (the twig at the top)."""
    w, h, body = bat()
    fur = "#8A7FA6"
    twig = nt_brown = "#7A5A3E"
    out = [stroke_path("M20 16 Q170 4 320 18", outline(twig), 18), stroke_path("M20 16 Q170 4 320 18", twig, 11),
           stroke_path("M150 30 Q150 14 158 10 M190 30 Q190 14 182 10", dark(fur, 0.3), 7)]
    out.append(g(body, "translate(340 256) rotate(180)"))
    return w, 256, out


def seal():
    w, h = 400, 320
    fur = "#B3BCC8"
    out = [path("M60 300 Q20 220 90 170 Q140 120 220 150 Q330 200 370 280 L396 300 L360 310 Q200 320 60 300 Z", fur),
           path("M330 270 L396 240 L380 300 Z", dark(fur, 0.15)),
           ellipse(110, 290, 44, 18, dark(fur, 0.15), outline(fur), 4, 'transform="rotate(-20 110 290)"'),
           circle(130, 130, 86, fur),
           ellipse(130, 160, 40, 28, light(fur, 0.4), None, 0),
           eye(100, 120, 15), eye(160, 120, 15),
           ellipse(130, 146, 14, 10, EYE, None, 0),
           smile(130, 164, 30, EYE, 4),
           stroke_path("M96 160 L40 150 M96 170 L40 176 M164 160 L220 150 M164 170 L220 176", "#6A717C", 3)]
    for x, y in ((230, 200), (280, 230), (250, 260), (200, 240), (310, 270), (70, 110)):
        out.append(circle(x, y, 8, dark(fur, 0.3), None, 0))
    return w, h, out


def feathered_wing(tip_x, tip_y, root_x0, root_x1, root_y, col, n=5):
    """A bird's wing from a root edge (root_x0 .. root_x1 at root_y) to a pointed tip, its trailing
    edge in rounded feather ends."""
    d = "M%s %s Q%s %s %s %s" % (f(root_x0), f(root_y), f((root_x0 + tip_x) / 2), f(min(root_y, tip_y) - 30), f(tip_x), f(tip_y))
    for i in range(1, n + 1):
        t = i / n
        x = tip_x + (root_x1 - tip_x) * t
        y = tip_y + (root_y - tip_y) * t
        px = tip_x + (root_x1 - tip_x) * (t - 0.5 / n) + 14
        py = tip_y + (root_y - tip_y) * (t - 0.5 / n) + 34
        d += " Q%s %s %s %s" % (f(px), f(py), f(x), f(y))
    return path(d + " Z", col)


def falcon():
    """A falcon in flight, facing right: a bird of prey at a glance. Both wings spread wide and
    up, each with long separate flight feathers; a fanned tail; a hooked yellow beak with a dark
    cap and cheek stripe; a barred pale chest and yellow talons."""
    w, h = 460, 340
    back = "#6B7C96"
    chest = "#F6E9CF"
    capc = "#3E4A5E"
    out = []

    def wing(sx, sy, ang, length, col, n=5):
        # feathers fanned from the shoulder (sx, sy), the first the longest, pointing at ang degrees
        parts = []
        for i in range(n):
            a = math.radians(ang + i * 14)
            L = length * (1 - i * 0.1)
            cx, cy = sx + math.cos(a) * L / 2, sy + math.sin(a) * L / 2
            parts.append(ellipse(cx, cy, L / 2, 22, col, outline(col), 4,
                                 'transform="rotate(%s %s %s)"' % (f(math.degrees(a)), f(cx), f(cy))))
        parts.append(ellipse(sx + math.cos(math.radians(ang + 28)) * length * 0.22,
                             sy + math.sin(math.radians(ang + 28)) * length * 0.22, length * 0.3, 44, col, None, 0,
                             'transform="rotate(%s %s %s)"' % (f(ang + 28), f(sx + math.cos(math.radians(ang + 28)) * length * 0.22),
                                                              f(sy + math.sin(math.radians(ang + 28)) * length * 0.22))))
        return parts

    out += wing(250, 190, -150, 230, dark(back, 0.18))          # far wing, up and back
    # fanned tail
    for i, a in enumerate((160, 172, 184)):
        r = math.radians(a)
        cx, cy = 120 + math.cos(r) * 55, 212 + math.sin(r) * 55
        out.append(ellipse(cx, cy, 60, 16, dark(back, 0.05 * i), outline(back), 4,
                           'transform="rotate(%s %s %s)"' % (a, f(cx), f(cy))))
    out += [ellipse(220, 210, 110, 48, back),
            ellipse(240, 226, 76, 28, chest, None, 0)]
    for x, y in ((200, 222), (226, 232), (254, 226), (214, 238), (240, 242), (268, 234)):
        out.append(stroke_path("M%s %s q7 5 14 0" % (x - 7, y), dark(back, 0.35), 3))
    out += [stroke_path("M226 256 l-6 18 M238 256 l0 20 M250 256 l6 18", P["sund"], 6)]
    # head
    out += [circle(336, 170, 50, back),
            path("M292 156 Q316 110 364 124 Q384 134 384 154 Q348 140 318 166 Z", capc, None, 0),
            ellipse(344, 188, 28, 22, chest, None, 0),
            path("M336 164 Q330 190 340 210 Q350 204 348 174 Z", capc, None, 0),
            path("M378 152 Q414 150 422 174 Q424 192 410 200 Q410 182 380 178 Z", "#FFC43C"),
            circle(356, 158, 17, "#FFE08A", outline("#FFE08A"), 3),
            eye(358, 159, 10)]
    out += wing(236, 196, -118, 250, light(back, 0.08))         # near wing, up
    return w, h + 70, [g(out, "translate(0 70)")]


def eagle():
    w, h = 440, 480
    brown = "#7A5236"
    out = [ellipse(220, 320, 150, 150, brown),
           path("M160 420 L130 474 L175 462 L220 478 L265 462 L310 474 L280 420 Z", dark(brown, 0.15)),  # tail
           ellipse(160, 468, 40, 12, P["sund"]), ellipse(280, 468, 40, 12, P["sund"]),
           path("M140 470 l10 -20 l10 20 M270 470 l10 -20 l10 20", "none", outline(P["sund"]), 5),
           puff([(220, 150, 100), (160, 200, 60), (280, 200, 60)], "#FFFFFF", "#C8BBAE"),
           eye(182, 140, 14), eye(258, 140, 14),
           path("M200 166 Q220 150 250 166 Q262 200 220 220 Q228 196 200 190 Z", "#FFC43C"),
           cheek(156, 176, 14), cheek(284, 176, 14)]
    return w, h, out


def eagle_wing(side=1):
    """One folded wing, hanging down from the shoulder at the inner top corner (170, 30) of its
    200 x 340 picture (left wing: side=-1; the right one is its mirror). Spreading the wings turns
    it out about the shoulder. Layered feathers with rounded ends, like a bird's."""
    w, h = 200, 340
    brown = "#6E4A30"
    out = [path("M170 22 Q200 120 150 250 Q120 318 92 332 Q70 300 58 250 Q40 160 96 60 Q126 16 170 22 Z", dark(brown, 0.08))]
    # rows of feathers: coverts near the shoulder, long flight feathers at the tip
    for i, (x, y, rx, ry) in enumerate(((120, 120, 46, 26), (108, 170, 44, 34), (104, 226, 40, 48), (102, 286, 28, 48))):
        out.append(ellipse(x, y, rx, ry, light(brown, 0.06 + i * 0.03), outline(brown), 4))
    for x in (86, 104, 122):
        out.append(stroke_path("M%d 250 Q%d 300 %d 326" % (x + 20, x + 8, x), dark(brown, 0.3), 4))
    if side < 0:
        return w, h, out
    return w, h, [g(out, "translate(200 0) scale(-1 1)")]


# ---------------------------------------------------------------- objects
def pillow():
    w, h = 340, 220
    c = "#7DAFE3"
    out = [path("M30 50 Q170 20 310 50 Q340 110 310 170 Q170 200 30 170 Q0 110 30 50 Z", c),
           circle(30, 50, 14, c), circle(310, 50, 14, c), circle(30, 170, 14, c), circle(310, 170, 14, c)]
    for x, y in ((100, 90), (210, 80), (150, 140), (260, 140), (70, 140)):
        out.append(star(x, y, 18, P["sun"], sw=4))
    out.append(highlight(130, 62, 70, 12, 0.5, -3))
    return w, h, out


def mailbox():
    w, h = 240, 460
    c = P["red"]
    out = [rect(100, 230, 40, 230, 8, P["wood"]),
           path("M30 240 L30 120 Q30 40 120 40 Q210 40 210 120 L210 240 Z", c),
           rect(20, 230, 200, 24, 10, dark(c, 0.2)),
           rect(80, 120, 80, 14, 7, "#5A2A2A", None, 0),
           circle(120, 190, 12, P["sun"]),
           highlight(70, 90, 30, 14, 0.45, -35)]
    return w, h, out


def mailbox_lid():
    """The flap over the letter slot; hinge along its top edge."""
    w, h = 120, 60
    c = dark(P["red"], 0.1)
    return w, h, [rect(10, 10, 100, 36, 12, c), circle(60, 36, 6, P["sun"], None, 0)]


def tank():
    w, h = 420, 460
    wood = "#C99466"
    out = [rect(40, 80, 340, 370, 30, wood)]
    for x in range(82, 380, 48):
        out.append(line(x, 90, x, 440, dark(wood, 0.25), 4))
    out += [rect(30, 140, 360, 26, 12, "#7D7E8A"), rect(30, 350, 360, 26, 12, "#7D7E8A"),
            ellipse(210, 82, 172, 38, wood),
            ellipse(210, 84, 150, 28, "#8CCBEA", "#6AAED3", 4),
            path("M150 80 q20 -10 40 0 M240 90 q20 -10 40 0", "none", "#E4F5FF", 5),
            rect(350, 300, 60, 24, 10, "#7D7E8A")]
    return w, h, out


def rock_obj():
    """A big round grey boulder with a patch of moss, resting on its flat bottom."""
    w, h = 400, 300
    c = P["stone"]
    pts = [(70, 292), (22, 230), (14, 160), (48, 88), (126, 36), (214, 24), (304, 50), (366, 108), (390, 186), (372, 256), (330, 292)]
    d = smooth(pts, False) + " Z"
    moss = [(110, 70, 50), (170, 40, 52), (236, 40, 46), (70, 110, 34), (286, 60, 30)]
    out = ['<clipPath id="rockclip"><path d="%s"/></clipPath>' % d,
           path(d, c, None, 0),
           g([path("M300 40 Q420 140 360 300 L420 300 L420 0 Z", dark(c, 0.12), None, 0),
              ellipse(200, 300, 200, 26, dark(c, 0.1), None, 0),
              puff(moss, P["grassd"], outline(P["grassd"]), 5),
              ellipse(150, 130, 50, 18, light(c, 0.35), None, 0, 'transform="rotate(-20 150 130)"')],
             extra='clip-path="url(#rockclip)"'),
           path(d, "none", outline(c), SW),
           circle(150, 40, 5, "#FFFFFF", None, 0), circle(230, 32, 5, "#FFFFFF", None, 0), circle(96, 80, 4, "#FFFFFF", None, 0),
           stroke_path("M260 190 L290 216 L280 246", dark(c, 0.35), 5), stroke_path("M90 210 L120 228", dark(c, 0.35), 5)]
    return w, h, out


def table():
    w, h = 960, 420
    wood = "#C99466"
    out = [rect(110, 250, 40, 160, 10, dark(wood, 0.1)), rect(810, 250, 40, 160, 10, dark(wood, 0.1)),
           rect(60, 190, 840, 50, 16, wood)]
    # checked cloth
    cloth = ['<clipPath id="cloth"><path d="M40 160 L920 160 L940 290 Q870 300 820 280 Q760 306 700 282 Q640 306 580 282 Q520 306 460 282 Q400 306 340 282 Q280 306 220 282 Q160 306 100 282 Q60 300 20 290 Z"/></clipPath>']
    chk = [rect(0, 150, 960, 170, 0, "#FFFFFF", None, 0)]
    for i in range(0, 24):
        for j in range(0, 5):
            if (i + j) % 2 == 0:
                chk.append(rect(i * 40 + 10, 150 + j * 36, 40, 36, 0, "#F08A84", None, 0))
    out.append(g(chk, extra='clip-path="url(#cloth)"'))
    out.append(path("M40 160 L920 160 L940 290 Q870 300 820 280 Q760 306 700 282 Q640 306 580 282 Q520 306 460 282 Q400 306 340 282 Q280 306 220 282 Q160 306 100 282 Q60 300 20 290 Z",
                    "none", outline("#F08A84"), SW))
    # pancakes and berries
    out += [ellipse(300, 150, 120, 26, "#FFFFFF", "#C9B9B0")]
    for k in range(5):
        out.append(ellipse(300, 140 - k * 18, 90, 20, "#F2C078", outline("#F2C078"), 5))
    out += [path("M250 58 Q300 40 350 58 L340 80 Q300 70 260 80 Z", "#FFF4C0", None, 0),
            rect(288, 40, 26, 20, 5, "#FFF6D6")]
    out += [ellipse(640, 150, 110, 26, "#FFFFFF", "#C9B9B0")]
    for x, y, c in ((600, 130, "#6A7FD1"), (630, 120, "#E2506A"), (660, 132, "#6A7FD1"), (690, 124, "#E2506A"), (615, 105, "#E2506A"),
                    (650, 100, "#6A7FD1"), (580, 140, "#E2506A")):
        out.append(circle(x, y, 16, c))
    out += [rect(460, 70, 70, 90, 18, "#FFFFFF", "#C9B9B0"), rect(464, 100, 62, 56, 14, "#F7E3B0", None, 0)]
    return w, h, out, cloth[0]


def cloud_sprite(n):
    if n == 1:
        return 420, 260, [cloud(210, 135, 360)]
    return 320, 200, [cloud(160, 105, 280)]


def sun():
    w, h = 360, 360
    out = []
    for i in range(12):
        a = math.radians(i * 30)
        out.append(path("M%s %s L%s %s L%s %s Z" % (
            f(180 + 120 * math.cos(a - 0.18)), f(180 + 120 * math.sin(a - 0.18)),
            f(180 + 170 * math.cos(a)), f(180 + 170 * math.sin(a)),
            f(180 + 120 * math.cos(a + 0.18)), f(180 + 120 * math.sin(a + 0.18))), P["sund"]))
    out += [circle(180, 180, 116, P["sun"]), eye(146, 170, 11), eye(214, 170, 11),
            cheek(124, 204, 14), cheek(236, 204, 14), smile(180, 210, 44, "#A8662A", 6)]
    return w, h, out


def butterfly():
    w, h = 200, 170
    a, b = P["berry"], P["sun"]
    out = [ellipse(62, 60, 52, 44, a, extra='transform="rotate(-20 62 60)"'), ellipse(138, 60, 52, 44, a, extra='transform="rotate(20 138 60)"'),
           ellipse(70, 118, 36, 30, b), ellipse(130, 118, 36, 30, b),
           circle(60, 58, 14, light(a, 0.5), None, 0), circle(140, 58, 14, light(a, 0.5), None, 0),
           ellipse(100, 92, 12, 52, "#5A4A5E"),
           stroke_path("M96 44 Q86 16 72 10 M104 44 Q114 16 128 10", "#5A4A5E", 4)]
    return w, h, out


def firefly():
    return 80, 80, [circle(40, 40, 38, "url(#glow)", None, 0), circle(40, 40, 8, "#FFF6B0", None, 0)]


def flower_part():
    """A picked wild flower (for giving and smelling), stem end at the bottom."""
    w, h = 120, 200
    out = [stroke_path("M60 196 Q54 140 60 80", outline(P["leaf"]), 14), stroke_path("M60 196 Q54 140 60 80", P["leaf"], 8),
           ellipse(40, 150, 20, 9, P["leaf"], extra='transform="rotate(-30 40 150)"')]
    for i in range(6):
        a = math.radians(i * 60)
        x, y = 60 + 26 * math.cos(a), 56 + 26 * math.sin(a)
        out.append(ellipse(x, y, 20, 14, P["pink"], extra='transform="rotate(%d %s %s)"' % (i * 60, f(x), f(y))))
    out.append(circle(60, 56, 18, P["sun"]))
    return w, h, out


def rainbow_part():
    """The little rainbow Nimbreth makes; its feet at the bottom corners."""
    w, h = 520, 280
    return w, h, S.rainbow(260, 272, 238, 34)


def shooting_star():
    """A bright little star falling, its tail of light up and to the right (page 1, in the window)."""
    w, h = 220, 160
    out = [path("M60 110 L200 20 Q206 30 196 36 L74 124 Z", "#FFF6C8", None, 0, 'opacity="0.55"'),
           path("M64 104 L170 36 Q174 42 168 46 L70 114 Z", "#FFFFFF", None, 0, 'opacity="0.8"'),
           circle(58, 112, 44, "url(#glow)", None, 0),
           path(smooth(star_points(58, 112, 30, 15)), "#FFE27A", outline("#FFE27A"), 4)]
    return w, h, out


def boat_prop():
    """The little rowing boat (page 11), its keel at the bottom; riders sit behind its side."""
    w, h = 440, 150
    return w, h, S.boat(220, 140, 1.4, 0.35)


def bridge_prop():
    """The old stone bridge (page 9): its deck and arch, the feet at the bottom on the banks."""
    w, h = 1400, 440
    return w, h, S.bridge(40, 1360, 90, 340, 0.35)


def nest_prop():
    """The eagle's big nest of twigs (page 14): a bowl whose front rim hides the sitter's feet."""
    w, h = 520, 200
    c = S.nt("#B88A5A", 0.35)
    out = [ellipse(260, 112, 240, 80, c)]
    import random as _r
    rnd = _r.Random(14)
    for i in range(26):
        a = rnd.uniform(-0.5, 0.5)
        x, y = rnd.uniform(60, 460), rnd.uniform(70, 160)
        out.append(line(x - 50 * math.cos(a), y - 50 * math.sin(a), x + 50 * math.cos(a), y + 50 * math.sin(a), dark(c, 0.3 + (i % 3) * 0.08), 6))
    for x in (40, 480):
        out.append(line(x, 100, x + (50 if x < 100 else -50), 150, dark(c, 0.35), 6))
    return w, h, out


def moon_prop(smiling=False):
    """The big round moon of page 16 with its glow; smiling: eyes open and a wide smile."""
    r = 300
    w = h = 900
    out = S.moon(450, 450, r, face=not smiling, glow=False)
    out.insert(0, circle(450, 450, 445, "url(#glow)", None, 0, 'opacity="0.55"'))
    if smiling:
        e = r * 0.09
        out += [eye(450 - r * 0.28, 450 - r * 0.08, 22), eye(450 + r * 0.28, 450 - r * 0.08, 22),
                circle(450 - r * 0.45, 450 + r * 0.18, r * 0.1, P["pink"], None, 0, 'opacity="0.8"'),
                circle(450 + r * 0.45, 450 + r * 0.18, r * 0.1, P["pink"], None, 0, 'opacity="0.8"'),
                open_smile(450, 450 + r * 0.22, r * 0.5)]
    return w, h, out


def map_prop():
    """The folded paper map from the red mailbox (pages 4 and 12): three panels, a dotted path to the
    mountain and a star at its top."""
    w, h = 220, 170
    paper, fold = P["cream2"], dark(P["cream2"], 0.1)
    out = [poly([(14, 26), (80, 14), (80, 150), (14, 160)], paper),
           poly([(80, 14), (142, 26), (142, 160), (80, 150)], fold),
           poly([(142, 26), (206, 14), (206, 150), (142, 160)], paper),
           # the mountain, snow on its top, the path winding up to the star
           poly([(120, 118), (160, 52), (200, 118)], P["stone"]),
           poly([(148, 72), (160, 52), (172, 72), (166, 68), (160, 74), (154, 68)], P["snow"]),
           poly([(26, 130), (56, 92), (86, 130)], P["grassd"]),
           stroke_path("M34 144 Q70 148 92 124 Q112 102 134 112 Q150 118 158 84", P["red"], 6,
                       'stroke-dasharray="2 12"'),
           star(160, 42, 16, P["sun"], sw=4),
           circle(34, 144, 7, P["red"]),
           highlight(48, 36, 22, 6, 0.5, -10)]
    return w, h, out


def splash():
    """Water jumping out of the tank: drops in a fan, the centre at the bottom."""
    w, h = 360, 220
    out = [path("M120 220 Q140 120 180 100 Q220 120 240 220 Z", "#9FD3F5", "auto", 4)]
    for x, y, r in ((60, 120, 18), (110, 60, 22), (180, 30, 24), (250, 60, 22), (300, 120, 18), (150, 130, 12), (215, 140, 12)):
        out.append(path("M%s %s Q%s %s %s %s Q%s %s %s %s Q%s %s %s %s Z" % (
            f(x), f(y - r * 1.4), f(x + r), f(y), f(x + r * 0.8), f(y + r * 0.5), f(x), f(y + r * 1.3), f(x - r * 0.8), f(y + r * 0.5),
            f(x - r), f(y), f(x), f(y - r * 1.4)), "#9FD3F5", "auto", 4))
    return w, h, out


def zzz():
    w, h = 160, 160
    out = []
    for x, y, s in ((30, 130, 0.6), (70, 90, 0.8), (110, 40, 1.0)):
        d = "M%s %s L%s %s L%s %s L%s %s" % (f(x - 20 * s), f(y - 20 * s), f(x + 20 * s), f(y - 20 * s), f(x - 20 * s), f(y + 20 * s), f(x + 20 * s), f(y + 20 * s))
        out += [stroke_path(d, "#6B78B8", 16 * s), stroke_path(d, "#FFFFFF", 8 * s)]
    return w, h, out


def sparkles():
    w, h = 200, 200
    return w, h, [sparkle(100, 100, 60, P["sun"]), sparkle(40, 50, 24, "#FFF4C4"), sparkle(160, 40, 20, "#FFF4C4"),
                  sparkle(150, 160, 28, P["sun"])]


def twinkle():
    """A star twinkling: a pale four-pointed sparkle with a bright heart, laid over a sky star."""
    w, h = 150, 150
    return w, h, [circle(75, 75, 36, "#FFF4C4", None, 0, 'opacity="0.35"'), sparkle(75, 75, 72, "#FFF4C4"),
                  sparkle(75, 75, 36, "#FFFFFF")]


def grass_tuft():
    """A tall tuft of meadow grass, standing on the bottom edge of its picture (the night meadow's
    green), big enough for a fox to hide behind."""
    w, h = 420, 260
    c = S.nt("#7FB86B", 0.35)
    out = []
    for x, lean, tall, k in ((70, -30, 190, 0.9), (150, 20, 240, 1.0), (230, -10, 250, 1.0), (300, 35, 220, 0.95),
                             (370, -25, 170, 0.85), (110, 40, 150, 0.8), (260, 50, 170, 0.8), (200, -45, 160, 0.8)):
        d = "M%s %s Q%s %s %s %s Q%s %s %s %s Z" % (
            f(x - 40 * k), f(h), f(x - 14 * k), f(h - tall * 0.55), f(x + lean), f(h - tall),
            f(x + 14 * k), f(h - tall * 0.5), f(x + 40 * k), f(h))
        out.append(path(d, c, outline(c), 4))
    return w, h, out


def heart():
    w, h = 120, 110
    return w, h, [path("M60 100 Q10 66 10 36 Q10 10 36 10 Q52 10 60 28 Q68 10 84 10 Q110 10 110 36 Q110 66 60 100 Z", P["berry"]),
                  highlight(38, 32, 12, 6, 0.6, -30)]


SPRITES = {
    "Corvella": lambda: corvella(),
    "Corvella_pyjamas": lambda: corvella("pyjamas"),
    "Corvella_lantern": lambda: corvella("coat", True),
    "Corvella_yawn": lambda: corvella(face="yawn"),
    "Corvella_pyjamas_yawn": lambda: corvella("pyjamas", face="yawn"),
    "Lumeric": lambda: lumeric(False),
    "Lumeric_yawn": lambda: lumeric(False, "yawn"),
    "Lumeric_dim": lambda: lumeric(False, dim=True),
    "Lumeric_bright": lambda: lumeric(True),
    "Quillo": quillo, "Tazzle": tazzle, "Tazzle_hand": lambda: tazzle(True), "Wendrick": wendrick, "Wendrick_lantern": lantern,
    "Grimbold": lambda: grimbold(False), "Grimbold_happy": lambda: grimbold(True),
    "Mossine": mossine, "Mossine_sleep": lambda: mossine(True),
    "Mossine_blink": lambda: mossine(one_eye=True), "Nimbreth": lambda: nimbreth(False), "Nimbreth_awake": lambda: nimbreth(True),
    "Nimbreth_yawn": lambda: nimbreth(False, "yawn"),
    "Nimbreth_raindrop": raindrop,
    "Dog": dog, "Dog_sleep": dog_sleep, "Kitty": kitty, "Bunny": bunny, "Owl": owl, "Bat": bat, "Bat_hanging": bat_hanging, "Seal": seal,
    "Falcon": falcon, "Eagle": eagle, "Eagle_wingL": lambda: eagle_wing(-1), "Eagle_wingR": lambda: eagle_wing(1),
    "Pillow": pillow, "Mailbox": mailbox, "Mailbox_lid": mailbox_lid, "Tank": tank, "Rock": rock_obj,
    "Cloud1": lambda: cloud_sprite(1), "Cloud2": lambda: cloud_sprite(2), "Sun": sun, "Butterfly": butterfly,
    "Firefly": firefly, "Flower": flower_part, "Nimbreth_rainbow": rainbow_part, "Tank_splash": splash,
    "Zzz": zzz, "Sparkles": sparkles, "Heart": heart, "Twinkle": twinkle, "GrassTuft": grass_tuft,
    "ShootingStar": shooting_star, "Boat": boat_prop, "Bridge": bridge_prop, "Nest": nest_prop,
    "Map": map_prop, "Moon": lambda: moon_prop(False), "Moon_smile": lambda: moon_prop(True),
}


def build():
    for name, fn in SPRITES.items():
        w, h, body = fn()
        write("Characters", name, w, h, body, S.defs_common())
    w, h, body, clip = table()
    write("Characters", "Table", w, h, body, S.defs_common() + clip)


if __name__ == "__main__":
    build()
