using System.Collections;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Animation;

/// <summary>
/// One animated character or object of a page. It keeps its lock, plays its sequences (a sequence
/// is a trigger of its animator of the same name) with their sound effects, reports starts and
/// ends to the page's director, answers taps, and runs the loop protocol of sequences that go on
/// until tapped. Its clips call back <see cref="OnEndOfAnimation"/>, <see cref="LoopingAnimation"/>,
/// <see cref="PlayAudioWithCallback"/> and <see cref="PlayAnimation(string)"/>. A tap on it while
/// it is locked gets a small wiggle, which starts nothing of the page's rules.
/// </summary>
public sealed class AnimationController : Component, ITapAreaHandler, IDisabledTapAreaHandler
{
    public Constants.Bot botname;
    public AnimationsController animationsController;
    public string defaultSequenceName = "Default";
    public string currentSequenceName;
    public int noOfNextSequencesToPlay;
    public int noOfSequencesToPlayAfterDefault;
    public bool loop;
    public bool playAutomatically;
    public uint enabledFrame, disabledFrame;
    public bool lockedByDefault;
    public bool gotoEnabledFrame;
    public float audioDelay;
    public AudioSource audioSource;
    public bool locked = true;
    public int nextSequencesCounter;
    public TapArea2D collider;
    public Animator animator;
    public bool continueAnimationsUntilStop;
    public bool skipUnlockInAutoplay;
    public float delayForUnlockInAutoplay = -1;
    public float delayForUnlockInReadByMyself = -1;
    public AnimatorDefinition controller;
    public AnimatorDefinition controllerAutoplay;
    public bool isPlayingLoop;
    public const string UnlockTrigger = "FirstTap";
    public int continuesAnimationCount = -1;
    public bool lockedInReadMyself;
    /// <summary>A lock rule locked the character: the end of a sequence, whether it was playing then
    /// or plays later, does not unlock it; only an unlock does.</summary>
    public bool lockHeld;

    const string EndLoopTrigger = "endloop";

    // ------------------------------------------------------------ links

    /// <summary>The reading mode, read from the director's game state each time it matters.</summary>
    Constants.ModeType Mode
    {
        get
        {
            var gdm = animationsController == null ? null : animationsController.gameDataManager;
            return gdm == null ? Constants.ModeType.Default : gdm.gameMode;
        }
    }

    int PageNo => animationsController == null ? 0 : animationsController.pageNo;

    public override void OnAuthored() => SetUpAudioSource();

    /// <summary>Fetches the character's audio source, adding one when the object has none.</summary>
    public void SetUpAudioSource()
    {
        if (audioSource != null) return;
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    public override void Awake()
    {
        collider = GetComponent<TapArea2D>();
        if (animator == null) animator = GetComponent<Animator>();
        if (animationsController == null) animationsController = GetComponentInParent<AnimationsController>();
    }

    public override void OnEnable() => Initialize();

    // ------------------------------------------------------------ lock

    public void LockBot()
    {
        Log.Info(string.Format("page{0} :: lock bot -> {1}", PageNo, botname));
        locked = true;
        TurnOffCollider();
    }

    /// <summary>Locks the character for a lock rule: the lock holds past the end of whatever it is
    /// playing, so that characters locked together stay locked together.</summary>
    public void HoldLock()
    {
        LockBot();
        lockHeld = true;
    }

    public void UnlockBot()
    {
        if (Mode == Constants.ModeType.ReadMyself && lockedInReadMyself) return;
        Log.Info(string.Format("page{0} unlock bot -> {1}", PageNo, botname));
        lockHeld = false;
        locked = false;
        TurnOnCollider();
    }

    void TurnOffCollider()
    {
        if (collider == null) return;
        if (animator != null) animator.ResetTrigger(UnlockTrigger);
        collider.enabled = false;
    }

    void TurnOnCollider()
    {
        if (collider == null) return;
        if (animator != null) animator.SetTrigger(UnlockTrigger);
        collider.enabled = true;
    }

    // ------------------------------------------------------------ activation

    void Initialize()
    {
        Log.Info("defaultSequenceName -> " + defaultSequenceName);
        currentSequenceName = defaultSequenceName;
        noOfNextSequencesToPlay = noOfSequencesToPlayAfterDefault;
        if (lockedByDefault) LockBot();
        else UnlockBot();
        StartCoroutine(WaitForGameManager());
    }

    IEnumerator WaitForGameManager()
    {
        yield return new WaitForSeconds(0.1f);
        if (Mode == Constants.ModeType.Story)
        {
            if (animator != null) animator.definition = controllerAutoplay;
            if (!skipUnlockInAutoplay) UnlockBot();
            if (continueAnimationsUntilStop) continuesAnimationCount = 0;
            if (skipUnlockInAutoplay && delayForUnlockInAutoplay > 0) StartCoroutine(UnlockWithDelay(delayForUnlockInAutoplay));
        }
        else if (animator != null) animator.definition = controller;

        if (Mode == Constants.ModeType.ReadMyself && delayForUnlockInReadByMyself > 0)
        {
            lockedInReadMyself = true;
            StartCoroutine(UnlockWithDelayReadmyself(delayForUnlockInReadByMyself));
        }
    }

    IEnumerator UnlockWithDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        UnlockBot();
    }

    IEnumerator UnlockWithDelayReadmyself(float delay)
    {
        yield return new WaitForSeconds(delay);
        lockedInReadMyself = false;
        UnlockBot();
    }

    IEnumerator UnlockLoopWithDelay()
    {
        yield return new WaitForSeconds(0.5f);
        UnlockAfterSequence();
    }

    // ------------------------------------------------------------ playing

    /// <summary>Plays the current sequence (the one a tap plays).</summary>
    public void PlayAnimation(bool _gotoEnabledFrame, string soundString, float _delay, float _audioDelay)
    {
        if (HeldForSentence(() => PlayAnimation(_gotoEnabledFrame, soundString, _delay, _audioDelay))) return;
        if (animationsController != null) animationsController.noOfAnimationsPlaying += 1;
        gotoEnabledFrame = _gotoEnabledFrame;
        nextSequencesCounter = noOfNextSequencesToPlay;
        if (animationsController != null) animationsController.AnimationStartHandler(botname, currentSequenceName);
        LockBot();
        if (animator != null) animator.SetTrigger(currentSequenceName);
        if (_delay > 0) Invoke(nameof(PlayAnimationWithDelay), _delay);
        Log.Info("currentSequenceName -> " + currentSequenceName);
        PlaySfx(currentSequenceName, _audioDelay);
    }

    /// <summary>Plays the sequence <paramref name="seqName"/>. Outside autoplay the tap sequence stays
    /// what it was, so the ending is reported under the tap sequence's name.</summary>
    public void PlayAnimation(bool _gotoEnabledFrame, string seqName, int nextSequences, string soundString, float _delay, float _audioDelay)
    {
        if (HeldForSentence(() => PlayAnimation(_gotoEnabledFrame, seqName, nextSequences, soundString, _delay, _audioDelay))) return;
        if (animationsController != null) animationsController.noOfAnimationsPlaying += 1;
        if (nextSequences < 0) nextSequences = noOfNextSequencesToPlay;
        nextSequencesCounter = nextSequences;
        gotoEnabledFrame = _gotoEnabledFrame;
        if (animationsController != null) animationsController.AnimationStartHandler(botname, seqName);
        if (_delay > 0) Invoke(nameof(PlayAnimationWithDelay), _delay);
        Log.Info(string.Format("Bot Name : {0}, seqName -> {1}", botname, seqName));
        LockBot();
        if (Mode == Constants.ModeType.Story) currentSequenceName = seqName;
        if (animator != null) animator.SetTrigger(seqName);
        PlaySfx(seqName, _audioDelay);
    }

    /// <summary>Calm mode: while the page reads a sentence, a play (a tap's, a rule's, the learning
    /// word's) waits until the sentence has been read, and is then played as asked.</summary>
    bool HeldForSentence(Action play)
    {
        var page = animationsController != null ? animationsController.pageController : null;
        if (page == null || !page.HoldsReactions) return false;
        Log.Info(string.Format("page{0} :: {1} waits for the sentence to be read", PageNo, botname));
        if (tapping) tapHeld = true;
        page.AfterSentence(() => { tapHeld = false; play(); });
        return true;
    }

    // a tap whose play waits for the sentence: further taps add nothing until it has played
    bool tapping, tapHeld;

    /// <summary>Clip event: sets the trigger and nothing else.</summary>
    public void PlayAnimation(string animationName)
    {
        if (animator != null) animator.SetTrigger(animationName);
    }

    /// <summary>Target of the delayed call a play request schedules; the sequence has already started.</summary>
    void PlayAnimationWithDelay() { }

    /// <summary>The sequence's sound effect: the term "Sounds/{page}-{bot}-{sequence}" names the file,
    /// sought in the shared effects folder first, then in the language's folder.</summary>
    void PlaySfx(string animStr, float _audioDelay)
    {
        var sound = SoundManager.instance;
        if (sound == null || !sound.isSoundOn() || audioSource == null) return;
        string audioKey = "Sounds/" + PageNo + "-" + botname + "-" + animStr;
        Log.Info("audioKey -> " + audioKey);
        string audioFileString = Localization.GetTerm(audioKey);
        Log.Info("audioFileString -> " + audioFileString);
        AudioClip clip = null;
        if (!string.IsNullOrEmpty(audioFileString))
        {
            clip = Resources.Load<AudioClip>("Sounds/sfx/" + audioFileString);
            if (clip == null)
            {
                var gdm = animationsController == null ? null : animationsController.gameDataManager;
                string language = gdm == null ? Localization.CurrentLanguage : gdm.getCurrentLanguage();
                clip = Resources.Load<AudioClip>("Sounds/" + language + "/" + audioFileString);
            }
        }
        if (audioSource.isPlaying && clip != null) audioSource.Stop();
        if (clip == null) return;
        audioSource.clip = clip;
        if (_audioDelay > -1) audioSource.PlayDelayed(_audioDelay);
        else if (audioDelay > 0)
        {
            audioSource.PlayDelayed(audioDelay);
            audioDelay = 0;
        }
        else audioSource.Play();
    }

    /// <summary>Clip event: replays the current sound effect from its start.</summary>
    public void PlayAudioWithCallback()
    {
        if (audioSource == null || audioSource.clip == null) return;
        if (animationsController != null && animationsController.pageController != null && animationsController.pageController.HoldsReactions) return;
        var sound = SoundManager.instance;
        if (sound == null || !sound.isSoundOn()) return;
        audioSource.Play();
    }

    // ------------------------------------------------------------ endings

    void OnAnimationStopHandler()
    {
        if (animationsController != null) animationsController.noOfAnimationsPlaying -= 1;
        Log.Info(string.Format("OnAnimationStopHandler botname -> {0}, currentSequenceName -> {1}", botname, currentSequenceName));
        if (animationsController != null) animationsController.AnimationEndHandler(botname, currentSequenceName);
    }

    /// <summary>Clip event at the end of a one-shot sequence.</summary>
    public void OnEndOfAnimation()
    {
        OnAnimationStopHandler();
        UnlockAfterSequence();
    }

    /// <summary>The unlock that follows a sequence, unless a lock rule holds the character.</summary>
    void UnlockAfterSequence()
    {
        if (lockHeld)
        {
            Log.Info(string.Format("page{0} :: {1} stays locked (held by a lock rule)", PageNo, botname));
            return;
        }
        UnlockBot();
    }

    /// <summary>Clip event at each pass of a looping sequence. In autoplay a character that loops
    /// until stopped counts as finished once, on its second pass.</summary>
    public void LoopingAnimation()
    {
        UnlockAfterSequence();
        isPlayingLoop = true;
        if (Mode == Constants.ModeType.Story && continueAnimationsUntilStop
            && continuesAnimationCount >= 0 && continuesAnimationCount <= 2)
        {
            continuesAnimationCount++;
            if (continuesAnimationCount == 2) OnAnimationStopHandler();
        }
    }

    void EndLoopingAnimation()
    {
        isPlayingLoop = false;
        LockBot();
        OnAnimationStopHandler();
        if (animator != null) animator.SetTrigger(EndLoopTrigger);
        StartCoroutine(UnlockLoopWithDelay());
    }

    // ------------------------------------------------------------ taps

    /// <summary>Locked, it answers a tap with a wiggle only (its sequences and the director are left alone).</summary>
    public void OnDisabledTapAreaDown()
    {
        if (!locked || GameDataManager.isPointerOverUI()) return;
        Wiggle.Play(gameObject);
    }

    public void OnTapAreaDown()
    {
        if (Mode == Constants.ModeType.Story || GameDataManager.isPointerOverUI() || locked || tapHeld) return;
        if (continueAnimationsUntilStop && isPlayingLoop) EndLoopingAnimation();
        else if (animationsController != null)
        {
            tapping = true;
            try { animationsController.OnClickHandler(botname); }
            finally { tapping = false; }
        }
    }
}
