/*
 * Runs a page of the book without a display and checks, against simulated time, how a dialogue is
 * coloured, narrated and reported as completed in the three reading modes. OpenAndShow builds a
 * ReaderRun, opens the page and stops just after the first dialogue appears; the tests then
 * advance the clock to chosen moments and compare Colours() and Notices. Colours() gives one
 * character per word: b for the word being read, w for read, m for the marked learning word and a
 * dot for the plain text colour. Buttons are reached through the static
 * PageSceneController.instance, so a page must be open before they are pressed.
 */
namespace Storybook.Tests.Reader;

public class PageControllerTests
{
    /// <summary>
    /// One millisecond, added to land just after a step that falls exactly on a timing, or
    /// subtracted to look just before it.
    /// </summary>
    const double Eps = 1e-3;

    /// <summary>Opens a page and runs to the moment its first dialogue is shown (0.5 s after the load).</summary>
    static (ReaderRun run, double shown) OpenAndShow(Constants.ModeType mode, int page, bool soundOn = true)
    {
        var run = new ReaderRun(mode, soundOn);
        // The time must be taken before OpenPage, because the half second until the first dialogue
        // counts from there and not from the frame that the opening itself uses up.
        double loaded = run.Time;
        run.OpenPage(page);
        double shown = loaded + 0.5;
        run.AdvanceTo(shown + Eps);
        return (run, shown);
    }

    // Page 2, dialogue 1: "The kitesurfer sees a kite." timings 0, 0.5, 1, 1.5, 2 (+ 2.5);
    // the tappable word is word 4 ("kite.").
    public static TheoryData<Constants.ModeType, bool, string[], double, bool> Timelines => new()
    {
        //                    at 0     0.5      1.0      2.0      2.5      notice at  narration
        { Constants.ModeType.Default, true, new[] { "b...m", "wb..m", "wwb.m", "wwwwb", "wwwwm" }, 2.5, true },
        { Constants.ModeType.Default, false, new[] { "b...m", "wb..m", "wwb.m", "wwwwb", "wwwwm" }, 2.5, false },
        { Constants.ModeType.Story, true, new[] { "b....", "wb...", "wwb..", "wwwwb", "wwwww" }, 2.5, true },
        { Constants.ModeType.ReadMyself, true, new[] { "....m", "....m", "....m", "....m", "....m" }, 0, false },
    };

    /// <summary>
    /// Checks five moments on the timeline and then lets time run on, so that a late colour change
    /// or a second notice would also be caught.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timelines))]
    public void OneDialogueRunsInStepWithItsTimings(Constants.ModeType mode, bool soundOn, string[] colours, double noticeAt, bool narrated)
    {
        var (run, shown) = OpenAndShow(mode, 2, soundOn);
        double[] moments = { 0, 0.5, 1.0, 2.0, 2.5 };
        for (int i = 0; i < moments.Length; i++)
        {
            run.AdvanceTo(shown + moments[i] + Eps);
            Assert.Equal(colours[i], run.Colours());
            // The guard leaves out moments at or after the notice: with noticeAt 2.5 the first
            // four moments must be silent, and with 0 (read myself) none is checked here.
            if (moments[i] + Eps < noticeAt) Assert.Empty(run.Notices);
        }
        // in autoplay the page's director asks for the next dialogue 1 s after the notice
        run.AdvanceTo(shown + (mode == Constants.ModeType.Story ? 3.4 : 6));
        // The 3.4 s used for autoplay lies after the notice at 2.5 but before 3.5, when the next
        // dialogue would replace these colours; the other modes stay put and can wait 6 s.
        Assert.Equal(colours[^1], run.Colours());
        var notice = Assert.Single(run.Notices);
        Assert.Equal(0, notice.dialogue);
        Assert.Equal(shown + noticeAt, notice.time, 3);
        // Read myself sends its notice on showing the dialogue, so the completed flag is not
        // required to be set in that mode.
        Assert.True(run.Page.isDialogueCompleted || mode == Constants.ModeType.ReadMyself);

        // The prefix restricts the check to page narration, so another sound played in the
        // meantime does not count.
        var narration = run.Host.Audio.Played.Where(p => p.Clip.StartsWith("Sounds/English/P")).ToList();
        if (narrated)
        {
            var clip = Assert.Single(narration);
            Assert.Equal("Sounds/English/P2_D1", clip.Clip);
            Assert.Equal(shown, clip.Time, 3);
            Assert.True(run.Host.Logged("clip ->True"));
        }
        else Assert.Empty(narration);
        Assert.Equal("The kitesurfer sees a kite.", run.Text.text);
    }

    /// <summary>
    /// Follows one page through an interrupted dialogue, a full one and a step back, so the notice
    /// counts build on each other and the order of the blocks matters.
    /// </summary>
    [Fact]
    public void NextWhileHighlightingCancelsTheStepsAndNotifiesForTheDialogueLeft()
    {
        var (run, shown) = OpenAndShow(Constants.ModeType.Default, 1);
        var back = PageSceneController.instance.backButton.gameObject;
        Assert.False(back.activeSelf);
        Assert.True(PageSceneController.instance.nextButton.gameObject.activeSelf);

        run.AdvanceTo(shown + 0.5);
        Assert.Equal("wb..", run.Colours());
        double pressed = run.Time;
        PageSceneController.instance.nextButton.Press();
        // The notice is compared before time advances, so it has to be sent within the press
        // itself, carrying index 0 of the dialogue being left and not that of the new one.
        Assert.Equal(new[] { (pressed, 0) }, run.Notices);
        // "A kitten sees the red kite: up, up – so high!" with "red kite" tappable
        Assert.Equal("b...mm....", run.Colours());
        Assert.True(back.activeSelf);

        run.AdvanceTo(pressed + 0.3 + Eps);
        Assert.Equal("wb..mm....", run.Colours());
        run.AdvanceTo(pressed + 1.2 + Eps);
        // A learning word gives up its m for b while it is being read and takes it back
        // afterwards: word 4 is b at 1.2 s and m again at 1.5 s.
        Assert.Equal("wwwwbm....", run.Colours());
        run.AdvanceTo(pressed + 1.5 + Eps);
        Assert.Equal("wwwwmb....", run.Colours());
        run.AdvanceTo(pressed + 6);
        Assert.Equal("wwwwmmwwww", run.Colours());
        Assert.Equal(2, run.Notices.Count);
        Assert.Equal(1, run.Notices[1].dialogue);
        Assert.Equal(pressed + 3.2, run.Notices[1].time, 3);

        // back shows the first dialogue again from its first word, without a notice, and hides back on page 1
        PageSceneController.instance.backButton.Press();
        Assert.Equal("b...", run.Colours());
        Assert.Equal(0, run.Page.currentDialogue);
        Assert.False(back.activeSelf);
        run.AdvanceTo(run.Time + 5);
        // The third notice comes from the first dialogue being read through to its end this time;
        // the step back added none.
        Assert.Equal(3, run.Notices.Count);

        // back on the first dialogue of page 1 does nothing
        Assert.False(run.Page.ShowPreviousDialogue());
        // A scene load takes effect on the next frame, so without this step the name would still
        // be Page1Scene even if a load had been requested.
        run.Host.Step();
        Assert.Equal("Page1Scene", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// In this mode the notice belongs to showing a dialogue. If leaving one sent another, as it
    /// does when narration is interrupted, the list would hold repeated indices instead of 0, 1, 2.
    /// </summary>
    [Fact]
    public void ReadMyselfSendsOneNoticePerDialogueAtTheMomentItIsShown()
    {
        var (run, shown) = OpenAndShow(Constants.ModeType.ReadMyself, 1);
        Assert.Equal("....", run.Colours());
        run.AdvanceTo(shown + 1);
        PageSceneController.instance.nextButton.Press();
        Assert.Equal("....mm....", run.Colours());
        run.AdvanceTo(run.Time + 4);
        PageSceneController.instance.nextButton.Press();
        run.AdvanceTo(run.Time + 4);
        Assert.Equal(new[] { 0, 1, 2 }, run.Notices.Select(n => n.dialogue));
        Assert.Equal(shown, run.Notices[0].time, 3);
        Assert.DoesNotContain(run.Host.Audio.Played, p => p.Clip.StartsWith("Sounds/English/P1"));
    }

    [Fact]
    public void DialogueWithoutTimingsCompletesAfterItsClip()
    {
        var (run, shown) = OpenAndShow(Constants.ModeType.Default, 1);
        // Two steps without a frame between them interrupt dialogues 0 and 1, which accounts for
        // the two notices already present when the third dialogue is checked.
        run.Page.ShowNextDialogue();
        run.Page.ShowNextDialogue();
        double third = run.Time;
        Assert.Equal("The end of page one.", run.Text.text);
        Assert.Equal(".....", run.Colours());
        // Looking 1 ms before and 1 ms after 1.25 s pins the notice to that moment, and the
        // colours stay plain because there are no timings to step through.
        run.AdvanceTo(third + 1.25 - Eps);
        Assert.Equal(2, run.Notices.Count);
        run.AdvanceTo(third + 1.25 + Eps);
        Assert.Equal(2, run.Notices[2].dialogue);
        Assert.Equal(third + 1.25, run.Notices[2].time, 3);
        Assert.Equal(".....", run.Colours());
    }

    [Fact]
    public void AutoplayGoesOnAfterTheShownDialoguesDelayOnlyWhileThePageHasDialoguesLeft()
    {
        var (run, shown) = OpenAndShow(Constants.ModeType.Story, 1);
        Assert.False(PageSceneController.instance.nextButton.gameObject.activeSelf);
        Assert.False(PageSceneController.instance.backButton.gameObject.activeSelf);
        var page = run.Page;
        // Page 1 has three dialogues, so 4 is refused and 2 accepted. The number does not pick the
        // target: the step goes from dialogue 0 to 1 here, and also in the next test, where 1 is
        // passed.
        page.GotoNextDialogue(4);
        Assert.False(page.IsInvoking("AutoplayNextButtonHandler"));
        page.GotoNextDialogue(2);
        // The handler is looked up by name. After a rename the negative check above would pass for
        // the wrong reason, and this positive one would fail and reveal it.
        Assert.True(page.IsInvoking("AutoplayNextButtonHandler"));
        double asked = run.Time;
        run.AdvanceTo(asked + 1.0 - Eps);
        Assert.Equal(0, page.currentDialogue);
        run.AdvanceTo(asked + 1.0 + Eps);
        Assert.Equal(1, page.currentDialogue);
        // the unfinished first dialogue was reported when autoplay moved on
        Assert.Equal(0, run.Notices[0].dialogue);
        Assert.Equal(asked + 1.0, run.Notices[0].time, 3);
        // Autoplay leaves the learning words unmarked, so "red kite" shows dots here where the
        // default mode shows mm.
        Assert.Equal("b.........", run.Colours());
    }

    [Fact]
    public void GotoNextDialogueOutsideAutoplayPressesNextAtOnce()
    {
        // No time is advanced after the call, so a delayed step like autoplay's would fail this
        // test.
        var (run, _) = OpenAndShow(Constants.ModeType.Default, 1);
        run.Page.GotoNextDialogue(1);
        Assert.Equal(1, run.Page.currentDialogue);
    }

    [Fact]
    public void StepsAndTappablePositionsPastTheTextAreIgnoredWithOneLineEach()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(1);
        double loaded = run.Time;
        run.OpenPage(3);
        // Cleared after the page has opened but before its dialogue appears, so the two warnings
        // counted below come from showing the dialogue.
        run.Host.LogSink.Clear();
        // One frame is taken off because OpenPage has already run the loading frame; this matches
        // the moment OpenAndShow reads before opening.
        loaded = run.Time - run.Host.FrameTime;
        double shown = loaded + 0.5;
        run.AdvanceTo(shown + Eps);
        // "Too few words here." has 4 words; 7 timings and a tappable word of 5 words from word 2
        Assert.Equal("b.mm", run.Colours());
        Assert.Equal(2, run.Lines(LogLevel.Warning).Count());
        Assert.Contains(run.Lines(LogLevel.Warning), l => l.StartsWith("Dialogue P3_D1: 8 timings for 4 words"));
        Assert.Contains(run.Lines(LogLevel.Warning), l => l.StartsWith("Dialogue P3_D1: tappable word at 2 (5 words)"));
        Assert.Equal((5, 17), (run.Selector.startIndex, run.Selector.wordLength));
        run.AdvanceTo(shown + 0.6 + Eps);
        Assert.Equal("wwmb", run.Colours());
        run.AdvanceTo(shown + 0.8 + Eps);
        Assert.Equal("wwmm", run.Colours());
        // Reading ends when the fourth and last word is done at 0.8 s; the surplus timings bring
        // neither a colour nor a second notice by 3 s.
        Assert.Equal(shown + 0.8, Assert.Single(run.Notices).time, 3);
        run.AdvanceTo(shown + 3);
        Assert.Equal("wwmm", run.Colours());
        Assert.Single(run.Notices);

        // a tappable word that lies wholly outside the text has no span and no colour
        run.Host.LogSink.Clear();
        PageSceneController.instance.nextButton.Press();
        Assert.Equal("b..", run.Colours());
        Assert.Equal(new[] { "Invalid word index!" }, run.Lines(LogLevel.Warning));
        // -1 in all three fields means that no word is selected, unlike the partly overlapping
        // case above, which keeps a span.
        Assert.Equal((-1, -1, -1), (run.Selector.wordIndex, run.Selector.startIndex, run.Selector.wordLength));
        run.AdvanceTo(run.Time + 2);
        Assert.Equal("www", run.Colours());
        Assert.Null(run.Host.Engine.LastException);
    }

    [Fact]
    public void PageWithoutGameDataReportsTheFixedErrors()
    {
        // The host is built directly instead of through ReaderRun, and the page is loaded from an
        // empty scene, so none of the three managers exists when the page looks for them.
        var host = new Storybook.Platform.Headless.HeadlessHost(ReaderContent.Root);
        host.Engine.Scenes.CreateScene("Empty");
        SceneManager.LoadScene("Page1Scene");
        host.Step();
        Assert.Contains(host.Log, l => l.Text.EndsWith(": No GameDataManager specified"));
        Assert.Contains(host.Log, l => l.Text.EndsWith(": No DialogueDataManager specified"));
        Assert.Contains(host.Log, l => l.Text.EndsWith(": No UserDataManager specified"));
    }

    // Page 2, dialogue 1: "The kitesurfer sees a kite." with "kite." its learning word
    [Theory]
    [InlineData(Constants.ModeType.Default, true)]
    [InlineData(Constants.ModeType.ReadMyself, false)]
    public void TheLearningWordsColourLeavesItsPunctuationOut(Constants.ModeType mode, bool narrated)
    {
        var (run, shown) = OpenAndShow(mode, 2);
        var word = run.Text.words[4];
        // Letters are addressed relative to the word's first character: k from 0 to 3 covers
        // "kite", and lastCharacterIndex is the full stop.
        Color32 Letter(int k) => run.Text.ShownColor(word.firstCharacterIndex + k);
        var stop = run.Text.ShownColor(word.lastCharacterIndex);
        Assert.Equal('.', run.Text.characters[word.lastCharacterIndex].character);
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(ReaderRun.Magenta, Letter(k)));
        Assert.Equal(run.Text.color.ToColor32(), stop);

        // once read, the full stop is coloured as the words read around it; the letters stay magenta
        run.AdvanceTo(shown + 3);
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(ReaderRun.Magenta, Letter(k)));
        // Read afresh, since stop holds the colour from before the reading. At 3 s the narration
        // is over (2.5 s), so the stop is white if narrated and unchanged in read myself.
        Assert.Equal(narrated ? ReaderRun.White : run.Text.color.ToColor32(), run.Text.ShownColor(word.lastCharacterIndex));
    }

    /// <summary>The contrast ratio of two colours as the web's accessibility guidelines define it:
    /// (the lighter's relative luminance + 0.05) / (the darker's + 0.05).</summary>
    static double Contrast(Color a, Color b)
    {
        // Channels from 0 to 1 are made linear before weighting. White on black gives (1 + 0.05) /
        // (0 + 0.05) = 21 and equal colours give 1; Max and Min make the argument order
        // irrelevant.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void WordsAlreadyReadAreDrawnReadableOnTheBox()
    {
        var (run, shown) = OpenAndShow(Constants.ModeType.Default, 2);
        // At 2.2 s words 0 to 3 are read and word 4 is still being read, which is why the loop
        // below stops before it.
        run.AdvanceTo(shown + 2.2);
        Assert.Equal("wwwwb", run.Colours());     // the words read keep their white mark
        // A single pixel stands for the box's background, so a redrawn picture must still show its
        // fill colour at this point.
        var box = Storybook.Tests.Menus.PngAlpha.PixelAt(Path.Combine(Fixtures.BookContent(), "Resources", "Sprites", "UI", "DialogueBox.png"), 900, 150).ToColor();
        var drawn = run.Host.Render().Glyphs;
        // Vectors are multiplied from the left, so the text's own transform applies first and the
        // canvas-to-screen mapping second; the order cannot be swapped.
        var toScreen = run.Text.transform.localToWorld * CanvasMapping.CanvasToScreenMatrix;
        for (int w = 0; w < 4; w++)
        {
            var word = run.Text.words[w];
            for (int i = word.firstCharacterIndex; i <= word.lastCharacterIndex; i++)
            {
                var ch = run.Text.characters[i];
                var at = Vector2.Transform(ch.box.min, toScreen);
                // Letters such as "e" occur several times, so the position is needed besides the
                // codepoint. Single also fails if a character is not drawn or is drawn twice at
                // the same spot.
                var glyph = drawn.Single(g => g.Codepoint == ch.codepoint && Vector2.Distance(g.ScreenPosition, at) < 0.01f);
                double ratio = Contrast(glyph.Color, box);
                // 4.5:1 is the accessibility guidelines' minimum for normal-sized text. It is
                // tested on the rendered glyph colour, which may differ from the white mark that
                // Colours() reports.
                Assert.True(ratio >= 4.5, $"'{ch.character}' of word {w} is drawn at {ratio:0.00}:1 against the box");
            }
        }
    }
}
