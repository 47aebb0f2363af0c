"""The reading settings panel (a panel of the title menu scene, opened from the parents' page and
from the options): one row per setting, its name and a line saying what it does on the left, its
choices on the right (the chosen one coral, the others blue), and a back key."""
from common import *

S = "ReadingSettings"
CHOICES_LEFT, CHOICES_RIGHT = 1010, 1630   # the choices' column on the card
ROW_TOP, ROW_STEP = 292, 170

# (setting, its term, [(choice id, choice term)])
ROWS = [
    ("Pace", [("Pace60", "UI/Reading/Pace60"), ("Pace70", "UI/Reading/Pace70"),
              ("Pace85", "UI/Reading/Pace85"), ("Pace100", "UI/Reading/Pace100")]),
    ("Calm", [("CalmOff", "UI/Reading/Off"), ("CalmOn", "UI/Reading/On")]),
    ("TextSize", [("SizeNormal", "UI/Reading/Normal"), ("SizeLarge", "UI/Reading/Large")]),
    ("Spacing", [("SpacingOff", "UI/Reading/Off"), ("SpacingOn", "UI/Reading/On")]),
    ("Highlight", [("HighlightColour", "UI/Reading/HighlightColour"), ("HighlightUnderline", "UI/Reading/HighlightUnderline"),
                   ("HighlightSentence", "UI/Reading/HighlightSentence")]),
    ("Together", [("TogetherOff", "UI/Reading/Off"), ("TogetherOn", "UI/Reading/On")]),
]
CHOICE_IDS = [cid for _, cs in ROWS for cid, _ in cs]


def choice(cid, term, x, y, w, group):
    return node(cid, x, y, w, 112, [img("UI/ButtonBlue"), click(S, "ReadingSettings", "Buttonpressed", cid)],
                [text("Label", term, w / 2, 52, w - 36, 84, 34, WHITE, lines=2, group=group)])


def row(i, key, choices):
    y = ROW_TOP + ROW_STEP * i
    gap = 14
    w = (CHOICES_RIGHT - CHOICES_LEFT - gap * (len(choices) - 1)) / len(choices)
    kids = [text(key + "Name", "UI/Reading/" + key, 520, y - 52, 800, 56, 44, BROWN, "MiddleLeft", lines=1, group="ReadingNames"),
            text(key + "Text", "UI/Reading/" + key + "Text", 520, y + 34, 800, 72, 28, "#6E5A48FF", "MiddleLeft", lines=2, group="ReadingTexts")]
    for k, (cid, term) in enumerate(choices):
        kids.append(choice(cid, term, CHOICES_LEFT + w / 2 + k * (w + gap), y, w, "Reading" + key))
    return kids


card_kids = [text("Title", "UI/Reading/Title", 850, 130, 1100, 120, 80)]
for i, (key, choices) in enumerate(ROWS):
    card_kids += row(i, key, choices)
card_kids.append(iconbutton("Back", 120, 120, "UI/Back", None, S, "ReadingSettings", "Buttonpressed", "Back", size=150))

reading_settings = node(S, full=True,
    comps=[panel(False), img("Menu/OptionsBackground"),
           {"type": "ReadingSettings", "panel": {"ref": S},
            "choices": [{"ref": S + "/Card/" + cid} for cid in CHOICE_IDS]}],
    children=[node("Card", 1024, 768, 1700, 1300, [img("Parents/ParentsPanel")], card_kids)])
