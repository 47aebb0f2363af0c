/*
 * Checks how the whole command line is read, from raw arguments to exit code. The Run helper
 * drives Program.Run with captured writers, so the help and mistake tests compare exit code,
 * standard output and standard error in one go. The later tests go below that:
 * ProgramOptions.Parse shows how one argument list is shared out among the option groups, and
 * OptionTable is tried alone with a small table of its own.
 */
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

/// <summary>The program's one command line: the window's, the developer, --verify and the
/// measurement options read together, with one line and exit code 64 for a mistake.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Compared as a whole, so a changed word, space or order in the help fails the test. The
    /// --bench options are accepted but have no line here, since options without a description stay
    /// hidden.
    /// </summary>
    const string Usage =
        "Usage: dotnet run --project src/Storybook [-- options]\n" +
        "  --size WxH              window size in pixels (default 1024x768; e.g. 1280x1024 for 5:4)\n" +
        "  --screenshot FILE.png   save a picture of the window, then leave\n" +
        "  --after SECONDS         when to take the screenshot, in seconds of the book (default 6)\n" +
        "  --frames N              leave after N frames\n" +
        "  --stats                 print how long frames took, when leaving\n" +
        "  --help                  this text\n" +
        "Developer options:\n" +
        "  --scene NAME            open that scene once Boot has started (e.g. Page7Scene, TitleMenu)\n" +
        "  --lang CODE             reading language: en es fr it pt ru de\n" +
        "  --mode M                reading mode: read-to-me, read-myself, story\n" +
        "  --read-together         read together: the prompt card after each page and the tell-it-back page\n" +
        "  --trace                 print each click and each step of the reader and the round-up\n" +
        "  --verify                check the book's files against the release's manifest first\n" +
        "  --check BOOK            check a book folder or .zip as the shelf does, say what fails, and end\n";

    /// <summary>
    /// Splits on spaces with no quoting, so a test line cannot hold an argument that contains a
    /// space.
    /// </summary>
    static (int Code, string Out, string Err) Run(string line)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The last argument throws when called, so a test fails if help or a mistake gets as far
        // as asking for the preferences file.
        int code = Program.Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), stdout, stderr,
            () => throw new InvalidOperationException("the preferences file was asked for"));
        // Line ends are made "\n" because a StringWriter's WriteLine ends lines with "\r\n" on
        // Windows.
        return (code, stdout.ToString().Replace("\r\n", "\n"), stderr.ToString().Replace("\r\n", "\n"));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--trace --bench-steps 4 --help")]
    [InlineData("--help --verify")]
    public void HelpPrintsEveryGroupAndOpensNothing(string line)
    {
        Assert.Equal((DesktopHost.ExitOk, Usage, ""), Run(line));
    }

    [Theory]
    [InlineData(false, "windows", "Usage: dotnet run --project src/Storybook [-- options]")]
    [InlineData(true, "windows", "Usage: Storybook.exe [options]")]
    [InlineData(true, "macos", "Usage: Storybook.app/Contents/MacOS/Storybook [options]")]
    [InlineData(true, "linux", "Usage: storybook [options]")]
    public void HelpNamesTheProgramAsItIsStarted(bool release, string system, string line)
    {
        Assert.Equal(line, DesktopOptions.UsageLine(release, system));
    }

    /// <summary>
    /// An option followed by another option has no value: "--frames --stats" reports '' and not
    /// '--stats'. A wrong value also wins over --help, as "--help --lang nl" shows.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown option '--fullscreen' (try --help)")]
    [InlineData("--bench-event", "unknown option '--bench-event' (try --help)")]
    [InlineData("--stats=yes", "unknown option '--stats=yes' (try --help)")]
    [InlineData("--frames", "--frames needs a whole number above 0, not ''")]
    [InlineData("--frames --stats", "--frames needs a whole number above 0, not ''")]
    [InlineData("--frames two", "--frames needs a whole number above 0, not 'two'")]
    [InlineData("--size=", "--size needs a size like 1280x1024 (from 320x240 to 16384x16384), not ''")]
    [InlineData("--bench-page", "--bench-page needs a page number from 1")]
    [InlineData("--bench-page 0", "--bench-page needs a page number from 1")]
    [InlineData("--bench-steps 101", "--bench-steps needs a whole number from 1 to 100")]
    [InlineData("--bench-mode story", "--bench-mode needs read-to-me, read-myself or autoplay")]
    [InlineData("--lang --trace", "--lang needs en, es, fr, it, pt, ru or de")]
    [InlineData("--help --lang nl", "--lang needs en, es, fr, it, pt, ru or de")]
    [InlineData("--verify --fullscreen", "unknown option '--fullscreen' (try --help)")]
    [InlineData("--after 3 --trace", "--after goes with --screenshot FILE.png")]
    public void AMistakeIsOneLineAndExitCode64(string line, string error)
    {
        Assert.Equal((DesktopHost.ExitUsage, "", $"Storybook: {error}\n"), Run(line));
    }

    /// <summary>
    /// The groups' options are mixed on purpose, in both the "=" and the separate form. Hooks holds
    /// just the groups that were given an option, so an empty command line yields none, and
    /// --verify sets a flag without adding a hook.
    /// </summary>
    [Fact]
    public void EachGroupReadsItsOwnOptionsWhereverTheyStand()
    {
        var o = ProgramOptions.Parse(new[] { "--bench-steps=8", "--size", "800x600", "--verify", "--bench-events", "--mode", "story", "--frames=3" }, out var error);
        Assert.Null(error);
        Assert.Equal((800, 600, 3L, true, false), (o.Window.Width, o.Window.Height, o.Window.Frames, o.Verify, o.Window.Help));
        Assert.Equal(new IRunHooks[] { o.Bench, o.Developer }, o.Hooks);
        Assert.Equal(8, o.Bench.StepsPerFrame);

        var plain = ProgramOptions.Parse(Array.Empty<string>(), out error);
        Assert.Null(error);
        Assert.Empty(plain.Hooks);
        Assert.False(plain.Verify);
    }

    [Fact]
    public void ATableTakesValuesInBothFormsAndHidesWhatHasNoDescription()
    {
        var taken = new List<string>();
        // The value callback returns null to accept or the error text to refuse. The null
        // description keeps --quiet out of the usage text.
        var table = new OptionTable()
            .Heading("Options:")
            .Value("--name", "N", "a name", v => { taken.Add(v ?? "(none)"); return v == "bad" ? "--name is bad" : null; })
            .Flag("--quiet", null, () => taken.Add("quiet"), alias: "-q");
        Assert.Equal("Options:\n  --name N                a name", table.Usage);

        // Traced: "--name=a=b" splits at the first "=" and gives "a=b"; a bare "--" counts as a
        // value; "--name" before "--quiet" or at the end gets null, recorded as "(none)".
        Assert.True(table.TryParse(new[] { "--name=a=b", "-q", "--name", "--", "--name", "--quiet", "--name" }, out var error), error);
        Assert.Equal(new[] { "a=b", "quiet", "--", "(none)", "quiet", "(none)" }, taken);
        // Reading ends at the first mistake, so the unknown "--other" is not reported.
        Assert.False(table.TryParse(new[] { "--name", "bad", "--other" }, out error));
        Assert.Equal("--name is bad", error);
        // An alias takes up its name too: "-q" already belongs to --quiet and cannot be added
        // again.
        Assert.Throws<InvalidOperationException>(() => table.Flag("-q", null, () => { }));
    }
}
