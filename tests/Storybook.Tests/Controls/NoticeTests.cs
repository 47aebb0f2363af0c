/*
 * Checks what the notice board shows, and for how long, by driving the book on a headless host and
 * reading the board's current texts. Title starts a run with or without a sound device and stops
 * on the title menu; the tests then tap, press keys or advance the clock. A null text means
 * nothing is shown. The volume test also starts a second run on the first one's preferences, to
 * show that the settings outlive a run.
 */
namespace Storybook.Tests.Controls;

/// <summary>No silent surprises: no sound device, a wrong year, the volume sliders, missing content.</summary>
public class NoticeTests
{
    static BookDriver Title(bool sound, Constants.Language language = Constants.Language.English)
    {
        var run = new BookDriver(systemLanguage: Constants.LanguageName(language));
        // Set before the boot, so the title menu already comes up with this state; the extra step
        // after the boot gives the board a frame before a test reads it.
        AudioOutput.SetAvailable(sound);
        run.BootToTitleMenu();
        run.Host.Step();
        return run;
    }

    [Theory]
    [InlineData(Constants.Language.English, "No sound on this computer")]
    [InlineData(Constants.Language.French, "Pas de son sur cet ordinateur")]
    [InlineData(Constants.Language.Russian, "На этом компьютере нет звука")]
    public void WithoutASoundDeviceTheTitleMenuSaysSoOnceAndTheSwitchToo(Constants.Language language, string words)
    {
        var run = Title(sound: false, language);
        var board = NoticeBoard.instance;
        // Only the start is compared, as the notice may go on after these words; the switch's
        // state further down must equal them exactly.
        Assert.StartsWith(words, board.NoticeShown);
        // a tap on it closes it, and it does not come back in this run
        run.Tap(run.At("AppControls/Notice"));
        Assert.Null(board.NoticeShown);
        run.TapAndWait("MainPanel/Settings");
        var state = run.At("OptionsPanel/Card/Music/MusicOn/State").GetComponent<Label>();
        Assert.Equal(words, state.text);
        run.TapAndWait("OptionsPanel/Card/Home");
        // Goes into a page and back by its menu, so the title menu is loaded a second time while
        // the same run goes on. The closed notice must stay closed there.
        run.ChooseMode(Constants.ModeType.ReadMyself);
        run.Tap("NavigationMenu/ToggleOpen");
        run.Host.Advance(0.3);
        run.Tap("NavigationMenu/MenuPanel/HomeButton");
        run.WaitForScene("TitleMenu", 3);
        run.Host.Advance(0.5);
        Assert.Null(board.NoticeShown);
    }

    [Fact]
    public void TheNoSoundNoticeCoversNeitherTheTitleRibbonNorAButton()
    {
        var run = Title(sound: false);
        var notice = run.At("AppControls/Notice").transform.CanvasRect;
        var logo = run.At("MenuCanvas/Logo").GetComponent<Image>();
        // The notice is held against the area Visible returns for the logo, not against the logo's
        // whole rectangle.
        var ribbon = Storybook.Tests.Menus.LabelLayoutTests.Visible(logo, logo.transform.CanvasRect);
        Assert.False(notice.Overlaps(ribbon), $"the notice {notice} covers the title ribbon {ribbon}");
        // Buttons that are inactive or cannot be pressed are left out, so the notice may lie over
        // those.
        foreach (var button in run.Host.Engine.FindAll<Button>().Where(b => b.isActiveAndEnabled && b.IsInteractable()))
            Assert.False(notice.Overlaps(button.transform.CanvasRect), $"the notice {notice} covers {button.name}");
        // on screen, whole, at every window shape the canvas is fitted to
        Assert.True(notice.x >= 0 && notice.xMax <= Canvas.ReferenceWidth && notice.y >= 0 && notice.yMax <= Canvas.ReferenceHeight);
    }

    [Fact]
    public void EscapeClosesTheNoticeAndThenDoesNothingOnTheTitleMenu()
    {
        var run = Title(sound: false);
        Assert.NotNull(NoticeBoard.instance.NoticeShown);
        run.Host.PressKey(Key.Escape);
        run.Host.Step();
        Assert.Null(NoticeBoard.instance.NoticeShown);
        // With the notice gone, a second Escape has nothing to close and must not leave the scene.
        run.Host.PressKey(Key.Escape);
        run.Host.Advance(0.5);
        Assert.Equal("TitleMenu", run.Scene);
    }

    [Fact]
    public void WithSoundNothingIsSaid()
    {
        var run = Title(sound: true);
        Assert.Null(NoticeBoard.instance.NoticeShown);
        run.TapAndWait("MainPanel/Settings");
        Assert.Equal("On", run.At("OptionsPanel/Card/Music/MusicOn/State").GetComponent<Label>().text);
    }

    [Fact]
    public void AWrongYearSaysPleaseAskAGrownUpForTwoSeconds()
    {
        var run = Title(sound: true);
        run.TapAndWait("MainPanel/Settings");
        run.TapAndWait("OptionsPanel/Card/ParentsArea");
        foreach (var d in "2021") run.Tap("AgeGate/Card/Key" + d);
        Assert.Equal("Please ask a grown-up", NoticeBoard.instance.NoticeShown);
        // 1.9 s is just inside the two seconds; the 0.2 s further down makes 2.1 s, just past
        // them.
        run.Host.Advance(1.9);
        Assert.Equal("Please ask a grown-up", NoticeBoard.instance.NoticeShown);
        run.Host.Advance(0.2);
        Assert.Null(NoticeBoard.instance.NoticeShown);
    }

    [Fact]
    public void TheVolumeSlidersAreKeptInThePreferencesAndScaleMusicAndNarration()
    {
        var run = Title(sound: true);
        run.TapAndWait("MainPanel/Settings");
        run.TapAndWait("OptionsPanel/Card/ParentsArea");
        // 1980 opens the parents' page, where 2021 in the test above is refused; the wait after it
        // gives the page time to open.
        foreach (var d in "1980") run.Tap("AgeGate/Card/Key" + d);
        run.Host.Advance(0.6);
        var music = run.At("ParentsPage/Card/MusicVolume/Slider");
        var voice = run.At("ParentsPage/Card/NarrationVolume/Slider");
        // a tap a quarter along the music track, three quarters along the voice track
        var r = music.transform.CanvasRect;
        // The tap's place along the track sets the value: a quarter of the width is stored as the
        // whole number 25 and played as volume 0.25. The default of -1 below tells a key that was
        // never written from a stored 0.
        run.Host.TapCanvas(new(r.x + r.width * 0.25f, r.center.Y));
        r = voice.transform.CanvasRect;
        run.Host.TapCanvas(new(r.x + r.width * 0.75f, r.center.Y));
        Assert.Equal(25, run.Host.Prefs.GetInt(VolumeSettings.MusicKey, -1));
        Assert.Equal(75, run.Host.Prefs.GetInt(VolumeSettings.NarrationKey, -1));
        Assert.Equal(0.25f, SoundManager.instance.backgroundMusicPlayer.volume, 3);

        // the next story: its music and its narration at those volumes
        var again = new BookDriver(store: run.Host.Prefs);
        again.BootToTitleMenu();
        int heard = again.Host.Audio.Played.Count;
        again.ChooseMode(Constants.ModeType.Default);
        // Waits until the narration is playing, so that its clip is in the list before the list is
        // copied.
        again.WaitFor(() => again.Page != null && again.Page.dialogueAudioSource.isPlaying, 3, "the narration");
        var played = again.Host.Audio.Played.Skip(heard).ToList();
        Assert.Contains(played, p => p.Clip.Contains("BackGroundSound") && Math.Abs(p.Volume - 0.25f) < 1e-3);
        Assert.Contains(played, p => p.Clip.StartsWith("Sounds/English/") && Math.Abs(p.Volume - 0.75f) < 1e-3);
    }

    [Fact]
    public void AMissingPictureIsToldOnScreenInOneLine()
    {
        var run = Title(sound: true);
        // The board picks the line up from the log, and the step lets it appear; the shown text is
        // the logged one behind a fixed opening.
        Log.System("Picture 'Sprites/Page3/Moon.png' is not a PNG file");
        run.Host.Step();
        Assert.Equal("Part of the book is missing: Picture 'Sprites/Page3/Moon.png' is not a PNG file", NoticeBoard.instance.ContentLineShown);
        run.Host.Advance(NoticeBoard.ContentLineSeconds + 0.1);
        Assert.Null(NoticeBoard.instance.ContentLineShown);
        // sounds have their own way of being told (the book plays silently)
        Log.System("Sound 'Sounds/English/x' could not be opened; it stays silent");
        Assert.Null(NoticeBoard.instance.ContentLineShown);
    }
}
