/*
 * Runs the reading settings panel inside a started title menu and checks both what it shows and
 * what it stores. Each panel test opens it from another screen, advances the host's clock so the
 * delayed press can act, then goes back and checks that the opener is shown again. The last test
 * skips the panel and asks ReadingOptions and ReadingSettings directly how they treat bad values
 * and unknown ids.
 */
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

/// <summary>
/// The reading settings panel: opened from the parents' page and from the options, each of its
/// choice buttons, tapped, keeps its setting under its own key and shows itself chosen; a fresh
/// install shows the defaults (1x, calm off, normal text, no extra spacing, the word in colour,
/// read together off); back returns to the opener with no subscription left.
/// </summary>
public class ReadingSettingsTests
{
    /// <summary>
    /// Looked up by object name on each use; the tests read it only after an opener's press has had
    /// time to act.
    /// </summary>
    static ReadingSettings Panel => GameObject.Find("ReadingSettings").GetComponent<ReadingSettings>();

    [Fact]
    public void AFreshInstallShowsTheDefaultsAndTheParentsPageOpensAndGetsBackThePanel()
    {
        var host = TitleMenu();
        var parents = Find<ParentsPage>("ParentsPage");
        parents.showPanel();
        parents.Buttonpressed("ReadingSettings");
        host.Advance(0.35);
        var panel = Panel;
        Assert.True(Shown(panel.panel));
        Assert.True(Hidden(parents.panel));
        foreach (var id in new[] { "Pace100", "CalmOff", "SizeNormal", "SpacingOff", "HighlightColour", "TogetherOff" })
            Assert.True(panel.ShowsChosen(id), id);
        // The counter-check: ShowsChosen must also be able to say no.
        Assert.False(panel.ShowsChosen("Pace60"));
        // Counts the buttons of all the settings together, so adding or removing a choice means
        // changing this number.
        Assert.Equal(15, panel.choices.Count);
        panel.Buttonpressed("Back");
        host.Advance(0.35);
        Assert.True(Hidden(panel.panel));
        Assert.True(Shown(parents.panel));
        // The opener listens here while the panel is up; a listener left behind would answer a
        // later Back as well.
        Assert.Equal(0, panel.backBtnPressed.Count);
    }

    [Theory]
    [InlineData("Pace60", ReadingOptions.PaceKey, 60)]
    [InlineData("Pace85", ReadingOptions.PaceKey, 85)]
    [InlineData("CalmOn", ReadingOptions.CalmModeKey, 1)]
    [InlineData("SizeLarge", ReadingOptions.TextSizeKey, 1)]
    [InlineData("SpacingOn", ReadingOptions.ExtraSpacingKey, 1)]
    [InlineData("HighlightUnderline", ReadingOptions.HighlightStyleKey, 1)]
    [InlineData("HighlightSentence", ReadingOptions.HighlightStyleKey, 2)]
    [InlineData("TogetherOn", ReadingOptions.ReadTogetherKey, 1)]
    public void EachChoiceTappedFromTheOptionsIsKeptAndShownChosen(string id, string key, int stored)
    {
        var host = TitleMenu();
        var options = Find<OptionScreen>("Options");
        options.showPanel();
        options.Buttonpressed("ReadingSettings");
        host.Advance(0.35);
        var panel = Panel;
        Assert.True(Shown(panel.panel));
        Assert.True(Hidden(options.panel));
        // Single throws when the id is missing or two buttons share it.
        host.Tap(panel.choices.Single(c => c.name == id));
        host.Advance(0.35);
        // The fallback of -1 is none of the expected values, so a key that was never written fails
        // here.
        Assert.Equal(stored, PlayerPrefs.GetInt(key, -1));
        Assert.True(panel.ShowsChosen(id));
        // The chosen ids must hold this one exactly once.
        Assert.Single(ReadingSettings.Chosen(), c => c == id);
        panel.Buttonpressed("Back");
        host.Advance(0.35);
        Assert.True(Shown(options.panel));
        Assert.Equal(0, panel.backBtnPressed.Count);
    }

    [Fact]
    public void AStoredValueOutsideTheChoicesReadsAsTheDefault()
    {
        var host = TitleMenu(() =>
        {
            PlayerPrefs.SetInt(ReadingOptions.PaceKey, 3);
            PlayerPrefs.SetInt(ReadingOptions.HighlightStyleKey, 9);
            PlayerPrefs.SetInt(ReadingOptions.TextSizeKey, -1);
        });
        // Pace is stored as a percentage (Pace60 stores 60) but read as a factor, so the default
        // reads as 1.
        Assert.Equal(1f, ReadingOptions.Pace);
        Assert.Equal(ReadingOptions.HighlightStyle.Colour, ReadingOptions.Highlight);
        Assert.Equal(ReadingOptions.TextSize.Normal, ReadingOptions.Size);
        // Pace55 looks like a pace id but is not offered, so Choose must refuse it just as it
        // refuses a wholly unknown id.
        Assert.False(ReadingSettings.Choose("Pace55"));
        Assert.False(ReadingSettings.Choose("Loud"));
    }
}
