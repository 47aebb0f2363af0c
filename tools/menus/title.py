import sys
import os
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from common import *
from studio import studio
from reading import reading_settings

MM = "MenuCanvas"  # click targets by unique names
def mm(method, arg=None): return ("Menu", "MainMenu", method, arg)

def menu_btn(name, x, y, sprite, term, arg, icon):
    return pill(name, x, y, sprite, term, "Menu", "MainMenu", "Buttonpressed", arg, icon=icon, size=54, w=580, group="TitleModes")

main_panel = node("MainPanel", full=True, comps=[panel(True)], children=[
    menu_btn("ReadToMe", 424, 780, "UI/ButtonBlue", "UI/Title/ReadToMe", "ReadToMe", "UI/IconReadToMe"),
    menu_btn("ReadMyself", 1024, 780, "UI/ButtonCoral", "UI/Title/ReadMyself", "ReadMyself", "UI/IconReadMyself"),
    menu_btn("Autoplay", 1624, 780, "UI/ButtonTeal", "UI/Title/Autoplay", "Story", "UI/IconAutoplay"),
    iconbutton("WordRoundUp", 1024, 1110, "UI/WordRoundUp", "UI/Title/WordRoundUp", "Menu", "MainMenu", "Buttonpressed", "WordRoundUp",
               size=180, labelsize=48, labelcolor=WHITE, labelw=600),
    iconbutton("Settings", 1880, 470, "UI/Settings", "UI/Title/Settings", "Menu", "MainMenu", "Buttonpressed", "Settings",
               labelcolor=WHITE, labelw=240),  # narrow enough to keep clear of the logo
    # closing the book asks once, in a small question over the menu
    iconbutton("Quit", 165, 150, "UI/Quit", "UI/Title/Quit", "Menu", "MainMenu", "Buttonpressed", "Quit",
               labelcolor=WHITE, labelw=240),
    node("QuitConfirm", full=True, comps=[panel(False)], children=[
        {"name": "Dim", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0], "components": [img(color="#1E1A3380")]},
        node("Dialog", 1024, 768, 1100, 640, [img("Parents/ConfirmDialog")], [
            text("Question", "UI/Title/QuitQuestion", 550, 250, 900, 200, 60),
            pill("Ok", 290, 500, "UI/ButtonCoral", "UI/Title/QuitOk", "Menu", "MainMenu", "Buttonpressed", "QuitOk", size=48, w=460, h=150, group="QuitAnswers"),
            pill("Cancel", 810, 500, "UI/ButtonTeal", "UI/Title/QuitCancel", "Menu", "MainMenu", "Buttonpressed", "QuitCancel", size=48, w=460, h=150, group="QuitAnswers"),
        ])]),
])

option_parent = node("OptionParentPanel", full=True, comps=[panel(False), img("Menu/OptionsBackground")])

# ---------------- options screen
def opt(method_arg): return ("Options", "OptionScreen", "Buttonpressed", method_arg)

def opt_btn(name, x, y, sprite, term, arg, group, labelw=380):
    return iconbutton(name, x, y, sprite, term, "Options", "OptionScreen", "Buttonpressed", arg, labelsize=46, labelw=labelw, group=group)

ROW1, ROW2 = 350, 680
COL = [270, 590, 910, 1230]   # the first row holds four buttons, the second three
music = node("Music", COL[0], ROW1, 160, 160, [img(color="#FFFFFF00"), click("Options", "OptionScreen", "Buttonpressed", "Music")], [
    node("MusicOn", full=True, children=[
        node("Icon", 80, 80, 160, 160, [img("UI/SoundOn")]),
        text("State", "UI/Options/SoundOn", 80, 280, 300, 50, 36, "#3C8A4FFF")]),
    node("MusicOff", full=True, active=False, children=[
        node("Icon", 80, 80, 160, 160, [img("UI/SoundOff")]),
        text("State", "UI/Options/SoundOff", 80, 280, 300, 50, 36, "#A0523CFF")]),
    text("Label", "UI/Options/Sound", 80, 160 + GAP + 30, 300, 60, 46, align="UpperCenter", lines=1, group="OptionsRow1"),
])

def bottom_link(name, x, sprite, term, comps):
    """A small picture with its name beside it, on the card's bottom line, clear of the rows."""
    return node(name, x, 975, 620, 96, [img(color="#FFFFFF00"), {"type": "Button"}] + comps,
        [node("Icon", 48, 48, 88, 88, [img(sprite, raycast=False)]),
         text("Label", term, 96 + GAP + 240, 48, 480, 90, 38, align="MiddleLeft", lines=2, group="OptionsLinks")])

# the privacy text, after the grown-up check
privacy_link = bottom_link("PrivacyLink", 420, "UI/Privacy", "UI/Parents/Privacy",
    [{"type": "PrivacyPolicy", "privacyPolicyBtn": {"ref": "PrivacyLink"}, "ageGate": {"ref": "AgeGate"},
      "privacyPanel": {"ref": "PrivacyPanel"}}])
full_screen = bottom_link("FullScreen", 1080, "UI/FullScreen", "UI/Options/FullScreen", [])
full_screen["components"][1] = click("Options", "OptionScreen", "Buttonpressed", "FullScreen")

options_card = node("Card", 1024, 768, 1500, 1100, [img("UI/PanelLarge")], [
    text("Title", "UI/Options/Title", 750, 130, 1000, 130, 88),
    music,
    opt_btn("Language", COL[1], ROW1, "UI/Language", "UI/Options/Language", "LanguagePanel", "OptionsRow1", labelw=300),
    opt_btn("Reading", COL[2], ROW1, "UI/Settings", "UI/Options/Reading", "ReadingSettings", "OptionsRow1", labelw=300),
    opt_btn("Credits", COL[3], ROW1, "UI/Credits", "UI/Options/Credits", "Credits", "OptionsRow1", labelw=300),
    opt_btn("HowToUse", 350, ROW2, "UI/HowToUse", "UI/Options/HowToUse", "HowToUse", "OptionsRow2"),
    opt_btn("ParentsArea", 750, ROW2, "UI/Parents", "UI/Options/ParentsArea", "ParentPage", "OptionsRow2"),
    opt_btn("Home", 1150, ROW2, "UI/Home", "UI/Options/Home", "Home", "OptionsRow2"),
    privacy_link,
    full_screen,
])
options_panel = node("OptionsPanel", full=True, comps=[panel(False)], children=[options_card])

credits = node("Credits", full=True, active=False,
               comps=[img(color="#1E1A33CC"), {"type": "CreditsPanel", "optionMenu": {"ref": "Options"}}],
               children=[node("Card", 1024, 768, 1600, 1200, [img("Menu/CreditsPanel")], [
                   text("Title", "UI/Credits/Title", 800, 150, 1200, 130, 84),
                   # the credits rise through this window and end by themselves once through it
                   node("Window", 800, 620, 1300, 760, [{"type": "RectMask"},
                        {"type": "CreditsRoll", "text": {"ref": "Credits/Card/Window/Text"}, "creditsPanel": {"ref": "Options/Credits"}}], [
                       node("Text", 650, 760 + 700, 1300, 1400,
                            [{"type": "Label", "fontSize": 46, "color": BROWN, "alignment": "UpperCenter", "autoSize": False, "balanceLines": True},
                             {"type": "LocalizedLabel", "term": "UI/Credits/Text"}])]),
                   text("TapToClose", "UI/Credits/TapToClose", 800, 1090, 1000, 70, 40, "#6E5A48FF"),
               ])])

BOOK = [None]

def book_languages(argv):
    """The language table of the book the scene is made for: `--book DIR` (left in argv, where the
    scene command reads it too), by default this repository's shipped book; (name, number) pairs,
    lowest number first."""
    book = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "books", "little-star")
    if "--book" in argv:
        i = argv.index("--book")
        if i + 1 >= len(argv): raise SystemExit("--book needs a book's folder")
        book = argv[i + 1]
    try:
        with open(os.path.join(book, "book.json"), encoding="utf-8") as f:
            rows = json.load(f)["languages"]
        langs = [(r["name"], int(r["number"])) for r in rows]
    except (OSError, ValueError, KeyError, TypeError) as e:
        raise SystemExit("%s: no language table (%s)" % (os.path.join(book, "book.json"), e))
    BOOK[0] = book
    return sorted(langs, key=lambda l: l[1])

ARGV = sys.argv[1:]
LANGS = book_languages(ARGV)

def lang_option(number):
    """The option number a language's button passes: 0 to 5 their own, 6 and 7 are close and OK,
    so the languages numbered from 6 on pass 8, 9, ..."""
    return number if number < 6 else number + 2

# Two columns while the names stay large (up to eight languages), three beyond; the rows share the
# height between the title and OK, at most 220 apart as for the shipped six.
COLS = 2 if len(LANGS) <= 8 else 3
ROWS = -(-len(LANGS) // COLS)
STEP_Y = min(220, 700 / ROWS)
TILE_H = min(170, STEP_Y - 20)
TILE_W = 480 if COLS == 2 else 420
STEP_X = 600 if COLS == 2 else 460
def num(v): return int(v) if v == int(v) else round(v, 1)
lang_buttons = []
for i, (lang, number) in enumerate(LANGS):
    col, row = i % COLS, i // COLS
    in_row = min(COLS, len(LANGS) - row * COLS)   # a short last row is centred
    x = 750 + STEP_X * (col - (in_row - 1) / 2)
    y = 580 + STEP_Y * (row - (ROWS - 1) / 2)
    lang_buttons.append(node("Lang_" + lang, num(x), num(y), TILE_W, num(TILE_H),
        [img("Languages/TileNotSelected"), click("LanguageMenu", "LanguageSelectionMenu", "ButtonPressed", lang_option(number))],
        [node("Mark", 85, num(TILE_H / 2), 90, 90, [img("Languages/CheckOff", raycast=False)]),
         text("Name", "UI/Language/" + lang, 290 - (480 - TILE_W) / 2 if COLS == 3 else 290, num(TILE_H / 2 - 3), TILE_W - 160, 120, 56, lines=1, group="LanguageNames")]))
lang_buttons.append(pill("Ok", 750, 1040, "UI/ButtonTeal", "UI/Language/Ok", "LanguageMenu", "LanguageSelectionMenu", "ButtonPressed", 7,
                         icon="UI/OK", size=54, w=560, h=170))
lang_buttons.append(node("Close", 1390, 110, 140, 140, [img("UI/Close"), click("LanguageMenu", "LanguageSelectionMenu", "ButtonPressed", 6)]))

# the dialog's images are indexed by language number; a number the book leaves out has none
BY_NUMBER = {number: lang for lang, number in LANGS}
SLOTS = [BY_NUMBER.get(n) for n in range(max(BY_NUMBER) + 1)]
language_menu = node("LanguageMenu", full=True, active=False,
    comps=[img(color="#1E1A33B0"),
           {"type": "LanguageSelectionMenu",
            "languageBtnsImage": [{"ref": f"LanguageMenu/Card/Lang_{l}"} if l else None for l in SLOTS],
            "languageBtnsImageGrey": [{"ref": f"LanguageMenu/Card/Lang_{l}/Mark"} if l else None for l in SLOTS],
            "selectedBtnImage": "Sprites/Languages/TileSelected", "nonSelectedBtnImage": "Sprites/Languages/TileNotSelected",
            "selectedBtnImageGrey": "Sprites/Languages/CheckOn", "nonSelectedBtnImageGrey": "Sprites/Languages/CheckOff"}],
    children=[node("Card", 1024, 768, 1500, 1180, [img("Languages/LanguagePanel")],
                   [text("Title", "UI/Language/Title", 750, 130, 1000, 120, 80)] + lang_buttons)])

# ---------------- parents' area
def with_tap(button):
    """A directly wired button that still sounds the tap (the sound manager lives in the first scene)."""
    for c in button["components"]:
        if c["type"] == "Button":
            c["onClick"].insert(0, {"target": "@SoundManager", "component": "SoundManager", "method": "playSound", "arg": "ButtonTap"})
    return button

def pp(arg): return ("ParentsPage", "ParentsPage", "Buttonpressed", arg)

def back_btn(target, comp, method, arg=None, x=120, y=120, term=None):
    return iconbutton("Back", x, y, "UI/Back", None, target, comp, method, arg, size=150)

def linked(button, link_id):
    """A button to an outside page: shown only while that page has a real address."""
    button["components"].append({"type": "OutsideLinkButton", "linkId": link_id})
    return button

def parents_btn(name, sprite, term, arg, icon, method="Buttonpressed"):
    return pill(name, 0, 0, sprite, term, "ParentsPage", "ParentsPage", method, arg, group="ParentsButtons", icon=icon, size=44, w=700, h=150)

# The parents' buttons are laid out by a grid, two to a row and centred, from the buttons shown (a
# link without a real address is not): one more button is one more entry of this list.
PARENTS_GRID = {"x": 850, "y": 745, "w": 1500, "h": 700, "columns": 2, "step": [740, 180]}
parents_buttons = [
    parents_btn("LearningProgress", "UI/ButtonBlue", "UI/Parents/LearningProgress", "LearningProgress", "UI/Progress"),
    parents_btn("FeedBack", "UI/ButtonBlue", "UI/Parents/FeedBack", "FeedBack", "UI/Feedback"),
    with_tap(parents_btn("Privacy", "UI/ButtonTeal", "UI/Parents/Privacy", None, "UI/Privacy", method="ShowPrivacyPolicyPanel")),
    parents_btn("RecordStory", "UI/ButtonTeal", "UI/Parents/RecordStory", "RecordStory", "UI/Microphone"),
    parents_btn("Reading", "UI/ButtonBlue", "UI/Parents/Reading", "ReadingSettings", "UI/Settings"),
    linked(parents_btn("Coppa", "UI/ButtonCoral", "UI/Parents/Coppa", "Coppa", "UI/Certificate"), "Coppa"),
    linked(parents_btn("KeepInTouch", "UI/ButtonCoral", "UI/Parents/KeepInTouch", "KeepInTouch", "UI/Contact"), "KeepInTouch"),
    linked(parents_btn("MoreApps", "UI/ButtonCoral", "UI/Parents/MoreApps", "MoreApps", "UI/MoreApps"), "MoreApps"),
]

def grid_places(buttons, columns, step, w, h):
    """Where the grid (ButtonGrid) puts each of these buttons: rows of `columns`, each row centred,
    the rows centred together."""
    rows = (len(buttons) + columns - 1) // columns
    for i, b in enumerate(buttons):
        row, in_row = i // columns, min(columns, len(buttons) - (i // columns) * columns)
        b["position"] = [w / 2 + (i % columns - (in_row - 1) / 2) * step[0], h / 2 + (row - (rows - 1) / 2) * step[1]]

def is_link(b):
    return any(c["type"] == "OutsideLinkButton" for c in b["components"])

# the scene holds the places of the book as it starts (its links have no real address yet, so their
# buttons are not shown); the links' own places are those with every button shown
grid_places(parents_buttons, PARENTS_GRID["columns"], PARENTS_GRID["step"], PARENTS_GRID["w"], PARENTS_GRID["h"])
grid_places([b for b in parents_buttons if not is_link(b)], PARENTS_GRID["columns"], PARENTS_GRID["step"], PARENTS_GRID["w"], PARENTS_GRID["h"])

def volume(name, x, key, term):
    """A volume slider with its name above it (the slider draws its track and knob)."""
    return node(name, x, 1180, 560, 130, None, [
        text("Label", term, 280, 28, 560, 56, 40, lines=1, group="ParentsVolumes"),
        node("Slider", 280, 96, 500, 56, [img(color="#FFFFFF00"), {"type": "VolumeSlider", "prefKey": key}])])

parents_card = node("Card", 1024, 768, 1700, 1300, [img("Parents/ParentsPanel")], [
    text("Title", "UI/Parents/Title", 850, 130, 1100, 130, 86),
    text("Intro", "UI/Parents/Intro", 850, 290, 1300, 150, 46),
    node("Buttons", PARENTS_GRID["x"], PARENTS_GRID["y"], PARENTS_GRID["w"], PARENTS_GRID["h"],
         [{"type": "ButtonGrid", "columns": PARENTS_GRID["columns"], "step": PARENTS_GRID["step"]}], parents_buttons),
    volume("NarrationVolume", 480, "NarrationVolume", "UI/Parents/NarrationVolume"),
    volume("MusicVolume", 1220, "MusicVolume", "UI/Parents/MusicVolume"),
    back_btn("ParentsPage", "ParentsPage", "Buttonpressed", "Back"),
])
parents_page = node("ParentsPage", full=True,
    comps=[panel(False), img("Menu/OptionsBackground"),
           {"type": "ParentsPage", "panel": {"ref": "ParentsPage"}, "learningProgresspPanel": {"ref": "LearningGoals"},
            "feedBackpanel": {"ref": "Options/FeedBack"}, "privacyPanel": {"ref": "PrivacyPanel"},
            "recordingStudio": {"ref": "RecordingStudio"}, "readingSettings": {"ref": "ReadingSettings"}}],
    children=[parents_card])

# The bar picture for each bar index: a count of 18 (all words, all pages) shows the full bar
# with its star, as ten round-up words do (index 19); the steps between are spread evenly.
BAR_IMAGES = [f"Sprites/Goals/Bar_{min(19, round(i * 19 / 18))}" for i in range(20)]

goal_rows = []
for i, (key, icon, bar, count) in enumerate([("Words", "GoalIconWords", "WordsBar", "WordsCount"),
                                             ("Pages", "GoalIconPages", "PagesBar", "PagesCount"),
                                             ("RoundUpWords", "GoalIconRoundUp", "RoundUpBar", "RoundUpCount")]):
    y = 360 + 230 * i
    goal_rows += [
        node(key + "Icon", 200, y, 140, 140, [img("Parents/" + icon)]),
        text(key + "Name", "UI/Goals/" + key, 760, y - 78, 900, 70, 46, BROWN, "MiddleLeft", lines=1),
        node(bar, 760, y + 28, 900, 110, [img("Goals/Bar_0")]),
        text(count, None, 1405, y + 28, 300, 100, 56),
    ]
goals_view = node("GoalsView", full=True, comps=[panel(True)], children=goal_rows + [
    pill("Reset", 850, 1130, "UI/ButtonCoral", "UI/Goals/Reset", "LearningGoals", "LearningGoals", "Buttonpressed", "Reset", icon="UI/Reset", size=50),
])
reset_popup = node("ResetPopup", full=True, comps=[panel(False)], children=[
    {"name": "Dim", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [2048 - 1700, 1536 - 1300], "components": [img(color="#1E1A3380")]},
    node("Dialog", 850, 650, 1100, 640, [img("Parents/ConfirmDialog")], [
        text("Question", "UI/Goals/ResetQuestion", 550, 300, 900, 200, 50),
        pill("Ok", 290, 520, "UI/ButtonCoral", "UI/Goals/Ok", "LearningGoals", "LearningGoals", "Buttonpressed", "Ok", size=48, w=460, h=150, group="ResetAnswers"),
        pill("Cancel", 810, 520, "UI/ButtonTeal", "UI/Goals/Cancel", "LearningGoals", "LearningGoals", "Buttonpressed", "Cancel", size=48, w=460, h=150, group="ResetAnswers"),
    ])])
learning_goals = node("LearningGoals", full=True,
    comps=[{"type": "PanelGroup", "alpha": 0, "interactable": False, "blocksRaycasts": False}, img("Menu/OptionsBackground"),
           {"type": "LearningGoals",
            "barImages": BAR_IMAGES,
            "wordCompletionBarImage": {"ref": "WordsBar"}, "pageCompletionBarImage": {"ref": "PagesBar"},
            "roundUpWordCompletionBarImage": {"ref": "RoundUpBar"},
            "resetPopup": {"ref": "ResetPopup"}, "LearningGroupobjPanel": {"ref": "GoalsView"},
            "wordCount": {"ref": "WordsCount"}, "pageCount": {"ref": "PagesCount"}, "roundWordCount": {"ref": "RoundUpCount"}}],
    children=[node("Card", 1024, 768, 1700, 1300, [img("Parents/LearningGoalsPanel")], [
        text("Title", "UI/Goals/Title", 850, 130, 1100, 130, 86),
        iconbutton("Close", 1570, 120, "UI/Close", None, "LearningGoals", "LearningGoals", "ClosingGoalLearningScren", size=140),
        goals_view, reset_popup])])

feedback = node("FeedBack", full=True,
    comps=[panel(False), img("Menu/OptionsBackground"), {"type": "FeedBackScreen", "panel": {"ref": "Options/FeedBack"}}],
    children=[node("Card", 1024, 768, 1500, 1100, [img("Parents/FeedbackPanel")], [
        text("Title", "UI/Feedback/Title", 750, 130, 1000, 130, 86),
        text("Text", "UI/Feedback/Text", 750, 480, 1200, 460, 52),
        linked(pill("Contact", 750, 900, "UI/ButtonCoral", "UI/Parents/KeepInTouch", "ParentsPage", "ParentsPage", "Buttonpressed", "KeepInTouch", group="ParentsButtons", icon="UI/Contact", size=44, w=700, h=150), "KeepInTouch"),
        back_btn("Options/FeedBack", "FeedBackScreen", "Buttonpressed"),
    ])])

privacy = node("PrivacyPanel", full=True,
    comps=[panel(False), img("Menu/OptionsBackground"),
           {"type": "PrivacyPolicyPanel", "panel": {"ref": "PrivacyPanel"}, "scrollViewRect": {"ref": "PrivacyScroll"},
            "scrollText": {"ref": "PrivacyText"}}],
    children=[node("Card", 1024, 768, 1500, 1200, [img("Parents/PrivacyPanel")], [
        text("Title", "UI/Privacy/Title", 750, 130, 1000, 130, 86),
        node("PrivacyScroll", 750, 600, 1300, 720, [img("Parents/ScrollArea"), {"type": "ScrollView", "content": {"ref": "PrivacyContent"}}], [
            {"name": "PrivacyContent", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "position": [0, 0], "size": [0, 1100],
             "children": [{"name": "PrivacyText", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "position": [0, 30],
                           "size": [-80, 1040], "components": label("UI/Privacy/Text", 50, BROWN, "UpperLeft")}]}]),
        linked(pill("ReadOnline", 750, 1062, "UI/ButtonTeal", "UI/Privacy/ReadOnline", "ParentsPage", "ParentsPage", "Buttonpressed", "Privacy", icon="UI/Privacy", size=44, w=780, h=170), "Privacy"),
        back_btn("PrivacyPanel", "PrivacyPolicyPanel", "Buttonpressed"),
    ])])

keys = []
for d in range(10):
    if d == 0: x, y = 650, 1075
    else: x, y = 485 + 165 * ((d - 1) % 3), 580 + 165 * ((d - 1) // 3)
    keys.append(node(f"Key{d}", x, y, 150, 150, [img("Parents/DigitKey"), click("AgeGate", "AgeGate", "AppendNumber", str(d))],
                     [node("Digit", 75, 71, 150, 150, [{"type": "Label", "text": str(d), "fontSize": 76, "color": BROWN}])]))
age_gate = node("AgeGate", full=True,
    comps=[panel(False), img("Menu/OptionsBackground"),
           {"type": "AgeGate", "panel": {"ref": "AgeGate"}, "inputYear": {"ref": "YearText"}, "backButton": {"ref": "AgeGate/Card/Back"}}],
    children=[node("Card", 1024, 768, 1300, 1200, [img("Parents/AgeGatePanel")], [
        text("Title", "UI/AgeGate/Title", 650, 130, 900, 120, 80),
        node("YearText", 650, 305, 560, 140, [{"type": "Label", "text": "", "fontSize": 96, "color": BROWN}]),
        text("Instruction", "UI/AgeGate/Instruction", 650, 445, 1100, 100, 44),
    ] + keys + [back_btn("AgeGate", "AgeGate", "Buttonpressed", x=120, y=110)])])

options = node("Options", full=True,
    comps=[{"type": "OptionScreen", "panel": {"ref": "OptionsPanel"}, "creditsMenu": {"ref": "Options/Credits"},
            "languageMenu": {"ref": "LanguageMenu"}, "ageGate": {"ref": "AgeGate"}, "parentPanel": {"ref": "ParentsPage"},
            "musicBtnOn": {"ref": "MusicOn"}, "musicBtnOff": {"ref": "MusicOff"}, "readingSettings": {"ref": "ReadingSettings"},
            "fullScreenLabel": {"ref": "FullScreen/Label"}}],
    children=[options_panel, credits, language_menu, parents_page, learning_goals, feedback, privacy, studio, reading_settings, age_gate])

logo = node("Logo", 1024, 330, 1500, 560, [img("Menu/Logo")],
            [{**text("GameTitle", "UI/Title/GameTitle", 750, 245, 900, 170, 92, "#6B3A2AFF"), "components": [{"type": "Label", "fontSize": 92, "color": "#6B3A2AFF", "wrap": False}, {"type": "LocalizedLabel", "term": "UI/Title/GameTitle"}]}])

# The story's characters in the garden, each standing on its spot (bottom centre, scale) as the
# title picture's art places them; a tap makes one wiggle with its sound.
CAST = [("Lumeric", "Lumeric_bright", 175, 640, 0.75, 380, 380, "Twinkle"),
        ("Corvella", "Corvella", 300, 1450, 1.0, 380, 580, "Giggle"),
        ("Dog", "Dog", 560, 1470, 0.8, 320, 320, "Bark"),
        ("Kitty", "Kitty", 1760, 1460, 0.8, 280, 320, "Meow"),
        ("Bunny", "Bunny", 1560, 1440, 0.6, 240, 340, "Hop")]

def book_title_cast(book, default):
    """A book names its own title cast in recipes/title.json ("cast": rows of name, sprite, x, y,
    scale, width, height, sound); without that file the title shows the cast above."""
    path = os.path.join(book, "recipes", "title.json")
    if not os.path.exists(path):
        return default
    try:
        with open(path, encoding="utf-8") as f:
            rows = json.load(f)["cast"]
        cast = [(str(n), str(sp), x, y, k, w, h, str(snd)) for n, sp, x, y, k, w, h, snd in rows]
        for row in cast:
            if not all(isinstance(v, (int, float)) and not isinstance(v, bool) for v in row[2:7]):
                raise ValueError("%s: place, scale and size are numbers" % row[0])
        return cast
    except (OSError, ValueError, KeyError, TypeError) as e:
        raise SystemExit("%s: not a title cast (%s)" % (path, e))

CAST = book_title_cast(BOOK[0], CAST)
cast = node("Cast", full=True, children=[
    {"name": name, "anchor": [0, 0], "pivot": [0.5, 1], "position": [x, y], "size": [w * k, h * k],
     "components": [img("Characters/" + sprite), {"type": "TapWiggle", "sound": sound}]}
    for name, sprite, x, y, k, w, h, sound in CAST])

canvas = {"name": "MenuCanvas", "components": [{"type": "Canvas"}], "children": [
    node("Background", full=True, comps=[img("Menu/TitleBackgroundPlain")]),
    cast, logo, main_panel, option_parent, options,
]}
menu = {"name": "Menu", "components": [{"type": "MainMenu", "logo": {"ref": "Logo"}, "mainPanel": {"ref": "MainPanel"},
                                        "optionParentPanel": {"ref": "OptionParentPanel"}, "optionPanel": {"ref": "Options"},
                                        "quitConfirm": {"ref": "QuitConfirm"}}]}
camera = {"name": "Main Camera", "components": [{"type": "Camera2D", "orthographicSize": 768}, {"type": "CameraScaler"}]}
sys.exit(scene_command(ARGV, "TitleMenu", [camera, menu, canvas], "The title menu scene, with the options, the parents' area and its panels."))
