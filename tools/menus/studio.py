"""The recording studio of the parents' area (a panel of the title menu scene, opened from the
parents' page): the pages of the book in the reading language, one row per dialogue with its text,
record / play / delete keys and a level meter, the narrator switch, a status line with the timing
progress, and "delete all" with its confirmation; the narrator key (whose takes the rows show),
"Rename" and "New narrator" with the name being typed, "Export" and "Import", and "Tap along" with
its panel: the take's words, a strip of its sound with the chosen word's marker, the tap pad and
the keys to start, listen, slow down, choose a word, nudge it and save."""
from common import *

ROWS = 3
ROW_TOP, ROW_STEP = 570, 200
# the status line, and beside it "delete all", under the rows
FOOT = ROW_TOP + ROW_STEP * (ROWS - 1) + 95 + 85
S = "RecordingStudio"
def st(arg): return (S, "RecordingStudio", "Buttonpressed", arg)

def key(name, x, y, sprite, term, arg, size=112, labelw=190, active=True):
    k = node(name, x, y, size, size, [img(sprite), click(S, "RecordingStudio", "Buttonpressed", arg)],
             [text("Label", term, size / 2, size + 26, labelw, 44, 28, BROWN, wrap=False)])
    if not active: k["active"] = False
    return k

def row(i):
    n = str(i + 1)
    return node("StudioRow" + n, 850, ROW_TOP + ROW_STEP * i, 1560, 190, [img(color="#FFFFFF8C")], [
        node("Mark", 70, 95, 86, 86, [img("UI/Checkmark", color="#FFFFFF38")]),
        # in the mark's place while the take it replaced can be brought back
        key("Undo" + n, 75, 72, "UI/BackSmall", "UI/Studio/Undo", "Undo" + n, size=100, labelw=150, active=False),
        node("Text", 610, 78, 840, 140, [{"type": "RichTextLabel", "fontSize": 40, "color": BROWN, "alignment": "MiddleLeft",
                                          "wrap": True, "autoSize": True}]),
        node("Meter", 560, 166, 780, 16, [img(color="#4A352630")], [
            {"name": "Fill", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "position": [0, 0], "size": [0, 0],
             "components": [img(color="#D9534FFF")]}], active=False),
        node("Time", 1010, 166, 110, 40, label(None, 28, BROWN), active=False),
        key("Record" + n, 1170, 72, "UI/Record", "UI/Studio/Record", "Record" + n),
        key("Play" + n, 1320, 72, "UI/Play", "UI/Studio/Play", "Play" + n),
        key("Delete" + n, 1470, 72, "UI/Delete", "UI/Studio/Delete", "Delete" + n),
    ])

def switch(name, x, term, arg):
    b = pill(name, x, 255, "UI/ButtonTeal", term, S, "RecordingStudio", "Buttonpressed", arg, icon="UI/Checkmark", size=38, w=330, h=110)
    for k in b["children"]:
        if k["name"] == "Icon": k["position"], k["size"] = [62, 51], [64, 64]
        if k["name"] == "Label": k["position"], k["size"] = [208, 51], [196, 70]
    return b

def small(name, x, y, term, arg, w, sprite="UI/ButtonTeal", size=32, h=96):
    return pill(name, x, y, sprite, term, S, "RecordingStudio", "Buttonpressed", arg, size=size, w=w, h=h)

naming = node("StudioName", full=True, comps=[panel(False)], children=[
    {"name": "Dim", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [2048 - 1700, 1536 - 1300], "components": [img(color="#1E1A3380")]},
    node("Dialog", 850, 650, 1100, 640, [img("Parents/ConfirmDialog")], [
        text("Question", None, 550, 150, 900, 130, 44, lines=2),
        node("Field", 550, 300, 860, 120, [img(color="#FFFFFFD0")], [
            text("Text", None, 430, 60, 800, 100, 52, BROWN, wrap=False)]),
        pill("Ok", 290, 520, "UI/ButtonCoral", "UI/Studio/NameOk", S, "RecordingStudio", "Buttonpressed", "NameOk", size=48, w=460, h=150),
        pill("Cancel", 810, 520, "UI/ButtonTeal", "UI/Goals/Cancel", S, "RecordingStudio", "Buttonpressed", "NameCancel", size=48, w=460, h=150),
    ])])

BARS = 100
WAVE_W, WAVE_H = 1200, 140
def bar(i):
    return node("Bar" + str(i), (i + 0.5) * WAVE_W / BARS, WAVE_H / 2, WAVE_W / BARS * 0.6, 4, [img(color="#3C8A8AFF", raycast=False)])

mend = node("StudioMend", full=True, comps=[panel(False)], children=[
    {"name": "Dim", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [2048 - 1700, 1536 - 1300], "components": [img(color="#1E1A3380")]},
    node("Dialog", 850, 650, 1500, 1150, [img("Parents/ParentsPanel")], [
        text("Title", "UI/Studio/MendTitle", 750, 100, 900, 100, 60),
        node("Words", 750, 250, 1300, 150, [{"type": "RichTextLabel", "fontSize": 44, "color": BROWN, "alignment": "MiddleCenter",
                                            "wrap": True, "autoSize": True}]),
        node("Wave", 750, 440, WAVE_W, WAVE_H, [img(color="#4A352614")],
             [bar(i) for i in range(BARS)] + [node("Marker", 0, WAVE_H / 2, 6, WAVE_H + 16, [img(color="#D9534FFF", raycast=False)])]),
        text("Word", None, 420, 580, 520, 70, 36),
        iconbutton("MendPrevWord", 90, 580, "UI/CarouselLeft", None, S, "RecordingStudio", "Buttonpressed", "MendPrevWord", size=84),
        iconbutton("MendNextWord", 750, 580, "UI/CarouselRight", None, S, "RecordingStudio", "Buttonpressed", "MendNextWord", size=84),
        small("MendEarlier", 990, 580, "UI/Studio/MendEarlier", "MendEarlier", 220),
        small("MendLater", 1230, 580, "UI/Studio/MendLater", "MendLater", 220),
        small("MendStart", 230, 760, "UI/Studio/MendStart", "MendStart", 300, sprite="UI/ButtonCoral", size=40, h=120),
        small("MendListen", 560, 760, "UI/Studio/MendListen", "MendListen", 300, size=40, h=120),
        switch_small := pill("MendSlow", 900, 760, "UI/ButtonTeal", "UI/Studio/MendSlow", S, "RecordingStudio", "Buttonpressed", "MendSlow", icon="UI/Checkmark", size=32, w=340, h=120),
        node("MendTap", 1250, 760, 330, 170, [img("UI/ButtonCoral"), {"type": "TapPad", "studio": {"ref": S}}],
             [text("Label", "UI/Studio/MendTap", 165, 80, 270, 110, 56, WHITE)]),
        text("Status", "UI/Studio/MendHint", 560, 960, 940, 120, 34, "#6E5A48FF", lines=2),
        small("MendSave", 1150, 960, "UI/Studio/MendSave", "MendSave", 240, sprite="UI/ButtonCoral", size=36, h=110),
        small("MendClose", 1150, 1070, "UI/Language/Close", "MendClose", 240, size=32, h=80),
    ])])
for k in switch_small["children"]:
    if k["name"] == "Icon": k["position"], k["size"] = [60, 60], [64, 64]
    if k["name"] == "Label": k["position"], k["size"] = [218, 58], [204, 90]

confirm = node("StudioConfirm", full=True, comps=[panel(False)], children=[
    {"name": "Dim", "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [2048 - 1700, 1536 - 1300], "components": [img(color="#1E1A3380")]},
    node("Dialog", 850, 650, 1100, 640, [img("Parents/ConfirmDialog")], [
        text("Question", None, 550, 290, 900, 240, 48),
        pill("Ok", 290, 520, "UI/ButtonCoral", "UI/Studio/DeleteAllOk", S, "RecordingStudio", "Buttonpressed", "DeleteAllOk", size=44, w=460, h=150),
        pill("Cancel", 810, 520, "UI/ButtonTeal", "UI/Goals/Cancel", S, "RecordingStudio", "Buttonpressed", "DeleteAllCancel", size=48, w=460, h=150),
    ])])

card = node("Card", 1024, 768, 1700, 1300, [img("Parents/ParentsPanel")], [
    text("Title", "UI/Studio/Title", 800, 115, 880, 120, 78),
    text("NarratorLabel", "UI/Studio/Narrator", 455, 255, 330, 100, 42, BROWN, "MiddleRight"),
    switch("NarratorBuiltIn", 820, "UI/Studio/NarratorBuiltIn", "NarratorBuiltIn"),
    switch("NarratorRecorded", 1170, "UI/Studio/NarratorRecorded", "NarratorRecorded"),
    small("ExportVoices", 1340, 115, "UI/Studio/Export", "Export", 190),
    small("ImportVoices", 1540, 115, "UI/Studio/Import", "Import", 190),
    # whose takes the rows show: the narrator's name; a press moves to the next narrator
    small("NarratorPick", 290, 392, None, "NarratorPick", 400, sprite="UI/ButtonCoral", size=38, h=104),
    iconbutton("PreviousPage", 640, 392, "UI/CarouselLeft", None, S, "RecordingStudio", "Buttonpressed", "PreviousPage", size=104),
    text("PageName", None, 850, 375, 320, 80, 52),
    text("PageRecorded", None, 850, 438, 320, 50, 34, "#6E5A48FF"),
    iconbutton("NextPage", 1060, 392, "UI/CarouselRight", None, S, "RecordingStudio", "Buttonpressed", "NextPage", size=104),
    small("Rename", 1280, 392, "UI/Studio/Rename", "Rename", 210),
    small("NewNarrator", 1515, 392, "UI/Studio/NewNarrator", "NewNarrator", 250),
] + [row(i) for i in range(ROWS)] + [
    text("Status", None, 545, FOOT, 770, 100, 36, "#8A3B2EFF", lines=2),
    small("TapAlong", 1085, FOOT, "UI/Studio/TapAlong", "TapAlong", 280, size=34, h=120),
    node("Progress", 545, FOOT + 62, 420, 18, [img(color="#4A352630")], [
        {"name": "Fill", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "position": [0, 0], "size": [0, 0],
         "components": [img(color="#3C8A8AFF")]}], active=False),
    pill("DeleteAll", 1440, FOOT, "UI/ButtonCoral", "UI/Studio/DeleteAll", S, "RecordingStudio", "Buttonpressed", "DeleteAll", size=34, w=380, h=120),
    iconbutton("Back", 120, 120, "UI/Back", None, S, "RecordingStudio", "Buttonpressed", "Back", size=150),
    confirm,
    naming,
    mend,
])

studio = node(S, full=True,
    comps=[panel(False), img("Menu/OptionsBackground"), {"type": "AudioSource"},
           {"type": "RecordingStudio", "panel": {"ref": S},
            "rows": [{"ref": "StudioRow" + str(i + 1)} for i in range(ROWS)],
            "pageName": {"ref": S + "/Card/PageName"}, "pageRecorded": {"ref": S + "/Card/PageRecorded"},
            "status": {"ref": S + "/Card/Status"}, "progress": {"ref": S + "/Card/Progress"},
            "narratorBuiltIn": {"ref": "NarratorBuiltIn"}, "narratorRecorded": {"ref": "NarratorRecorded"},
            "previousPage": {"ref": "PreviousPage"}, "nextPage": {"ref": S + "/Card/NextPage"},
            "deleteAll": {"ref": "DeleteAll"},
            "narratorPick": {"ref": "NarratorPick"}, "rename": {"ref": S + "/Card/Rename"}, "newNarrator": {"ref": "NewNarrator"},
            "exportKey": {"ref": "ExportVoices"}, "importKey": {"ref": "ImportVoices"},
            "namePopup": {"ref": "StudioName"}, "nameQuestion": {"ref": "StudioName/Dialog/Question"},
            "nameField": {"ref": "StudioName/Dialog/Field/Text"},
            "tapAlong": {"ref": "TapAlong"}, "mendPopup": {"ref": "StudioMend"}, "mendText": {"ref": "StudioMend/Dialog/Words"},
            "mendWave": {"ref": "StudioMend/Dialog/Wave"}, "mendStatus": {"ref": "StudioMend/Dialog/Status"},
            "mendWord": {"ref": "StudioMend/Dialog/Word"}, "mendSlow": {"ref": "MendSlow"},
            "mendStartLabel": {"ref": "MendStart/Label"}, "mendSave": {"ref": "MendSave"},
            "confirmOk": {"ref": "StudioConfirm/Dialog/Ok/Label"}, "confirmCancel": {"ref": "StudioConfirm/Dialog/Cancel/Label"},
            "confirmPopup": {"ref": "StudioConfirm"}, "confirmQuestion": {"ref": "StudioConfirm/Dialog/Question"},
            "recordSprite": "Sprites/UI/Record", "stopSprite": "Sprites/UI/Stop"}],
    children=[card])
