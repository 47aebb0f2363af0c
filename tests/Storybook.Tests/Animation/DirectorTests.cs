/*
 * Drives the animation director of small fixture pages on a headless host. A test builds an
 * AnimPage from a scene name and a reading mode, usually lets half a second pass, then triggers
 * the director through a finished dialogue, a tap, a tappable word or a linked event. Results are
 * read from the characters' lock flags, their animator states, the director's counters and the
 * exact text of log lines. Several tests rewrite rules in director.animations by index, so they
 * depend on the order of entries in the fixture's table.
 */
namespace Storybook.Tests.Animation;

public class DirectorTests
{
    [Fact]
    public void ReadToMeUnlocksWithTheTapSequenceAndStartRulesRunBeforeTheStarterLocks()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        Assert.True(p["Owl"].locked);
        p.director.DialogueCompleteHandler(0);
        // Dog plays S1 at once; Owl is unlocked with S2 as its tap sequence
        Assert.True(p.Logged("Bot Name : Dog, seqName -> S1"));
        Assert.True(p["Dog"].locked);
        Assert.Equal("Default", p["Dog"].currentSequenceName);   // outside autoplay a named play keeps the tap sequence
        Assert.False(p["Owl"].locked);
        Assert.Equal("S2", p["Owl"].currentSequenceName);
        Assert.Equal("FirstTap", p["Owl"].animator.currentStateName);

        // Emptying the log first makes the line positions below count from the tap, with nothing
        // left over from the dialogue.
        p.host.LogSink.Clear();
        p.host.Tap(p["Owl"].gameObject);
        var lines = p.host.Log.Select(l => l.Text).ToList();
        int kittyStart = lines.IndexOf("Animation Start handler: Kitty, S3");
        int owlLock = lines.IndexOf("page4 :: lock bot -> Owl");
        // No Advance call separates these three events, so their order shows in the positions of
        // the lines rather than in their times. Kitty's start comes from a rule on Owl's start and
        // has to run before Owl is locked.
        Assert.True(lines.IndexOf("Animation Start handler: Owl, S2") < kittyStart && kittyStart < owlLock, string.Join("\n", lines));
        Assert.Equal("S2", p["Owl"].animator.currentStateName);
        // Dog still counts because no time has been advanced since the dialogue started its S1.
        Assert.Equal(3, p.director.noOfAnimationsPlaying);       // Dog, Owl, Kitty

        // Dog's S1 ends under its tap sequence's name and unlocks it again
        p.Advance(1.0);
        Assert.True(p.Logged("Animation end handler: Dog, Default"));
        Assert.False(p["Dog"].locked);
        // Together with the second above this makes 2.1 s since the tap, just past the 2 s that
        // Owl's S2 lasts.
        p.Advance(1.1);
        Assert.False(p["Owl"].locked);
        Assert.Equal(0, p.director.noOfAnimationsPlaying);
        Assert.Equal(0, p.director.nextDialogueCalls);            // no autoplay steps outside autoplay
    }

    [Fact]
    public void ALockRuleHoldsPastTheEndOfWhatTheCharacterIsPlayingUntilAnUnlock()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        // Owl is locked when Dog's S1 ends (reported as Default), while Owl still plays its S2
        p.director.animations[1].lockAfterOtherAnimation = new[]
        {
            new AnimationsController.AnotherAnimation { botName = Constants.Bot.Dog, sequenceName = "Default" },
        };
        // The replaced rule must be in the table before Dog starts. It names Default because that
        // is the name Dog's end is reported under, although the clip it plays is S1.
        p.director.DialogueCompleteHandler(0);
        p.host.Tap(p["Owl"].gameObject);
        // One second reaches the end of Dog's S1 but only the middle of Owl's 2 s S2, so the lock
        // rule fires while Owl is still moving.
        p.Advance(1.0);
        Assert.True(p.Logged("Animation end handler: Dog, Default"));
        Assert.True(p["Owl"].locked);
        Assert.Equal("S2", p["Owl"].animator.currentStateName);
        p.Advance(1.1);
        Assert.True(p.Logged("Animation end handler: Owl, S2"));
        Assert.True(p["Owl"].locked);                                  // its own end does not unlock it
        Assert.True(p.Logged("page4 :: Owl stays locked (held by a lock rule)"));
        Assert.False(p["Dog"].locked);

        // an unlock ends the hold; the next sequence's end unlocks as usual again
        p["Owl"].UnlockBot();
        // The hold outlives the sequence, so it takes this explicit call to clear it; more waiting
        // would leave Owl locked.
        Assert.False(p["Owl"].locked);
        p.host.Tap(p["Owl"].gameObject);
        Assert.True(p["Owl"].locked);
        p.Advance(2.5);
        Assert.False(p["Owl"].locked);
    }

    [Fact]
    public void TapsAreIgnoredInAutoplayWhenLockedAndWhenTheEntryIsNotClickable()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        p.host.Tap(p["Owl"].gameObject);                          // locked
        Assert.False(p.Logged("currentSequenceName -> Default"));
        // Entry 0 is Dog. The director reads clickable when the tap arrives, so switching the
        // field here and back below takes effect at once, without reloading the page.
        p.director.animations[0].playOnClick.clickable = false;
        p["Dog"].UnlockBot();
        p.host.Tap(p["Dog"].gameObject);                          // unlocked, not clickable
        Assert.Equal(0, p.director.noOfAnimationsPlaying);
        p.director.animations[0].playOnClick.clickable = true;
        p.host.Tap(p["Dog"].gameObject);
        Assert.Equal(1, p.director.noOfAnimationsPlaying);

        var auto = new AnimPage("WorkedExample", Constants.ModeType.Story);
        auto.Advance(0.5);
        // Dog is unlocked here, which shows that the tap below is ignored because of the mode and
        // not because of a lock.
        Assert.False(auto["Dog"].locked);
        auto.host.Tap(auto["Dog"].gameObject);
        Assert.Equal(0, auto.director.noOfAnimationsPlaying);
    }

    [Fact]
    public void LockRuleOutsideAutoplayLocksAndPlaysEvenWithRankMinusTwo()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Default);
        p.Advance(0.5);
        // Rock has to start unlocked, otherwise its unlocking at the end would not show that the
        // rule had locked it.
        Assert.False(p["Rock"].locked);
        p.director.DialogueCompleteHandler(0);
        Assert.True(p.Logged("page4 :: lock bot -> Rock"));
        Assert.True(p.Logged("Bot Name : Rock, seqName -> S1"));
        p.Advance(1.05);
        Assert.False(p["Rock"].locked);                           // the clip's end event unlocks it again
    }

    [Fact]
    public void TappableWordSkipsTheRulesOfTheNextEndReportUnlessFurtherAnimationsAreWanted()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Default);
        p.Advance(0.5);
        Assert.True(p["Bunny"].locked);
        // With false as the third argument the call sets clickOnTappabelWord. The next end report
        // uses the flag up and skips its rules, so Bunny's end starts nothing on Kitty.
        p.director.TappableWordClickHandler(Constants.Bot.Bunny, "S1", false, -1);   // plays even though locked
        Assert.True(p.Logged("Bot Name : Bunny, seqName -> S1"));
        Assert.True(p.director.clickOnTappabelWord);
        p.Advance(1.05);
        Assert.True(p.Logged("Animation end handler: Bunny, Default"));
        Assert.False(p.director.clickOnTappabelWord);
        Assert.False(p.Logged("Bot Name : Kitty, seqName -> S2"));

        // a tap sequence named S1 ends as S1 and now the end rules apply
        p["Bunny"].currentSequenceName = "S1";
        // With true the end rules are wanted. Bunny's end is now reported as S1, the name set just
        // above, and that starts S2 on Kitty.
        p.director.TappableWordClickHandler(Constants.Bot.Bunny, "", true, -1);
        p.Advance(1.05);
        Assert.True(p.Logged("Bot Name : Kitty, seqName -> S2"));
        Assert.Equal(0.9f, p["Kitty"].audioDelay);
    }

    [Fact]
    public void UnlockAfterDialogueLeavesBotsOfTheTappableWordLockedButGivesTheirSequence()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Default);
        p.Advance(0.5);
        var pc = p.director.pageController;
        // These three settings imitate a tappable word being played with Bunny taking part. They
        // must stand before the dialogue completes, because the unlock rule looks at them then.
        pc.IsTappableWordActive = true;
        pc.IsPlayingTappable = true;
        pc.GetTappableActiveBots().Add(Constants.Bot.Bunny);
        p.director.DialogueCompleteHandler(0);
        // The rule is applied by halves: the lock stays, while the sequence name is handed over
        // for a later tap.
        Assert.True(p["Bunny"].locked);
        Assert.Equal("S1", p["Bunny"].currentSequenceName);
        // the next end report of any character clears the page controller's flags
        p.Advance(1.05);
        Assert.False(pc.IsTappableWordActive);
        Assert.False(pc.IsPlayingTappable);
    }

    [Fact]
    public void LinkedAnimationEventActsLikeATapWhileTheDirectorIsActive()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Default);
        p.Advance(0.5);
        PageController.on_play_linked_anim.Invoke(Constants.Bot.Dog);
        Assert.Equal(1, p.director.noOfAnimationsPlaying);
        // The event is static and outlives a page, so a deactivated director has to take its own
        // listener off, or it would still be called.
        p.director.gameObject.SetActive(false);
        Assert.Equal(0, PageController.on_play_linked_anim.CountFor(p.director));
    }

    [Fact]
    public void TableIsCopiedIntoItsCharactersEmptyListsDropAndAMissingCharacterIsReportedOnce()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Default);
        // No time has been advanced yet, so the table has already been copied into the characters
        // when the page is constructed.
        Assert.Equal(Constants.Bot.Seal, p["Seal"].botname);
        Assert.True(p["Seal"].lockedByDefault);
        Assert.Equal("Loop", p["Bat"].defaultSequenceName);
        Assert.Same(p.director, p["Bat"].animationsController);
        Assert.Null(p.director.animations[4].unlockAfterDialogue);    // authored as []
        Assert.Single(p.host.Log, l => l.Text == "page4 :: rule table entry 6 (Eagle) has no character; its rules are skipped");
        p.Advance(0.5);
        p.director.DialogueCompleteHandler(0);                        // the Eagle entry has a rule for dialogue 1
        p.director.OnClickHandler(Constants.Bot.Eagle);
        // The dialogue and the click both reach Eagle's entry, which has no character. The engine
        // keeps an exception from a callback in LastException, so null means both passed over the
        // entry.
        Assert.Null(p.host.Engine.LastException);

        // Without an authored table the director builds one entry for each character on the page,
        // with the Default sequence and null rule lists.
        var built = new AnimPage("NoTable", Constants.ModeType.Default);
        Assert.Equal(new[] { "Dog", "Owl" }, built.director.animations.Select(e => e.animation.name));
        Assert.All(built.director.animations, e => Assert.Equal("Default", e.defaultSequenceName));
        Assert.Same(built.director, built["Owl"].animationsController);
        Assert.Null(built.director.animations[0].playAfterDialogue);
    }

    [Fact]
    public void StartRulesThatStartEachOtherForeverStopAtADepthAndSayWhere()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Default);
        p.Advance(0.5);
        // This rule is triggered by Kitty starting S2 and leads to Kitty starting S2 again, so
        // without a limit the calls would nest until the stack overflowed.
        p.director.animations[3].playWithOtherAnimation = new[]
        {
            new AnimationsController.AnotherAnimation { botName = Constants.Bot.Kitty, sequenceName = "S2", sequenceToPlayOnClick = "S2" },
        };
        p["Kitty"].PlayAnimation(false, "S2", 0, "", 0, -1);
        Assert.Single(p.host.Log, l => l.Text == "page4 :: start rules chain more than 32 deep at Kitty, S2; the chain stops there");
        // The first start plus 32 chained ones make 33. The start that would go deeper is reported
        // and not counted.
        Assert.Equal(33, p.director.noOfAnimationsPlaying);
        Assert.Null(p.host.Engine.LastException);
    }
}
