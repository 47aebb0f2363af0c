/*
 * Plays through the title menu and two scenes loaded beside it, the direct mode buttons and the
 * more apps icon, without real waiting. Each test starts a host with TitleMenu or Boot, optionally
 * passing a callback that sets preferences, then presses by id or taps by object and moves the
 * clock with Advance or Step. Results are read from the active scene, GameData, PlayerPrefs, the
 * panels and the host's record of sounds and log lines. The clock must be advanced between a menu
 * press and its check, because the menu acts on an id only after a delay.
 */
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

public class TitleMenuTests
{
    [Theory]
    [InlineData("ReadToMe", Constants.ModeType.Default, "Page1Scene")]
    [InlineData("Story", Constants.ModeType.Story, "Page1Scene")]
    [InlineData("ReadMyself", Constants.ModeType.ReadMyself, "Page1Scene")]
    [InlineData("WordRoundUp", Constants.ModeType.Default, "WordRoundupScene")]
    public void AnIdActsAfterTheButtonDelay(string id, Constants.ModeType mode, string scene)
    {
        var host = TitleMenu();
        // Starts from a mode other than the expected one, so a press that leaves the mode alone
        // cannot pass: ReadMyself starts in Story, the other rows in ReadMyself.
        GameData.gameMode = Constants.ModeType.ReadMyself == mode ? Constants.ModeType.Story : Constants.ModeType.ReadMyself;
        var before = GameData.gameMode;
        var menu = Find<MainMenu>("Menu");
        int taps = host.Heard("ButtonTap");

        menu.Buttonpressed(id);
        Assert.Equal(taps + 1, host.Heard("ButtonTap"));
        // Just short of the delay, nothing but the sound may have happened. The scene must then
        // follow within another 0.2 seconds, so by about 0.49 in all.
        host.Advance(0.29);
        Assert.Equal("TitleMenu", ActiveScene);
        Assert.Equal(before, GameData.gameMode);

        Assert.True(host.AdvanceUntilScene(scene, 0.2));
        // WordRoundUp opens its scene without touching the mode; the Default in its row only picks
        // the starting mode.
        if (scene == "Page1Scene") Assert.Equal(mode, GameData.gameMode);
        else Assert.Equal(before, GameData.gameMode);
    }

    /// <summary>
    /// Ids match by exact case, so "settings" does nothing where "Settings" opens the options.
    /// </summary>
    [Theory]
    [InlineData("readtome")]
    [InlineData("READTOME")]
    [InlineData("ReadTome")]
    [InlineData("settings")]
    [InlineData("")]
    public void AnIdOutsideTheTableOnlySoundsTheTap(string id)
    {
        var host = TitleMenu();
        var mainPanel = Find<PanelGroup>("MainPanel");
        int taps = host.Heard("ButtonTap");

        Find<MainMenu>("Menu").Buttonpressed(id);
        // Well past the button delay, so an action that came late would still be caught.
        host.Advance(1);

        Assert.Equal(taps + 1, host.Heard("ButtonTap"));
        Assert.Equal("TitleMenu", ActiveScene);
        Assert.True(Shown(mainPanel));
        Assert.Null(host.Engine.LastException);
    }

    [Fact]
    public void TwoQuickPressesDispatchTwice()
    {
        var host = TitleMenu();
        var menu = Find<MainMenu>("Menu");
        var options = Find<OptionScreen>("Options");
        menu.Buttonpressed("Settings");
        // The second press comes before the first has acted. Both are carried out, and each adds
        // its own subscription, hence the 2 below; ignoring repeated presses would break this
        // test.
        host.Advance(0.1);
        menu.Buttonpressed("Settings");
        host.Advance(0.5);
        Assert.Equal(2, options.homeBtnPressed.CountFor(menu));
    }

    [Fact]
    public void SettingsThenHomeLeavesNoSubscription()
    {
        var host = TitleMenu();
        var menu = Find<MainMenu>("Menu");
        var options = Find<OptionScreen>("Options");
        // Kept in a variable because the logo is switched off below, and Unity's GameObject.Find
        // returns only active objects.
        var logo = GameObject.Find("Logo");
        var main = Find<PanelGroup>("MainPanel");
        var parent = Find<PanelGroup>("OptionParentPanel");
        var optionsPanel = Find<PanelGroup>("OptionsPanel");
        Assert.True(Shown(main) && logo.activeSelf && Hidden(parent) && Hidden(optionsPanel));

        host.Tap("Settings");
        host.Advance(0.35);
        Assert.True(Hidden(main) && !logo.activeSelf && Shown(parent) && Shown(optionsPanel));
        Assert.Equal(1, options.homeBtnPressed.CountFor(menu));

        host.Tap("Home");
        host.Advance(0.35);
        Assert.True(Shown(main) && logo.activeSelf && Hidden(parent) && Hidden(optionsPanel));
        // Home must also take back the menu's subscription, or each visit to the options would add
        // another.
        Assert.Equal(0, options.homeBtnPressed.CountFor(menu));

        // a later Home without a new Settings press changes nothing here
        menu.EnableMoreApps();
        // The main panel was just hidden by EnableMoreApps. With no subscriber left, this call
        // must not bring it back.
        options.EnableMainMenu();
        Assert.True(Hidden(main) && !logo.activeSelf && Shown(parent));
    }

    [Fact]
    public void TheTitleMenuHasNoButtonToAnEmptyMoreAppsBox()
    {
        var host = TitleMenu();
        var main = Find<PanelGroup>("MainPanel");
        Assert.Null(main.transform.Find("MoreApps"));
        Assert.Empty(Find<PanelGroup>("OptionParentPanel").transform.children);
        // the screen change itself stays for a scene with a view to show
        var menu = Find<MainMenu>("Menu");
        // Called directly, as there is no button that leads here.
        menu.EnableMoreApps();
        Assert.True(Hidden(main) && Shown(Find<PanelGroup>("OptionParentPanel")));
        menu.DisableMoreApp();
        Assert.True(Shown(main) && GameObject.Find("Logo").activeSelf);
    }

    [Fact]
    public void EveryTitleCharacterAnswersATapWithAWiggleAndItsSound()
    {
        var host = TitleMenu();
        foreach (var (name, sound) in new[] { ("Corvella", "Giggle"), ("Dog", "Bark"), ("Kitty", "Meow"), ("Bunny", "Hop"), ("Lumeric", "Twinkle") })
        {
            var character = GameObject.Find(name).transform;
            host.Tap(name);
            host.Advance(0.1);
            // The absolute value lets the wiggle start to either side.
            Assert.True(Math.Abs(character.localRotation) > 1, name + " did not wiggle");
            // No count is taken before the tap, so this also shows that the sound had not been
            // heard earlier.
            Assert.Equal(1, host.Heard(sound));
            host.Advance(0.5);
            // Exactly 0, not merely close: the wiggle must end by restoring the rotation, or
            // repeated taps would leave the character tilted.
            Assert.Equal(0, character.localRotation);
        }
        Assert.Equal("TitleMenu", ActiveScene);
        Assert.True(Shown(Find<PanelGroup>("MainPanel")));
    }

    [Fact]
    public void QuitAsksOnceAndOnlyTheAnswerClosesTheBook()
    {
        var host = TitleMenu();
        var menu = Find<MainMenu>("Menu");
        Assert.True(Hidden(menu.quitConfirm));
        host.Tap("Quit");
        // Just past the button delay, which the dialog's own buttons are given as well.
        host.Advance(0.31);
        Assert.True(Shown(menu.quitConfirm));
        Assert.False(host.Engine.QuitRequested);
        Assert.Equal("Close the book now?", menu.quitConfirm.transform.Find("Dialog/Question").GetComponent<Label>().text);
        // the question covers the menu: a tap on a mode button under it does nothing
        Assert.False(KeyboardControl.Focusable(Find<Button>("ReadToMe")));

        host.Tap(menu.quitConfirm.transform.Find("Dialog/Cancel").gameObject);
        host.Advance(0.31);
        Assert.True(Hidden(menu.quitConfirm));
        Assert.False(host.Engine.QuitRequested);

        // Asking again after Cancel shows that a refusal leaves the question usable.
        host.Tap("Quit");
        host.Advance(0.31);
        host.Tap(menu.quitConfirm.transform.Find("Dialog/Ok").gameObject);
        host.Advance(0.31);
        Assert.True(host.Engine.QuitRequested);
    }

    [Fact]
    public void FirstLaunchSwitchesSoundOnAndPlaysTheMenuMusic()
    {
        var host = TitleMenu();
        // The fallback of -1 tells a key that was never written from a stored 0 or 1.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey, -1));
        // Single also fails if the menu music was started twice.
        var music = host.Audio.Played.Single(p => p.Clip.EndsWith("MUS_Menu"));
        Assert.True(music.Loop);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void WithSoundOffTheMenuIsSilentAndTheIdsKeepItOff()
    {
        // A stored 0 must survive, unlike a missing key, which the first launch fills with 1.
        var host = TitleMenu(() => PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 0));
        Assert.DoesNotContain(host.Audio.Played, p => p.Clip.EndsWith("MUS_Menu"));
        Find<MainMenu>("Menu").Buttonpressed("ReadMyself");
        Assert.True(host.AdvanceUntilScene("Page1Scene", 1));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey));
    }

    [Theory]
    [InlineData("DirectReadToMe", Constants.ModeType.Default)]
    [InlineData("DirectReadMyself", Constants.ModeType.ReadMyself)]
    [InlineData("DirectAutoPlay", Constants.ModeType.Story)]
    public void DirectModeButtonsActAtOnceAndSwitchSoundOn(string button, Constants.ModeType mode)
    {
        // Sound starts off, so the 1 checked after the tap can only come from the button.
        var host = Boot(() => PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 0));
        SceneManager.LoadScene("DirectModeButtons", LoadSceneMode.Additive);
        host.Step();

        host.Tap(button);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey));
        Assert.Equal(mode, GameData.gameMode);
        // These buttons skip the menu's delay and tap sound: preference and mode are set within
        // the tap itself, and the scene follows one step later.
        Assert.Equal(0, host.Heard("ButtonTap"));
        host.Step();
        Assert.Equal("Page1Scene", ActiveScene);
    }

    [Fact]
    public void DirectModeButtonsLetGoOfTheirButtonsWhenInactive()
    {
        var host = Boot();
        SceneManager.LoadScene("DirectModeButtons", LoadSceneMode.Additive);
        host.Step();
        var btn = Find<Button>("DirectReadToMe");
        Assert.Equal(1, btn.onClick.ListenerCount);
        // Deactivating the parent object must remove the listener, not just hide the button.
        GameObject.Find("DirectButtons").SetActive(false);
        Assert.Equal(0, btn.onClick.ListenerCount);
        GameObject.Find("DirectCanvas").transform.root.gameObject.SetActive(true);
    }

    [Theory]
    [InlineData("Quandle", "miniGameBrisklet")]
    [InlineData(null, "Vorbix")]
    public void PromotedAppsMissingFromTheBuildLeaveTheMenuUp(string id, string scene)
    {
        var host = TitleMenu();
        var menu = Find<MainMenu>("Menu");
        // A null id stands for the app that is opened by its own method instead of through
        // Buttonpressed.
        if (id != null) menu.Buttonpressed(id); else menu.VorbixButtonPressed();
        host.Advance(1);
        Assert.Equal("TitleMenu", ActiveScene);
        Assert.True(Shown(Find<PanelGroup>("MainPanel")));
        // Exactly one such line: a missing scene is reported once and raises no exception.
        Assert.Single(host.Log, l => l.Text == $"{scene} is not part of this build; staying on the title menu");
        Assert.Null(host.Engine.LastException);
    }

    [Fact]
    public void MoreAppsIconChangesEveryTenSeconds()
    {
        var host = Boot();
        SceneManager.LoadScene("MoreAppsOverlay", LoadSceneMode.Additive);
        host.Step();
        host.Step();
        var icon = Find<Image>("MoreAppsIcon");
        var seen = new HashSet<string> { icon.sprite.resourcePath };
        // Each round covers 9.9 + 0.1 = 10 seconds, twelve rounds make 120. The icon must hold
        // until 9.9; whether it differs after 10 is not checked per round, only that more than one
        // picture turned up overall.
        for (int i = 0; i < 12; i++)
        {
            var before = icon.sprite;
            host.Advance(9.9);
            Assert.Same(before, icon.sprite);
            host.Advance(0.1);
            seen.Add(icon.sprite.resourcePath);
        }
        Assert.True(seen.Count > 1);
        Assert.All(seen, p => Assert.StartsWith("Sprites/", p));
    }
}
