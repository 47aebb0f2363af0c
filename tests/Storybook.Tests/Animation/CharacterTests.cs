/*
 * Tests how a single character answers taps, locks, unlocks and direct play calls. Each test opens
 * an AnimPage in a reading mode, usually lets 0.5 s of simulated time pass for set-up, acts on a
 * character, and then checks its state, the director's counter, the log and the sounds played.
 * Moments found with Until are compared with a range just over one 0.005 s step wide, because a
 * condition is noticed only between steps. Taps made with host.Tap go through the lock and
 * interface checks, while PlayAnimation is called on the character directly.
 */
namespace Storybook.Tests.Animation;

public class CharacterTests
{
    /// <summary>
    /// Follows one loop through its whole life: the first tap locks the character and starts the
    /// loop, the end of the first pass unlocks it while the loop runs on, and only because it is
    /// unlocked can the second tap end the loop. Ending it locks the character again for half a
    /// second.
    /// </summary>
    [Fact]
    public void TapOnALoopEndsItAtOnceSetsEndloopAndUnlocksHalfASecondLater()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Default);
        p.Advance(0.5);
        var bat = p["Bat"];
        Assert.False(bat.locked);
        p.host.Tap(bat.gameObject);                                    // plays its tap sequence "Loop"
        Assert.True(bat.locked);
        Assert.Equal("Loop", bat.animator.currentStateName);
        p.Advance(1.01);                                               // first pass: unlocked, looping
        Assert.False(bat.locked);
        Assert.True(bat.isPlayingLoop);
        Assert.False(p.Logged("Animation end handler: Bat, Loop"));    // outside autoplay passes report nothing

        double t = p.host.Time;
        p.host.Tap(bat.gameObject);
        // Times are relative to the second tap, so 0.0 means that the ending was reported in the
        // same instant, without waiting for the pass to finish.
        Assert.Equal(new[] { 0.0 }, p.When("Animation end handler: Bat, Loop", t));
        Assert.False(bat.isPlayingLoop);
        Assert.True(bat.locked);
        Assert.Equal("Idle", bat.animator.currentStateName);           // "endloop"
        Assert.Equal(0, p.director.noOfAnimationsPlaying);
        double unlocked = p.Until(() => !bat.locked) - t;
        Assert.InRange(unlocked, 0.5, 0.506);
    }

    /// <summary>
    /// The dialogue's unlock rule arrives 1 s after activation, inside the window in which
    /// lockedInReadMyself is set. The unlock that counts comes about 2.1 s after activation with no
    /// further call.
    /// </summary>
    [Fact]
    public void ReadMyselfDropsUnlocksUntilTheDelayHasPassedThenUnlocksByItself()
    {
        var p = new AnimPage("Rules", Constants.ModeType.ReadMyself);
        var seal = p["Seal"];
        p.Advance(1.0);
        Assert.True(seal.lockedInReadMyself);
        p.director.DialogueCompleteHandler(0);                          // its unlock rule, 1 s after activation: dropped
        Assert.True(seal.locked);
        // The missing log line shows that the unlock was dropped, not carried out and then undone.
        Assert.False(p.Logged("page4 unlock bot -> Seal"));
        Assert.Equal("S1", seal.currentSequenceName);                   // the tap sequence is still given
        double at = p.Until(() => !seal.locked) - p.activatedAt;
        Assert.InRange(at, 2.1, 2.106);
        Assert.False(seal.lockedInReadMyself);
        // a character unlocked at activation stays unlocked through the window
        Assert.False(p["Rock"].locked);
    }

    /// <summary>
    /// Covers the two settings together: skipUnlockInAutoplay keeps a character locked at set-up,
    /// and delayForUnlockInAutoplay then says how long, with 0 meaning that no unlock follows.
    /// </summary>
    [Fact]
    public void AutoplaySetUpReplacesTheDefinitionAndHonoursSkipUnlock()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Story);
        var dog = p["Dog"];
        // These fields are set before any time passes, because set-up reads them within the first
        // 0.11 s.
        dog.skipUnlockInAutoplay = true;
        dog.delayForUnlockInAutoplay = 0;
        var owl = p["Owl"];
        owl.skipUnlockInAutoplay = true;
        owl.delayForUnlockInAutoplay = 1.5f;
        // Until set-up has run, the animator still holds the definition it came with.
        Assert.Equal("Test", dog.animator.definition.name);
        p.Advance(0.11);
        Assert.Same(dog.controllerAutoplay, dog.animator.definition);
        Assert.True(p["Kitty"].locked == false);
        Assert.True(dog.locked);
        Assert.True(owl.locked);
        double at = p.Until(() => !owl.locked) - p.activatedAt;
        // The 1.5 s delay runs from set-up, about 0.1 s after activation, which gives 1.6.
        Assert.InRange(at, 1.6, 1.606);
        p.Advance(5);
        Assert.True(dog.locked);                                        // a delay of 0 never unlocks

        // The counterpart: in Default mode the character keeps its ordinary controller.
        var rtm = new AnimPage("WorkedExample", Constants.ModeType.Default);
        rtm.Advance(0.2);
        Assert.Same(rtm["Dog"].controller, rtm["Dog"].animator.definition);
    }

    [Theory]
    [InlineData(Constants.ModeType.Default)]
    [InlineData(Constants.ModeType.Story)]
    public void ALockedCharacterAnswersATapWithAWiggleAndStartsNothing(Constants.ModeType mode)
    {
        var p = new AnimPage("WorkedExample", mode);
        p.Advance(0.5);
        var dog = p["Dog"];
        dog.LockBot();
        string state = dog.animator.currentStateName;
        // State, sound count and rotation are noted before the tap, so that the checks can tell a
        // wiggle from a real reaction.
        int heard = p.host.Audio.Played.Count;
        float rest = dog.transform.localRotation;
        p.host.Tap(dog.gameObject);
        p.Advance(0.1);
        // Looks 0.1 s into the wiggle, while the rotation is away from rest; by 0.6 s it must be
        // back at exactly the starting value, leaving no drift after repeated taps.
        Assert.True(Math.Abs(dog.transform.localRotation - rest) > 1, "no wiggle");
        Assert.Equal(0, p.director.noOfAnimationsPlaying);
        Assert.Equal(state, dog.animator.currentStateName);
        Assert.True(dog.locked);
        Assert.Equal(heard, p.host.Audio.Played.Count);
        p.Advance(0.5);
        Assert.Equal(rest, dog.transform.localRotation);
        // awake, the same tap plays its sequence as before
        dog.UnlockBot();
        p.host.Tap(dog.gameObject);
        // The counter is checked in Default mode only; in Story mode the tap is made without a
        // claim about its result.
        if (mode == Constants.ModeType.Default) Assert.Equal(1, p.director.noOfAnimationsPlaying);
    }

    [Fact]
    public void TapsOverTheInterfaceAreIgnored()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        // Unlocked first, so that the lock can't be the reason why the tap starts nothing.
        p["Dog"].UnlockBot();
        // Looked up among the scene's root objects, since that list includes inactive ones, which
        // GameObject.Find does not return.
        SceneManager.GetActiveScene().GetRootGameObjects().First(r => r.name == "Overlay").SetActive(true);
        p.host.Tap(p["Dog"].gameObject);
        Assert.Equal(0, p.director.noOfAnimationsPlaying);
    }

    /// <summary>
    /// Contrasts the two overloads. With only a name, PlayAnimation changes the animator's state
    /// but leaves the lock, counter, log and sound alone; the long form logs the play and sounds
    /// the effect.
    /// </summary>
    [Fact]
    public void ClipEventTriggerOnlySetsTheTriggerAndAPlayDelayPostponesNothing()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        var dog = p["Dog"];
        dog.UnlockBot();
        p.host.LogSink.Clear();
        dog.PlayAnimation("S2");
        Assert.Equal("S2", dog.animator.currentStateName);
        Assert.Equal(0, p.director.noOfAnimationsPlaying);
        Assert.False(dog.locked);
        Assert.Empty(p.host.Log);
        Assert.Empty(p.host.Audio.Played);

        double t = p.host.Time;
        // The 3f is the play delay, yet the state, the log line and the sound all come at once.
        dog.PlayAnimation(false, "S1", 0, "", 3f, -1);
        Assert.Equal("S1", dog.animator.currentStateName);
        Assert.Equal(new[] { 0.0 }, p.When("Bot Name : Dog, seqName -> S1", t));
        Assert.Contains(p.host.Audio.Played, s => s.Clip == "Sounds/sfx/Bark" && Math.Abs(s.Time - t) < 0.05);
    }

    static AudioClip Clip(AnimationController c) => c.audioSource.clip;

    /// <summary>
    /// A negative argument means "use the character's pending audioDelay", which is then reset to
    /// 0; zero or more is used as given and leaves the pending value alone. In the second row -1
    /// with 0.4 pending starts the sound after 0.4 s and leaves 0, while in the first row 0 starts
    /// it at once and 0.4 remains.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 0.0, 0.4f)]     // an explicit delay wins and leaves the pending one
    [InlineData(-1f, 0.4f, 0.4, 0f)]      // the pending delay is used once
    [InlineData(-1f, 0f, 0.0, 0f)]        // nothing pending: at once
    [InlineData(0.25f, 0f, 0.25, 0f)]
    public void SoundEffectDelay(float audioDelayArg, float pending, double startsAfter, float pendingAfter)
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        var dog = p["Dog"];
        dog.audioDelay = pending;
        double t = p.host.Time;
        dog.PlayAnimation(false, "S1", 0, "", 0, audioDelayArg);
        Assert.True(p.Logged("audioKey -> Sounds/4-Dog-S1"));
        Assert.True(p.Logged("audioFileString -> Bark"));
        Assert.Equal("Sounds/sfx/Bark", Clip(dog).resourcePath);
        Assert.Equal(pendingAfter, dog.audioDelay);
        // Already true while a delay is still running; the audible start is the time recorded in
        // Played, checked below.
        Assert.True(dog.audioSource.isPlaying);
        p.Until(() => p.host.Audio.Played.Count > 0);
        Assert.InRange(p.host.Audio.Played[0].Time - t, startsAfter - 0.001, startsAfter + 0.006);
    }

    /// <summary>
    /// The steps build on each other: each call finds the clip and the pending delay that the one
    /// before it left, so their order matters.
    /// </summary>
    [Fact]
    public void SoundEffectsLookInTheSharedFolderThenTheLanguageFolderAndAMissingOneLetsTheLastPlayOn()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        var dog = p["Dog"];
        dog.PlayAnimation(false, "S2", 0, "", 0, -1);                 // Woof exists only in Spanish
        // With no file in the shared folder or for the current language, the source is left
        // without a clip.
        Assert.Null(Clip(dog));
        // The game's language and the localization's language are separate settings, and both are
        // switched here.
        p.game.currentLanguage = Constants.Language.Spanish;
        Localization.CurrentLanguage = "Spanish";
        dog.PlayAnimation(false, "S2", 0, "", 0, -1);
        Assert.Equal("Sounds/Spanish/Woof", Clip(dog).resourcePath);
        dog.audioDelay = 0.4f;
        dog.PlayAnimation(false, "S3", 0, "", 0, -1);                 // no file: the Woof goes on, the delay waits
        Assert.Equal("Sounds/Spanish/Woof", Clip(dog).resourcePath);
        Assert.True(dog.audioSource.isPlaying);
        // The pending delay is spent only when a sound is found, so a missing file does not use it
        // up.
        Assert.Equal(0.4f, dog.audioDelay);
        dog.PlayAnimation(false, "S1", 0, "", 0, -1);                 // found: the Woof is stopped first
        Assert.Equal("Sounds/sfx/Bark", Clip(dog).resourcePath);
        Assert.NotEmpty(p.host.Audio.Stopped);
    }

    [Fact]
    public void SoundOffPlaysSilently()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default, soundOn: false);
        p.Advance(0.5);
        p["Dog"].PlayAnimation(false, "S1", 0, "", 0, -1);
        p.Advance(1.1);
        Assert.Empty(p.host.Audio.Played);
        // The ending is still reported, so the sequence runs its course without sound. The line
        // says "Default" although S1 was played: outside autoplay a directly named play does not
        // become the current sequence.
        Assert.True(p.Logged("Animation end handler: Dog, Default"));
    }

    [Fact]
    public void WithoutTapAreaOrAudioSourceTheLockStillChangesAndSequencesPlaySilently()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        var dog = p["Dog"];
        // Both references are removed before the unlock, so that the unlock, the lock taken by the
        // play and the ending are all exercised without them.
        dog.collider = null;
        dog.audioSource = null;
        dog.UnlockBot();
        Assert.False(dog.locked);
        Assert.True(p.Logged("page4 unlock bot -> Dog"));
        Assert.Equal("Idle", dog.animator.currentStateName);      // no "FirstTap"
        dog.PlayAnimation(false, "S1", 0, "", 0, -1);
        Assert.True(dog.locked);
        p.Advance(1.05);
        Assert.Empty(p.host.Audio.Played);
        Assert.True(p.Logged("Animation end handler: Dog, Default"));
        // An exception raised while the host was stepping would show here, even if the state
        // checks above had passed.
        Assert.Null(p.host.Engine.LastException);
    }
}
