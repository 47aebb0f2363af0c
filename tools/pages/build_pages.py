#!/usr/bin/env python3
"""Write the page scenes (one per page of the story) from the book and its staging.

Reads  <book>/story/story.json      (dialogues, cast with tap sequences, learning word and its linked bot)
       <book>/story/staging.json   (pictures, places, sizes, movers and the director's rules per page)
       <book>/Resources/Sprites/   (picture sizes, from the PNG headers)
       <book>/Resources/Animators/ + Animations/  (which sequences exist and when their clips end)
       <book>/Resources/JsonFiles/timings.json   (narration lengths, for the autoplay rehearsal)
(<book> is the book's folder, --book DIR; the shipped book by default; its cast is the manifest's)
Writes <book>/Scenes/Page1Scene.json ... Page<N>Scene.json
       <book>/Resources/Prefabs/PageControls.json's navigation tiles, one per page
       <book>/Resources/Animators/PageDecor.json (the decorative movers' motions) and the
       definitions of the staging's own scene objects ("animators" in staging.json)

Before writing, every page is checked, and nothing is written when a check fails:
  - every picture, animator definition and sequence exists; every played sequence's clip reports
    its end (an end-of-sequence event), so no character and no autoplay step waits for ever;
  - autoplay ranks of each dialogue run 0, 1, 2 ... without a gap;
  - the chain rules (start and end rules) never lead back to a character that started the chain;
  - an autoplay rehearsal of every page: queue, ranks, start and end rules, next-dialogue requests,
    with the clips' real lengths. It refuses a page where a sequence would be started again while
    it still plays (its first ending would be lost and the page would wait), where a step would
    find nothing to play, or where the page would be asked to move on twice for one dialogue;
  - reveals: a character that arrives on a page ('enters' in its staging, or a dialogue whose
    text tells of an arrival) is unseen until that dialogue, nothing sets it off before, and that
    dialogue's rules bring it in with an entrance (a sequence that starts unseen), in every mode.

    python3 tools/pages/build_pages.py           # check and write
    python3 tools/pages/build_pages.py --check   # check, and compare with the files in <book>/

Also used by tools/story/build_terms.py: sfx_terms() gives the sound-effect terms
"Sounds/<page>-<Bot>-<sequence>" of every sequence the pages can play, with their file names.

Standard library only.
"""

import argparse
import json
import os
import re
import struct
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "kit"))
import book as B  # noqa: E402

ROOT = B.REPO
BOOK = CONTENT = RES = None     # the book worked on (use_book)
PAGE_W, PAGE_H = 2048, 1536
DIALOGUE_BAND_TOP = 1216      # the dialogue box's calm band starts here (picture y)
NAV_CORNER = 200              # the navigation-menu button sits in the top-left corner
REPLAY_BUTTON = (1778, 1170, 1898, 1290)   # the replay control on the dialogue box's top edge (x0, y0, x1, y1)
PICTURE_INSET = 0.15          # a character's picture is mostly its middle: 15 % each side are its margins
# words of a dialogue (English) that tell of a character coming on: that dialogue must bring
# someone in ('enters' in the staging), who is unseen until then
ARRIVALS = ("climbs out", "pops up", "out jumps", "jumps out", "zooms past", "appears", "arrives",
            "comes out", "peeks out", "flies in")


class StagingError(Exception):
    pass


AUTOPLAY, READ_TO_ME, READ_MYSELF = "autoplay", "read to me", "read myself"
MODES = (AUTOPLAY, READ_TO_ME, READ_MYSELF)


def use_book(folder=None):
    """Work on the book in folder (None: the default book)."""
    global BOOK, CONTENT, RES
    BOOK = B.load(folder)
    CONTENT = BOOK.folder
    RES = BOOK.res()
    _png_sizes.clear()


def bot_names():
    """The book's cast: the characters' names of its manifest."""
    return set(BOOK.cast)


# ------------------------------------------------------------------ content readers

def load_json(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


_png_sizes = {}

try:
    use_book()
except B.BookError:
    pass


def sprite_size(path):
    """Pixel size of Sprites/<path>.png (= its size in page units), or None when missing."""
    if path not in _png_sizes:
        file = os.path.join(RES, path + ".png")
        size = None
        if os.path.isfile(file):
            with open(file, "rb") as f:
                head = f.read(24)
            if head[:8] == b"\x89PNG\r\n\x1a\n":
                size = struct.unpack(">II", head[16:24])
        _png_sizes[path] = size
    return _png_sizes[path]


class Animators:
    """Animator definitions (with their base definitions) and the clips their states play."""

    def __init__(self, written=None):
        self.defs = {}
        self.entries = {}
        self.clips = {}
        self.written = written or {}     # definitions this tool writes: path -> data

    def definition(self, path):
        if path in self.defs:
            return self.defs[path]
        file = os.path.join(RES, path + ".json")
        if path in self.written:
            d = self.written[path]
        elif os.path.isfile(file):
            d = load_json(file)
        else:
            self.defs[path] = None
            return None
        states = {}
        entry = None
        if d.get("base"):
            base = self.definition(d["base"])
            if base is None:
                raise StagingError(f"{path}: base definition {d['base']} not found")
            states.update(base)
            entry = self.entries[d["base"]]
        for s in d.get("states", []):
            states[s["name"]] = s
        entry = d.get("entry", entry) or (next(iter(states)) if states else None)
        self.defs[path] = states
        self.entries[path] = entry
        return states

    def starts_unseen(self, path):
        """Whether a definition's entry state shows nothing (its clip holds the colour's alpha at 0)."""
        states = self.definition(path)
        if not states:
            return False
        s = states.get(self.entries[path])
        facts = self.clip(s["clip"]) if s and s.get("clip") else None
        return bool(facts) and facts["alphaMax"] == 0

    def clip(self, ref):
        """(length, end event time or None, loop event?, loops?) of a clip path or inline clip."""
        if isinstance(ref, dict):
            c = ref
        else:
            if ref not in self.clips:
                file = os.path.join(RES, ref + ".json")
                self.clips[ref] = load_json(file) if os.path.isfile(file) else None
            c = self.clips[ref]
            if c is None:
                return None
        events = c.get("events", [])
        ends = [e["time"] for e in events if e.get("function") == "OnEndOfAnimation"]
        loops = [e["time"] for e in events if e.get("function") == "LoopingAnimation"]
        alphas = [_alpha(k["v"]) for k in c.get("color", [])]
        return {"length": c.get("length", 0), "end": min(ends) if ends else None,
                "loopEvent": bool(loops), "loop": bool(c.get("loop")),
                "alphaStart": alphas[0] if alphas else 1.0, "alphaEnd": alphas[-1] if alphas else 1.0,
                "alphaMax": max(alphas) if alphas else 1.0}

    def sequence(self, definition, seq):
        """The clip facts of the state a sequence trigger enters, or None when there is none."""
        states = self.definition(definition)
        if states is None:
            return None
        for s in states.values():
            trig = s.get("trigger", s["name"])
            if trig == seq:
                if not s.get("clip"):
                    return {"length": 0, "end": None, "loopEvent": False, "loop": False}
                return self.clip(s["clip"])
        return None


def _alpha(v):
    """The alpha of a colour key: [r, g, b, a] or "#RRGGBBAA"."""
    if isinstance(v, str):
        return int(v[7:9], 16) / 255 if len(v) == 9 else 1.0
    return float(v[3]) if len(v) > 3 else 1.0


# ------------------------------------------------------------------ rules

RULE_AFTER_DIALOGUE = re.compile(r"^D(\d+)\s+(unlock|play|lock)\s+(\w+)(?:\s+(\w+))?\s+r(-?\d+)((?:\s+\S+)*)$")
RULE_OTHER = re.compile(r"^(after|with)\s+(\w+)\s+(\w+):\s*(unlock|play|lock)\s+(\w+)(?:\s+(\w+))?((?:\s+\S+)*)$")

LISTS = {("D", "unlock"): "unlockAfterDialogue", ("D", "play"): "playAfterDialogue",
         ("D", "lock"): "lockAfterDialogue",
         ("after", "unlock"): "unlockAfterOtherAnimation", ("after", "play"): "playAfterOtherAnimation",
         ("after", "lock"): "lockAfterOtherAnimation",
         ("with", "unlock"): "unlockWithOtherAnimation", ("with", "play"): "playWithOtherAnimation"}
LIST_ORDER = ["unlockAfterDialogue", "unlockAfterOtherAnimation", "unlockWithOtherAnimation",
              "playAfterDialogue", "playAfterOtherAnimation", "playWithOtherAnimation",
              "lockAfterDialogue", "lockAfterOtherAnimation"]


def parse_options(text, where):
    opts = {"audio": 0.0, "autoplay": True, "outside": set(), "turn": False}
    for tok in text.split():
        if tok == "manual":
            opts["autoplay"] = False
        elif tok == "turn":
            opts["turn"] = True
        elif tok.startswith("audio="):
            opts["audio"] = float(tok[6:])
        elif tok.startswith("outside="):
            for part in tok[8:].split(","):
                m = re.match(r"^D(\d+)$", part)
                if not m:
                    raise StagingError(f"{where}: 'outside=' takes dialogues D<n>[,D<m>...], not {part!r}")
                opts["outside"].add(int(m.group(1)))
        else:
            raise StagingError(f"{where}: unknown rule option {tok!r}")
    return opts


def parse_rule(text, taps, where):
    """One rule line -> (target bot, list name, rule record, options)."""
    m = RULE_AFTER_DIALOGUE.match(text.strip())
    if m:
        n, verb, bot, seq, rank, rest = m.groups()
        if bot not in taps:
            raise StagingError(f"{where}: {bot} is not in the page's cast")
        opts = parse_options(rest, where)
        rule = {"dialogueNo": int(n), "sequenceToPlayOnClick": seq or taps[bot],
                "noOfSeqToPlay": 0, "autoplayRank": int(rank), "audioStartDelay": opts["audio"]}
        if opts["turn"]:
            rule["waitForTurn"] = True
        return bot, LISTS[("D", verb)], rule, opts
    m = RULE_OTHER.match(text.strip())
    if m:
        kind, other, other_seq, verb, bot, seq, rest = m.groups()
        if (kind, verb) not in LISTS:
            raise StagingError(f"{where}: '{kind} ...: {verb}' is not a rule the director knows")
        for b in (other, bot):
            if b not in taps:
                raise StagingError(f"{where}: {b} is not in the page's cast")
        opts = parse_options(rest, where)
        if opts["turn"]:
            raise StagingError(f"{where}: 'turn' belongs to a rule after a dialogue (D<n> ...), "
                               f"which read myself applies as the dialogue is shown")
        rule = {"botName": other, "sequenceName": other_seq, "sequenceToPlayOnClick": seq or taps[bot],
                "noOfSeqToPlay": 0, "delay": 0.0, "autoplay": opts["autoplay"], "autoplayDelay": 0.0,
                "audioStartDelay": opts["audio"]}
        return bot, LISTS[(kind, verb)], rule, opts
    raise StagingError(f"{where}: cannot read the rule {text!r}")


# ------------------------------------------------------------------ one page

def r1(v):
    return round(float(v), 1)


def vec(x, y):
    return [r1(x), r1(y)]


class Page:
    def __init__(self, number, book_page, stage, defaults, animators, timings, check=True):
        self.n = number
        self.book = book_page
        self.stage = stage
        self.d = defaults
        self.anim = animators
        self.timings = timings
        self.where = f"page {number}"
        self.root = f"Page{number}"
        self.taps = {c["bot"]: c["tapSequence"] for c in book_page["cast"]}
        self.cast = {}
        bots = bot_names()
        for c in stage.get("cast", []):
            if c.get("extra"):
                # a scene object played by the rules that the story does not name (a sunset, a night)
                if c["bot"] not in bots or c["bot"] in self.taps or not c.get("tap"):
                    raise StagingError(f"{self.where}: the extra {c['bot']} must be a Constants.Bot member "
                                       f"outside the book's cast, with its own 'tap' sequence")
                self.taps[c["bot"]] = c["tap"]
            elif c["bot"] not in self.taps:
                raise StagingError(f"{self.where}: staged {c['bot']} is not in the book's cast")
            if c["bot"] in self.cast:
                raise StagingError(f"{self.where}: {c['bot']} is staged twice")
            self.cast[c["bot"]] = c
        missing = [b for b in self.taps if b not in self.cast]
        if missing:
            raise StagingError(f"{self.where}: no place for {', '.join(missing)}")
        self.rules = {b: {k: [] for k in LIST_ORDER} for b in self.cast}
        self.rule_lines = {}     # id(rule record) -> (its line in the staging, its text, its options)
        self.rule_bot = {}       # id(rule record) -> the character it acts on
        for i, text in enumerate(stage.get("rules", [])):
            bot, lst, rule, opts = parse_rule(text, self.taps, f"{self.where}, rule {i + 1}")
            self.rules[bot][lst].append(rule)
            self.rule_lines[id(rule)] = (i + 1, text, opts)
            self.rule_bot[id(rule)] = bot
        self.dialogues = [d["id"] for d in book_page["dialogues"]]
        for line, text, opts in self.rule_lines.values():
            m = RULE_AFTER_DIALOGUE.match(text.strip())
            if opts["turn"] and int(m.group(1)) >= len(self.dialogues):
                raise StagingError(f"{self.where}, rule {line}: 'turn' after the page's last dialogue "
                                   f"would never act in read myself (turning on from it leaves the page)")
        if check:
            self.check()

    # ---------------------------------------------------------- facts

    def tap_sequence(self, bot):
        return self.cast[bot].get("tap", self.taps[bot])

    def sprite(self, bot):
        name = self.cast[bot].get("sprite", bot)
        return "Sprites/" + name if "/" in name else "Sprites/Characters/" + name

    def animator(self, bot, autoplay):
        c = self.cast[bot]
        if c.get("animator"):
            return c.get("animatorAutoplay", c["animator"]) if autoplay else c["animator"]
        kind = "prop" if bot in self.d.get("props", []) else "animator"
        return self.d[kind + "Autoplay"] if autoplay else self.d[kind]

    def tappable(self, bot):
        return not self.cast[bot].get("noTap")

    def sequences(self):
        """Every (bot, sequence) the page can play: tap sequences, rules' sequences, the word's one."""
        out = []
        for bot in self.cast:
            out.append((bot, self.tap_sequence(bot)))
            for lst in LIST_ORDER:
                for r in self.rules[bot][lst]:
                    out.append((bot, r["sequenceToPlayOnClick"]))
        out.append((self.book["linkedBot"], self.book["botSequenceName"]))
        seen, unique = set(), []
        for p in out:
            if p not in seen:
                seen.add(p)
                unique.append(p)
        return unique

    def clip_of(self, bot, seq, autoplay):
        return self.anim.sequence(self.animator(bot, autoplay), seq)

    # ---------------------------------------------------------- checks

    def check(self):
        w = self.where
        bg = "Sprites/Backgrounds/" + self.stage.get("background", f"Page{self.n}")
        if sprite_size(bg) is None:
            raise StagingError(f"{w}: background {bg} not found")
        for key in ("animator", "animatorAutoplay", "prop", "propAutoplay"):
            if self.anim.definition(self.d[key]) is None:
                raise StagingError(f"{w}: animator definition {self.d[key]} not found")
        for bot, c in self.cast.items():
            if sprite_size(self.sprite(bot)) is None:
                raise StagingError(f"{w}: picture {self.sprite(bot)} of {bot} not found")
            for part in c.get("parts", []):
                if sprite_size(part_sprite(part)) is None:
                    raise StagingError(f"{w}: part picture {part['sprite']} of {bot} not found")
            if c.get("rider") and c["rider"] not in self.cast:
                raise StagingError(f"{w}: {bot} rides on {c['rider']}, who is not staged")
            x, y = c["at"]
            if self.tappable(bot) and y > DIALOGUE_BAND_TOP:
                raise StagingError(f"{w}: {bot} stands at y {y}, inside the dialogue box's band")
            if not c.get("extra") and self.under_replay(bot):
                raise StagingError(f"{w}: {bot} stands under the dialogue box's replay control "
                                   f"(its picture reaches {REPLAY_BUTTON[0]}..{REPLAY_BUTTON[2]} x, "
                                   f"below y {REPLAY_BUTTON[1]}); move it")
        for m in self.stage.get("decor", []):
            if sprite_size("Sprites/Characters/" + m["sprite"]) is None:
                raise StagingError(f"{w}: mover picture {m['sprite']} not found")
            if m["motion"] not in DECOR_MOTIONS:
                raise StagingError(f"{w}: unknown motion {m['motion']!r} (known: {', '.join(DECOR_MOTIONS)})")
        # a tap on the middle of each character's area reaches it, and no area lies under the menu button
        areas = {b: self.tap_rect(b) for b in self.cast if self.tappable(b)}
        for b, (cx, cy, w_, h_, order) in areas.items():
            for o, (ox, oy, ow, oh, oorder) in areas.items():
                if o != b and oorder >= order and abs(cx - ox) <= ow / 2 and abs(cy - oy) <= oh / 2:
                    raise StagingError(f"{w}: the middle of {b}'s tap area lies under {o}'s; a tap there "
                                       f"would play {o} (move them, or give one a tapArea/tapOffset)")
            if cx - w_ / 2 < NAV_CORNER and cy - h_ / 2 < NAV_CORNER:
                raise StagingError(f"{w}: {b}'s tap area reaches under the navigation-menu button")
        # every sequence exists in both definitions and reports its end
        for bot, seq in self.sequences():
            for autoplay in (False, True):
                facts = self.clip_of(bot, seq, autoplay)
                if facts is None:
                    raise StagingError(f"{w}: {bot} plays {seq!r}, which the animator has no state for")
                if facts["loop"]:
                    raise StagingError(f"{w}: {bot} plays the looping {seq!r}; the pages use one-shot "
                                       f"sequences only, each ending with its end event")
                if facts["end"] is None:
                    raise StagingError(f"{w}: the clip of {seq!r} ({bot}) never reports its end")
        # ranks per dialogue without gaps
        nd = len(self.dialogues)
        for n in range(1, nd + 1):
            ranks = sorted({r["autoplayRank"] for bot in self.cast
                            for lst in ("unlockAfterDialogue", "playAfterDialogue")
                            for r in self.rules[bot][lst] if r["dialogueNo"] == n and r["autoplayRank"] >= 0})
            if ranks != list(range(len(ranks))):
                raise StagingError(f"{w}: the autoplay ranks after dialogue {n} are {ranks}; "
                                   f"they must run 0, 1, 2 ... without a gap")
        for bot in self.cast:
            for lst in ("unlockAfterDialogue", "playAfterDialogue", "lockAfterDialogue"):
                for r in self.rules[bot][lst]:
                    if not 1 <= r["dialogueNo"] <= nd:
                        raise StagingError(f"{w}: a rule of {bot} follows dialogue {r['dialogueNo']}, "
                                           f"but the page has {nd}")
            if self.rules[bot]["lockAfterDialogue"]:
                raise StagingError(f"{w}: after-dialogue lock rules are not used on the pages (they play "
                                   f"at once in autoplay, outside the queue)")
        # chains never come back: bot A's start or end sets off B ... never A again
        edges = {b: set() for b in self.cast}
        for bot in self.cast:
            for lst in ("unlockAfterOtherAnimation", "unlockWithOtherAnimation",
                        "playAfterOtherAnimation", "playWithOtherAnimation"):
                for r in self.rules[bot][lst]:
                    edges[r["botName"]].add(bot)

        def visit(b, path):
            for nxt in edges[b]:
                if nxt in path:
                    raise StagingError(f"{w}: the chain {' -> '.join(path + [nxt])} comes back to "
                                       f"{nxt}; it would go on for ever")
                visit(nxt, path + [nxt])

        for b in self.cast:
            visit(b, [b])
        # the learning word's dialogue and bot
        learn = self.book["learnDialogue"]
        if learn not in self.dialogues:
            raise StagingError(f"{w}: learnDialogue {learn} is not one of the page's dialogues")
        if self.book["linkedBot"] not in self.cast:
            raise StagingError(f"{w}: the linked bot {self.book['linkedBot']} is not staged")
        self.check_shows()
        self.check_reveals()
        unlocked = {b for b in self.cast for r in self.rules[b]["unlockAfterDialogue"]}
        never = [b for b in self.cast if b not in unlocked and self.clickable(b)]
        if never:
            raise StagingError(f"{w}: {', '.join(never)} never become tappable (no unlock rule)")
        self.rehearse()

    def on_screen(self):
        """Every name the staging table may use: the staged characters and props, their parts
        ("Bot.Part"), the decorative movers and the background's own named things."""
        names = set(self.cast)
        for bot, c in self.cast.items():
            for part in c.get("parts", []):
                names.add(f"{bot}.{part['name']}")
        names |= {m["name"] for m in self.stage.get("decor", [])}
        return names

    def check_shows(self):
        """The staging table: each dialogue names what on screen shows its key action, at least one
        staged character, prop or part (something that moves or stands in the picture), and
        perhaps things of the background ("scenery"). Every name must be on the page."""
        w = self.where
        shows = self.stage.get("shows")
        if not isinstance(shows, dict):
            raise StagingError(f"{w}: no staging table ('shows': dialogue -> what on screen shows it)")
        scenery = set(self.stage.get("scenery", []))
        names = self.on_screen()
        for did in self.dialogues:
            things = shows.get(did)
            if not things:
                raise StagingError(f"{w}: the staging table says nothing of what shows {did}")
            for t in things:
                if t not in names and t not in scenery:
                    raise StagingError(f"{w}: {did} is shown by {t!r}, which is not on the page "
                                       f"(staged: {', '.join(sorted(names))}; scenery: {', '.join(sorted(scenery)) or 'none'})")
            staged = [t for t in things if t.split(".")[0] in self.cast]
            if not staged:
                raise StagingError(f"{w}: {did} is shown by the background only ({', '.join(things)}); "
                                   f"name the character or prop that shows it")
        extra = sorted(set(shows) - set(self.dialogues))
        if extra:
            raise StagingError(f"{w}: the staging table names {', '.join(extra)}, not dialogues of the page")

    def enters(self, bot):
        """The dialogue number that brings a character in, or None when it is there from the start."""
        return self.cast[bot].get("enters")

    def visible(self, n):
        """Who is on the page while dialogue n is read: everyone but those still to come in."""
        return {b for b in self.cast if (self.enters(b) or 0) <= n}

    def check_reveals(self):
        """A character that comes on during the page is unseen until its dialogue, which says so
        (its staging row names it, no earlier row does), and a dialogue that tells of an arrival
        brings someone in. What sets the entrance off is checked against the rehearsals."""
        w = self.where
        nd = len(self.dialogues)
        shows = self.stage.get("shows", {})
        for bot in self.cast:
            n = self.enters(bot)
            if n is None:
                if not self.cast[bot].get("extra") and self.anim.starts_unseen(self.animator(bot, False)):
                    raise StagingError(f"{w}: {bot} starts unseen but nothing says when it comes in "
                                       f"(give it 'enters': the dialogue that brings it)")
                continue
            if not isinstance(n, int) or not 1 <= n <= nd:
                raise StagingError(f"{w}: {bot} enters at dialogue {n!r}; the page has {nd}")
            for autoplay in (False, True):
                if not self.anim.starts_unseen(self.animator(bot, autoplay)):
                    raise StagingError(f"{w}: {bot} comes in with dialogue {n}, but its animator "
                                       f"{self.animator(bot, autoplay)} shows it from the start")
            entrances = [r["sequenceToPlayOnClick"] for r in self.rules[bot]["playAfterDialogue"]
                         if r["dialogueNo"] == n]
            good = [seq for seq in entrances if all(
                (f := self.clip_of(bot, seq, a)) and f["alphaStart"] == 0 and f["alphaEnd"] > 0
                for a in (False, True))]
            if not good:
                raise StagingError(f"{w}: nothing brings {bot} in with dialogue {n} (a 'D{n} play "
                                   f"{bot} <entrance>' rule whose clip starts unseen and ends seen)")
            learn = self.dialogues.index(self.book["learnDialogue"]) + 1
            if self.book["linkedBot"] == bot and learn < n:
                raise StagingError(f"{w}: the learning word of dialogue {learn} plays {bot}, who only "
                                   f"comes in with dialogue {n}")
            for i, did in enumerate(self.dialogues):
                named = {t.split(".")[0] for t in shows.get(did, [])}
                if i + 1 < n and bot in named:
                    raise StagingError(f"{w}: the staging table shows {did} by {bot}, who only comes in "
                                       f"with dialogue {n}")
                if i + 1 == n and bot not in named:
                    raise StagingError(f"{w}: {bot} comes in with {did}, but its staging row does not name it")
        for i, d in enumerate(self.book["dialogues"]):
            text = d["text"]["en"].lower()
            said = [a for a in ARRIVALS if a in text]
            if said and not any(self.enters(b) == i + 1 for b in self.cast):
                raise StagingError(f"{w}: {d['id']} tells of an arrival ({said[0]!r}), but nobody comes "
                                   f"in with it; give the character 'enters': {i + 1} and an entrance")

    def check_entrances(self, mode, acted):
        """In one mode's rehearsal, nothing acts on a character before the dialogue that brings it in."""
        for (rid, cause), note in acted.items():
            bot = self.rule_bot[rid]
            n = self.enters(bot)
            if n is not None and cause < n:
                line, text, _ = self.rule_lines[rid]
                raise StagingError(f"{self.where}, {mode}: rule {line} ({text!r}) acts on {bot} after "
                                   f"dialogue {cause} ({note}), before dialogue {n} brings it in")

    # ---------------------------------------------------------- rehearsals

    def narration(self, did):
        times = self.timings.get(did)
        if not times:
            return 3.0
        return times[-1] + 0.5

    def rehearse(self):
        """Plays the page in each reading mode as the director and the page controller do, with the
        clips' own lengths and no taps, and refuses what would stall or skip in autoplay, and any
        rule that a mode fires after a dialogue where autoplay does not fire it."""
        auto = self.rehearse_mode(AUTOPLAY)
        self.check_entrances(AUTOPLAY, auto)
        for mode in (READ_TO_ME, READ_MYSELF):
            for quick in (False, True):
                acted = self.rehearse_mode(mode, quick)
                name = mode + (", a reader who turns on at once" if quick else "")
                self.compare(name, acted, auto)
                self.check_entrances(name, acted)

    def compare(self, mode, acted, auto):
        """Refuses a rule that acted after a dialogue where it does not act in autoplay, unless
        the staging keeps it there on purpose."""
        for (rid, n), note in sorted(acted.items(), key=lambda kv: (kv[0][1], self.rule_lines[kv[0][0]][0])):
            if (rid, n) in auto or self.mode_bound(rid, n):
                continue
            line, text, _ = self.rule_lines[rid]
            raise StagingError(
                f"{self.where}, {mode}: rule {line} ({text!r}) acts after dialogue {n} ({note}), "
                f"where autoplay does not act on it; outside autoplay an ending is reported under "
                f"the character's tap sequence, not under a sequence a rule played by name. Mend the "
                f"rules (a 'with' rule matches the name actually played), or add 'outside=D{n}' to "
                f"the rule if it is meant to act there outside autoplay only")

    def mode_bound(self, rid, n):
        """Whether the staging itself keeps a rule's action after dialogue n to the modes outside
        autoplay: 'manual', 'outside=D<n>', or an after-dialogue rule ranked out of autoplay."""
        _, text, opts = self.rule_lines[rid]
        if not opts["autoplay"] or n in opts["outside"]:
            return True
        m = RULE_AFTER_DIALOGUE.match(text.strip())
        return bool(m) and int(m.group(5)) < (-1 if m.group(2) == "lock" else 0)

    def rehearse_mode(self, mode, quick=False):
        """One mode's rehearsal; returns {(id of a rule, the dialogue whose rules set it off): what
        set it off} for every rule that acted. Outside autoplay nobody taps a character; the reader
        turns on a second after everything the dialogue set off has ended, or, when quick, as
        soon as the dialogue has completed (half a second after it is shown in read myself)."""
        w = f"{self.where}, {mode}"
        auto = mode == AUTOPLAY
        events = []          # (time, order, kind, data)
        order = [0]
        now = [0.0]

        def at(t, kind, data=None):
            order[0] += 1
            events.append((t, order[0], kind, data))

        playing = {}         # bot -> {"seq", "end", "cause", "token"}
        # the name a tap plays and an ending is reported under (currentSequenceName)
        current = {b: self.tap_sequence(b) for b in self.cast}
        state = {"counter": 0, "rank": 0, "calls": 0, "current": 0, "queue": [], "done": False, "token": 0}
        acted = {}
        entries = list(self.cast)

        def act(rule, cause, note):
            acted.setdefault((id(rule), cause), note)

        def play(bot, seq, cause):
            if bot in playing:
                if auto:
                    raise StagingError(f"{w}: {bot} is asked to play {seq!r} at {now[0]:.1f} s while "
                                       f"still playing {playing[bot]['seq']!r}; the first ending would be "
                                       f"lost and the page would wait for ever")
                # outside autoplay the new play takes the animator over; the first ending never comes
                del playing[bot]
            facts = self.clip_of(bot, seq, auto)
            state["counter"] += 1
            state["token"] += 1
            token = state["token"]
            playing[bot] = {"seq": seq, "end": now[0] + facts["end"], "cause": cause, "token": token}
            for target in entries:
                for lst in ("unlockWithOtherAnimation", "playWithOtherAnimation"):
                    for r in self.rules[target][lst]:
                        if r["botName"] != bot or r["sequenceName"] != seq or (auto and not r["autoplay"]):
                            continue
                        act(r, cause, f"{bot} starts {seq!r}")
                        if lst.startswith("unlock") and not auto:
                            current[target] = r["sequenceToPlayOnClick"]
                        else:
                            play(target, r["sequenceToPlayOnClick"], cause)
            if auto:
                current[bot] = seq      # in autoplay a named play is also the name its end is reported under
            at(now[0] + facts["end"], "end", (bot, token))

        def end(bot, token):
            p = playing.get(bot)
            if p is None or p["token"] != token:
                return
            del playing[bot]
            state["counter"] -= 1
            reported = current[bot]
            note = f"{bot}'s {p['seq']!r} ends" + (
                f", reported as its tap sequence {reported!r}" if reported != p["seq"] else "")
            for target in entries:
                for lst in ("unlockAfterOtherAnimation", "playAfterOtherAnimation", "lockAfterOtherAnimation"):
                    for r in self.rules[target][lst]:
                        if r["botName"] != bot or r["sequenceName"] != reported:
                            continue
                        if auto and lst != "lockAfterOtherAnimation" and not r["autoplay"]:
                            continue
                        act(r, p["cause"], note)
                        if lst == "unlockAfterOtherAnimation" and not auto:
                            current[target] = r["sequenceToPlayOnClick"]
                        elif lst != "lockAfterOtherAnimation":
                            play(target, r["sequenceToPlayOnClick"], p["cause"])
            if auto and state["counter"] == 0:
                at(now[0] + 1.0, "step")

        def complete(i, turn=False):
            """Dialogue i's rules; in read myself those that wait for the reader's turn only at
            the turn (turn), the others as it is shown."""
            n = i + 1
            for bot in entries:
                for lst in ("unlockAfterDialogue", "playAfterDialogue"):
                    for r in self.rules[bot][lst]:
                        if r["dialogueNo"] != n:
                            continue
                        if mode == READ_MYSELF and r.get("waitForTurn", False) != turn:
                            continue
                        if auto:
                            if r["autoplayRank"] >= 0:
                                state["queue"].append((bot, r))
                        elif lst == "unlockAfterDialogue":
                            act(r, n, f"the reader turns on from dialogue {n}" if turn else f"dialogue {n} completes")
                            current[bot] = r["sequenceToPlayOnClick"]
                        else:
                            act(r, n, f"the reader turns on from dialogue {n}" if turn else f"dialogue {n} completes")
                            play(bot, r["sequenceToPlayOnClick"], n)
            if turn:
                return
            if auto:
                at(now[0] + 1.0, "step")
            else:
                at(now[0], "look")

        def step():
            q = state["queue"]
            if not q:
                state["calls"] += 1
                calls = state["calls"]
                state["rank"] = 0
                if calls <= len(self.dialogues):
                    if calls != state["current"] + 1:
                        raise StagingError(f"{w}: a second request to move on after dialogue "
                                           f"{state['current'] + 1} at {now[0]:.1f} s; a dialogue "
                                           f"would be skipped")
                    delay = self.delay(state["current"])
                    at(now[0] + delay, "next")
                return
            rank = state["rank"]
            found = False
            for item in reversed(list(q)):
                if item[1]["autoplayRank"] == rank:
                    q.remove(item)
                    found = True
                    act(item[1], state["current"] + 1, f"dialogue {state['current'] + 1} completes")
                    play(item[0], item[1]["sequenceToPlayOnClick"], state["current"] + 1)
            state["rank"] += 1
            if not found:
                raise StagingError(f"{w}: no item of rank {rank} after dialogue "
                                   f"{state['current'] + 1}; the page would wait")

        def look():
            if quick:
                at(now[0] + (0.5 if mode == READ_MYSELF else 0.0), "next")
            elif playing:
                at(max(p["end"] for p in playing.values()) + 1.0, "look")
            else:
                at(now[0] + 1.0, "next")

        def show(i):
            if mode == READ_MYSELF:
                at(now[0], "complete", i)
            else:
                at(now[0] + self.narration(self.dialogues[i]), "complete", i)

        def next_():
            if state["current"] == len(self.dialogues) - 1:
                state["done"] = True
                return
            if mode == READ_MYSELF:
                complete(state["current"], turn=True)
            state["current"] += 1
            show(state["current"])

        now[0] = 0.5
        show(0)
        guard = 0
        while events and not state["done"]:
            guard += 1
            if guard > 10000:
                raise StagingError(f"{w}: the rehearsal does not end")
            events.sort()
            t, _, kind, data = events.pop(0)
            now[0] = t
            if kind == "complete":
                complete(data)
            elif kind == "step":
                step()
            elif kind == "end":
                end(*data)
            elif kind == "next":
                next_()
            elif kind == "look":
                look()
        if not state["done"]:
            raise StagingError(f"{w}: the page stops after dialogue {state['current'] + 1} "
                               f"(queue {[(b, r['sequenceToPlayOnClick']) for b, r in state['queue']]})")
        if auto:
            self.autoplay_seconds = now[0]
        return acted

    def delay(self, index):
        delays = self.stage.get("delays")
        if delays:
            return delays[index]
        last = index == len(self.dialogues) - 1
        return self.d["lastAutoplayDelay"] if last else self.d["autoplayDelay"]

    # ---------------------------------------------------------- scene

    def world(self, x, y):
        return x - PAGE_W / 2, y - PAGE_H / 2

    def character_object(self, bot, parent_pos=(0.0, 0.0), parent_scale=1.0):
        c = self.cast[bot]
        sprite = self.sprite(bot)
        w, h = sprite_size(sprite)
        s = c.get("scale", 1.0)
        x, y = c["at"]
        wx, wy = self.world(x, y - h * s / 2)
        lx, ly = (wx - parent_pos[0]) / parent_scale, (wy - parent_pos[1]) / parent_scale
        ls = s / parent_scale
        tap, offset = self.tap_area(bot)
        order = c.get("order", self.default_order(bot))
        children = []
        for part in c.get("parts", []):
            ps = part.get("scale", 1.0)
            picture = [{"type": "SpriteRenderer", "sprite": part_sprite(part),
                        "sortingOrder": order + part.get("order", 1)}]
            if part.get("pivot"):
                # the part turns about its pivot (a hinge, a shoulder): the named object stands
                # there and carries the picture, shifted back by the pivot
                px, py = part["pivot"]
                child = {"name": part["name"], "position": vec(part["at"][0] + px * ps, part["at"][1] + py * ps),
                         "children": [{"name": "Picture", "position": vec(-px, -py), "components": picture}]}
            else:
                child = {"name": part["name"], "position": vec(*part["at"]), "components": picture}
            if ps != 1.0:
                child["scale"] = [ps, ps]
            children.append(child)
        for rider in self.riders(bot):
            children.append(self.character_object(rider, (wx, wy), s))
        obj = {
            "name": bot,
            "position": vec(lx, ly),
            "scale": [round(ls, 3), round(ls, 3)],
            "components": [
                {"type": "SpriteRenderer", "sprite": sprite, "sortingOrder": order},
                dict({"type": "TapArea2D", "size": vec(*tap)},
                     **({"offset": vec(*offset)} if offset != [0, 0] else {})),
                {"type": "AudioSource"},
                {"type": "Animator", "definition": self.animator(bot, False)},
                {"type": "AnimationController", "controller": self.animator(bot, False),
                 "controllerAutoplay": self.animator(bot, True)},
            ],
        }
        if not self.tappable(bot):
            del obj["components"][1]
        if children:
            obj["children"] = children
        return obj

    def under_replay(self, bot):
        """Whether a character's picture (without its side margins) reaches under the replay control."""
        c = self.cast[bot]
        w, h = sprite_size(self.sprite(bot))
        s = c.get("scale", 1.0)
        x, y = c["at"]
        if c.get("rider"):
            # a rider's place is on its carrier's picture, which the carrier's own check covers
            return False
        half = w * s * (0.5 - PICTURE_INSET)
        x0, y0, x1, y1 = REPLAY_BUTTON
        return x - half < x1 and x + half > x0 and y > y0 and y - h * s < y1

    def tap_area(self, bot):
        """(size, offset) of a character's tap area, in its picture's units."""
        c = self.cast[bot]
        w, h = sprite_size(self.sprite(bot))
        s = c.get("scale", 1.0)
        share, minimum = self.d["tapAreaShare"], self.d["minTapArea"] / s
        size = c.get("tapArea") or [max(w * share, minimum), max(h * share, minimum)]
        return size, c.get("tapOffset") or [0, 0]

    def tap_rect(self, bot):
        """(centre x, centre y, width, height, drawing order) of the tap area on the page."""
        c = self.cast[bot]
        w, h = sprite_size(self.sprite(bot))
        s = c.get("scale", 1.0)
        (tw, th), (ox, oy) = self.tap_area(bot)
        x, y = c["at"]
        return x + ox * s, y - h * s / 2 + oy * s, tw * s, th * s, c.get("order", self.default_order(bot))

    def playing_bots(self):
        """The characters that take part in the learning word's animation: the book's list when it
        has one, else every character the linked sequence sets off through start and end rules."""
        if "playingBots" in self.book:
            return list(self.book["playingBots"])
        linked = self.book["linkedBot"]
        out, todo, seen = [], [(linked, self.book["botSequenceName"])], set()
        while todo:
            bot, seq = todo.pop(0)
            if (bot, seq) in seen:
                continue
            seen.add((bot, seq))
            for target in self.cast:
                for lst in ("unlockWithOtherAnimation", "playWithOtherAnimation",
                            "unlockAfterOtherAnimation", "playAfterOtherAnimation"):
                    for r in self.rules[target][lst]:
                        if r["botName"] == bot and r["sequenceName"] == seq:
                            if target != linked and target not in out:
                                out.append(target)
                            if lst.startswith("play"):
                                todo.append((target, r["sequenceToPlayOnClick"]))
        return out

    def clickable(self, bot):
        return self.cast[bot].get("clickable", True) and self.tappable(bot)

    def riders(self, bot):
        return [b for b, c in self.cast.items() if c.get("rider") == bot]

    def default_order(self, bot):
        # those standing lower on the page are nearer and drawn over the others
        return 10 + int(self.cast[bot]["at"][1] / 40)

    def path_of(self, bot):
        parts = [bot]
        c = self.cast[bot]
        while c.get("rider"):
            parts.insert(0, c["rider"])
            c = self.cast[c["rider"]]
        return self.root + "/" + "/".join(parts)

    def table(self):
        out = []
        for bot in self.cast:
            entry = {"animation": {"ref": self.path_of(bot)}, "botName": bot,
                     "defaultSequenceName": self.tap_sequence(bot), "lockedByDefault": True,
                     "playOnClick": {"clickable": self.clickable(bot)}}
            for lst in LIST_ORDER:
                if self.rules[bot][lst]:
                    entry[lst] = self.rules[bot][lst]
            out.append(entry)
        return out

    def decor_objects(self):
        out = []
        for m in self.stage.get("decor", []):
            x, y = self.world(*m["at"])
            s = m.get("scale", 1.0)
            out.append({
                "name": m["name"],
                "position": vec(x, y),
                "scale": [s, s],
                "components": [
                    {"type": "SpriteRenderer", "sprite": "Sprites/Characters/" + m["sprite"],
                     "sortingOrder": m.get("order", -50)},
                    {"type": "Animator", "definition": self.d["decorAnimator"]},
                    {"type": "CharacterAnimation", "animator": {"ref": f"{self.root}/{m['name']}"},
                     "animationName": m["motion"], "delay": DECOR_MOTIONS[m["motion"]]["length"]},
                ],
            })
        return out

    def scene(self):
        dialogues = []
        learn = self.book["learnDialogue"]
        for i, did in enumerate(self.dialogues):
            d = {"ID": did, "autoPlayDelayBeforeNextDialogue": self.delay(i)}
            if did == learn:
                d["tappableWordIndexDetails"] = {
                    "linkedBot": self.book["linkedBot"],
                    "playingBots": self.playing_bots(),
                    "botSequenceName": self.book["botSequenceName"],
                    "noOfAdditionalAnimSeqsToPlay": 0,
                    "playFurtherLinkedAnimation": True,
                }
            dialogues.append(d)
        children = [{"name": "LearnAudio", "components": [{"type": "AudioSource"}]}]
        children += self.decor_objects()
        children += [self.character_object(b) for b in self.cast if not self.cast[b].get("rider")]
        page_root = {
            "name": self.root,
            "active": False,
            "components": [
                {"type": "PageController", "pageID": self.n, "loopBackgroundMusic": True,
                 "learningWord": self.book["learningWord"],
                 "learnAudioSource": {"ref": f"{self.root}/LearnAudio"},
                 "dialoguesPage": dialogues},
                {"type": "AnimationsController", "pageNo": self.n, "animations": self.table()},
                {"type": "Camera2D", "orthographicSize": 768},
                {"type": "SpriteRenderer",
                 "sprite": "Sprites/Backgrounds/" + self.stage.get("background", f"Page{self.n}"),
                 "sortingOrder": -100},
            ],
            "children": children,
        }
        return {"objects": [
            {"name": "PageSceneController",
             "components": [{"type": "PageSceneController", "pageSceneObjectsPrefabPath": "Prefabs/PageControls"}]},
            page_root,
            {"name": "PageReference", "tag": "PageReference",
             "components": [{"type": "PageReference", "currentPage": {"ref": self.root}}]},
        ]}


# ------------------------------------------------------------------ decorative movers

def part_sprite(part):
    name = part["sprite"]
    return "Sprites/" + name if "/" in name else "Sprites/Characters/" + name


def _keys(pairs):
    return [{"t": t, "v": v} for t, v in pairs]


DECOR_MOTIONS = {
    # slow sideways drift and back, for clouds
    "Drift": {"length": 24.0, "position": [(0, [0, 0]), (12, [160, -10]), (24, [0, 0])]},
    # a gentle bob, for sleepy Zzz and the rising sun
    "Bob": {"length": 3.0, "position": [(0, [0, 0]), (1.5, [0, -24]), (3, [0, 0])],
            "scale": [(0, [1, 1]), (1.5, [1.06, 1.06]), (3, [1, 1])]},
    # a little looping flight, for fireflies and the butterfly
    "Wander": {"length": 6.0, "position": [(0, [0, 0]), (1.5, [70, -40]), (3, [20, -90]),
                                            (4.5, [-60, -40]), (6, [0, 0])],
               "rotation": [(0, 0), (1.5, 8), (3, 0), (4.5, -8), (6, 0)]},
    # another little flight, so that two fireflies of a page do not fly in step
    "Flit": {"length": 7.0, "position": [(0, [0, 0]), (2, [-80, -30]), (3.5, [-40, 40]),
                                          (5.5, [50, -20]), (7, [0, 0])]},
}


def decor_definition():
    states = [{"name": "Still", "clip": None}]
    for name, m in DECOR_MOTIONS.items():
        clip = {"length": m["length"], "loop": True}
        for track in ("position", "rotation", "scale"):
            if track in m:
                clip[track] = _keys(m[track])
        states.append({"name": name, "clip": clip})
    return {"entry": "Still", "states": states}


# ------------------------------------------------------------------ the book

def written_definitions(staging):
    """The animator definitions this tool writes: the movers' one, and those of the staging's
    scene objects (kept in staging.json under "animators", clips written inline)."""
    out = {"Animators/PageDecor": decor_definition()}
    for name, d in staging.get("animators", {}).items():
        out["Animators/" + name] = d
    return out


def read_timings():
    file = os.path.join(RES, "JsonFiles", "timings.json")
    out = {}
    if not os.path.isfile(file):
        return out
    first = BOOK.manifest.get("defaultLanguage") or BOOK.languages[0].code
    for lang in load_json(file):
        if lang.get("-code") != first:
            continue
        for e in lang.get("events", []):
            out[e["-id"]] = [float(x) for x in e["-time"].split(",") if x.strip()]
    return out


def load_pages(check=True):
    book = load_json(os.path.join(CONTENT, "story", "story.json"))
    staging = load_json(os.path.join(CONTENT, "story", "staging.json"))
    defaults = staging["defaults"]
    animators = Animators(written_definitions(staging))
    timings = read_timings()
    staged = {p["page"]: p for p in staging["pages"]}
    total = len(book["pages"])
    if sorted(staged) != list(range(1, total + 1)):
        raise StagingError(f"staging.json must stage pages 1 to {total}, the story's pages")
    pages = []
    for bp in book["pages"]:
        pages.append(Page(bp["page"], bp, staged[bp["page"]], defaults, animators, timings, check))
    return pages, staging


def sfx_file(staging, bot, seq):
    table = staging["sfx"]
    return table.get(f"{bot}-{seq}") or table.get(seq)


def sfx_terms():
    """[(term, file name)] for every (page, bot, sequence) the pages can play, in page order.
    Reads only the book and the staging (no animator checks), so the terms can be built alone."""
    pages, staging = load_pages(check=False)
    out = []
    for p in pages:
        for bot, seq in p.sequences():
            name = sfx_file(staging, bot, seq)
            if not name:
                raise StagingError(f"page {p.n}: no sound effect for {bot} {seq} (add it to the sfx table)")
            if not os.path.isfile(os.path.join(RES, "Sounds", "sfx", name + ".ogg")):
                raise StagingError(f"page {p.n}: sound effect {name} for {bot} {seq} is not in Sounds/sfx")
            out.append((f"Sounds/{p.n}-{bot}-{seq}", name))
    return out


def dump(obj):
    return json.dumps(obj, ensure_ascii=False, indent=2) + "\n"


# The navigation menu's page tiles: rows of at least six, at most three rows while they fit,
# centred on the panel's middle, above its home and round-up buttons.
NAV_PREFAB = "Prefabs/PageControls"
NAV_MIDDLE_X, NAV_FIRST_Y = 853, 400
NAV_STEP, NAV_TILE, NAV_WIDTH = 220, 150, 1500


def nav_tiles(total):
    """(page, x, y, tile size) of every page's tile in the navigation menu."""
    cols = max(6, -(-total // 3))
    step = min(NAV_STEP, (NAV_WIDTH - NAV_TILE) / (cols - 1))
    size = NAV_TILE if step == NAV_STEP else round(NAV_TILE * step / NAV_STEP)
    rows = -(-total // cols)
    row_step = NAV_STEP if rows <= 3 else step
    out = []
    for i in range(total):
        row, col = divmod(i, cols)
        out.append((i + 1, NAV_MIDDLE_X + (col - (cols - 1) / 2) * step, NAV_FIRST_Y + row * row_step, size))
    return out


def page_controls(controls, total):
    """The page controls with one tile per page in the navigation menu: the first tile is the
    pattern of every tile (its look, its number label, its press of the menu's button)."""
    def find(o, name):
        if o.get("name") == name:
            return o
        for c in o.get("children", []):
            hit = find(c, name)
            if hit:
                return hit
        return None
    panel = None
    for o in controls.get("objects", []):
        panel = panel or find(o, "MenuPanel")
    if panel is None:
        raise StagingError(f"{NAV_PREFAB}: no navigation MenuPanel")
    children = panel.get("children", [])
    tiles = [i for i, c in enumerate(children) if re.fullmatch(r"PageButton\d+", c.get("name", ""))]
    if not tiles:
        raise StagingError(f"{NAV_PREFAB}: the navigation menu has no PageButton1 to follow")
    pattern = json.dumps(children[tiles[0]])
    made = []
    for n, x, y, size in nav_tiles(total):
        t = json.loads(pattern)
        t["name"] = f"PageButton{n}"
        t["position"] = [x, y]
        t["size"] = [size, size]
        for comp in t.get("components", []):
            for call in comp.get("onClick", []):
                if call.get("method") == "Buttonpressed":
                    call["arg"] = n
        for c in t.get("children", []):
            for comp in c.get("components", []):
                if comp.get("type") == "Label":
                    comp["text"] = str(n)
        made.append(t)
    panel["children"] = children[:tiles[0]] + made + [c for i, c in enumerate(children)
                                                      if i > tiles[0] and i not in tiles]
    return controls


def outputs():
    pages, staging = load_pages()
    sfx_terms()
    files = {}
    for p in pages:
        files[os.path.join(CONTENT, "Scenes", f"Page{p.n}Scene.json")] = dump(p.scene())
    for path, d in written_definitions(staging).items():
        files[os.path.join(RES, path + ".json")] = dump(d)
    controls = os.path.join(RES, NAV_PREFAB + ".json")
    if os.path.isfile(controls):
        files[controls] = dump(page_controls(load_json(controls), len(pages)))
    return pages, files


def main(argv=None):
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    B.add_argument(ap)
    ap.add_argument("--check", action="store_true", help="check and compare with the book's files, write nothing")
    args = ap.parse_args(argv)
    try:
        use_book(args.book)
        pages, files = outputs()
    except (StagingError, B.BookError, OSError, json.JSONDecodeError, KeyError) as e:
        print(f"build_pages: {e}", file=sys.stderr)
        return 1
    if args.check:
        stale = []
        for path, text in files.items():
            try:
                with open(path, encoding="utf-8") as f:
                    if f.read() != text:
                        stale.append(path)
            except OSError:
                stale.append(path)
        if stale:
            for s in stale:
                print(f"build_pages: {BOOK.rel(s)} differs from what the staging gives",
                      file=sys.stderr)
            return 1
        print(f"build_pages: ok, {len(pages)} pages")
        return 0
    for path, text in files.items():
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)
    total = sum(p.autoplay_seconds for p in pages)
    controls = sum(1 for path in files if path.endswith(NAV_PREFAB + ".json"))
    print(f"build_pages: wrote {len(pages)} page scenes, {len(files) - len(pages) - controls} animator definitions"
          f"{' and the navigation tiles' if controls else ''} (autoplay rehearsal: {total / 60:.1f} min for the "
          f"book in its first language)")
    return 0


if __name__ == "__main__":
    sys.exit(main())
