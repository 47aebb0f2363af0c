namespace Storybook.Tests.EndToEnd;

/// <summary>
/// A reader who does not go straight through: back across a page turn, a jump through the navigation
/// menu, home in the middle of the story, then the story again in autoplay and once more from Word
/// Round-Up. Only the buttons on screen are used.
/// </summary>
public class ReaderJourneyTests
{
    static void OpenMenuAndTap(BookDriver run, string button)
    {
        run.Tap("NavigationMenu/ToggleOpen");
        run.Host.Advance(0.25);                       // the panel slides in
        run.Tap("NavigationMenu/MenuPanel/" + button);
        run.Host.Advance(0.35);                       // the shared button delay
    }

    static void NextUntilPage(BookDriver run, int page)
    {
        run.WaitFor(() =>
        {
            if (run.Page?.pageID == page && !run.Host.Engine.Scenes.HasPendingLoads) return true;
            if (run.Flow?.nextButton != null && run.Flow.nextButton.gameObject.activeInHierarchy && run.Text.text != "")
            {
                run.Host.Advance(0.6);
                if (run.Flow.nextButton.gameObject.activeInHierarchy) run.Tap(run.Flow.nextButton.gameObject);
            }
            return false;
        }, 120, $"page {page} by next");
    }

    [Fact]
    public void BackAcrossATurnAJumpHomeAndTheStoryAgainKeepTheProgressRight()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Default);
        NextUntilPage(run, 2);
        Assert.Equal(new[] { 1 }, Constants.Pages);

        // back on page 2's first dialogue: page 1 again, from its first dialogue, without back
        run.Host.Advance(0.6);
        run.Tap(run.Flow.backButton.gameObject);
        run.WaitForScene("Page1Scene", 2);
        run.Host.Advance(0.6);
        Assert.Equal(0, run.Page.currentDialogue);
        Assert.Equal(Localization("P1_D1"), run.Text.text);
        Assert.False(run.Flow.backButton.gameObject.activeInHierarchy);
        Assert.True(run.Flow.nextButton.gameObject.activeInHierarchy);

        // a jump to page 10: not counted as read; reading past it is
        OpenMenuAndTap(run, "PageButton10");
        run.WaitForScene("Page10Scene", 2);
        Assert.Equal(10, run.Data.currentPageNumber);
        NextUntilPage(run, 11);
        Assert.Equal(new[] { 1, 10 }, Constants.Pages.Order());

        // home in the middle: the page controls go with the story
        OpenMenuAndTap(run, "HomeButton");
        run.WaitForScene("TitleMenu", 2);
        Assert.Null(PageSceneController.instance);
        Assert.Equal(1, run.Data.currentPageNumber);

        // the story again, in autoplay, to Word Round-Up; then once more from its story button
        run.PagesStarted.Clear();
        run.Host.Step();
        run.ChooseMode(Constants.ModeType.Story);
        int pageCount = Books.PageCount(Books.Shipped);
        run.ReadBook(Constants.ModeType.Story, pageCount);
        Assert.Equal(Enumerable.Range(1, pageCount), run.PagesStarted);
        Assert.Equal(Enumerable.Range(1, pageCount), Constants.Pages.Order());
        run.Tap("Canvas/StoryButton");
        run.WaitForScene("Page1Scene", 2);
        Assert.Equal(Constants.ModeType.Story, run.Data.gameMode);
        Assert.False(run.Flow.nextButton.gameObject.activeInHierarchy);
        run.WaitForScene("Page2Scene", 120);
        Assert.Equal(pageCount, Constants.Pages.Count);

        // home, where a parent sees the pages, then clears the progress
        OpenMenuAndTap(run, "HomeButton");
        var (_, pages, _) = run.ReadProgressAsAParent();
        Assert.Equal($"{pageCount} / {pageCount} ", pages);
        run.TapAndWait("LearningGoals/Card/GoalsView/Reset");
        run.TapAndWait("ResetPopup/Dialog/Ok");
        Assert.Equal($"0 / {pageCount} ", run.At("LearningGoals/Card/GoalsView/PagesCount").GetComponent<Storybook.Platform.Label>().text);
        Assert.Empty(Constants.Pages);
        Assert.Empty(UtilityFunctions.GetIntArray(Constants.PageVistSaveId));
        run.AssertNoException();
    }

    /// <summary>Sound switched off in the options: read to me still shows each dialogue word by word on
    /// its timings and turns the pages, silently.</summary>
    [Fact]
    public void WithTheSoundOffReadToMeStillRunsSilently()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.TapAndWait("MainPanel/Settings");
        run.TapAndWait("OptionsPanel/Card/Music");
        Assert.Equal(0, Storybook.Platform.PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey, 1));
        run.TapAndWait("OptionsPanel/Card/Home");
        int heard = run.Host.Audio.Played.Count;
        run.ChooseMode(Constants.ModeType.Default);
        run.WaitFor(() => run.Page != null && run.Page.gameObject.activeInHierarchy, 2, "page 1");
        var page = run.Page;
        run.WaitFor(() => page.isDialogueCompleted, 60, "the first dialogue to complete on its timings");
        NextUntilPage(run, 2);
        Assert.Empty(run.Host.Audio.Played.Skip(heard));
        run.AssertNoException();
    }

    static string Localization(string term) => Storybook.Platform.Localization.GetTerm(term);

    /// <summary>How to use, from the options: tapped through to its end, it leaves the options screen
    /// as it was, and the title menu goes on as before.</summary>
    [Fact]
    public void TheTutorialIsTappedThroughAndTheOptionsAreBack()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.TapAndWait("MainPanel/Settings");
        run.TapAndWait("OptionsPanel/Card/HowToUse");
        run.WaitFor(() => run.Host.Engine.Scenes.GetScene("HowToPlayScene") != null, 2, "the tutorial");
        for (int i = 0; i < 40 && run.Host.Engine.Scenes.GetScene("HowToPlayScene") != null; i++)
        {
            run.Host.Advance(1.2);
            if (GameObject.Find("Tutorial") is { } tutorial) run.Tap(tutorial);
        }
        run.WaitFor(() => run.Host.Engine.Scenes.GetScene("HowToPlayScene") == null, 5, "the tutorial to end");
        Assert.Equal("TitleMenu", run.Scene);
        Assert.Equal(1f, run.At("OptionsPanel").GetComponent<PanelGroup>().alpha);
        run.TapAndWait("OptionsPanel/Card/Home");
        run.ChooseMode(Constants.ModeType.ReadMyself);
        run.AssertNoException();
    }
}
