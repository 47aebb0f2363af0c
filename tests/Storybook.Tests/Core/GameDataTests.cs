/*
 * Checks how GameDataManager settles the reading language, paces the application, loads the saved
 * words, marks the first launch and tells whether the pointer is over the interface. A test makes
 * a host first and then sets the device language or PlayerPrefs. Those that need a live manager
 * call StartGameData last, because the manager reads these values while it starts. Results are
 * then read from the manager, from Localization, which holds the text table in use, and from
 * PlayerPrefs.
 */
namespace Storybook.Tests.Core;

public class GameDataTests
{
    /// <summary>
    /// Returns a manager that has already started: the step has run its start code, so a language
    /// or preference set after this call comes too late to be read.
    /// </summary>
    static GameDataManager StartGameData(Storybook.Platform.Headless.HeadlessHost host)
    {
        var go = new GameObject("GameDataManager");
        var data = go.Attach<GameDataManager>();
        CoreTestKit.AddRoot(go);
        host.Step();
        return data;
    }

    /// <summary>
    /// A stored number is absent in each case, so the device's language name is matched letter for
    /// letter, case included; a name without a match gives English. The enum member is spelled
    /// Portugese, yet the name that matches is "Portuguese".
    /// </summary>
    [Theory]
    [InlineData("Portuguese", Constants.Language.Portugese, "Portuguese")]
    [InlineData("Klingon", Constants.Language.English, "English")]
    [InlineData("Russian", Constants.Language.Russian, "Russian")]
    [InlineData("Spanish", Constants.Language.Spanish, "Spanish")]
    [InlineData("Portugese", Constants.Language.English, "English")]   // only the exact name counts
    [InlineData("english", Constants.Language.English, "English")]
    public void WithoutAStoredChoiceTheSystemLanguageDecidesAndNothingIsStored(string system, Constants.Language expected, string name)
    {
        var host = CoreTestKit.Host();
        host.Device.SystemLanguage = system;
        var data = StartGameData(host);
        Assert.Equal(expected, data.currentLanguage);
        Assert.Equal(name, Localization.CurrentLanguage);
        Assert.False(PlayerPrefs.HasKey("language"));
    }

    [Fact]
    public void AStoredChoiceWinsOverTheSystemLanguage()
    {
        var host = CoreTestKit.Host();
        host.Device.SystemLanguage = "French";
        PlayerPrefs.SetInt("language", 3);
        var data = StartGameData(host);
        Assert.Equal(Constants.Language.Italian, data.currentLanguage);
        Assert.Equal("Italian", Localization.CurrentLanguage);
    }

    [Fact]
    public void ANumberOutsideTheTableHasNoLanguageName()
    {
        var host = CoreTestKit.Host();
        var data = StartGameData(host);
        // The cast compiles for any integer, so the manager can hold a number that no language
        // has; the name lookup must answer with an empty string and not throw.
        data.currentLanguage = (Constants.Language)9;
        Assert.Equal("", data.getCurrentLanguage());
    }

    [Theory]
    [InlineData(77)]
    [InlineData(-1)]
    [InlineData(9)]
    public void AStoredNumberOutsideTheTableCountsAsNoChoice(int stored)
    {
        var host = CoreTestKit.Host();
        host.Device.SystemLanguage = "French";
        PlayerPrefs.SetInt("language", stored);
        var data = StartGameData(host);
        Assert.Equal(Constants.Language.French, data.currentLanguage);
        Assert.Equal("French", Localization.CurrentLanguage);
        // Exactly one such line may appear, and it must show the refused number, so that a bad
        // preference can be traced from the log.
        var line = Assert.Single(host.Log, l => l.Level == LogLevel.System && l.Text.StartsWith("Stored reading language"));
        Assert.Contains(stored.ToString(), line.Text);
        Assert.Equal(stored, PlayerPrefs.GetInt("language", 0));   // nothing is written until the reader picks one
    }

    [Fact]
    public void CreationFixesThePacingAndStartLoadsTheProgress()
    {
        var host = CoreTestKit.Host();
        // The saved string holds both words in one entry; starting the manager must split it into
        // "cat" and "dog".
        PlayerPrefs.SetString("Words", "AwMD|catdog");
        var data = StartGameData(host);
        Assert.Equal(0, Application.vSyncCount);
        Assert.Equal(24, Application.targetFrameRate);
        Assert.Equal(new[] { "cat", "dog" }, Constants.Words);
        Assert.True(host.Logged("value of Constants.Words =2"));
    }

    [Fact]
    public void SetCurrentLanguageStoresTheNumberWithoutSwitchingTheTable()
    {
        var host = CoreTestKit.Host();
        var data = StartGameData(host);
        data.setCurrentLanguage(Constants.Language.Portugese);
        // The choice is stored and the manager's own name changes at once, but Localization keeps
        // the English table it got at start; the two differ until something else switches the
        // table.
        Assert.Equal(4, PlayerPrefs.GetInt("language"));
        Assert.Equal("Portuguese", data.getCurrentLanguage());
        Assert.Equal("English", Localization.CurrentLanguage);
    }

    [Fact]
    public void TheFirstLaunchMarkIsStoredOnce()
    {
        CoreTestKit.Host();
        Assert.True(GameDataManager.IsFirstLaunch());
        GameDataManager.SetFirstLaunchTrue();
        // The 7 is a marker: had the second SetFirstLaunchTrue written again, it would have
        // replaced it.
        PlayerPrefs.SetInt("firstLaunch", 7);
        GameDataManager.SetFirstLaunchTrue();
        Assert.Equal(7, PlayerPrefs.GetInt("firstLaunch"));
        Assert.False(GameDataManager.IsFirstLaunch());
    }

    [Fact]
    public void PointerOverTheInterfaceCountsAnyTouch()
    {
        var host = CoreTestKit.Host();
        var canvas = new GameObject("Canvas");
        canvas.Attach<Canvas>();
        var button = canvas.Child("Button");
        // With its centre at (1024, 768) the button spans 924 to 1124 across and 668 to 868 up, so
        // the point (100, 100) lies well outside.
        button.transform.sizeDelta = new Vector2(200, 200);      // centred on the canvas
        button.Attach<Image>();
        CoreTestKit.AddRoot(canvas);
        var over = CanvasMapping.CanvasToScreen(new Vector2(1024, 768));
        var away = CanvasMapping.CanvasToScreen(new Vector2(100, 100));

        host.PointerMove(away);
        Assert.False(GameDataManager.isPointerOverUI());
        host.PointerMove(over);
        Assert.True(GameDataManager.isPointerOverUI());

        // Finger 0 rests away from the button and finger 1 on it, so the answer must come from
        // looking at both. Lifting finger 1 makes it false, although the last PointerMove ended on
        // the button.
        Input.PointerDown(away, 0, touch: true);
        Input.PointerDown(over, 1, touch: true);
        Assert.True(GameDataManager.isPointerOverUI());
        Input.PointerUp(over, 1);
        Assert.False(GameDataManager.isPointerOverUI());
    }
}
