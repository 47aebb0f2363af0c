/*
 * Drives the whole book through BookDriver: At opens a fresh book and brings it to a named screen,
 * the test presses a key through the host or Keyboard, lets time run on, and then looks at scene,
 * panels, dialogue, sound or focus. The table in KeysOnScreens feeds EachKeyOnEachScreen, where
 * plain strings tie the parts together: the first must be a case in At, the last a case in the
 * test's own switch. The other tests cover what one press cannot show: a repeated press, a held
 * key, the focus ring and typed digits. Waits matter throughout, as panels are judged only once
 * their fade is over.
 */
namespace Storybook.Tests.Controls;

/// <summary>
/// Each key on each screen of the real book, pressed the way the window reports it (down and up
/// between two frames), and what it did after the shared button delay.
/// </summary>
public class KeyboardTests
{
    static bool Shown(string path)
    {
        // A path that is not found gives false, so a misspelt one would satisfy an Assert.False. A
        // panel without a PanelGroup counts as shown once found; one with a group must have
        // reached alpha 1 exactly, so at 0.9, in mid-fade, it is still not shown.
        var go = KeyboardControl.FindPath(path);
        var g = go?.GetComponent<PanelGroup>();
        return go != null && (g == null || g.alpha == 1);
    }

    /// <summary>Brings the book to a screen by taps, as a reader would.</summary>
    static BookDriver At(string screen)
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        // There is no default case: a name missing here leaves the book on the title menu, and the
        // test would go on from there.
        switch (screen)
        {
            case "title": break;
            case "options": run.TapAndWait("MainPanel/Settings"); break;
            case "language": run.TapAndWait("MainPanel/Settings"); run.TapAndWait("OptionsPanel/Card/Language"); break;
            case "credits": run.TapAndWait("MainPanel/Settings"); run.TapAndWait("OptionsPanel/Card/Credits"); run.Host.Advance(0.2); break;
            case "tutorial": run.TapAndWait("MainPanel/Settings"); run.TapAndWait("OptionsPanel/Card/HowToUse"); run.Host.Advance(1.2); break;
            case "gate": run.TapAndWait("MainPanel/Settings"); run.TapAndWait("OptionsPanel/Card/ParentsArea"); break;
            case "reading": run.TapAndWait("MainPanel/Settings"); run.TapAndWait("OptionsPanel/Card/Reading"); break;
            case "parents":
                run.TapAndWait("MainPanel/Settings"); run.TapAndWait("OptionsPanel/Card/ParentsArea");
                // 1988 is a year the gate lets through, as TheAgeGateTakesDigitsFromTheKeyboard
                // shows; the wait after it lets the parents' page come up.
                foreach (var d in "1988") run.Tap("AgeGate/Card/Key" + d);
                run.Host.Advance(0.6);
                break;
            case "goals":
                goto case "parents_goals";
            case "parents_goals":
                run.TapAndWait("MainPanel/Settings"); run.TapAndWait("OptionsPanel/Card/ParentsArea");
                foreach (var d in "1988") run.Tap("AgeGate/Card/Key" + d);
                run.Host.Advance(0.6);
                run.TapAndWait("ParentsPage/Card/Buttons/LearningProgress");
                break;
            case "page":
            case "page2":
                run.ChooseMode(Constants.ModeType.Default);
                // A key pressed before the page has its controller and first text would not test a
                // turn between dialogues, so both are awaited.
                run.WaitFor(() => run.Page != null && run.Text.text != "", 3, "the first dialogue");
                // The second dialogue is reached with the Right key itself, so the page2 rows also
                // depend on that key working.
                if (screen == "page2") { run.Host.PressKey(Key.Right); run.Host.Advance(0.1); }
                break;
            case "navmenu":
                run.ChooseMode(Constants.ModeType.Default);
                run.WaitFor(() => run.Page != null && run.Text.text != "", 3, "the first dialogue");
                run.Tap("NavigationMenu/ToggleOpen");
                run.Host.Advance(0.3);
                break;
            case "roundup":
                run.TapAndWait("MainPanel/WordRoundUp");
                run.WaitForScene("WordRoundupScene");
                run.Host.Advance(0.6);
                break;
        }
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Each row gives a screen for At, the key, and the outcome to check. The outcome is not just a
    /// label: it picks the assertions in EachKeyOnEachScreen, so a new wording needs a case there.
    /// </summary>
    public static TheoryData<string, Key, string> KeysOnScreens() => new()
    {
        { "title", Key.Escape, "title menu stays" },
        { "title", Key.Right, "title menu stays" },
        { "options", Key.Escape, "title menu" },
        { "options", Key.Backspace, "title menu" },
        { "language", Key.Escape, "options" },
        { "credits", Key.Escape, "options" },
        { "tutorial", Key.Escape, "title menu, tutorial closed" },
        { "tutorial", Key.Right, "tutorial step 2" },
        { "gate", Key.Escape, "options" },
        { "parents", Key.Escape, "options" },
        { "reading", Key.Escape, "options" },
        { "parents_goals", Key.Escape, "parents" },
        { "navmenu", Key.Escape, "page, menu closed" },
        { "page", Key.Home, "title menu" },
        { "page", Key.Right, "dialogue 2" },
        { "page", Key.PageDown, "dialogue 2" },
        { "page", Key.Space, "dialogue 2" },
        { "page", Key.Left, "dialogue 1" },
        { "page2", Key.Left, "dialogue 1" },
        { "page2", Key.PageUp, "dialogue 1" },
        { "page", Key.P, "paused" },
        { "roundup", Key.Right, "next word" },
        { "roundup", Key.Left, "previous word" },
        { "roundup", Key.Space, "word heard" },
        { "roundup", Key.Enter, "word heard" },
        { "roundup", Key.Escape, "title menu" },
    };

    [Theory]
    [MemberData(nameof(KeysOnScreens))]
    public void EachKeyOnEachScreen(string screen, Key key, string expected)
    {
        var run = At(screen);
        // Stays null on the other screens, so the three word outcomes can only be used in roundup
        // rows.
        var roundUp = screen == "roundup" ? run.Host.Engine.FindAll<WordRoundUp>().First() : null;
        string word = roundUp?.centreWord?.wordName;
        // The number of clips played before the key; skipping that many later leaves only what was
        // heard after it.
        int heard = run.Host.Audio.Played.Count;

        run.Host.PressKey(key);
        run.Host.Advance(1.2);

        switch (expected)
        {
            // Both outcomes share their checks: whether the menu was left alone or returned to,
            // the main panel must be up and the options gone.
            case "title menu stays":
            case "title menu":
                Assert.Equal("TitleMenu", run.Scene);
                Assert.True(Shown("MainPanel"), "main panel shown");
                Assert.False(Shown("OptionsPanel"), "options hidden");
                break;
            case "title menu, tutorial closed":
                Assert.Equal("TitleMenu", run.Scene);
                Assert.Null(run.Host.Engine.FindAll<TutorialController>().FirstOrDefault());
                break;
            case "tutorial step 2":
                Assert.Equal(2, run.Host.Engine.FindAll<TutorialController>().First().CurrentStep);
                break;
            // Reached from five different screens, so all five are checked to be gone, whichever
            // one the row began on.
            case "options":
                Assert.True(Shown("OptionsPanel"), "options shown");
                Assert.Null(GameObject.Find("LanguageMenu"));
                Assert.Null(GameObject.Find("MenuCanvas/Options/Credits"));
                Assert.False(Shown("AgeGate"));
                Assert.False(Shown("ParentsPage"));
                Assert.False(Shown("ReadingSettings"));
                break;
            case "parents":
                Assert.True(Shown("ParentsPage"), "parents' page shown");
                Assert.False(Shown("LearningGoals"));
                break;
            case "page, menu closed":
                Assert.Equal("Page1Scene", run.Scene);
                Assert.False(run.Flow.pageSceneObjects.navigationMenu.IsOpen);
                break;
            case "dialogue 1":
            case "dialogue 2":
                Assert.Equal("Page1Scene", run.Scene);
                // currentDialogue counts from 0. The row with Left on the first dialogue expects
                // it to stay at 0.
                Assert.Equal(expected == "dialogue 1" ? 0 : 1, run.Page.currentDialogue);
                break;
            case "paused":
                Assert.True(run.Host.Engine.Paused);
                Assert.True(run.At("AppControls/PauseOverlay").activeInHierarchy);
                break;
            case "next word":
            case "previous word":
                // Checked apart from the neighbour below, since in a list of one word the
                // neighbour would be the same word and the comparison would hold without any move.
                Assert.NotEqual(word, roundUp.centreWord.wordName);
                // The words form a ring. With 5 of them, next from index 4 is (4 + 1) % 5 = 0, and
                // previous from index 0 is (0 + 5 - 1) % 5 = 4; adding the length keeps the left
                // side of % from being negative, which C# would carry into the index.
                Assert.Equal(expected == "next word" ? roundUp.words[(Array.IndexOf(roundUp.words, roundUp.words.First(w => w.wordName == word)) + 1) % roundUp.words.Length].wordName
                    : roundUp.words[(Array.IndexOf(roundUp.words, roundUp.words.First(w => w.wordName == word)) + roundUp.words.Length - 1) % roundUp.words.Length].wordName,
                    roundUp.centreWord.wordName);
                break;
            case "word heard":
                // The clip's name comes from the sound term of the word noted before the key, so
                // hearing another word does not pass.
                var file = Localization.GetTerm("Sounds/WordRoundUp-" + word);
                Assert.Contains(run.Host.Audio.Played.Skip(heard), p => p.Clip == $"Sounds/English/{file}");
                break;
            // A row with an unknown outcome fails here instead of passing unchecked.
            default: throw new InvalidOperationException(expected);
        }
        run.AssertNoException();
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void OnAPageOnlyASecondPressWithinTwoSecondsGoesToTheTitleMenu(Key key)
    {
        var run = At("page");
        // The first press, at 0 s, only puts up the notice, which is still there at 1.2 s and gone
        // at 2.2 s. The press made then counts as a first one again, and only the third, 1.5 s
        // after it, falls within the two seconds and leaves the page.
        run.Host.PressKey(key);
        run.Host.Advance(1.2);
        Assert.Equal("Page1Scene", run.Scene);
        Assert.Equal("Press again to go to the title menu", NoticeBoard.instance.NoticeShown);
        // the 2 s are over: the line goes, and the next press asks again
        run.Host.Advance(1.0);
        Assert.Null(NoticeBoard.instance.NoticeShown);
        run.Host.PressKey(key);
        run.Host.Advance(1.5);
        Assert.Equal("Page1Scene", run.Scene);
        Assert.NotNull(NoticeBoard.instance.NoticeShown);
        run.Host.PressKey(key);
        run.WaitForScene("TitleMenu", 2);
        Assert.Null(NoticeBoard.instance.NoticeShown);
        run.AssertNoException();
    }

    [Fact]
    public void EscapeClosesTheQuitQuestionFirst()
    {
        var run = At("title");
        run.TapAndWait("MainPanel/Quit");
        Assert.True(Shown("QuitConfirm"));
        // Escape must be taken by the question itself: it closes, and the engine is not asked to
        // quit.
        run.Host.PressKey(Key.Escape);
        run.Host.Advance(0.6);
        Assert.False(Shown("QuitConfirm"));
        Assert.False(run.Host.Engine.QuitRequested);
    }

    [Fact]
    public void AKeyHeldDownTurnsOnceAndEveryTapBetweenFramesCounts()
    {
        var run = At("page");
        // held: one press, no repeats however long it stays down
        Keyboard.Press(Key.Right);
        // Keyboard.Press sends only the down half, unlike PressKey, so the key stays down for
        // these two seconds and the index must still be 1.
        run.Host.Advance(2);
        Assert.Equal(1, run.Page.currentDialogue);
        // Let go here so that the next PressKey is a new press and not part of the held one.
        Keyboard.Release(Key.Right);
        // two taps before one frame: two turns, each on that next frame
        run.Host.Advance(0.5);
        run.Host.PressKey(Key.Right);
        run.Host.Step();
        Assert.Equal(2, run.Page.currentDialogue);
        run.Host.Step();
        // The index went from 1 to 2 on the first frame after the press; a further frame must not
        // use the same press again.
        Assert.Equal(2, run.Page.currentDialogue);
    }

    [Fact]
    public void TabMovesTheRingInReadingOrderAndEnterPressesTheButton()
    {
        var run = At("title");
        var order = new List<string>();
        // Twelve presses must go beyond one full round, as order[buttons.Count] is read below: the
        // title menu can have at most 11 focusable buttons for this test to work.
        for (int i = 0; i < 12; i++)
        {
            run.Host.PressKey(Key.Tab);
            run.Host.Step();
            order.Add(KeyboardControl.instance.focused.name);
        }
        var buttons = KeyboardControl.Focusables().Select(b => b.name).ToList();
        Assert.Contains("ReadToMe", buttons);
        // The first round must match Focusables one for one, which fixes both the order and that
        // no button is passed over.
        Assert.Equal(buttons, order.Take(buttons.Count));
        // the ring goes round, and Shift+Tab goes back
        Assert.Equal(order[0], order[buttons.Count]);
        run.Host.PressKey(Key.Tab, shift: true);
        run.Host.Step();
        // After 12 presses the focus is on order[11], so one step back is order[10]. The remainder
        // brings that into the first round: with 5 buttons, 10 % 5 = 0, the same button as
        // order[0].
        Assert.Equal(order[(order.Count - 2) % buttons.Count], KeyboardControl.instance.focused.name);
        // the ring is drawn around it
        int rects = run.Host.Render().Rects;
        KeyboardControl.instance.focused = null;
        // The ring is made of four rectangles, so the frame drawn without focus has exactly four
        // fewer.
        Assert.Equal(rects - 4, run.Host.Render().Rects);

        // Starts with no focus, hence the null check. It ends because ReadToMe was found among the
        // focusable buttons above.
        while (KeyboardControl.instance.focused?.name != "ReadToMe") { run.Host.PressKey(Key.Tab); run.Host.Step(); }
        run.Host.PressKey(Key.Enter);
        run.WaitForScene("Page1Scene", 2);
        Assert.Equal(Constants.ModeType.Default, run.Data.gameMode);
        run.AssertNoException();
    }

    [Theory]
    [InlineData("1988", true)]
    [InlineData("2024", false)]
    public void TheAgeGateTakesDigitsFromTheKeyboard(string year, bool passes)
    {
        var run = At("gate");
        // Relies on the digit keys following each other in the Key enum: '8' gives Digit0 + 8.
        // Each digit gets a frame of its own.
        foreach (var d in year) { run.Host.PressKey(Key.Digit0 + (d - '0')); run.Host.Step(); }
        Assert.Equal(year, run.At("AgeGate").GetComponent<AgeGate>().inputYear.text);
        run.Host.Advance(3);
        // The gate closes for either year; only the screen behind it differs, the parents' page
        // for a year that passes and the options for one that does not.
        Assert.False(Shown("AgeGate"));
        Assert.Equal(passes, Shown("ParentsPage"));
        Assert.Equal(!passes, Shown("OptionsPanel"));
    }
}
