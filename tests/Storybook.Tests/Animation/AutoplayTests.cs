namespace Storybook.Tests.Animation;

public class AutoplayTests
{
    [Fact]
    public void WorkedExamplePlaysRankByRankAndAsksForTheNextDialogueWhenAllHaveEnded()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Story);
        p.Advance(0.5);
        double t0 = p.host.Time;
        p.director.DialogueCompleteHandler(0);
        Assert.Equal(new[] { "Dog", "Owl" }, p.director.autoplayAnimationsList.Select(i => i.animation.botname.ToString()));

        double asked = p.Until(() => p.director.nextDialogueCalls == 1) - t0;
        Assert.Equal(new[] { 1.0 }, p.When("Animation Start handler: Dog, S1", t0));
        Assert.Equal(new[] { 2.0 }, p.When("Animation end handler: Dog, S1", t0));
        Assert.Equal(new[] { 3.0 }, p.When("Animation Start handler: Owl, S2", t0));
        Assert.Equal(new[] { 3.0 }, p.When("Animation Start handler: Kitty, S3", t0));
        Assert.Equal(new[] { 4.5 }, p.When("Animation end handler: Kitty, S3", t0));
        Assert.Equal(new[] { 5.0 }, p.When("Animation end handler: Owl, S2", t0));
        Assert.InRange(asked, 6.0, 6.006);
        Assert.Equal(0, p.director.currentPlayingRank);
        Assert.Empty(p.director.autoplayAnimationsList);
        // the counter went to 1 with Dog, to 2 with Owl and Kitty, and back to 0
        Assert.Equal(new[] { "1", "1", "2" }, p.host.Log.Where(l => l.Text.StartsWith("Animation Start Handler noOfAnimationsPlaying: "))
            .Select(l => l.Text.Split(' ').Last()));
        Assert.Equal(0, p.director.noOfAnimationsPlaying);

        // dialogue 2 queues nothing: one second later the page is asked to go on with the count 2
        double t1 = p.host.Time;
        p.director.DialogueCompleteHandler(1);
        double asked2 = p.Until(() => p.director.nextDialogueCalls == 2) - t1;
        Assert.InRange(asked2, 1.0, 1.006);
    }

    [Fact]
    public void ItemsOfOneRankStartInTheReverseOfTheirQueueOrder()
    {
        var p = new AnimPage("WorkedExample", Constants.ModeType.Story);
        p.Advance(0.5);
        // give Owl's rule rank 0 too: Dog and Owl are queued in that order and start Owl first
        p.director.animations[1].unlockAfterDialogue[0].autoplayRank = 0;
        p.director.DialogueCompleteHandler(0);
        p.Advance(1.01);
        var starts = p.host.Log.Where(l => l.Text.StartsWith("Animation Start handler: ")).Select(l => l.Text.Substring(25)).ToArray();
        Assert.Equal(new[] { "Owl, S2", "Kitty, S3", "Dog, S1" }, starts);
        Assert.Equal(3, p.director.noOfAnimationsPlaying);
        Assert.Equal(1, p.director.currentPlayingRank);
    }

    [Fact]
    public void RankZeroUnlockPlaysThroughTheQueueRankMinusOneOnlyWritesItsSoundDelay()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Story);
        p.Advance(0.5);
        p["Kitty"].audioDelay = 0.25f;
        p.host.LogSink.Clear();
        p.director.DialogueCompleteHandler(0);
        Assert.Equal(new[] { "Bunny" }, p.director.autoplayAnimationsList.Select(i => i.animation.botname.ToString()));
        Assert.Equal(0.7f, p["Seal"].audioDelay);
        // the lock rule of rank -2 stays out of autoplay
        Assert.False(p.Logged("page4 :: lock bot -> Rock"));
        Assert.False(p.Logged("Bot Name : Rock, seqName -> S1"));

        p.Advance(1.01);
        Assert.True(p.Logged("Bot Name : Bunny, seqName -> S1"));
        Assert.Equal("S1", p["Bunny"].currentSequenceName);   // in autoplay a named play becomes the current sequence
        // Owl's with-rule has autoplay clear: it writes its sound delay and does nothing else
        Assert.Equal(0.3f, p["Owl"].audioDelay);
        Assert.False(p.Logged("Bot Name : Owl, seqName -> S3"));

        p.Advance(1.0);
        Assert.True(p.Logged("Animation end handler: Bunny, S1"));
        // Kitty's after-rule has autoplay clear: not played, and its pending sound delay is untouched
        Assert.False(p.Logged("Bot Name : Kitty, seqName -> S2"));
        Assert.Equal(0.25f, p["Kitty"].audioDelay);
        Assert.False(p.Logged("Bot Name : Seal, seqName -> S1"));
        p.Until(() => p.director.nextDialogueCalls == 1);
    }

    [Fact]
    public void LoopingCharacterCountsAsFinishedOnceOnItsSecondPass()
    {
        var p = new AnimPage("Rules", Constants.ModeType.Story);
        p.Advance(0.5);
        var bat = p["Bat"];
        Assert.Equal(0, bat.continuesAnimationCount);
        double t0 = p.host.Time;
        p.director.DialogueCompleteHandler(1);        // dialogue 2: Bat's looping play of rank 0
        p.Advance(5.5);
        // passes at 2, 3, 4, 5 s: one ending, at the second pass; no "endloop" in autoplay
        Assert.Equal(new[] { 3.0 }, p.When("Animation end handler: Bat, Loop", t0));
        Assert.Equal(3, bat.continuesAnimationCount);
        Assert.True(bat.isPlayingLoop);
        Assert.Equal("Loop", bat.animator.currentStateName);
        // the ending left the counter at 0: a step 1 s later found the queue empty
        Assert.Equal(1, p.director.nextDialogueCalls);
    }
}
