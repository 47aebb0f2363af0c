"""Language buttons: each language named in itself, plus the marked/unmarked looks."""
from lib import *
from ui import panel, dots

TW, TH = 480, 170
LANGS = [("English", "English", P["blue"]), ("Spanish", "Español", P["coral"]), ("French", "Français", P["teal"]),
         ("Italian", "Italiano", P["leaf"]), ("Portuguese", "Português", P["sun"]), ("Russian", "Русский", P["lav"])]


def tile(col, fill=None):
    fill = fill or P["paper"]
    return [rect(8, 18, TW - 16, TH - 28, 44, dark(col, 0.2), outline(col), SW),
            rect(8, 8, TW - 16, TH - 28, 44, fill, col, 8),
            rect(36, 20, TW - 72, 20, 10, "#FFFFFF", None, 0, 'opacity="0.6"')]


def build():
    G = "Languages"
    for name, own, col in LANGS:
        body = tile(col) + [circle(64, TH / 2 - 5, 22, col), text(TW / 2 + 24, TH / 2 + 18, own, 64, P["ink"])]
        write(G, name, TW, TH, body)
    # Marked and unmarked looks (same size as a tile); the ring lies over a tile.
    write(G, "Selected", TW + 40, TH + 40, [
        rect(8, 8, TW + 24, TH + 14, 60, "none", P["sund"], 14),
        rect(8, 8, TW + 24, TH + 14, 60, "none", P["sun"], 7),
        star(TW + 8, 30, 26, P["sun"], sw=4)])
    write(G, "TileSelected", TW, TH, tile(P["sund"], light(P["sun"], 0.45)))
    write(G, "TileNotSelected", TW, TH, tile(P["stone"]))
    write(G, "CheckOn", 90, 90, [circle(45, 45, 38, P["leaf"]),
                                 stroke_path("M26 46 L40 60 L64 32", P["paper"], 10)])
    write(G, "CheckOff", 90, 90, [circle(45, 45, 38, P["paper"], P["stone"], 6)])
    write(G, "LanguagePanel", 1400, 1180, panel(1400, 1180, border=P["blue"]) + dots(1400, 1180, P["blue"], 10, 4, 8, 12, 90, 0.4))


if __name__ == "__main__":
    build()
