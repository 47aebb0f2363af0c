"""Parents' area panels, age-gate keys and the learning-goal bars."""
from lib import *
from ui import panel, dots, round_button
import icons as I


def key_tile(S=170, col=None):
    col = col or P["blue"]
    return [rect(8, 18, S - 16, S - 26, 40, dark(col, 0.25), outline(col), SW),
            rect(8, 8, S - 16, S - 26, 40, light(col, 0.55), outline(col), SW),
            rect(30, 20, S - 60, 18, 9, "#FFFFFF", None, 0, 'opacity="0.6"')]


def bar(i, n=20, w=900, h=110):
    """Progress bar, step i of n-1 (0 empty .. n-1 full)."""
    x0, y0, bw, bh = 14, 14, w - 28, h - 34
    frac = i / float(n - 1)
    out = [rect(x0, y0 + 8, bw, bh, bh / 2, dark(P["cream2"], 0.25), None, 0),
           rect(x0, y0, bw, bh, bh / 2, P["cream2"], outline(P["cream2"]), SW)]
    if frac > 0:
        fw = max(bh, bw * frac)
        col = P["leaf"] if i == n - 1 else P["teal"]
        out += [rect(x0 + 4, y0 + 4, fw - 8, bh - 8, (bh - 8) / 2, col, None, 0),
                rect(x0 + 18, y0 + 12, max(0, fw - 36), (bh - 8) * 0.22, (bh - 8) * 0.11, "#FFFFFF", None, 0, 'opacity="0.45"')]
    # step notches
    for k in range(1, n - 1):
        x = x0 + bw * k / float(n - 1)
        out.append(circle(x, y0 + bh / 2, 3.5, outline(P["cream2"]), None, 0, 'opacity="0.25"'))
    if i == n - 1:
        out.append(star(w - 76, h / 2 - 4, 30, P["sun"], sw=5))
    return out


def build():
    G = "Parents"
    # Age gate: panel with room for the instruction, the typed year and 10 keys.
    write(G, "AgeGatePanel", 1300, 1200, panel(1300, 1200, border=P["plum"]) + [
        rect(350, 230, 600, 150, 40, P["white"], light(P["plum"], 0.3), 6)])
    write(G, "DigitKey", 170, 170, key_tile())
    write(G, "YearField", 600, 150, [rect(6, 6, 588, 138, 40, P["white"], light(P["plum"], 0.3), 6)])
    write(G, "ParentsPanel", 1700, 1300, panel(1700, 1300, border=P["plum"]) + dots(1700, 1300, P["lav"], 12, 6, 8, 12, 100, 0.5))
    write(G, "LearningGoalsPanel", 1700, 1300, panel(1700, 1300, border=P["teal"]) + dots(1700, 1300, P["teal"], 12, 7, 8, 12, 100, 0.4))
    write(G, "ConfirmDialog", 1100, 640, panel(1100, 640, border=P["coral"]) + [
        g(round_button(150, P["orange"], I.reset, 0.9), "translate(475 40)")])
    write(G, "FeedbackPanel", 1500, 1100, panel(1500, 1100, border=P["teal"]))
    write(G, "PrivacyPanel", 1500, 1200, panel(1500, 1200, border=P["blue"]))
    write(G, "ScrollArea", 1300, 800, [rect(6, 6, 1288, 788, 40, P["white"], light(P["blue"], 0.4), 6)])
    write(G, "GoalIconWords", 140, 140, [circle(70, 70, 62, P["coral"]), g(I.book(P["paper"], outline(P["coral"]), P["red"]), "translate(70 72) scale(1.1)")])
    write(G, "GoalIconPages", 140, 140, [circle(70, 70, 62, P["teal"]), g(I.pages(P["paper"], outline(P["teal"])), "translate(74 72) scale(1.1)")])
    write(G, "GoalIconRoundUp", 140, 140, [circle(70, 70, 62, P["lav"]), g(I.roundup(P["sun"], outline(P["lav"])), "translate(70 72) scale(1.1)")])
    for i in range(20):
        write("Goals", "Bar_%d" % i, 900, 110, bar(i))


if __name__ == "__main__":
    build()
