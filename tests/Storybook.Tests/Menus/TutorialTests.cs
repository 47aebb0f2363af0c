/*
 * Drives the tutorial scene through a headless host: StartTutorial boots the title menu, opens its
 * options, presses "HowToUse" and waits until the tutorial lies on top. From there the tests move
 * on with TapAnywhere and read progress from CurrentStep, from the objects that can be found by
 * name, and from the scenes still loaded. Fades and scene changes happen only as the host is
 * stepped or advanced, so the order of taps and waits is part of what is tested. The ending leaves
 * traces outside the scene, namely the first-launch mark, the menu music and the active scene.
 */
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

public class TutorialTests
{
    /// <summary>
    /// Goes before a caption's name both in the label's term and in the path of the spoken clip, so
    /// a caption's text and voice are looked up under the same key.
    /// </summary>
    const string Prefix = "Button+ScreenDescription_Texts/";

    /// <summary>The title menu with its options up and the tutorial loaded on top by "HowToUse".</summary>
    static (HeadlessHost host, TutorialController tutorial) StartTutorial(Action prefs = null)
    {
        // The callback is handed on to TitleMenu and not run here; callers use it to store the
        // language, sound and first-launch settings that their test depends on.
        var host = TitleMenu(prefs);
        Find<MainMenu>("Menu").EnableOptionMenu();
        Find<OptionScreen>("Options").Buttonpressed("HowToUse");
        // The press does not bring the tutorial at once: the wait and one more frame must pass, or
        // Find has no controller to return.
        host.Advance(0.31);
        host.Step();
        return (host, Find<TutorialController>("Tutorial"));
    }

    /// <summary>
    /// The same point serves for each step, wherever the hand points, because a tap advances the
    /// tutorial without hitting the control it names. The frame after the tap lets its effect show
    /// before the caller asserts.
    /// </summary>
    static void TapAnywhere(HeadlessHost host)
    {
        host.TapCanvas(new Vector2(1000, 700));
        host.Step();
    }

    /// <summary>
    /// An object counts as showing when Find returns it, so a hidden arrow or page must come back
    /// as null.
    /// </summary>
    static bool On(string name) => GameObject.Find(name) != null;
    static string Page1Term() => Find<LocalizedLabel>("InstructionPage1").term;

    [Fact]
    public void TheTutorialLoadsOverTheMenuAndStopsItsMusic()
    {
        var (host, tutorial) = StartTutorial();
        Assert.NotNull(host.Engine.Scenes.GetScene("TitleMenu"));
        Assert.NotNull(host.Engine.Scenes.GetScene("HowToPlayScene"));
        Assert.False(SoundManager.instance.backgroundMusicPlayer.isPlaying);
        Assert.True(Shown(Find<PanelGroup>("OptionsPanel")));
        Assert.Equal(1, tutorial.CurrentStep);
        Assert.Equal(Prefix + "txtdesc_HowToPage1", Page1Term());
        Assert.Equal("Choose how to read: Read to me, Read myself or Autoplay.", Find<Label>("InstructionPage1").text);
        Assert.True(On("Step1Arrow") && !On("Step2Arrow") && !On("Step4Arrow"));
        Assert.True(On("Page1") && !On("Page2"));
        Assert.False(On("BottomPage1") || On("InstructionPage2") || On("BottomPage2"));
        // The white cover starts almost opaque and must be clear a second later, which bounds the
        // length of the opening fade.
        var white = Find<Image>("WhiteScreen");
        Assert.True(white.color.a > 0.9f);
        host.Advance(1);
        Assert.True(white.color.a < 0.01f);
    }

    [Fact]
    public void FiveTapsWalkTheStepsAndEndTheTutorial()
    {
        var (host, tutorial) = StartTutorial();
        // Lets the opening fade finish, so that these taps meet a settled screen.
        host.Advance(1);

        TapAnywhere(host);
        Assert.Equal(Prefix + "txtdesc_HowToPage2", Page1Term());
        Assert.True(!On("Step1Arrow") && On("Step2Arrow") && !On("Step4Arrow"));

        TapAnywhere(host);
        Assert.Equal(Prefix + "txtdesc_HowToPage3", Page1Term());
        // Step 3 has no arrow; the bottom text is what marks it.
        Assert.True(!On("Step1Arrow") && !On("Step2Arrow") && !On("Step4Arrow"));
        Assert.True(On("BottomPage1"));

        TapAnywhere(host);
        Assert.Equal(Prefix + "txtdesc_HowToPage4", Page1Term());
        Assert.True(On("Step4Arrow"));

        TapAnywhere(host);   // the fourth tap shows page 2
        Assert.True(!On("Page1") && On("Page2"));
        Assert.True(!On("InstructionPage1") && !On("BottomPage1") && On("InstructionPage2") && On("BottomPage2"));
        Assert.False(On("Step4Arrow"));

        // The mark must still be absent after four taps, so the 1 read at the end can only have
        // been stored by the ending.
        Assert.False(PlayerPrefs.HasKey(PlayerPrefKeys.firstLaunchKey));
        TapAnywhere(host);   // the fifth starts the fade
        Assert.Equal(6, tutorial.CurrentStep);
        // One ButtonTap is heard besides the five taps on the tutorial, hence six in all less one.
        Assert.Equal(5, host.Heard("ButtonTap") - 1);
        // Brackets the closing fade: the scene is still loaded after 0.45 seconds and gone by
        // 0.65.
        host.Advance(0.45);
        Assert.NotNull(host.Engine.Scenes.GetScene("HowToPlayScene"));
        host.Advance(0.2);
        Assert.Null(host.Engine.Scenes.GetScene("HowToPlayScene"));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefKeys.firstLaunchKey));
        Assert.True(SoundManager.instance.backgroundMusicPlayer.isPlaying);
        Assert.Equal("TitleMenu", ActiveScene);

        // the options panel underneath is still shown and answers its buttons
        var optionsPanel = Find<PanelGroup>("OptionsPanel");
        Assert.True(Shown(optionsPanel));
        host.Tap("Home");
        host.Advance(0.31);
        Assert.True(Hidden(optionsPanel));
        Assert.True(Shown(Find<PanelGroup>("MainPanel")));
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void EachStepPointsTheHandAtTheControlItsCaptionNamesAndSpeaksTheCaption(string language)
    {
        var (host, tutorial) = StartTutorial(() => PlayerPrefs.SetInt(PlayerPrefKeys.languageSelectionKey, Books.Shipped.ByName(language)!.Number));
        Assert.Equal(language, Localization.CurrentLanguage);
        // the control each caption names: the mode buttons, the page arrows, the pink word, the
        // character, the menu button
        var named = new[] { "ModeIcons", "NextButton", "PinkWord", "Star", "MenuButton" };
        var captions = new[] { "txtdesc_HowToPage1", "txtdesc_HowToPage2", "txtdesc_HowToPage3", "txtdesc_HowToPage4", "txtdesc_HowToPage5" };
        var hand = GameObject.Find("Hand").transform;
        // Steps count from 1 and the arrays from 0: step 2 is checked against named[1],
        // "NextButton", and captions[1], "txtdesc_HowToPage2". The tap is left out at step 5
        // because it would end the tutorial.
        for (int step = 1; step <= 5; step++)
        {
            host.Step();
            Assert.Equal(named[step - 1], tutorial.HandTarget.name);
            Assert.True(tutorial.HandTarget.activeInHierarchy, named[step - 1] + " is not on screen");
            // the fingertip (the hand's pivot) lies on the control
            var tip = new Vector2(hand.CanvasRect.x, hand.CanvasRect.y) + hand.pivot * hand.CanvasRect.size;
            // Both rectangles are in canvas units, so they compare directly. The pivot is a
            // fraction of the hand's size: a hand at (100, 200) sized 80 by 60 with pivot (0.5, 1)
            // has its tip at (140, 260).
            var control = tutorial.HandTarget.transform.CanvasRect;
            Assert.True(control.Contains(tip), $"step {step}: the fingertip {tip} is not on {named[step - 1]} {control}");
            string clip = MenuSpeaker.ClipPath(Prefix + captions[step - 1], language);
            Assert.Equal(clip, tutorial.lastSpoken);
            // Exactly one play, although an extra frame has run since the step began, shows that
            // the caption is not started again on later frames.
            Assert.Equal(1, host.Audio.Played.Count(p => p.Clip == clip));
            if (step < 5) TapAnywhere(host);
        }
        TapAnywhere(host);
        host.Step();
        // The transform was fetched while the hand was showing, so it can still be asked after the
        // hand is switched off.
        Assert.False(hand.gameObject.activeSelf);
    }

    [Fact]
    public void TapsDuringTheFadesAreCountedButChangeNothingAfterTheLastStep()
    {
        var (host, tutorial) = StartTutorial();
        for (int i = 0; i < 5; i++) TapAnywhere(host);   // all during the opening fade
        Assert.Equal(6, tutorial.CurrentStep);
        for (int i = 0; i < 3; i++) TapAnywhere(host);   // during the closing fade
        // The count goes on past the last step: it starts at 1 and eight taps make it 9, while
        // page 2 stays up.
        Assert.Equal(9, tutorial.CurrentStep);
        Assert.Equal(8, host.Heard("ButtonTap") - 1);
        Assert.True(On("Page2"));
        Assert.True(host.AdvanceUntil(() => host.Engine.Scenes.GetScene("HowToPlayScene") == null, 1));
        Assert.Null(host.Engine.LastException);
    }

    [Fact]
    public void WithSoundOffTheMenuMusicStaysOffAndTheMarkIsStoredOnce()
    {
        var (host, _) = StartTutorial(() =>
        {
            PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 0);
            // Any value but 1 would do here: if the ending wrote its mark over an existing one,
            // the 7 would be lost.
            PlayerPrefs.SetInt(PlayerPrefKeys.firstLaunchKey, 7);
        });
        for (int i = 0; i < 5; i++) TapAnywhere(host);
        host.Advance(1);
        Assert.Null(host.Engine.Scenes.GetScene("HowToPlayScene"));
        // Counting plays is stricter than asking isPlaying, since it also catches music that was
        // started and stopped again.
        Assert.Equal(0, host.Heard("MUS_Menu"));
        Assert.False(SoundManager.instance.backgroundMusicPlayer.isPlaying);
        Assert.Equal(7, PlayerPrefs.GetInt(PlayerPrefKeys.firstLaunchKey));
    }

    [Fact]
    public void ASecondHowToUsePressOpensNoSecondTutorial()
    {
        var (host, _) = StartTutorial();
        var options = Find<OptionScreen>("Options");
        options.Buttonpressed("HowToUse");
        // The same wait as for the first press, so a second copy would have had time to load
        // before the scenes are counted.
        host.Advance(0.31);
        host.Step();
        Assert.Single(host.Engine.Scenes.LoadedScenes, s => s.name == "HowToPlayScene");
        for (int i = 0; i < 5; i++) TapAnywhere(host);
        host.Advance(1);
        Assert.DoesNotContain(host.Engine.Scenes.LoadedScenes, s => s.name == "HowToPlayScene");

        // once it has closed, the button opens it again
        options.Buttonpressed("HowToUse");
        host.Advance(0.31);
        host.Step();
        Assert.Single(host.Engine.Scenes.LoadedScenes, s => s.name == "HowToPlayScene");
    }

    [Fact]
    public void LeadingIntoTheStoryLoadsTheFirstPage()
    {
        var (host, _) = StartTutorial();
        // This flag is static and outlives the scene, so the tutorial has to clear it when it
        // leaves; otherwise the next tutorial would also lead into the story.
        TutorialController.gotoGameScene = true;
        for (int i = 0; i < 5; i++) TapAnywhere(host);
        Assert.True(host.AdvanceUntilScene("Page1Scene", 1));
        Assert.False(TutorialController.gotoGameScene);
        // Going into the story replaces the menu as well, unlike the ordinary ending, which
        // uncovers it.
        Assert.Null(host.Engine.Scenes.GetScene("TitleMenu"));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefKeys.firstLaunchKey));
    }
}
