/*
 * Follows the program from its first scene to the title menu: the camera's fit to the screen, the
 * silenced log, the timed change from Loading to Logo to TitleMenu, and the services that live
 * through these changes. Tests drive the host's clock by hand, with Step for one frame and Advance
 * for a span of seconds, so the moments of scene changes can be checked within narrow bounds.
 */
namespace Storybook.Tests.Core;

public class StartupTests
{
    /// <summary>
    /// Below a width-to-height ratio of 1.33 the size grows to 768 * 1.33 / ratio, which keeps the
    /// visible width. For 1280 by 1024 the ratio is 1.25 and the size about 817.15; for 768 by 1024
    /// it is 0.75 and about 1361.92.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 768f)]                     // 4:3 keeps the authored size
    [InlineData(1920, 1080, 768f)]                    // wider keeps it too
    [InlineData(1330, 1000, 768f)]                    // exactly 1.33 : 1 is not narrower
    [InlineData(1280, 1024, 768f * 1.33f / 1.25f)]    // 5:4 sees more height
    [InlineData(768, 1024, 768f * 1.33f / 0.75f)]     // portrait
    public void TheCameraWidensOnlyOnNarrowerScreens(int width, int height, float expected)
    {
        var host = CoreTestKit.Host();
        host.Device.ScreenWidth = width;
        host.Device.ScreenHeight = height;
        var go = new GameObject("Main Camera");
        var cam = go.Attach<Camera2D>();
        go.Attach<CameraScaler>();
        CoreTestKit.AddRoot(go);
        host.Step();
        Assert.Equal(expected, cam.orthographicSize, 2);

        // 800 by the old height would give another ratio in each case, so an unchanged size shows
        // that the scaler works only once.
        host.Device.ScreenWidth = 800;   // a later resize changes nothing
        host.Step();
        Assert.Equal(expected, cam.orthographicSize, 2);
    }

    [Fact]
    public void TheLoadingScreenSilencesTheLogAndShowsTheLogoAfterHalfASecond()
    {
        var host = CoreTestKit.Host();
        host.Start("Loading");
        // The log is off as soon as the scene has started, and errors are dropped along with plain
        // lines.
        Assert.False(Log.Enabled);
        Log.Info("after the loading screen");
        Log.Error("an error after the loading screen");
        Assert.DoesNotContain(host.Log, l => l.Text.Contains("after the loading screen"));

        // The two spans bracket the half second: 0.45 is still too early, 0.55 in total is past
        // it.
        host.Advance(0.45);
        Assert.Equal("Loading", SceneManager.GetActiveScene().name);
        host.Advance(0.1);
        Assert.Equal("Logo", SceneManager.GetActiveScene().name);
        Assert.False(Log.Enabled);
    }

    [Fact]
    public void TheSplashHooksLoadTheirScenes()
    {
        var host = CoreTestKit.Host();
        host.Start("Loading");
        var hooks = new GameObject("Hooks").Attach<SplashScenes>();
        hooks.MainMenuScene();
        // A scene load asked for by a hook takes effect in the next step, so the active scene is
        // read only after it.
        host.Step();
        Assert.Equal("TitleMenu", SceneManager.GetActiveScene().name);
        hooks.Logo();
        host.Step();
        Assert.Equal("Logo", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheBookStartsThroughLoadingAndLogoIntoTheTitleMenuKeepingItsServices()
    {
        var host = CoreTestKit.Host(Fixtures.BookContent());
        host.Device.SystemLanguage = "French";
        host.Start("Boot");
        Assert.Equal("Sprites/Menu/LoadingBackground", GameObject.Find("LoadingScreen/Canvas/Background").GetComponent<Image>().sprite.resourcePath);
        Assert.NotEmpty(host.Render().Textures);
        // Both services are taken while Loading is still shown, to be compared by identity once
        // two scene changes have passed.
        var registry = MainGameController.Instance;
        var sound = SoundManager.instance;
        Assert.NotNull(registry);
        Assert.NotNull(sound);
        Assert.Equal(24, Application.targetFrameRate);

        Assert.True(host.AdvanceUntilScene("Logo", 1));
        Assert.InRange(host.Time, 0.5, 0.6);
        Assert.Equal("Sprites/Menu/Logo", GameObject.Find("Canvas/Logo").GetComponent<Image>().sprite.resourcePath);
        var logo = host.Render();
        Assert.Equal(2, logo.Textures.Count);
        // The French title shows that the device language already applies on the logo screen; it
        // is compared without spaces, as the rendered text is collected.
        Assert.Contains("Corvella et la petite étoile".Replace(" ", ""), logo.Text);

        Assert.True(host.AdvanceUntilScene("TitleMenu", 3));
        // Time counts from the start of the run: half a second of Loading and about two seconds of
        // Logo.
        Assert.InRange(host.Time, 2.5, 2.7);
        Assert.Same(registry, MainGameController.Instance);
        Assert.Same(sound, SoundManager.instance);

        var data = registry.GetController<GameDataManager>();
        Assert.Equal(Books.PageCount(Books.Shipped), data.totalPages);
        // The table of dialogue counts has been sized to the book, one entry for each page.
        Assert.Equal(data.totalPages, data.dialogueNo.Length);
        Assert.Equal(Constants.Language.French, data.currentLanguage);
        var timings = registry.GetController<DialogueDataManager>();
        Assert.All(timings.timingListArray, list => Assert.NotEmpty(list));
        Assert.Equal("French", Localization.CurrentLanguage);
        // A language's number is its index in timingListArray; French is 2, and the very list is
        // handed out, not a copy.
        Assert.Same(timings.timingListArray[2], timings.getTimingList());
        Assert.Equal(3, sound.generalSounds.Length);
        Assert.All(sound.generalSounds, c => Assert.NotNull(c));
        Assert.Null(host.Engine.LastException);
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.System);
    }
}
