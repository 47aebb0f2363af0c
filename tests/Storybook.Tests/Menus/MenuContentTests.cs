/*
 * Checks the book's real menu content: the title and tutorial scenes must load without
 * system-level log entries, their labels need text in six languages, and a launch must reach the
 * title menu with music playing. The first two tests run over MenuHost's start scene, while the
 * launch test builds its own host on the book content and starts from Boot. Time moves through
 * Step and Advance, so tests move the clock before they look at delayed effects.
 */
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

public class MenuContentTests
{
    [Fact]
    public void TheMenuScenesLoadWithEveryPictureLinkAndTargetInPlace()
    {
        var host = TitleMenu();
        Find<MainMenu>("Menu").EnableOptionMenu();
        Find<OptionScreen>("Options").Buttonpressed("HowToUse");
        host.Advance(0.5);
        Assert.NotNull(host.Engine.Scenes.GetScene("HowToPlayScene"));
        var reports = host.Log.Where(l => l.Level == LogLevel.System && (l.Text.StartsWith("TitleMenu") || l.Text.StartsWith("HowToPlayScene"))).ToList();
        // Comparing the texts instead of a count makes a failure print the messages themselves.
        Assert.Empty(reports.Select(r => r.Text));
        Assert.Null(host.Engine.LastException);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Spanish")]
    [InlineData("French")]
    [InlineData("Italian")]
    [InlineData("Portuguese")]
    [InlineData("Russian")]
    public void EveryLabelOfTheMenusHasItsTextInEveryLanguage(string language)
    {
        var host = TitleMenu();
        SceneManager.LoadScene("HowToPlayScene", LoadSceneMode.Additive);
        host.Step();
        var terms = host.Engine.FindAll<LocalizedLabel>(includeInactive: true).Select(l => l.term).Distinct().ToList();
        // Assert.All passes on an empty list, so this count keeps a failed label search from
        // looking like success.
        Assert.True(terms.Count > 40, $"{terms.Count} terms");
        Assert.All(terms, t => Assert.False(string.IsNullOrEmpty(Localization.GetTerm(t, language)), t));
        foreach (var step in new[] { "txtdesc_HowToPage2", "txtdesc_HowToPage3", "txtdesc_HowToPage4" })
            Assert.NotNull(Localization.GetTerm(Storybook.Core.Constants.HowToPlayString + step, language));
    }
}

public class FirstLaunchTests
{
    [Fact]
    public void TheBookOpensOnTheTitleMenuWithItsMusicOnAFreshInstall()
    {
        var host = new Storybook.Platform.Headless.HeadlessHost(Fixtures.BookContent());
        host.Start("Boot");
        Assert.True(host.AdvanceUntilScene("TitleMenu", 5));
        host.Step();
        // GetInt gives 0 for a missing key, so 1 shows that the launch stored the value.
        Assert.Equal(1, PlayerPrefs.GetInt(Storybook.Core.PlayerPrefKeys.backGroundMusicKey));
        Assert.Equal(1, host.Heard("MUS_Menu"));
        Assert.True(Storybook.Core.SoundManager.instance.backgroundMusicPlayer.isPlaying);
        Assert.True(Shown(Find<PanelGroup>("MainPanel")));
        Assert.Null(host.Engine.LastException);
    }
}
