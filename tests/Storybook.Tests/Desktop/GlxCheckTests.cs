/*
 * Tests the two text steps of the display check: ParseGlVersion, which reads a major and minor
 * number out of a driver's version string, and Problem, which words a Result as one line or gives
 * null. No display is touched, as each Result is built by hand and the name :99 is only passed in.
 * Null is an answer in both: no version found, or nothing in the way of a window.
 */
using Storybook.Platform.Desktop;
using static Storybook.Platform.Desktop.GlxCheck;

namespace Storybook.Tests.Desktop;

/// <summary>What the display check before the window makes of its answers (the asking itself
/// needs a display and is tried by hand under a virtual one).</summary>
public class GlxCheckTests
{
    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", 4, 5)]
    [InlineData("3.3.0 NVIDIA 535.104.05", 3, 3)]
    [InlineData("2.1 Mesa 22.3.6", 2, 1)]
    [InlineData("10.12", 10, 12)]
    public void GlVersionIsReadFromTheStartOfTheString(string text, int major, int minor)
    {
        Assert.Equal((major, minor), ParseGlVersion(text));
    }

    /// <summary>
    /// A number is needed on both sides of the dot, with nothing before it. The last row's major
    /// number is above the int maximum of 2147483647, so overflow has to give null as well, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("OpenGL ES 3.2 Mesa")]
    [InlineData("4")]
    [InlineData("4.")]
    [InlineData(".5")]
    [InlineData("99999999999999.1")]
    public void GlVersionWithoutANumberAtTheStartIsNotTakenForOne(string text)
    {
        Assert.Null(ParseGlVersion(text));
    }

    [Fact]
    public void AWindowThatCanOpenIsNoProblem()
    {
        Assert.Null(Problem(new Result(Outcome.Ready, "4.5 (Core Profile) Mesa 22.3.6"), ":99"));
    }

    /// <summary>
    /// Rows with a detail expect it inside the line, so "1.2" comes back as "offers GLX 1.2".
    /// </summary>
    [Theory]
    [InlineData(Outcome.NoGlLibrary, null, "libGL.so.1")]
    [InlineData(Outcome.NoX11Library, null, "libX11.so.6")]
    [InlineData(Outcome.NoDisplay, null, "the display :99 could not be opened")]
    [InlineData(Outcome.NoGlx, null, "the display :99 has no OpenGL support: its GLX extension is missing")]
    [InlineData(Outcome.NoDriver, null, "no OpenGL driver could be loaded")]
    [InlineData(Outcome.OldGlx, "1.2", "offers GLX 1.2")]
    [InlineData(Outcome.NoWindowFormat, null, "double-buffered RGBA")]
    [InlineData(Outcome.NoVersionedContexts, null, "no OpenGL 3.3 driver")]
    [InlineData(Outcome.ContextRefused, null, "an OpenGL 3.3 context was refused")]
    [InlineData(Outcome.OldGl, "2.1", "the driver offers OpenGL 2.1")]
    [InlineData(Outcome.Undecided, "no glXChooseFBConfig", "could not be checked whether a window can be opened (no glXChooseFBConfig)")]
    public void EachRefusalIsOneLineNamingIt(Outcome outcome, string detail, string expected)
    {
        string line = Problem(new Result(outcome, detail), ":99");
        Assert.Contains(expected, line);
        Assert.DoesNotContain('\n', line);
        Assert.False(line.EndsWith('.'), "the host puts its own full stop and hint after it");
    }
}
