/*
 * Drives the page menu through a simulated reader run and checks its slide, its sounds, its marks
 * and the jumps it starts. Page1 opens the first page and hands back the run and its menu; the
 * tests then press buttons and move the run's clock by exact amounts. Two times matter throughout:
 * the panel slides for 0.2 seconds, and a jump leaves 0.3 seconds after the press. Checks just
 * before and just after those moments pin the order in which things happen.
 */
namespace Storybook.Tests.Reader;

public class NavigationMenuTests
{
    /// <summary>
    /// Seconds of slack, to land clearly on one side of a moment in spite of rounding.
    /// </summary>
    const double Eps = 1e-3;

    static (ReaderRun run, NavigationMenu menu) Page1()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        run.OpenPage(1);
        return (run, PageSceneController.instance.pageSceneObjects.navigationMenu);
    }

    static float PanelX(NavigationMenu menu) => menu.menuObjRectTransform.localPosition.X;

    /// <summary>
    /// Keeps only interface sounds, so narration started by the page does not disturb the counts.
    /// </summary>
    static List<(double time, string clip)> Taps(ReaderRun run) =>
        run.Host.Audio.Played.Where(p => p.Clip.StartsWith("Sounds/UI/")).Select(p => (p.Time, p.Clip)).ToList();

    [Fact]
    public void ToggleSlidesThePanelOpenAndShutSwappingTheTogglesAtOnce()
    {
        var (run, menu) = Page1();
        Assert.Equal(new Vector3(-1704, 0, 0), menu.ClosedPosition);
        Assert.Equal(new Vector3(-57, 0, 0), menu.OpenedPosition);
        Assert.Equal(-1704, PanelX(menu));
        Assert.False(menu.toggleButtonClose.activeSelf);

        double t = run.Time;
        run.Host.Tap("ToggleOpen");
        Assert.Equal(new[] { (t, "Sounds/UI/ButtonToggleNevigation") }, Taps(run));
        Assert.True(menu.toggleButtonClose.activeSelf);
        Assert.False(menu.toggleButtonOpen.activeSelf);
        run.AdvanceTo(t + 0.1);
        // Halfway through the slide the panel is near the middle of its path: (-1704 - 57) / 2 =
        // -880.5.
        Assert.InRange(PanelX(menu), -900, -860);
        run.AdvanceTo(t + 0.2 + Eps);
        Assert.Equal(-57, PanelX(menu));

        // toggling during a slide starts the opposite slide at once; the running one is not cancelled
        run.Host.Tap("ToggleClose");
        Assert.False(menu.IsOpen);
        run.AdvanceTo(run.Time + 0.1);
        run.Host.Tap("ToggleOpen");
        Assert.True(menu.IsOpen && menu.toggleButtonClose.activeSelf && !menu.toggleButtonOpen.activeSelf);
        // Long enough for both slides to finish. The closing one started 0.1 seconds earlier and
        // so ends first; the opening one has the last word on the position.
        run.AdvanceTo(run.Time + 0.3);
        Assert.Equal(-57, PanelX(menu));
    }

    [Fact]
    public void PageButtonClosesTheMenuAndJumpsAfterTheButtonDelay()
    {
        var (run, menu) = Page1();
        run.Host.Tap("ToggleOpen");
        run.AdvanceTo(run.Time + 0.25);
        double pressed = run.Time;
        run.Host.Tap("PageButton2");
        // The tap sounds at the moment of the press, not when the jump leaves.
        Assert.Equal((pressed, "Sounds/UI/ButtonTap"), Taps(run).Last());
        Assert.False(menu.IsOpen);
        run.AdvanceTo(pressed + 0.2 + Eps);
        Assert.Equal(-1704, PanelX(menu));
        // The panel has been shut for almost 0.1 seconds and still no load is queued, so the jump
        // hangs on the button delay and not on the end of the slide.
        run.AdvanceTo(pressed + 0.3 - Eps);
        Assert.False(run.Host.Engine.Scenes.HasPendingLoads);
        Assert.True(run.Host.AdvanceUntilScene("Page2Scene", 0.1));
        // The jump can only happen on a frame, hence the two frames of allowance.
        Assert.InRange(run.Time, pressed + 0.3, pressed + 0.3 + 2 * run.Host.FrameTime);
        Assert.Equal(2, run.Data.currentPageNumber);
        Assert.Empty(Constants.Pages);
    }

    /// <summary>
    /// Story pages run from 1 to 18, so 0 and 19 are the nearest ids outside at either end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    public void PageIdsOutsideTheStoryOnlyCloseTheMenu(int id)
    {
        var (run, menu) = Page1();
        menu.OpenMenu();
        menu.Buttonpressed(id);
        Assert.False(menu.IsOpen);
        // Well past the 0.3 second delay, so a jump wrongly started would have shown by now.
        run.AdvanceTo(run.Time + 1);
        Assert.Equal("Page1Scene", SceneManager.GetActiveScene().name);
        Assert.Equal(1, run.Data.currentPageNumber);
    }

    /// <summary>
    /// Negative ids stand for places outside the story: -1 is the title menu, -2 the word roundup.
    /// </summary>
    [Theory]
    [InlineData(-1, "TitleMenu")]
    [InlineData(-2, "WordRoundupScene")]
    public void HomeAndWordRoundUpLeaveTheStory(int id, string scene)
    {
        var (run, menu) = Page1();
        double pressed = run.Time;
        menu.Buttonpressed(id);
        Assert.True(run.Host.AdvanceUntilScene(scene, 1));
        Assert.True(run.Time >= pressed + 0.3);
        Assert.True(PageSceneController.instance == null);
    }

    [Theory]
    [InlineData(2, 1, "Page2Scene")]
    [InlineData(2, -1, "Page2Scene")]
    [InlineData(-1, 2, "TitleMenu")]
    [InlineData(-2, 2, "WordRoundupScene")]
    public void WhileAJumpIsPendingFurtherPressesAreIgnored(int first, int second, string scene)
    {
        var (run, menu) = Page1();
        double t = run.Time;
        menu.Buttonpressed(first);
        int taps = Taps(run).Count;
        run.AdvanceTo(t + 0.1);
        // The first press has closed the menu; it is opened again so that a second press that did
        // act would be seen closing it.
        menu.OpenMenu();
        menu.Buttonpressed(second);
        Assert.Equal(taps, Taps(run).Count);       // not even the tap sound
        Assert.True(menu.IsOpen);                  // nor does it close the menu
        Assert.True(run.Host.AdvanceUntilScene(scene, 0.3));
        // Timed from the first press: had the second one, 0.1 seconds later, restarted the delay,
        // the jump would come at about t + 0.4.
        Assert.InRange(run.Time, t + 0.3, t + 0.3 + 2 * run.Host.FrameTime);
        run.AdvanceTo(run.Time + 1);
        // A second later the scene is still the first choice, so the ignored press was not kept
        // for afterwards.
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        // The title menu and word roundup have no page controller, so there is no page menu left
        // to press.
        if (PageSceneController.instance == null) return;

        // once the jump has gone, the menu answers again
        menu.Buttonpressed(1);
        Assert.True(run.Host.AdvanceUntilScene("Page1Scene", 0.4));
        Assert.Equal(1, run.Data.currentPageNumber);
    }

    [Fact]
    public void ThePanelMarksTheOpenPage()
    {
        const string Current = "Sprites/UI/PageButtonCurrent";
        var (run, menu) = Page1();
        static string Tile(int n) => GameObject.Find("PageButton" + n).GetComponent<Image>().sprite?.resourcePath;
        menu.OpenMenu();
        run.AdvanceTo(run.Time + 0.3);
        Assert.Equal(Current, Tile(1));
        Assert.All(Enumerable.Range(2, 17), n => Assert.Equal("Sprites/UI/PageButton", Tile(n)));
        // Counts what is really drawn, so the mark must be on screen once and not just set on the
        // button.
        Assert.Equal(1, run.Host.Render().Textures.Count(t => t == Current));

        // a jump moves the mark, and so does any other turn
        menu.Buttonpressed(2);
        Assert.True(run.Host.AdvanceUntilScene("Page2Scene", 1));
        // The scene is already active here; one more step lets the panel's tiles take up the new
        // page.
        run.Host.Step();
        Assert.Equal(Current, Tile(2));
        Assert.Equal("Sprites/UI/PageButton", Tile(1));
        PageSceneController.instance.LoadPage(1);
        Assert.True(run.Host.AdvanceUntilScene("Page1Scene", 1));
        run.Host.Step();
        // Collects the marked pages over the whole story, so a mark left behind on page 2 would
        // show up as well.
        Assert.Equal(new[] { 1 }, Enumerable.Range(1, run.Data.totalPages).Where(n => Tile(n) == Current));
    }

    [Fact]
    public void InTheMiniGameTheOpenMenuStopsFurtherRight()
    {
        var run = new ReaderRun(Constants.ModeType.Default);
        SceneManager.LoadScene("miniGameBrisklet");
        run.Host.Step();
        // The mini game is loaded here without a page, so the controls are made from their
        // template by hand; the step after it lets them start up before the menu is read.
        var controls = EngineObject.Instantiate(Resources.Load<Template>("Prefabs/PageControls"));
        run.Host.Step();
        var menu = controls.GetComponent<PageSceneObjects>().navigationMenu;
        Assert.Equal(new Vector3(527, 0, 0), menu.OpenedPosition);
        menu.OpenMenu();
        run.AdvanceTo(run.Time + 0.3);
        Assert.Equal(527, PanelX(menu));
    }

    // With the menu open the page stands still: a tap outside the panel (next, replay) does nothing
    // but close the menu, one on the panel over back or the learning word reaches neither, and the
    // keys step and replay nothing.
    [Theory]
    [InlineData("NextButton", true)]
    [InlineData("ReplayButton", true)]
    [InlineData("BackButton", false)]
    [InlineData("word", false)]
    [InlineData("key", false)]
    public void UnderTheOpenMenuThePageDoesNothingAndATapOutsideClosesIt(string what, bool closes)
    {
        var (run, menu) = Page1();
        run.AdvanceTo(run.Time + 0.6);
        // Moves on to dialogue 1 before the menu opens, so that a step forward and a step back
        // would both change the number checked at the end.
        PageSceneController.instance.nextButton.Press();
        run.AdvanceTo(run.Time + 6);
        // Sounds up to here belong to the page itself; only those played later are searched for
        // narration.
        var heard = run.Host.Audio.Played.Count;
        run.Host.Tap("ToggleOpen");
        run.AdvanceTo(run.Time + 0.3);
        Assert.True(menu.IsOpen);

        switch (what)
        {
            case "word": run.TapWord(4); break;
            // Sends both keys, the one that steps and the one that replays, and then a step so
            // that they are handled.
            case "key": run.Host.PressKey(Key.Right); run.Host.PressKey(Key.R); run.Host.Step(); break;
            default: run.Host.Tap(what); break;
        }
        // Time for a wrongly accepted press to turn the dialogue, record a word or start speaking.
        run.AdvanceTo(run.Time + 2);

        Assert.Equal(1, run.Page.currentDialogue);
        Assert.Empty(Constants.Words);
        Assert.DoesNotContain(run.Host.Audio.Played.Skip(heard), p => p.Clip.StartsWith("Sounds/English/"));
        Assert.Equal(closes, !menu.IsOpen);
    }
}
