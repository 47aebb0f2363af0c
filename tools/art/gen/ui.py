"""UI kit: round buttons, panels, dialogue box, wide buttons."""
from lib import *
import icons as I

BTN = {"Teal": P["teal"], "Coral": P["coral"], "Blue": P["blue"], "Sun": P["sun"],
       "Lav": P["lav"], "Green": P["leaf"], "Red": P["red"], "Cream": P["cream"]}


def round_button(S, color, icon=None, scale=1.0, icon_fill=None):
    """A round, slightly raised button: a darker lip below, a highlight above."""
    r = S / 2 - 8
    cx, cy = S / 2, S / 2 - 4
    lip = dark(color, 0.25)
    out = [circle(cx, cy + 8, r, lip, outline(color), SW),
           circle(cx, cy, r, color, outline(color), SW),
           highlight(cx - r * 0.35, cy - r * 0.5, r * 0.38, r * 0.16, 0.5)]
    if icon:
        k = S / 100.0 * 0.62 * scale
        out.append(g(icon(icon_fill or P["paper"], outline(color)), "translate(%s %s) scale(%s)" % (f(cx), f(cy), f(k))))
    return out


def pill(w, h, color, r=None):
    """A wide rounded button background; the app draws the label."""
    r = r if r is not None else h / 2 - 6
    lip = dark(color, 0.25)
    return [rect(6, 14, w - 12, h - 22, r, lip, outline(color), SW),
            rect(6, 4, w - 12, h - 22, r, color, outline(color), SW),
            rect(60, 18, w - 120, (h - 22) * 0.24, (h - 22) * 0.12, "#FFFFFF", None, 0, 'opacity="0.35"')]


def panel(w, h, fill=None, border=None, r=60, inner=True):
    """A cream card with a soft double border and a gentle shadow."""
    fill = fill or P["cream"]
    border = border or P["sund"]
    out = [rect(14, 24, w - 28, h - 34, r, "#000000", None, 0, 'opacity="0.08"'),
           rect(10, 10, w - 20, h - 30, r, fill, border, 12)]
    if inner:
        out.append(rect(34, 34, w - 68, h - 78, r - 22, "none", light(border, 0.45), 4, 'stroke-dasharray="2 14"'))
    return out


def dots(w, h, color, n=14, seed=3, rmin=6, rmax=14, margin=60, opacity=0.5):
    import random
    rnd = random.Random(seed)
    out = []
    for i in range(n):
        x = rnd.uniform(margin, w - margin)
        y = rnd.uniform(margin, h - margin)
        out.append(sparkle(x, y, rnd.uniform(rmin, rmax) * 1.6, color, 'opacity="%g"' % opacity))
    return out


def build():
    G = "UI"
    write(G, "Next", 180, 180, round_button(180, P["coral"], I.arrow_right))
    write(G, "Back", 180, 180, round_button(180, P["coral"], I.arrow_left))
    write(G, "NavMenuOpen", 160, 160, round_button(160, P["teal"], I.pages))
    write(G, "NavMenuClose", 160, 160, round_button(160, P["teal"], I.chevron_left, 0.9))
    write(G, "Home", 160, 160, round_button(160, P["sun"], I.home))
    write(G, "WordRoundUp", 180, 180, round_button(180, P["lav"], I.roundup, 1.05, P["sun"]))
    write(G, "Close", 140, 140, round_button(140, P["red"], I.cross, 0.85))
    write(G, "OK", 160, 160, round_button(160, P["leaf"], I.check, 0.9))
    write(G, "SoundOn", 160, 160, round_button(160, P["teal"], I.sound_on))
    write(G, "SoundOff", 160, 160, round_button(160, P["grey"], I.sound_off))
    write(G, "Settings", 160, 160, round_button(160, P["blue"], I.gear))
    write(G, "Parents", 160, 160, round_button(160, P["plum"], I.lock))
    write(G, "CarouselLeft", 200, 200, round_button(200, P["orange"], I.chevron_left, 0.9))
    write(G, "CarouselRight", 200, 200, round_button(200, P["orange"], I.chevron_right, 0.9))
    write(G, "HowToUse", 160, 160, round_button(160, P["orange"], I.question))
    write(G, "Language", 160, 160, round_button(160, P["blue"], I.globe))
    write(G, "Credits", 160, 160, round_button(160, P["berry"], I.credits))
    write(G, "MoreApps", 160, 160, round_button(160, P["cream2"], I.apps))
    write(G, "MoreApps2", 160, 160, round_button(160, P["sky"], I.apps))
    write(G, "MoreApps3", 160, 160, round_button(160, P["pink"], I.apps))
    write(G, "Play", 180, 180, round_button(180, P["leaf"], I.play))
    write(G, "BackSmall", 140, 140, round_button(140, P["coral"], I.back_arrow, 0.85))
    write(G, "Reset", 160, 160, round_button(160, P["orange"], I.reset, 0.9))
    write(G, "Feedback", 160, 160, round_button(160, P["teal"], I.envelope))
    write(G, "Privacy", 160, 160, round_button(160, P["blue"], I.shield))
    write(G, "Contact", 160, 160, round_button(160, P["coral"], I.bubble))
    write(G, "Certificate", 160, 160, round_button(160, P["cream2"], I.medal))
    write(G, "White", 16, 16, [rect(0, 0, 16, 16, 0, "#FFFFFF", None, 0)])
    write(G, "Quit", 160, 160, round_button(160, P["plum"], I.door_out))
    write(G, "FullScreen", 160, 160, round_button(160, P["teal"], I.corners))
    write(G, "Progress", 160, 160, round_button(160, P["sun"], I.chart))
    write(G, "Record", 160, 160, round_button(160, P["paper"], I.rec_dot, 0.95, P["red"]))
    write(G, "Stop", 160, 160, round_button(160, P["red"], I.stop_square, 0.95))
    write(G, "Delete", 160, 160, round_button(160, P["stoned"], I.trash, 0.95))
    write(G, "Microphone", 140, 140, [g(I.microphone(P["paper"], outline(P["blue"])), "translate(70 70) scale(1.2)")])
    # Mode icons sit at the left end of a wide button.
    write(G, "IconReadToMe", 140, 140, [g(I.read_to_me(P["paper"], outline(P["coral"])), "translate(70 70) scale(1.2)")])
    write(G, "IconReadMyself", 140, 140, [g(I.read_myself(P["paper"], outline(P["teal"])), "translate(70 70) scale(1.2)")])
    write(G, "IconAutoplay", 140, 140, [g(I.autoplay(P["paper"], outline(P["lav"])), "translate(70 70) scale(1.2)")])
    # Checkmark badge.
    write(G, "Checkmark", 110, 110, [circle(55, 55, 46, P["leaf"]), g(I.check(P["paper"], outline(P["leaf"])), "translate(55 57) scale(0.8)")])
    # Page-number tile (number drawn by the app) and its "current page" look.
    for nm, col, face in (("PageButton", P["cream2"], P["paper"]), ("PageButtonCurrent", P["sun"], P["sun"]),
                          ("PageButtonRead", P["teal"], light(P["teal"], 0.55))):
        write(G, nm, 150, 150, [circle(75, 79, 64, dark(col, 0.22), outline(col)),
                                circle(75, 71, 64, face, outline(col)),
                                highlight(54, 40, 26, 10, 0.7)])
    # Wide buttons in three colours (label drawn by the app).
    for name, col in (("Teal", P["teal"]), ("Coral", P["coral"]), ("Blue", P["blue"])):
        write(G, "Button" + name, 560, 170, pill(560, 170, col))
    # Dialogue box: light cream, soft border; the app writes dark text on it.
    W, H = 1800, 300
    write(G, "DialogueBox", W, H, [
        rect(12, 22, W - 24, H - 30, 70, "#000000", None, 0, 'opacity="0.10"'),
        rect(8, 8, W - 16, H - 24, 70, P["paper"], P["sund"], 10),
        rect(30, 30, W - 60, H - 68, 52, "none", light(P["sund"], 0.5), 4, 'stroke-dasharray="2 14"'),
    ])
    # Navigation panel: slides in from the left; page tiles are laid on it by the app.
    W, H = 1650, 1536
    nav = [rect(-80, 0, W + 80 - 10, H, 80, "#000000", None, 0, 'opacity="0.10"'),
           rect(-80, 0, W + 80 - 20, H, 80, P["cream"], P["teal"], 14),
           rect(-80, 30, W + 80 - 50, H - 60, 60, "none", light(P["teal"], 0.5), 5, 'stroke-dasharray="2 16"')]
    nav += dots(W - 60, H, P["sun"], 16, 5, 8, 14, 80, 0.6)
    write(G, "NavPanel", W, H, nav)
    # Panels shared by menus.
    write(G, "PanelLarge", 1500, 1100, panel(1500, 1100) + dots(1500, 1100, P["sun"], 10, 2, 6, 10, 90, 0.5))
    write(G, "PanelMedium", 1100, 760, panel(1100, 760, border=P["teal"]))
    write(G, "PanelSmall", 900, 520, panel(900, 520, border=P["coral"]))
    write(G, "Dim", 16, 16, [rect(0, 0, 16, 16, 0, "#3A2A20", None, 0, 'opacity="0.45"')])


if __name__ == "__main__":
    build()
