namespace Storybook.Tests.Reader;

public class PageSceneFlowTests
{
    static GameObject Next => PageSceneController.instance.nextButton.gameObject;
    static GameObject Back => PageSceneController.instance.backButton.gameObject;

    static void Press(GameObject button) => button.GetComponent<Button>().Press();

    [Fact]
    public void TurningPagesKeepsTheControlsRecordsFinishedPagesAndEndsInWordRoundUp()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(1);
        var controls = PageSceneController.instance.pageSceneObjects;
        // Logged when the first page finds no controls yet; the transition scene test relies on
        // the absence of this line.
        Assert.True(run.Host.Logged("Page Scene Objects is NULL"));
        run.AdvanceTo(run.Time + 0.6);
        // Two presses lead from the first to the third and last dialogue of page 1.
        Press(Next);
        Press(Next);
        run.AdvanceTo(run.Time + 0.5);
        int notices = run.Notices.Count;

        // next on the last dialogue: the page is recorded and the next page loads, buttons hidden meanwhile
        Press(Next);
        Assert.Equal(new[] { 1 }, Constants.Pages);
        Assert.Equal(2, run.Data.currentPageNumber);
        Assert.False(Next.activeSelf || Back.activeSelf);
        // The last dialogue is only 0.5 s into its 1.25 s clip, yet turning the page sends no
        // notice for it.
        Assert.Equal(notices, run.Notices.Count);
        run.Host.Step();
        Assert.Equal("Page2Scene", SceneManager.GetActiveScene().name);
        // Back is shown even on the first dialogue here, because there is a page before this one.
        Assert.True(Next.activeSelf && Back.activeSelf);
        Assert.Same(controls, PageSceneController.instance.pageSceneObjects);
        Assert.Single(run.Host.Engine.FindAll<PageSceneController>());
        Assert.Single(run.Host.Engine.FindAll<PageSceneObjects>());
        Assert.True(run.Host.Logged("Page Controller: 1 OnDestroy"));
        Assert.Equal(2, run.Page.pageID);

        // back on the first dialogue goes to the page before, which starts at its first dialogue, unrecorded
        run.AdvanceTo(run.Time + 0.6);
        Press(Back);
        run.Host.Step();
        Assert.Equal("Page1Scene", SceneManager.GetActiveScene().name);
        Assert.Equal(1, run.Data.currentPageNumber);
        Assert.True(Next.activeSelf);
        Assert.False(Back.activeSelf);
        run.AdvanceTo(run.Time + 0.6);
        Assert.Equal(0, run.Page.currentDialogue);
        Assert.Equal("Look at the kite.", run.Text.text);
        Assert.Equal(new[] { 1 }, Constants.Pages);

        // through page 2 to its end: recorded, counter back to 1, Word Round-Up, and the flow is gone
        for (int i = 0; i < 3; i++) Press(Next);
        run.Host.Step();
        run.AdvanceTo(run.Time + 0.6);
        Press(Next);
        Press(Next);
        // Page 1 has now been finished twice but is listed once. Page 2 has two dialogues, so the
        // second press was the one that left it.
        Assert.Equal(new[] { 1, 2 }, Constants.Pages);
        Assert.Equal(1, run.Data.currentPageNumber);
        Assert.True(run.Host.AdvanceUntilScene("WordRoundupScene", 1));
        Assert.True(PageSceneController.instance == null);
        Assert.Empty(run.Host.Engine.FindAll<PageSceneObjects>(includeInactive: true));
        // The local variable still holds its reference, so this tests the engine's own equality,
        // by which a destroyed object equals null. Assert.Null would look at the bare reference.
        Assert.True(controls == null);
    }

    [Fact]
    public void PageNumbersOutsideTheStoryAreIgnored()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(1);
        // These are the nearest numbers outside the two-page story. Page 3 has a scene in the
        // fixture content, but it lies past the story's last page.
        foreach (var n in new[] { 0, 3 })
        {
            PageSceneController.instance.LoadPage(n);
            PageSceneController.instance.UnloadPage(n + 10);
        }
        // A page turn hides the buttons at once, so a visible Next shows that none has begun.
        Assert.True(Next.activeSelf);
        run.Host.Step();
        Assert.Equal("Page1Scene", SceneManager.GetActiveScene().name);
        Assert.Equal(1, run.Data.currentPageNumber);
    }

    [Fact]
    public void AutoplayKeepsNextAndBackHiddenOnEveryPage()
    {
        var run = new ReaderRun(Constants.ModeType.Story);
        run.OpenPage(1);
        Assert.False(Next.activeSelf || Back.activeSelf);
        // In Default both buttons would appear on page 2, so this turn checks that a newly loaded
        // page does not bring them back.
        PageSceneController.instance.LoadPage(2);
        run.Host.Step();
        Assert.Equal("Page2Scene", SceneManager.GetActiveScene().name);
        Assert.False(Next.activeSelf || Back.activeSelf);
    }

    [Fact]
    public void HomeLeavesTheStoryAndTheFlowDestroysItself()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(2);
        PageSceneController.instance.HomeButtonCallback();
        // The counter returns from 2 to 1 on the press itself, before the title menu has loaded.
        Assert.Equal(1, run.Data.currentPageNumber);
        Assert.False(Next.activeSelf);
        Assert.True(run.Host.AdvanceUntilScene("TitleMenu", 1));
        Assert.True(PageSceneController.instance == null);
    }

    [Fact]
    public void TheTransitionSceneCreatesNoControlsWhenItLoads()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        SceneManager.LoadScene("PageTransitionScene");
        run.Host.Step();
        Assert.False(run.Host.Logged("Page Scene Objects is NULL"));
        // The flow itself exists in this scene; only the controls are left out.
        Assert.True(PageSceneController.instance != null);
    }

    // A second tap on next or back this soon after the step of the first is the same press
    // (a child's double tap); later it is a press of its own. Back starts on page 2's second
    // dialogue: one back step shows its first, a second goes to page 1.
    [Theory]
    [InlineData("NextButton", 0.06, 1, 1)]
    [InlineData("NextButton", 0.15, 1, 1)]
    [InlineData("NextButton", 0.35, 1, 2)]
    [InlineData("BackButton", 0.15, 2, 0)]
    [InlineData("BackButton", 0.35, 1, 0)]
    public void ASecondTapWithinThreeTenthsOfASecondIsTheSamePress(string button, double gap, int page, int dialogue)
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(button == "BackButton" ? 2 : 1);
        run.AdvanceTo(run.Time + 0.6);
        if (button == "BackButton") { Press(Next); run.AdvanceTo(run.Time + 0.5); }
        run.Host.Tap(button);
        run.AdvanceTo(run.Time + gap);
        run.Host.Tap(button);
        run.AdvanceTo(run.Time + 0.1);
        Assert.Equal(page, run.Data.currentPageNumber);
        Assert.Equal(dialogue, run.Page.currentDialogue);
    }

    [Fact]
    public void KeysStepOncePerPressAndNothingStepsWhileATurnIsUnderWay()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(1);
        // the page's first dialogue is still to come: neither a tap nor a key skips it
        run.Host.Tap("NextButton");
        run.Host.PressKey(Key.Right);
        run.Host.Step();
        run.AdvanceTo(run.Time + 0.6);
        Assert.Equal(0, run.Page.currentDialogue);
        Assert.Equal("Look at the kite.", run.Text.text);

        // two key presses on two frames are two steps, however close
        run.Host.PressKey(Key.Right);
        run.Host.Step();
        run.Host.PressKey(Key.Right);
        run.Host.Step();
        Assert.Equal(2, run.Page.currentDialogue);
    }
}
