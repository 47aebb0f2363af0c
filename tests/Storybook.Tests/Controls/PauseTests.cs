namespace Storybook.Tests.Controls;

/// <summary>Pause freezes the game's clock (narration, highlighting, autoplay, animations) and resumes
/// with nothing lost or doubled; replay reads the dialogue again.</summary>
public class PauseTests
{
    static BookDriver OnPage1(Constants.ModeType mode)
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.ChooseMode(mode);
        run.WaitFor(() => run.Page != null && run.Text.text != "", 3, "the first dialogue");
        return run;
    }

    /// <summary>Autoplay from page 1 to Word Round-Up, pausing at random moments for random lengths
    /// (by P, the pause button or the window losing the focus; resumed by a tap or a key). Returns the
    /// game's time and the host's time on arrival, and the time spent paused.</summary>
    static (double book, double host, double paused, int pauses) Autoplay(int? seed)
    {
        var run = OnPage1(Constants.ModeType.Story);
        // A fixed seed repeats the same pauses in each run; without a seed there is no generator
        // and so no pause.
        var r = seed is int s ? new System.Random(s) : null;
        double startBook = run.Host.Time, startHost = run.Host.Engine.RealTime, startPaused = run.Host.Engine.PausedTime;
        double paused = 0;
        int pauses = 0;
        while (run.Scene != "WordRoundupScene")
        {
            // On average one frame in 250 starts a pause, and then only on a page with no scene
            // still loading.
            if (r != null && r.NextDouble() < 0.004 && PauseControl.OnAPage && !run.Host.Engine.Scenes.HasPendingLoads)
            {
                switch (r.Next(3))
                {
                    case 0: run.Host.PressKey(Key.P); break;
                    case 1: run.Tap(PauseControl.PauseButtonName); break;
                    default: run.Host.SetFocus(false); break;
                }
                run.Host.Step();
                Assert.True(run.Host.Engine.Paused, $"not paused at {run.Where()}");
                double t = run.Host.Time;
                double wait = 1 + r.NextDouble() * 20;
                run.Host.Advance(wait);
                // Focus is given back whichever way the pause began, and the half second after it
                // shows that this alone does not resume.
                run.Host.SetFocus(true);
                run.Host.Advance(0.5);
                Assert.True(run.Host.Engine.Paused, "getting the focus back does not resume");
                // Compared exactly, with no tolerance: the book's clock must not have moved at
                // all.
                Assert.Equal(t, run.Host.Time);
                if (r.Next(2) == 0) run.Host.TapCanvas(new(300, 300)); else run.Host.PressKey(Key.Space);
                // A tap resumes at once, while a key press is taken up on the next frame.
                if (run.Host.Engine.Paused) run.Host.Step();
                Assert.False(run.Host.Engine.Paused);
                // Counts the time waited on purpose; the few frames around a pause are allowed for
                // in the range below.
                paused += wait + 0.5;
                pauses++;
            }
            run.Host.Step();
            // Ends a run that no longer gets anywhere, instead of looping for good.
            Assert.True(run.Host.Time - startBook < 1500, $"autoplay stuck at {run.Where()}");
        }
        run.AssertNoException();
        double pausedByEngine = run.Host.Engine.PausedTime - startPaused;
        // every second waited was paused, and at most a few frames around each pause besides
        Assert.InRange(pausedByEngine, paused - 1e-6, paused + pauses * 3 * run.Host.FrameTime);
        return (run.Host.Time - startBook, run.Host.Engine.RealTime - startHost, pausedByEngine, pauses);
    }

    [Fact]
    public void TheWholeBookInAutoplayWithRandomPausesReachesWordRoundUpAtTheSameBookTimePlusThePausedTime()
    {
        var plain = Autoplay(null);
        var paused = Autoplay(5);
        // Guards the comparison: with hardly any pauses the two runs would agree whatever a pause
        // did.
        Assert.True(paused.pauses >= 5, $"only {paused.pauses} pauses");
        // The book's time must agree to six decimals, so no pause may lose or add a frame of it.
        // The host's time differs by the paused time alone.
        Assert.Equal(plain.book, paused.book, 6);
        Assert.Equal(plain.host + paused.paused, paused.host, 6);
    }

    [Fact]
    public void APauseFreezesNarrationHighlightingAndAnimationsAndResumesWhereTheyWere()
    {
        var run = OnPage1(Constants.ModeType.Default);
        run.Host.Advance(1.0);
        var page = run.Page;
        var narration = page.dialogueAudioSource;
        Assert.True(narration.isPlaying);
        var animators = run.Host.Engine.FindAll<Animator>().ToList();

        run.Host.PressKey(Key.P);
        run.Host.Step();
        Assert.True(run.Host.Engine.Paused);
        Assert.True(run.Host.Audio.Paused, "the sound device is paused");
        float heardAt = narration.time;
        int word = page.highlightingIndex;
        int calls = run.Host.Engine.PendingCallCount;
        double clock = run.Host.Time;
        var drawn = run.Host.Render().Rects;

        run.Host.Advance(30);
        Assert.Equal(clock, run.Host.Time);
        Assert.Equal(heardAt, narration.time);
        Assert.Equal(word, page.highlightingIndex);
        Assert.Equal(calls, run.Host.Engine.PendingCallCount);
        Assert.True(run.At("AppControls/PauseOverlay").activeInHierarchy);
        Assert.True(drawn > 0);

        // a tap anywhere resumes; the narration goes on from where it stood
        run.Host.TapCanvas(new(1024, 400));
        Assert.False(run.Host.Engine.Paused);
        Assert.False(run.Host.Audio.Paused);
        run.Host.Step();
        Assert.True(narration.time > heardAt && narration.time < heardAt + 0.1f);
        Assert.False(run.At("AppControls").transform.Find("PauseOverlay").gameObject.activeSelf);
        // the tap that resumed is not also a tap on the page
        Assert.Empty(Constants.Words);
        run.AssertNoException();
    }

    [Fact]
    public void NoPauseOutsideThePages()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.Host.PressKey(Key.P);
        run.Host.SetFocus(false);
        run.Host.Advance(1);
        Assert.False(run.Host.Engine.Paused);
    }

    [Theory]
    [InlineData(Constants.ModeType.Default)]
    [InlineData(Constants.ModeType.ReadMyself)]
    public void ReplayReadsTheShownDialogueAgainFromItsFirstWord(Constants.ModeType mode)
    {
        var run = OnPage1(mode);
        var page = run.Page;
        int notices = 0;
        page.completionNoticeSent.Subscribe(_ => notices++);
        // the first reading ends (read myself: at once)
        run.WaitFor(() => mode == Constants.ModeType.ReadMyself || page.isDialogueCompleted, 60, "the narration to end");
        run.Host.Advance(0.5);
        int heard = run.Host.Audio.Played.Count;
        string id = page.dialoguesPage[0].ID;
        // Whatever the first reading reported is in this count, and a replay must not add to it.
        int before = notices;

        run.Host.PressKey(Key.R);
        run.Host.Step();
        var clip = $"Sounds/English/{Localization.GetTerm("Sounds/" + id)}";
        Assert.Contains(run.Host.Audio.Played.Skip(heard), p => p.Clip == clip);
        var speaking = new Color(0, 0, 1, 1).ToColor32();
        // Blue is the speaking colour; the first letter of the first word must have it one frame
        // after the key.
        Assert.Equal(speaking, run.Text.ShownColor(run.Text.words[0].firstCharacterIndex));
        Assert.Equal(0, page.highlightingIndex);
        run.WaitFor(() => page.highlightingIndex >= 2, 10, "the highlighting to move on");
        // Gives the second reading time to end, when a repeated notice would come.
        run.Host.Advance(30);
        // read again, the director is not told of the dialogue's end a second time
        Assert.Equal(before, notices);

        // the replay control next to the dialogue box does the same
        heard = run.Host.Audio.Played.Count;
        run.Tap("DialogueBox/" + PauseControl.ReplayButtonName);
        Assert.Contains(run.Host.Audio.Played.Skip(heard), p => p.Clip == clip);
        run.AssertNoException();
    }

    [Fact]
    public void AReplayBeforeTheFirstReadingEndsStillReportsTheEndOnce()
    {
        var run = OnPage1(Constants.ModeType.Default);
        var page = run.Page;
        int notices = 0;
        page.completionNoticeSent.Subscribe(_ => notices++);
        // Still inside the narration, so the replay cuts off a reading whose end has not been
        // reported yet.
        run.Host.Advance(0.8);
        run.Host.PressKey(Key.R);
        run.WaitFor(() => page.isDialogueCompleted, 60, "the narration to end");
        run.Host.Advance(5);
        // Exactly one: the replay must not swallow the notice, and the broken-off reading must not
        // send its own.
        Assert.Equal(1, notices);
    }

    [Fact]
    public void NoReplayInAutoplay()
    {
        var run = OnPage1(Constants.ModeType.Story);
        // Autoplay offers no replay button, and a direct call is refused as well.
        Assert.Null(GameObject.Find("DialogueBox/" + PauseControl.ReplayButtonName));
        Assert.False(run.Page.ReplayDialogue());
    }
}
