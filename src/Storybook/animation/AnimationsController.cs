using Storybook.Core;
using Storybook.Platform;
using Storybook.Reader;

namespace Storybook.Animation;

/// <summary>
/// The page's animation director. Its rule table says, per character, when it is unlocked (with
/// the sequence a tap then plays), when it plays by itself and when it is locked: after a dialogue
/// of the page, when another character starts a sequence, or when one ends a sequence. In autoplay
/// the after-dialogue unlock and play rules fill a queue that is played rank by rank before the
/// story moves on.
/// </summary>
public sealed class AnimationsController : Component
{
    IDirectedPage page;
    /// <summary>The page's controller (it sets itself here when it is created); none once it is destroyed.</summary>
    public IDirectedPage pageController
    {
        get => page is EngineObject o && o == null ? null : page;
        set => page = value;
    }
    public AnimationControllerData[] animations;
    public int pageNo;
    public GameDataManager gameDataManager;
    public GameObject[] outlines;
    public List<AutoplayData> autoplayAnimationsList = new();
    public int noOfAnimationsPlaying;
    public int currentPlayingRank;
    public int nextDialogueCalls;
    public bool clickOnTappabelWord;

    bool prepared;
    int startDepth;
    bool reportedDeepChain;

    // ------------------------------------------------------------ rule records

    /// <summary>One entry of the rule table; its character is the target of all its rules.</summary>
    public sealed class AnimationControllerData
    {
        public AnimationController animation;
        public Constants.Bot botName;
        public string defaultSequenceName = "Default";
        public int noOfSequencesToPlayAfterDefault;
        public bool lockedByDefault;
        public uint enabledFrame, disabledFrame;
        public bool playAutomatically, loopOn;
        public float tappableWordAnimationAudioDelay = -1;
        public AfterDialogue[] unlockAfterDialogue;
        public AnotherAnimation[] unlockAfterOtherAnimation;
        public AnotherAnimation[] unlockWithOtherAnimation;
        public AfterDialogue[] playAfterDialogue;
        public AnotherAnimation[] playAfterOtherAnimation;
        public AnotherAnimation[] playWithOtherAnimation;
        public OnClickData playOnClick = new();
        public bool gotoEnabledFrameAfterPlay;
        public AfterDialogue[] lockAfterDialogue;
        public AnotherAnimation[] lockAfterOtherAnimation;
    }

    /// <summary>A rule that applies after a dialogue of the page (counted from 1).</summary>
    public sealed class AfterDialogue
    {
        public int dialogueNo;
        public string sequenceToPlayOnClick;
        public int noOfSeqToPlay;
        public int autoplayRank;
        public uint enabledFrame, disabledFrame;
        public float audioStartDelay;
        /// <summary>In read myself, where a dialogue's rules apply as it is shown, this one waits
        /// until the reader turns on from the dialogue (what it brings would hide the picture the
        /// reader is still reading); the other modes apply it when the dialogue is complete, as any.</summary>
        public bool waitForTurn;
    }

    /// <summary>A rule keyed on another character's sequence.</summary>
    public sealed class AnotherAnimation
    {
        public Constants.Bot botName;
        public string sequenceName;
        public string sequenceToPlayOnClick = "";
        public int noOfSeqToPlay;
        public float delay;
        public uint enabledFrame, disabledFrame;
        public bool autoplay = true;
        public float autoplayDelay;
        public float audioStartDelay;

        internal bool Matches(Constants.Bot bot, string seq) => botName == bot && string.Equals(sequenceName, seq, StringComparison.Ordinal);
    }

    /// <summary>Whether a tap on the character plays its current sequence.</summary>
    public sealed class OnClickData
    {
        public bool clickable;
    }

    /// <summary>One queued autoplay item: the character and the after-dialogue rule that queued it.</summary>
    public sealed class AutoplayData
    {
        public AnimationController animation;
        public AfterDialogue afterDialogueAnimation;

        public AutoplayData() { }

        public AutoplayData(AnimationController _animation, AfterDialogue _afterDialogueAnimation)
        {
            animation = _animation;
            afterDialogueAnimation = _afterDialogueAnimation;
        }
    }

    // ------------------------------------------------------------ page set-up

    bool Autoplay => gameDataManager != null && gameDataManager.gameMode == Constants.ModeType.Story;
    bool ReadMyself => gameDataManager != null && gameDataManager.gameMode == Constants.ModeType.ReadMyself;

    public override void OnAuthored() => Prepare();

    void Prepare()
    {
        if (prepared) return;
        prepared = true;
        if (pageNo == 0 && GetComponent<IDirectedPage>() is { } pc && pc != null) pageNo = pc.pageID;
        PopulateAnimationsArray();
        SetUnusedAnimationPropertiesToNull();
    }

    /// <summary>Copies each entry's values into its character; builds the table from the characters
    /// on this object and below it when it is empty. An entry without its character is reported
    /// here, once, and left out of every rule.</summary>
    void PopulateAnimationsArray()
    {
        if (animations != null && animations.Length > 0)
        {
            for (int i = 0; i < animations.Length; i++)
            {
                var entry = animations[i];
                if (entry == null || entry.animation == null)
                {
                    Log.System($"page{pageNo} :: rule table entry {i} ({entry?.botName.ToString() ?? "empty"}) has no character; its rules are skipped");
                    continue;
                }
                SetAnimationProperties(entry);
            }
            return;
        }
        var list = new List<AnimationControllerData>();
        foreach (var character in GetComponentsInChildren<AnimationController>())
        {
            var entry = new AnimationControllerData { animation = character };
            character.animationsController = this;
            SetAnimationProperties(entry);
            list.Add(entry);
        }
        animations = list.ToArray();
    }

    void SetAnimationProperties(AnimationControllerData entry)
    {
        var a = entry.animation;
        if (a.animationsController == null) a.animationsController = this;
        a.botname = entry.botName;
        a.defaultSequenceName = entry.defaultSequenceName;
        a.noOfSequencesToPlayAfterDefault = entry.noOfSequencesToPlayAfterDefault;
        a.lockedByDefault = entry.lockedByDefault;
        a.enabledFrame = entry.enabledFrame;
        a.disabledFrame = entry.disabledFrame;
        a.playAutomatically = entry.playAutomatically;
        a.loop = entry.loopOn;
        a.gotoEnabledFrame = entry.gotoEnabledFrameAfterPlay;
    }

    void SetUnusedAnimationPropertiesToNull()
    {
        if (animations == null) return;
        static T[] NullIfEmpty<T>(T[] list) => list != null && list.Length == 0 ? null : list;
        foreach (var e in animations)
        {
            if (e == null) continue;
            e.unlockAfterDialogue = NullIfEmpty(e.unlockAfterDialogue);
            e.unlockAfterOtherAnimation = NullIfEmpty(e.unlockAfterOtherAnimation);
            e.unlockWithOtherAnimation = NullIfEmpty(e.unlockWithOtherAnimation);
            e.playAfterDialogue = NullIfEmpty(e.playAfterDialogue);
            e.playAfterOtherAnimation = NullIfEmpty(e.playAfterOtherAnimation);
            e.playWithOtherAnimation = NullIfEmpty(e.playWithOtherAnimation);
            e.lockAfterDialogue = NullIfEmpty(e.lockAfterDialogue);
            e.lockAfterOtherAnimation = NullIfEmpty(e.lockAfterOtherAnimation);
        }
    }

    public override void Awake()
    {
        Prepare();
        // a page built while its director was inactive found no active character to build the table from
        if (animations == null || animations.Length == 0)
        {
            PopulateAnimationsArray();
            SetUnusedAnimationPropertiesToNull();
        }
        if (gameDataManager == null)
        {
            var go = GameObject.Find("GameDataManager");
            if (go != null) gameDataManager = go.GetComponent<GameDataManager>();
        }
        if (pageController == null) pageController = GetComponent<IDirectedPage>();
    }

    public override void OnEnable() => GameState.Current.linkedAnimation.Subscribe(OnClickHandler);

    public override void OnDisable() => GameState.Current.linkedAnimation.Unsubscribe(OnClickHandler);

    public override void Start()
    {
        autoplayAnimationsList ??= new List<AutoplayData>();
        if (Autoplay) HideOutlines();
    }

    void HideOutlines()
    {
        if (outlines == null) return;
        foreach (var o in outlines)
            if (o != null) o.SetActive(false);
    }

    public override void OnDestroy()
    {
        gameDataManager = null;
        animations = null;
    }

    /// <summary>The entries whose character is present, in table order.</summary>
    IEnumerable<AnimationControllerData> Entries()
    {
        var table = animations;
        if (table == null) yield break;
        foreach (var e in table)
            if (e != null && e.animation != null) yield return e;
    }

    static IEnumerable<T> Rules<T>(T[] list) => list ?? Enumerable.Empty<T>();

    static void Play(AnimationControllerData entry, string seq, int count, float delay) =>
        entry.animation.PlayAnimation(entry.gotoEnabledFrameAfterPlay, seq, count, "", delay, -1);

    static void GiveTapSequence(AnimationController target, string seq, int count)
    {
        target.currentSequenceName = seq;
        target.noOfNextSequencesToPlay = count;
    }

    // ------------------------------------------------------------ dialogue complete

    /// <summary>The page controller reports that dialogue <paramref name="_dialogueNo"/> (from 0) is complete.</summary>
    public void DialogueCompleteHandler(int _dialogueNo)
    {
        bool autoplay = Autoplay;
        // in read myself a rule that waits for the reader's turn is left to DialogueTurnHandler
        bool readMyself = ReadMyself;
        ApplyDialogueRules(_dialogueNo + 1, autoplay, rule => !(readMyself && rule.waitForTurn));
        if (autoplay) Invoke(nameof(AutoplayNextAnimationHandler), 1f);
    }

    /// <summary>The reader turns on from dialogue <paramref name="_dialogueNo"/> (from 0): in read
    /// myself the rules of that dialogue that wait for the turn apply now. Nothing in other modes.</summary>
    public void DialogueTurnHandler(int _dialogueNo)
    {
        if (!ReadMyself) return;
        ApplyDialogueRules(_dialogueNo + 1, false, rule => rule.waitForTurn);
    }

    void ApplyDialogueRules(int n, bool autoplay, Func<AfterDialogue, bool> applies)
    {
        autoplayAnimationsList ??= new List<AutoplayData>();
        foreach (var entry in Entries())
        {
            var target = entry.animation;
            foreach (var rule in Rules(entry.unlockAfterDialogue))
            {
                if (rule == null || rule.dialogueNo != n || !applies(rule)) continue;
                target.audioDelay = rule.audioStartDelay;
                if (autoplay)
                {
                    if (rule.autoplayRank >= 0) autoplayAnimationsList.Add(new AutoplayData(target, rule));
                }
                else
                {
                    bool heldByWord = pageController != null && pageController.IsTappableWordActive
                        && (pageController.GetTappableActiveBots()?.Contains(target.botname) ?? false);
                    if (!heldByWord) target.UnlockBot();
                    GiveTapSequence(target, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay);
                }
            }
            foreach (var rule in Rules(entry.playAfterDialogue))
            {
                if (rule == null || rule.dialogueNo != n || !applies(rule)) continue;
                target.audioDelay = rule.audioStartDelay;
                if (autoplay)
                {
                    if (rule.autoplayRank >= 0) autoplayAnimationsList.Add(new AutoplayData(target, rule));
                }
                else Play(entry, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay, 0);
            }
            foreach (var rule in Rules(entry.lockAfterDialogue))
            {
                if (rule == null || rule.dialogueNo != n || !applies(rule)) continue;
                if (autoplay && rule.autoplayRank < -1) continue;
                target.LockBot();
                Play(entry, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay, 0);
            }
        }
    }

    // ------------------------------------------------------------ starts and ends

    /// <summary>A character has started sequence <paramref name="_seqName"/>: the with-rules act now,
    /// before the starting character locks.</summary>
    public void AnimationStartHandler(Constants.Bot _botName, string _seqName)
    {
        Log.Info("Animation Start handler: " + _botName + ", " + _seqName);
        Log.Info("Animation Start Handler noOfAnimationsPlaying: " + noOfAnimationsPlaying);
        if (startDepth >= 32)
        {
            // a rule table whose start rules start each other without end
            if (!reportedDeepChain)
            {
                reportedDeepChain = true;
                Log.System($"page{pageNo} :: start rules chain more than 32 deep at {_botName}, {_seqName}; the chain stops there");
            }
            return;
        }
        startDepth++;
        try
        {
            bool autoplay = Autoplay;
            foreach (var entry in Entries())
            {
                var target = entry.animation;
                foreach (var rule in Rules(entry.unlockWithOtherAnimation))
                    if (rule != null && rule.Matches(_botName, _seqName)) ApplyUnlockRule(entry, rule, autoplay);
                foreach (var rule in Rules(entry.playWithOtherAnimation))
                {
                    if (rule == null || !rule.Matches(_botName, _seqName)) continue;
                    target.audioDelay = rule.audioStartDelay;
                    if (autoplay)
                    {
                        if (rule.autoplay) Play(entry, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay, rule.delay + rule.autoplayDelay);
                    }
                    else Play(entry, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay, rule.delay);
                }
            }
        }
        finally { startDepth--; }
    }

    /// <summary>An unlock rule keyed on another character's sequence: in autoplay it plays the
    /// target (when the rule takes part in autoplay), otherwise it unlocks it with its tap sequence.</summary>
    void ApplyUnlockRule(AnimationControllerData entry, AnotherAnimation rule, bool autoplay)
    {
        var target = entry.animation;
        target.audioDelay = rule.audioStartDelay;
        if (autoplay)
        {
            if (rule.autoplay) Play(entry, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay, rule.delay + rule.autoplayDelay);
        }
        else
        {
            target.UnlockBot();
            GiveTapSequence(target, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay);
        }
    }

    /// <summary>A character reports the end of a sequence (under its current sequence name).</summary>
    public void AnimationEndHandler(Constants.Bot _botName, string _seqName)
    {
        Log.Info("Animation end handler: " + _botName + ", " + _seqName);
        if (pageController != null)
        {
            pageController.IsTappableWordActive = false;
            pageController.IsPlayingTappable = false;
        }
        bool autoplay = Autoplay;
        if (clickOnTappabelWord) clickOnTappabelWord = false;
        else
        {
            foreach (var entry in Entries())
            {
                var target = entry.animation;
                foreach (var rule in Rules(entry.unlockAfterOtherAnimation))
                    if (rule != null && rule.Matches(_botName, _seqName)) ApplyUnlockRule(entry, rule, autoplay);
                foreach (var rule in Rules(entry.playAfterOtherAnimation))
                {
                    if (rule == null || !rule.Matches(_botName, _seqName)) continue;
                    if (autoplay && !rule.autoplay) continue;
                    target.audioDelay = rule.audioStartDelay;
                    Play(entry, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay, rule.delay);
                }
                foreach (var rule in Rules(entry.lockAfterOtherAnimation))
                {
                    if (rule == null || !rule.Matches(_botName, _seqName)) continue;
                    target.HoldLock();
                }
            }
        }
        if (autoplay && noOfAnimationsPlaying == 0) Invoke(nameof(AutoplayNextAnimationHandler), 1f);
        if (noOfAnimationsPlaying < 0) noOfAnimationsPlaying = 0;
        Log.Info("Animation End Handler noOfAnimationsPlaying: " + noOfAnimationsPlaying);
    }

    // ------------------------------------------------------------ taps

    /// <summary>The child tapped an unlocked character (or the linked-animation event named it).</summary>
    public void OnClickHandler(Constants.Bot _botName)
    {
        foreach (var entry in Entries())
        {
            if (entry.botName != _botName || entry.playOnClick == null || !entry.playOnClick.clickable) continue;
            entry.animation.PlayAnimation(entry.gotoEnabledFrameAfterPlay, "", 0, -1);
        }
    }

    /// <summary>The tappable word was tapped: its linked character plays, locked or not. Unless
    /// further animations are wanted, the next end report applies no rules.</summary>
    public void TappableWordClickHandler(Constants.Bot _botName, string _sequenceName, bool playFurtherLinkedAnimations, int noOfSequences)
    {
        foreach (var entry in Entries())
        {
            if (entry.botName != _botName) continue;
            clickOnTappabelWord = !playFurtherLinkedAnimations;
            if (string.IsNullOrEmpty(_sequenceName))
                entry.animation.PlayAnimation(entry.gotoEnabledFrameAfterPlay, "", 0, entry.tappableWordAnimationAudioDelay);
            else
                entry.animation.PlayAnimation(entry.gotoEnabledFrameAfterPlay, _sequenceName, noOfSequences, "", 0, entry.tappableWordAnimationAudioDelay);
        }
    }

    // ------------------------------------------------------------ autoplay

    /// <summary>One autoplay step: plays the queued items of the current rank (last queued first),
    /// or, with the queue empty, asks the page controller for the next dialogue.</summary>
    void AutoplayNextAnimationHandler()
    {
        autoplayAnimationsList ??= new List<AutoplayData>();
        if (autoplayAnimationsList.Count == 0)
        {
            nextDialogueCalls++;
            if (pageController != null) pageController.GotoNextDialogue(nextDialogueCalls);
            currentPlayingRank = 0;
            return;
        }
        for (int i = autoplayAnimationsList.Count - 1; i >= 0; i--)
        {
            if (i >= autoplayAnimationsList.Count) continue;
            var item = autoplayAnimationsList[i];
            var rule = item.afterDialogueAnimation;
            if (rule == null || rule.autoplayRank != currentPlayingRank) continue;
            autoplayAnimationsList.RemoveAt(i);
            if (item.animation == null) continue;
            item.animation.PlayAnimation(false, rule.sequenceToPlayOnClick, rule.noOfSeqToPlay, "", 0, -1);
        }
        currentPlayingRank++;
    }
}
