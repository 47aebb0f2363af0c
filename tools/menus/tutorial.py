import sys
import os
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from common import *

P = "Button+ScreenDescription_Texts/"
page1 = node("Page1", full=True, comps=[img("Tutorial/TapTheWords")], children=[
    node("ModeIcons", 1520, 265, 560, 170, [img(color="#FFFFFFB0")], [
        node("ReadToMe", 100, 85, 140, 140, [img("UI/IconReadToMe")]),
        node("ReadMyself", 280, 85, 140, 140, [img("UI/IconReadMyself")]),
        node("Autoplay", 460, 85, 140, 140, [img("UI/IconAutoplay")]),
    ]),
    node("BackButton", 310, 960, 150, 150, [img("UI/Back")]),
    node("NextButton", 1740, 960, 150, 150, [img("UI/Next")]),
    node("Step1Arrow", 1120, 265, 220, 160, [img("Tutorial/ArrowRight")]),
    node("Step2Arrow", 1740, 760, 160, 220, [img("Tutorial/ArrowDown")], active=True),
    node("Step4Arrow", 1330, 560, 220, 160, [img("Tutorial/ArrowLeft")]),
    # what the hand points at in steps 3 and 4: the picture's pink word and its little star
    node("PinkWord", 965, 1253, 150, 56),
    node("Star", 1010, 575, 260, 260),
])
page2 = node("Page2", full=True, comps=[img("Tutorial/TapTheCharacters")], children=[
    node("MenuButton", 1024, 1300, 160, 160, [img("UI/NavMenuOpen")]),
])
texts = [
    text("InstructionPage1", P + "txtdesc_HowToPage1", 1024, 78, 1900, 124, 56),
    text("BottomPage1", P + "txtdesc_BottomPage1", 1600, 1480, 840, 90, 46, "#6E5A48FF"),
    text("InstructionPage2", P + "txtdesc_HowToPage5", 1024, 78, 1900, 124, 56),
    text("BottomPage2", P + "txtdesc_BottomPage2", 1600, 1480, 840, 90, 46, "#6E5A48FF"),
]
# the pointing hand, its fingertip (the picture's point 70, 20) on the control of each step's caption
hand = {"name": "Hand", "anchor": [0, 0], "pivot": [70 / 220, 20 / 260], "position": [1520, 345], "size": [220, 260],
        "components": [img("Tutorial/Hand", raycast=False)]}
HAND_TARGETS = ["ModeIcons", "NextButton", "PinkWord", "Star", "MenuButton"]
white = node("WhiteScreen", full=True, comps=[img(color=WHITE, raycast=False)])
tutorial = node("Tutorial", full=True,
    comps=[img(color=CREAM),
           {"type": "TutorialController",
            "whiteScreen": {"ref": "WhiteScreen"}, "page_1_GO": {"ref": "Page1"}, "page_2_GO": {"ref": "Page2"},
            "step1Arrow": {"ref": "Step1Arrow"}, "step2Arrow": {"ref": "Step2Arrow"}, "step4Arrow": {"ref": "Step4Arrow"},
            "instructionsTextPage1": {"ref": "InstructionPage1"}, "instructionsTextPage1Localize": {"ref": "InstructionPage1"},
            "instructionsTextPage2": {"ref": "InstructionPage2"},
            "bottomTextPage1": {"ref": "BottomPage1"}, "bottomTextPage2": {"ref": "BottomPage2"},
            "hand": {"ref": "Hand"}, "handTargets": [{"ref": t} for t in HAND_TARGETS]},
           {"type": "AudioSource"}],
    children=[page1, page2, hand] + texts + [white])
canvas = {"name": "TutorialCanvas", "components": [{"type": "Canvas", "sortingOrder": 10}], "children": [tutorial]}
sys.exit(scene_command(sys.argv[1:], "HowToPlayScene", [canvas], "The how-to-use tutorial scene."))
