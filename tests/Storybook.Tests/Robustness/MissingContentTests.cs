using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Desktop;
using Storybook.Platform.Headless;
using Storybook.Tests.EndToEnd;
using Xunit;

namespace Storybook.Tests.Robustness;

/// <summary>
/// The book with one piece of its content taken away: each gap gives one clear line, and the
/// book goes on (or stays where it is) without an exception.
/// </summary>
public class MissingContentTests : IDisposable
{
    readonly List<string> copies = new();

    public void Dispose()
    {
        foreach (var dir in copies)
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>A copy of the book's scenes and resources without the given files.</summary>
    string BookWithout(params string[] files)
    {
        string from = Fixtures.BookContent();
        string to = Path.Combine(Path.GetTempPath(), "storybook-missing-" + Guid.NewGuid().ToString("N"));
        copies.Add(to);
        foreach (var part in new[] { "Scenes", "Resources" })
            foreach (var file in Directory.GetFiles(Path.Combine(from, part), "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(to, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        foreach (var file in files)
        {
            string path = Path.Combine(to, file);
            Assert.True(File.Exists(path), "the book has " + file);
            File.Delete(path);
        }
        return to;
    }

    static void AssertLine(BookDriver run, string text) =>
        Assert.True(run.Host.Logged(text), $"no line \"{text}\"; lines:\n" + string.Join("\n", run.Host.Log.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).Distinct().Take(20)));

    /// <summary>The whole book, nothing missing: not one line about its content.</summary>
    [Fact]
    public void TheWholeBookGivesNoContentLine()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Default);
        int pages = 0;
        while (File.Exists(Path.Combine(Fixtures.BookContent(), "Scenes", $"Page{pages + 1}Scene.json"))) pages++;
        run.Data.totalPages = Math.Min(run.Data.totalPages, pages);
        run.ReadBook(Constants.ModeType.Default, pages);
        Assert.Empty(run.Host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).Distinct());
    }

    [Theory]
    [InlineData("Resources/Sounds/English/P1_D1.ogg", "Sound not played: 'Page1' was asked to play without a clip (a missing sound file?); it stays silent")]
    [InlineData("Resources/Sprites/Backgrounds/Page1.png", "Page1Scene: resource 'Sprites/Backgrounds/Page1' (Sprite) not found")]
    public void ThePageIsReadWithoutAMissingClipOrPicture(string missing, string line)
    {
        var run = new BookDriver(BookWithout(missing));
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Default);
        run.Data.totalPages = 1;
        run.ReadBook(Constants.ModeType.Default, 1);
        Assert.Equal("WordRoundupScene", run.Scene);
        if (line != null) AssertLine(run, line);
        run.AssertNoException();
    }

    [Fact]
    public void AMissingPageSceneIsReportedAndTheBookStaysOnItsPage()
    {
        var run = new BookDriver(BookWithout("Scenes/Page2Scene.json"));
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Story);
        const string line = "Scene 'Page2Scene' couldn't be loaded: no scene file content/Scenes/Page2Scene.json";
        Assert.True(run.Host.AdvanceUntil(() => run.Host.Logged(line), 300), "no line \"" + line + "\" at " + run.Where());
        run.Host.Advance(5);
        Assert.Equal("Page1Scene", run.Scene);
        run.AssertNoException();
    }

    [Fact]
    public void AMissingOrBrokenFontIsReportedOnceAndTextIsStillMeasured()
    {
        using var host = new HeadlessHost(Fixtures.Content("platform"));
        var none = new DesktopFonts(null);
        Assert.True(none.Advance(null, 'a', 40) > 0);
        Assert.True(none.Advance(null, 'b', 40) > 0);
        string broken = Path.Combine(Path.GetTempPath(), "storybook-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(broken, new byte[] { 0, 1, 0, 0, 0, 9, 0xFF, 0xFF });
        var bad = new DesktopFonts(broken);
        Assert.True(bad.Advance(null, 'a', 40) > 0);
        Assert.True(bad.Advance(null, 'a', 40) > 0);
        var lines = host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).ToList();
        Assert.Single(lines, l => l.StartsWith("No font file"));
        Assert.Single(lines, l => l.StartsWith($"Font '{broken}' could not be read"));
    }
}
