namespace Storybook.Tests.Reader;

/// <summary>
/// Read together on the real book, headless: the grown-up's card after a page's last dialogue in
/// each reading mode and the book waiting for the turn, the tell-it-back page before Word Round-Up,
/// and a page's picture described on request, with the dialogue's reading waiting for it.
/// </summary>
public class ReadTogetherTests
{
    static BookDriver Start(Constants.ModeType mode, bool together, string language = "English")
    {
        var run = new BookDriver(systemLanguage: language, prefs: () =>
        {
            PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
            if (together) PlayerPrefs.SetInt(ReadTogether.PrefKey, 1);
        });
        run.BootToTitleMenu();
        run.ChooseMode(mode);
        run.WaitFor(() => run.Page != null && run.Text.text != "", 3, "the first dialogue");
        return run;
    }

    static ReadTogetherCard Card => ReadTogetherCard.instance;

    static List<string> PromptsShown() => Card.promptsLabel.text.Split('\n').Select(l => l.TrimStart('•', ' ')).ToList();

    static List<string> PromptTerms(int page) =>
        Enumerable.Range(1, 3).Select(n => ReadTogether.PromptTerm(page, n)).Where(Localization.HasTerm).Select(k => Localization.GetTerm(k)).ToList();

    /// <summary>Reads page 1 to its last dialogue as the mode does: read to me waits for each
    /// narration before next, read myself presses next at once, autoplay goes by itself.</summary>
    static void ToLastDialogue(BookDriver run, Constants.ModeType mode)
    {
        var page = run.Page;
        int last = page.dialoguesPage.Length - 1;
        if (mode == Constants.ModeType.Story) { run.WaitFor(() => run.Page.currentDialogue == last, 120, "autoplay to reach the last dialogue"); return; }
        while (run.Page.currentDialogue < last)
        {
            if (mode == Constants.ModeType.Default) run.WaitFor(() => run.Page.isDialogueCompleted, 30, "the narration to end");
            run.Host.PressKey(Key.Right);
            run.Host.Advance(0.2);
        }
    }

    [Theory]
    [InlineData(Constants.ModeType.Default)]
    [InlineData(Constants.ModeType.ReadMyself)]
    [InlineData(Constants.ModeType.Story)]
    public void TheCardComesAfterThePagesLastDialogueAndTheBookWaitsForTheGrownUp(Constants.ModeType mode)
    {
        var run = Start(mode, together: true);
        var shownOn = new List<int>();
        Card.shown.Subscribe(shownOn.Add);
        ToLastDialogue(run, mode);
        Assert.False(Card.IsShown);
        if (mode == Constants.ModeType.ReadMyself)
        {
            // read myself: the last dialogue stays until next is pressed; that press brings the card
            run.Host.Advance(5);
            Assert.False(Card.IsShown);
            run.Host.PressKey(Key.Right);
        }
        run.WaitFor(() => Card.IsShown, 90, "the read-together card");
        Assert.Equal(new[] { 1 }, shownOn);
        Assert.Equal(PromptTerms(1), PromptsShown());
        Assert.InRange(PromptsShown().Count, 2, 3);

        // the book waits: long after, still page 1 with its card, and the next button is there (in autoplay too)
        run.Host.Advance(40);
        Assert.Equal("Page1Scene", run.Scene);
        Assert.True(Card.IsShown);
        Assert.True(KeyboardControl.Focusable(run.Flow.nextButton));
        Assert.DoesNotContain(1, GameState.Current.pages);

        run.Host.PressKey(Key.Right);
        run.WaitForScene("Page2Scene", 3);
        run.WaitFor(() => run.Page?.pageID == 2, 3, "page 2");
        Assert.False(Card.IsShown);
        Assert.Contains(1, GameState.Current.pages);
        if (mode == Constants.ModeType.Story) Assert.False(run.Flow.nextButton.gameObject.activeInHierarchy);
    }

    [Fact]
    public void TheCardsPlayControlHasLumericAskThePromptsInTheReadingLanguageUntilThePageTurns()
    {
        var run = Start(Constants.ModeType.ReadMyself, together: true, language: "Spanish");
        ToLastDialogue(run, Constants.ModeType.ReadMyself);
        run.Host.PressKey(Key.Right);
        run.WaitFor(() => Card.IsShown, 2, "the card");
        int heard = run.Host.Audio.Played.Count;
        var ask = run.At($"PageControls/DialogueBox/{ReadTogetherCard.CardName}/{ReadTogetherCard.AskButtonName}");
        Assert.Contains(ask.GetComponent<Button>(), KeyboardControl.Focusables());
        run.Tap(ask);
        run.Host.Advance(0.5);
        Assert.True(Card.Asking);
        run.WaitFor(() => run.Host.Audio.Played.Skip(heard).Count(p => p.Clip.Contains("RT_P1_")) == PromptTerms(1).Count, 30, "every prompt asked");
        Assert.Equal(Enumerable.Range(1, PromptTerms(1).Count).Select(n => $"Sounds/Spanish/RT_P1_{n}"),
                     run.Host.Audio.Played.Skip(heard).Where(p => p.Clip.Contains("RT_P1_")).Select(p => p.Clip));

        // asked again, then the page turns: the asking stops with the card
        run.Tap(ask);
        run.Host.Advance(0.3);
        Assert.True(Card.Asking);
        run.Host.PressKey(Key.Right);
        run.Host.Advance(0.2);
        Assert.False(Card.Asking);
        Assert.False(Card.askSource.isPlaying);
    }

    [Fact]
    public void BackFromTheLastDialogueTakesTheCardAwayAndOffTheBookTurnsAtOnce()
    {
        var run = Start(Constants.ModeType.ReadMyself, together: true);
        ToLastDialogue(run, Constants.ModeType.ReadMyself);
        run.Host.PressKey(Key.Right);
        run.WaitFor(() => Card.IsShown, 2, "the card");
        run.Host.PressKey(Key.Left);
        run.Host.Advance(0.3);
        Assert.False(Card.IsShown);
        Assert.Equal(1, run.Page.currentDialogue);

        // the switch off: next on the last dialogue turns the page, no card
        var off = Start(Constants.ModeType.ReadMyself, together: false);
        ToLastDialogue(off, Constants.ModeType.ReadMyself);
        off.Host.PressKey(Key.Right);
        off.WaitForScene("Page2Scene", 3);
        Assert.False(ReadTogetherCard.instance.IsShown);
    }

    /// <summary>From the last page of the book (reached through the navigation menu), read myself.</summary>
    static BookDriver AtLastPage(bool together)
    {
        var run = Start(Constants.ModeType.ReadMyself, together);
        int total = run.Data.totalPages;
        run.Flow.LoadPage(total);
        run.WaitFor(() => run.Page?.pageID == total && run.Text.text != "", 5, "the last page");
        ToLastDialogue(run, Constants.ModeType.ReadMyself);
        return run;
    }

    [Fact]
    public void ReadTogetherTheBookEndsWithTheTellItBackPageOfThreePicturesBeforeWordRoundUp()
    {
        var run = AtLastPage(together: true);
        run.Host.PressKey(Key.Right);                       // the card
        run.WaitFor(() => Card.IsShown, 2, "the card");
        run.Host.PressKey(Key.Right);                       // the grown-up turns on
        run.WaitForScene(ReadTogether.TellItBackScene, 3);

        // three pictures, each a page of the story from its beginning, middle and end, drawn with its characters
        var tell = run.Host.Engine.FindAll<TellItBack>().Single();
        Assert.Equal(3, tell.pages.Length);
        Assert.True(tell.pages[0] < tell.pages[1] && tell.pages[1] < tell.pages[2] && tell.pages[2] <= run.Data.totalPages);
        for (int i = 0; i < 3; i++)
        {
            var picture = run.At($"Canvas/Frame{i + 1}/Page{tell.pages[i]}");
            Assert.Equal($"Sprites/Backgrounds/Page{tell.pages[i]}", picture.GetComponent<Image>().sprite?.resourcePath);
            Assert.True(picture.transform.childCount >= 3, $"picture {i + 1} shows its characters");
            Assert.NotNull(picture.GetComponent<RectMask>());
        }
        Assert.Equal(Localization.GetTerm("UI/TellBack/Title"), run.At("Canvas/Title").GetComponent<Label>().text);

        // it waits for the grown-up as well; next goes on to Word Round-Up
        run.Host.Advance(30);
        Assert.Equal(ReadTogether.TellItBackScene, run.Scene);
        run.Host.PressKey(Key.Right);
        run.WaitForScene("WordRoundupScene", 3);

        var off = AtLastPage(together: false);
        off.Host.PressKey(Key.Right);
        off.WaitForScene("WordRoundupScene", 3);
    }

    [Fact]
    public void ABookWithoutPromptsTurnsItsPagesAndEndsInWordRoundUpReadTogetherOrNot()
    {
        var run = new ReaderRun(Constants.ModeType.ReadMyself);
        ReadTogether.Forced = true;
        var page = run.OpenPage(run.Data.totalPages);
        run.AdvanceTo(run.Time + 0.6);
        var next = PageSceneController.instance.nextButton.GetComponent<Button>();
        for (int i = 0; i < page.dialoguesPage.Length; i++) next.Press();
        Assert.True(run.Host.AdvanceUntilScene("WordRoundupScene", 1));
        Assert.False(ReadTogetherCard.instance.IsShown);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void DescribingThePictureHoldsTheDialoguesReadingAndReadsItAgainAfterwards(string language)
    {
        var run = Start(Constants.ModeType.Default, together: false, language);
        var page = run.Page;
        var notices = new List<int>();
        page.completionNoticeSent.Subscribe(notices.Add);
        run.Host.Advance(0.8);
        Assert.True(page.IsReading);

        // the eye control is reached by the focus ring, and pressing it (like D) describes the picture
        var eye = run.At("PageControls/DialogueBox/" + PictureDescription.ButtonName).GetComponent<Button>();
        Assert.Contains(eye, KeyboardControl.Focusables());
        int heard = run.Host.Audio.Played.Count;
        run.Host.PressKey(Key.D);
        run.Host.Advance(0.1);
        var description = run.Host.Audio.Played.Skip(heard).Single(s => s.Clip.Contains("PIC_1"));
        Assert.Equal($"Sounds/{language}/PIC_1", description.Clip);
        Assert.True(PictureDescription.Speaking);
        Assert.False(page.IsReading);                        // the narration waits
        var clip = Resources.Load<AudioClip>(description.Clip);

        run.Host.Advance(clip.length - 0.2);
        Assert.Empty(notices);                                // a description completes nothing
        run.Host.Advance(0.4);
        Assert.False(PictureDescription.Speaking);
        Assert.True(page.IsReading);                          // the dialogue is read again from its start
        Assert.Equal(0, page.currentDialogue);
        run.WaitFor(() => notices.Count > 0, 30, "the dialogue's end");
        run.Host.Advance(5);
        Assert.Equal(new[] { 0 }, notices);                  // its end reached the director once
        Assert.Empty(GameState.Current.pages);

        // a tap on the eye control does the same; turning to the next dialogue ends the description
        run.Tap(eye.gameObject);
        run.Host.Advance(0.4);
        Assert.True(PictureDescription.Speaking);
        run.Host.PressKey(Key.Right);
        run.Host.Advance(0.2);
        Assert.False(PictureDescription.Speaking);
        Assert.Equal(1, page.currentDialogue);
    }

    [Fact]
    public void InAutoplayThereIsNoDescribeControlAndDDoesNothing()
    {
        var run = Start(Constants.ModeType.Story, together: false);
        run.Host.Step();
        Assert.Null(KeyboardControl.FindPath("PageControls/DialogueBox/" + PictureDescription.ButtonName));
        int heard = run.Host.Audio.Played.Count;
        run.Host.PressKey(Key.D);
        run.Host.Advance(0.3);
        Assert.DoesNotContain(run.Host.Audio.Played.Skip(heard), s => s.Clip.Contains("PIC_"));
    }
}
