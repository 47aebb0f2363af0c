/*
 * Drives the option screen and the language dialog of the title menu in a headless host, and
 * checks what is shown, stored and sounded. The helpers OptionsOpen and OpenDialog boot through
 * MenuHost.TitleMenu and then open the screen under test. From there a test calls a handler with a
 * button's id or number, or taps the scene's own object. Most buttons act after a short delay, so
 * a test moves the host's clock with Advance before it looks at the outcome. Preferences, the
 * sound manager and the current language are static, so a test reads them without going through
 * the screen.
 */
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

public class OptionScreenTests
{
    /// <summary>
    /// The prefs action runs in Boot, after the host is made and before the start scene loads, so a
    /// seeded value is already there when the menu and its sounds start.
    /// </summary>
    static HeadlessHost OptionsOpen(Action prefs = null)
    {
        var host = TitleMenu(prefs);
        Find<MainMenu>("Menu").EnableOptionMenu();
        return host;
    }

    /// <summary>
    /// Waits 0.31 s after the press, just over the button delay, so callers see the finished state.
    /// A test about what happens during the delay calls Buttonpressed itself.
    /// </summary>
    static void Press(HeadlessHost host, string id)
    {
        Find<OptionScreen>("Options").Buttonpressed(id);
        host.Advance(0.31);
    }

    /// <summary>
    /// A stored 1 means on; both 0 and 2 show the switch as off and become 1 at a press. The null
    /// row leaves the key unset and expects the menu to start as on, with 1 in the preference.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0, false)]
    [InlineData(1, true, 0, false)]
    [InlineData(2, false, 1, true)]
    [InlineData(0, false, 1, true)]
    public void TheSoundSwitch(int? stored, bool looksOn, int afterPress, bool musicStarts)
    {
        var host = OptionsOpen(() => { if (stored is int v) PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, v); });
        // GameObject.Find sees active objects only, so a hidden MusicOn comes back as null. That
        // is why null counts as off here and why the checks after the press compare with null.
        var on = GameObject.Find("MenuCanvas/Options/OptionsPanel/Card/Music/MusicOn");
        Assert.Equal(looksOn, on != null && on.activeSelf);
        Assert.Equal(stored ?? 1, PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey));
        var music = SoundManager.instance.backgroundMusicPlayer;
        Assert.Equal(looksOn, music.isPlaying);
        // Both sounds may have played while the menu was loading, so the counts are taken now and
        // the checks below look at the difference.
        int menuMusic = host.Heard("MUS_Menu");
        int taps = host.Heard("ButtonTap");

        Press(host, "Music");

        Assert.Equal(afterPress, PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey));
        Assert.Equal(!looksOn, GameObject.Find("MenuCanvas/Options/OptionsPanel/Card/Music/MusicOn") != null);
        Assert.Equal(looksOn, GameObject.Find("MenuCanvas/Options/OptionsPanel/Card/Music/MusicOff") != null);
        Assert.Equal(musicStarts, music.isPlaying);
        Assert.Equal(menuMusic + (musicStarts ? 1 : 0), host.Heard("MUS_Menu"));
        // the tap sounds before the switch changes: heard when switching off, silent when switching on
        Assert.Equal(taps + (looksOn ? 1 : 0), host.Heard("ButtonTap"));
    }

    [Fact]
    public void CreditsIgnoreATapInTheirFirstTenthOfASecond()
    {
        var host = OptionsOpen();
        var options = Find<OptionScreen>("Options");
        Find<OptionScreen>("Options").Buttonpressed("Credits");
        // The wait ends close to the moment the credits open: 0.3 s plus a 0.01 s step. The tap
        // that follows then falls inside the first tenth of a second and must leave them open.
        host.Advance(0.3);
        host.Step(0.01f);
        var credits = GameObject.Find("MenuCanvas/Options/Credits");
        Assert.True(credits.activeSelf);
        host.TapCanvas(new Vector2(1024, 200));
        host.Step(0.02f);
        Assert.True(credits.activeSelf);

        // With the 0.02 s step before it, this brings the credits' time on screen to at least 0.12
        // s, so the same tap now closes them.
        host.Advance(0.1);
        Assert.True(options.InCredits);
        host.TapCanvas(new Vector2(1024, 200));
        host.Step();
        Assert.False(credits.activeSelf);
        Assert.False(options.InCredits);
        Assert.True(Shown(Find<PanelGroup>("OptionsPanel")));
    }

    [Fact]
    public void CreditsCanBeClosedByTheirContent()
    {
        var host = OptionsOpen();
        Press(host, "Credits");
        // Called directly and followed by no wait, so the panel has to be inactive by the time the
        // call returns.
        GameObject.Find("MenuCanvas/Options/Credits").GetComponent<CreditsPanel>().ClosingCredits();
        Assert.Null(GameObject.Find("MenuCanvas/Options/Credits"));
    }

    /// <summary>
    /// The fourth digit starts the check and the gate closes half a second later, so 0.51 s covers
    /// the answer and what its listener does. The year must have four digits, or the gate stays
    /// open.
    /// </summary>
    static void TypeYear(HeadlessHost host, string year)
    {
        var gate = Find<AgeGate>("AgeGate");
        foreach (var d in year) gate.AppendNumber(d.ToString());
        host.Advance(0.51);
    }

    [Fact]
    public void ARefusedGateBringsTheOptionsBack()
    {
        var host = OptionsOpen();
        var gate = Find<AgeGate>("AgeGate");
        var optionsPanel = Find<PanelGroup>("OptionsPanel");
        Press(host, "ParentPage");
        Assert.True(Hidden(optionsPanel));
        Assert.True(Shown(gate.panel));

        // The clock is left as the host sets it. An age of 18 still fails, so 2020 is refused in
        // any year up to 2038.
        TypeYear(host, "2020");
        Assert.True(Shown(optionsPanel));
        Assert.True(Hidden(gate.panel));
        Assert.True(Hidden(Find<ParentsPage>("ParentsPage").panel));
        // The option screen subscribes when it opens the gate, and a subscription left behind
        // would make the next answer run its handler twice.
        Assert.Equal(0, gate.actionRequired.Count);
    }

    [Fact]
    public void APassedGateOpensTheParentsPageAndBackReturnsWithNothingLeft()
    {
        var host = OptionsOpen();
        var gate = Find<AgeGate>("AgeGate");
        var parents = Find<ParentsPage>("ParentsPage");
        var optionsPanel = Find<PanelGroup>("OptionsPanel");
        Press(host, "ParentPage");
        // 1980 passes while the clock's year lies between 1999 (age 19) and 2079 (age 99).
        TypeYear(host, "1980");
        Assert.True(Shown(parents.panel));
        Assert.True(Hidden(optionsPanel));
        Assert.Equal(0, gate.actionRequired.Count);
        // While the parents' page is open, one listener waits for its back button. It brings the
        // options back and has to be gone afterwards, as the last check shows.
        Assert.Equal(1, parents.backBtnPressed.Count);

        parents.Buttonpressed("Back");
        host.Advance(0.31);
        Assert.True(Hidden(parents.panel));
        Assert.True(Shown(optionsPanel));
        Assert.Equal(0, parents.backBtnPressed.Count);
    }

    [Fact]
    public void TheFullScreenControlSwitchesAndNamesWhatItWouldDo()
    {
        var host = OptionsOpen();
        var label = GameObject.Find("FullScreen").transform.Find("Label").GetComponent<Label>();
        Assert.False(host.Engine.FullScreen);
        // The label names what a press would do, not the present state: in a window it reads "Full
        // screen".
        Assert.Equal("Full screen", label.text);
        host.Tap("FullScreen");
        host.Advance(0.31);
        // The delayed press changes the mode, and one more step gives the label a frame in which
        // to follow it.
        host.Step();
        Assert.True(host.Engine.FullScreen);
        Assert.Equal("Leave full screen", label.text);
        // the window's own key changes it too, and the control follows
        host.Engine.FullScreen = false;
        host.Step();
        Assert.Equal("Full screen", label.text);
        // The label follows a language change as well, again within one step and without a press.
        Localization.CurrentLanguage = "Italian";
        host.Step();
        Assert.Equal("Schermo intero", label.text);
    }

    [Fact]
    public void HomeWithoutAListenerDoesNothing()
    {
        var host = TitleMenu();
        var options = Find<OptionScreen>("Options");
        // The option menu has not been opened here, so nothing listens for Home. The wait goes
        // past the button delay so that an error in the delayed part would be noticed too.
        options.Buttonpressed("Home");
        host.Advance(0.5);
        Assert.Null(host.Engine.LastException);
        Assert.True(Shown(Find<PanelGroup>("MainPanel")));
    }
}

public class LanguageDialogTests
{
    /// <summary>
    /// The dialog's object is inactive until the delayed press opens it, and Find throws for an
    /// inactive object. The wait therefore has to come before the lookup.
    /// </summary>
    static (HeadlessHost host, LanguageSelectionMenu dialog) OpenDialog(string content = null)
    {
        var host = TitleMenu(content: content);
        Find<MainMenu>("Menu").EnableOptionMenu();
        Find<OptionScreen>("Options").Buttonpressed("LanguagePanel");
        host.Advance(0.31);
        return (host, Find<LanguageSelectionMenu>("LanguageMenu"));
    }

    /// <summary>
    /// Reads a text of the option card behind the dialog, which shows whether the new language has
    /// reached the screen and not just the stored data.
    /// </summary>
    static string Title() => Find<Label>("MenuCanvas/Options/OptionsPanel/Card/Title").text;

    /// <summary>
    /// Numbers 0 to 5 pick a language, 6 goes back to the language held at opening, and 7 is OK. In
    /// { 2, 6 } French is picked and English restored; in { 2, 1, 7 } the last pick, Spanish, is
    /// the one that OK applies.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7 }, Constants.Language.English, "Options")]
    [InlineData(new[] { 2, 6 }, Constants.Language.English, "Options")]
    [InlineData(new[] { 2, 1, 7 }, Constants.Language.Spanish, "Opciones")]
    [InlineData(new[] { 2, 0, 7 }, Constants.Language.English, "Options")]
    public void TheFourSequences(int[] presses, Constants.Language result, string shownTitle)
    {
        var (host, dialog) = OpenDialog();
        Assert.Equal(Constants.Language.English, dialog.previousLang);
        foreach (var p in presses) dialog.ButtonPressed(p);
        host.Advance(0.31);

        Assert.Null(GameObject.Find("LanguageMenu"));
        Assert.Equal(result, GameData.currentLanguage);
        Assert.Equal(Constants.LanguageName(result), Localization.CurrentLanguage);
        Assert.Equal(shownTitle, Title());
        // A lone OK picks no language, so the preference is checked just for the longer sequences.
        // The default of -1 tells a missing key from a stored language.
        if (presses.Length > 1) Assert.Equal((int)result, PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey, -1));
        // One tap is taken off for the press that opened the dialog.
        Assert.Equal(presses.Length, host.Heard("ButtonTap") - 1);
    }

    [Fact]
    public void APressChangesTheDataAndThePreferenceButNotTheTextsUntilOk()
    {
        var (host, dialog) = OpenDialog();
        dialog.ButtonPressed(2);
        Assert.Equal(Constants.Language.French, GameData.currentLanguage);
        Assert.Equal(2, PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey, -1));
        Assert.Equal("English", Localization.CurrentLanguage);
        Assert.Equal("Options", Title());

        var tiles = dialog.languageBtnsImage;
        // Both image arrays are indexed by language number, so 2 is the French tile and its check
        // mark.
        Assert.Equal("Sprites/Languages/TileSelected", tiles[2].sprite.resourcePath);
        Assert.All(tiles.Where((_, i) => i != 2), t => Assert.Equal("Sprites/Languages/TileNotSelected", t.sprite.resourcePath));
        Assert.Equal("Sprites/Languages/CheckOn", dialog.languageBtnsImageGrey[2].sprite.resourcePath);
        Assert.Equal("Sprites/Languages/CheckOff", dialog.languageBtnsImageGrey[0].sprite.resourcePath);

        // OK waits the button delay, and a language press during the wait still counts
        dialog.ButtonPressed(7);
        // OK was pressed at 0 s and Russian is picked at 0.2 s; the dialog closes by 0.31 s with
        // Russian. The language is thus read when the delay ends, not when OK is pressed.
        host.Advance(0.2);
        dialog.ButtonPressed(5);
        Assert.NotNull(GameObject.Find("LanguageMenu"));
        host.Advance(0.11);
        Assert.Null(GameObject.Find("LanguageMenu"));
        Assert.Equal("Russian", Localization.CurrentLanguage);
        Assert.Equal("Настройки", Title());
    }

    [Fact]
    public void ReopeningMarksTheCurrentLanguage()
    {
        var (host, dialog) = OpenDialog();
        dialog.ButtonPressed(4);
        dialog.ButtonPressed(7);
        host.Advance(0.31);
        Find<OptionScreen>("Options").Buttonpressed("LanguagePanel");
        host.Advance(0.31);
        // The dialog object is the same one as before, so this shows that previousLang is taken
        // again at each opening; at the first it was English.
        Assert.Equal(Constants.Language.Portugese, dialog.previousLang);
        Assert.Equal("Sprites/Languages/TileSelected", dialog.languageBtnsImage[4].sprite.resourcePath);
        Assert.Equal("Portuguese", Localization.CurrentLanguage);
    }

    [Fact]
    public void OptionNumbersOutsideTheDialogOnlySoundTheTap()
    {
        var (host, dialog) = OpenDialog();
        int taps = host.Heard("ButtonTap");
        // Numbers 6 and 7 are taken by the dialog's own buttons, so a seventh language starts at
        // 8. With six languages the sum gives 8, the first number without a button.
        dialog.ButtonPressed(8 + Books.Shipped.Languages.Count - 6);   // past the book's last language
        dialog.ButtonPressed(-1);
        host.Advance(1);
        Assert.Equal(taps + 2, host.Heard("ButtonTap"));
        Assert.NotNull(GameObject.Find("LanguageMenu"));
        Assert.Equal(Constants.Language.English, GameData.currentLanguage);
    }

    [Fact]
    public void ABookWithASeventhLanguageHasItsButtonThatSelectsAndStoresIt()
    {
        var (host, dialog) = OpenDialog(ContentRootWithGerman());
        Assert.Equal(7, dialog.languageBtnsImage.Length);
        var card = dialog.transform.Find("Card");
        var tiles = Enumerable.Range(0, 7).Select(n => dialog.languageBtnsImage[n].transform.CanvasRect).ToList();
        var ok = card.Find("Ok").CanvasRect;
        // every tile inside the card, clear of the others, the title and OK
        for (int i = 0; i < tiles.Count; i++)
        {
            Assert.True(card.CanvasRect.Contains(tiles[i].min) && card.CanvasRect.Contains(tiles[i].max), $"tile {i} leaves the card");
            Assert.False(tiles[i].Overlaps(ok), $"tile {i} is over OK");
            Assert.False(tiles[i].Overlaps(card.Find("Title").CanvasRect), $"tile {i} is over the title");
            // Starting at i + 1 compares each pair once, which makes 21 pairs for seven tiles.
            for (int j = i + 1; j < tiles.Count; j++) Assert.False(tiles[i].Overlaps(tiles[j]), $"tiles {i} and {j} overlap");
        }

        var german = dialog.languageBtnsImage[6].gameObject;
        Assert.Equal("Lang_German", german.name);
        // The raycast takes screen coordinates, hence the conversion. It has to hit the button
        // itself, so nothing may lie over its centre and swallow the tap below.
        Assert.Same(german, EventSystem.Raycast(CanvasMapping.CanvasToScreen(german.transform.CanvasRect.center))?.gameObject);
        // A real tap checks that the generated scene gives this button the right option number,
        // which a direct call to ButtonPressed would not.
        host.Tap(german);
        Assert.Equal((Constants.Language)6, GameData.currentLanguage);
        Assert.Equal(6, PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey));
        Assert.Equal("Sprites/Languages/TileSelected", dialog.languageBtnsImage[6].sprite.resourcePath);
        Assert.Equal("Sprites/Languages/TileNotSelected", dialog.languageBtnsImage[0].sprite.resourcePath);

        // a language number beyond the book's table only sounds the tap
        dialog.ButtonPressed(LanguageSelectionMenu.OptionOf((Constants.Language)7));
        Assert.Equal((Constants.Language)6, GameData.currentLanguage);

        dialog.ButtonPressed(LanguageSelectionMenu.OkOption);
        host.Advance(0.31);
        Assert.Null(GameObject.Find("LanguageMenu"));
        Assert.Equal("German", Localization.CurrentLanguage);
        Assert.Equal(6, PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey));
    }
}
