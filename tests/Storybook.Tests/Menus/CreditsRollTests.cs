using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

/// <summary>The credits rise slowly through their window and end by themselves, through the
/// credits panel's close, once their last line has gone out at the top.</summary>
public class CreditsRollTests
{
    [Theory]
    [InlineData("English")]
    [InlineData("Russian")]
    public void TheCreditsRollUpSlowlyAndEndByThemselves(string language)
    {
        var host = TitleMenu();
        Localization.CurrentLanguage = language;
        Find<MainMenu>("Menu").EnableOptionMenu();
        var options = Find<OptionScreen>("Options");
        for (int run = 0; run < 2; run++)
        {
            options.Buttonpressed("Credits");
            host.Advance(0.31);
            var credits = GameObject.Find("MenuCanvas/Options/Credits");
            Assert.NotNull(credits);
            var roll = credits.GetComponentInChildren<CreditsRoll>();
            var text = roll.text.transform;
            var window = text.parent.rect;
            // it starts below the window (again on the second run) and rises
            float top = text.localPosition.Y - text.rect.height / 2;
            Assert.InRange(top, window.height - 40, window.height + 1);
            host.Advance(4);
            float risen = top - (text.localPosition.Y - text.rect.height / 2);
            Assert.InRange(risen, 150, 400);
            Assert.InRange(roll.Duration, 15, 60);      // slowly: a reader follows it
            Assert.True(options.InCredits);
            host.Advance(roll.Duration - 4.5);
            Assert.True(credits.activeSelf, "the credits end before their last line has gone");
            host.Advance(1.5);
            Assert.False(credits.activeSelf);
            Assert.False(options.InCredits);
            Assert.True(Shown(Find<PanelGroup>("OptionsPanel")));
        }
    }
}
