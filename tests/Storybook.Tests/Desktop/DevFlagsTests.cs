/*
 * Runs developer options through ProgramOptions.Parse, the same entry the whole program's options
 * use. A refused value gives a null result and one error text; otherwise the error is null and
 * each group holds its own values.
 */
namespace Storybook.Tests.Desktop;

/// <summary>The developer options refuse what they cannot use and leave the other options alone.</summary>
public class DevFlagsTests
{
    /// <summary>
    /// A missing value gets the same message as a wrong one, and a path such as "../Boot" is no
    /// scene name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--lang", "nl" }, "--lang needs en, es, fr, it, pt, ru or de")]
    [InlineData(new[] { "--lang" }, "--lang needs en, es, fr, it, pt, ru or de")]
    [InlineData(new[] { "--mode", "fast" }, "--mode needs read-to-me, read-myself or story")]
    [InlineData(new[] { "--scene" }, "--scene needs a scene name like Page7Scene")]
    [InlineData(new[] { "--scene", "../Boot" }, "--scene needs a scene name like Page7Scene")]
    public void Refuses_what_it_cannot_use(string[] args, string error)
    {
        Assert.Null(ProgramOptions.Parse(args, out var e));
        Assert.Equal(error, e);
    }

    [Fact]
    public void Leaves_other_options_in_order()
    {
        var o = ProgramOptions.Parse(new[] { "--size", "1280x720", "--lang", "fr", "--screenshot", "a.png", "--scene", "TitleMenu" }, out var e);
        Assert.Null(e);
        Assert.Equal((1280, 720, "a.png"), (o.Window.Width, o.Window.Height, o.Window.Screenshot));
        // Two developer options still make one hook, and the window options add none.
        Assert.Same(o.Developer, Assert.Single(o.Hooks));
    }
}
