namespace Storybook.Tests.Reader;

public class TappableWordTests
{
    const double Eps = 1e-3;

    static ReaderRun Page2(Constants.ModeType mode, bool soundOn = true)
    {
        var run = new ReaderRun(mode, soundOn);
        double loaded = run.Time;
        run.OpenPage(2);
        run.AdvanceTo(loaded + 0.5 + Eps);
        return run;
    }

    static IEnumerable<HeardSound> Learn(ReaderRun run) => run.Host.Audio.Played.Where(p => p.Clip.Contains("VO_LEARN"));

    [Fact]
    public void TapDuringNarrationRecordsPlaysAndAnimatesLaterLeavingThePlayersActive()
    {
        var run = Page2(Constants.ModeType.Default);
        var page = run.Page;
        run.AdvanceTo(run.Time + 0.6);
        double tapped = run.Time;
        run.TapWord(4);
        Assert.True(run.Host.Logged("The word was tapped!"));
        Assert.True(run.Host.Logged("Tapped"));
        Assert.Equal(new[] { "Kite" }, Constants.Words);
        var heard = Assert.Single(Learn(run));
        Assert.Equal(("Sounds/English/VO_LEARN_2", tapped), (heard.Clip, heard.Time));
        Assert.True(run.Host.Logged(" audioKey = Sounds/VO_LEARN_2"));
        Assert.True(run.Host.Logged(" audioFileString = VO_LEARN_2"));
        Assert.True(run.Host.Logged(" loading from = Sounds/English/VO_LEARN_2"));
        Assert.True(page.IsPlayingTappable);
        Assert.True(page.IsTappableWordActive);
        Assert.Equal(new[] { Constants.Bot.Owl }, page.GetTappableActiveBots());

        // a second tap before any character has ended a sequence is ignored completely
        run.TapWord(4);
        Assert.Single(Learn(run));
        Assert.Single(Constants.Words);

        // the linked animation is set off 1.5 s after the first tap
        run.AdvanceTo(tapped + 1.5 - Eps);
        Assert.True(page.IsInvoking("PlayLinkedAnimationSequence"));
        run.AdvanceTo(tapped + 1.5 + Eps);
        Assert.False(page.IsInvoking("PlayLinkedAnimationSequence"));

        // the dialogue completes while the tap is active: nothing clears the flags but the director
        run.AdvanceTo(run.Time + 3);
        Assert.Single(run.Notices);
        Assert.True(page.IsTappableWordActive);
        Assert.Equal("wwwwm", run.Colours());
    }

    [Fact]
    public void TapAfterCompletionPlaysAndRecordsButSetsNoActiveCharacters()
    {
        var run = Page2(Constants.ModeType.Default, soundOn: false);
        run.AdvanceTo(run.Time + 3);
        Assert.True(run.Page.isDialogueCompleted);
        run.TapWord(4, offset: 2);
        Assert.Equal(new[] { "Kite" }, Constants.Words);
        Assert.Single(Learn(run));   // the sound switch does not silence the learn recording
        Assert.False(run.Page.IsTappableWordActive);
        Assert.Empty(run.Page.GetTappableActiveBots());
        Assert.True(run.Page.IsInvoking("PlayLinkedAnimationSequence"));
    }

    [Fact]
    public void ReadMyselfWordIsTappableAndAutoplayWordIsNot()
    {
        var mine = Page2(Constants.ModeType.ReadMyself);
        Assert.Equal("....m", mine.Colours());
        mine.TapWord(4);
        Assert.Equal(new[] { "Kite" }, Constants.Words);

        var auto = Page2(Constants.ModeType.Story);
        Assert.Equal("b....", auto.Colours());
        Assert.Equal(-1, auto.Selector.wordIndex);
        auto.TapWord(4);
        Assert.Empty(Constants.Words);
        Assert.False(auto.Host.Logged("Invalid word index!"));
        auto.AdvanceTo(auto.Time + 3);
        Assert.Equal("wwwww", auto.Colours());
    }

    [Fact]
    public void EitherWordOfATwoWordTappableCountsAndSetsItsPlayersActive()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(1);
        run.AdvanceTo(run.Time + 0.6);
        run.Page.ShowNextDialogue();
        Assert.Equal("b...mm....", run.Colours());
        run.TapWord(5, offset: 1);
        Assert.Equal(new[] { "Kite" }, Constants.Words);
        Assert.Equal(new[] { Constants.Bot.Dog, Constants.Bot.Kitty }, run.Page.GetTappableActiveBots());
        // moving on before the linked animation runs is fine: it uses the dialogue shown then
        run.Page.ShowNextDialogue();
        Assert.Equal(2, run.Page.currentDialogue);
        run.AdvanceTo(run.Time + 2);
        Assert.False(run.Page.IsInvoking("PlayLinkedAnimationSequence"));
        Assert.Null(run.Host.Engine.LastException);
    }

    [Fact]
    public void DuringAPageTurnTheOldTextAndItsTapSpanAreGoneAtOnce()
    {
        // page 2 shows its learning word; back on its first dialogue turns to page 1, whose first
        // dialogue comes half a second after the page has loaded
        var run = Page2(Constants.ModeType.Default);
        Assert.Equal("b...m", run.Colours());
        var oldWord = run.Text.CharacterScreenCenter(run.Text.words[4].firstCharacterIndex + 1);
        PageSceneController.instance.PreviousButtonHandler();
        run.Host.Step();
        Assert.Equal(1, run.Page.pageID);
        double loaded = run.Time;

        Assert.Equal("", run.Text.text);
        Assert.Equal(-1, run.Selector.wordIndex);
        run.AdvanceTo(loaded + 0.2);
        run.Host.TapScreen(oldWord);
        Assert.Empty(Constants.Words);
        Assert.Empty(Learn(run));
        Assert.False(run.Host.Logged("The word was tapped!"));
        Assert.False(run.Page.IsPlayingTappable);

        // the new page's first dialogue then comes as usual
        run.AdvanceTo(loaded + 0.5 + Eps);
        Assert.Equal("Look at the kite.", run.Text.text);
    }

    // ------------------------------------------------------------ the tap detector on its own

    static (HeadlessHost host, RichTextLabel label, HighlightSelector selector, List<int> raised) Detector(string text)
    {
        var host = new HeadlessHost(Fixtures.Content("reader"));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("DialogueText");
        go.transform.SetParent(canvas.transform);
        go.transform.sizeDelta = new Vector2(1800, 300);
        var label = go.AddComponent<RichTextLabel>();
        var selector = go.AddComponent<HighlightSelector>();
        host.Engine.Scenes.AddRoot(canvas);
        label.text = text;
        label.ForceMeshUpdate();
        var raised = new List<int>();
        selector.OnHighlightWordClicked.Subscribe(raised.Add);
        return (host, label, selector, raised);
    }

    // "A kitten sees the red kite: up, up – so high!": words 4 and 5 ("red kite") span positions 18..25,
    // so the tap span is 15..28: three positions either side.
    [Theory]
    [InlineData(14, false)]   // the t of "the", four before
    [InlineData(15, true)]    // the h of "the", three before
    [InlineData(18, true)]    // r of red
    [InlineData(23, true)]    // i of kite: the gap between the words lies inside the span
    [InlineData(26, true)]    // the colon just after
    [InlineData(28, true)]    // u of "up,", the third position after
    [InlineData(29, false)]   // p of "up,"
    [InlineData(3, false)]    // the "kit" of kitten, earlier in the text
    public void TapSpanReachesThreePositionsBeyondATwoWordTappable(int character, bool counts)
    {
        var (host, label, selector, raised) = Detector("A kitten sees the red kite: up, up \u2013 so high!");
        selector.SetHighlightWordIndex.Invoke(4, 2);
        Assert.Equal((15, 14), (selector.startIndex, selector.wordLength));
        host.TapScreen(label.CharacterScreenCenter(character));
        Assert.Equal(counts ? new[] { 4 } : Array.Empty<int>(), raised);
        if (!counts) Assert.True(host.Logged($"Not the word {character} was tapped!"));
    }

    [Fact]
    public void TapOnNoCharacterCountsWhenTheWordBeginsTheText()
    {
        var (host, label, selector, raised) = Detector("Kite up high.");
        selector.SetTappableWordIndex(0, 1);
        Assert.Equal(-3, selector.startIndex);
        // a point of the text box with no character under it gives -1, inside the span
        var box = label.transform.CanvasRect;
        host.TapCanvas(new Vector2(box.x + 5, box.y + 5));
        Assert.Equal(new[] { 0 }, raised);
    }

    [Fact]
    public void InvalidIndexLeavesNoSpan()
    {
        var (host, label, selector, raised) = Detector("Only three words.");
        selector.SetTappableWordIndex(3, 1);
        Assert.True(host.Logged("Invalid word index!"));
        Assert.Equal((-1, -1, -1), (selector.wordIndex, selector.startIndex, selector.wordLength));
        host.TapScreen(label.CharacterScreenCenter(0));
        Assert.Empty(raised);
    }
}
