using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

/// <summary>The desktop engine's start, before any window: what the font reading reports is
/// printed, and frames are paced from the first one.</summary>
public class DesktopStartTests
{
    [Fact]
    public async Task AMissingFontIsSaidOnTheErrorStream()
    {
        var dir = Path.Combine(Path.GetTempPath(), "storybook-nofont-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        try
        {
            // as in the app, the workers are running already (a font read at once, before the
            // engine's log exists, must still be told)
            Parallel.For(0, 4 * Environment.ProcessorCount, _ => Thread.Sleep(1));
            var err = new StringWriter();
            var book = BookManifest.Read(Fixtures.WithManifest(dir), out _);
            var engine = DesktopHost.StartEngine(book, err, out var fonts);
            fonts.PrepareAtlas();
            Assert.Same(engine, Engine.Current);
            var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains($"No font file (books/{Path.GetFileName(dir)}/Resources/{book.Font} is missing)"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void FramesArePacedBeforeTheGameSetsItsRate()
    {
        var engine = DesktopHost.StartEngine(BookManifest.Read(Fixtures.BookContent(), out _), new StringWriter(), out var fonts);
        fonts.PrepareAtlas();
        Assert.Equal(24, engine.TargetFrameRate);
        Assert.Equal(24, Application.targetFrameRate);
    }
}
