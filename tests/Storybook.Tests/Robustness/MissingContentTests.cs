using Storybook.Platform.Desktop;

namespace Storybook.Tests.Robustness;

/// <summary>
/// The engine's side of missing content (the book with a file taken away is read in the
/// end-to-end tests): what it reports, once, and that the intact book gives no such line.
/// </summary>
public class MissingContentTests
{
    static List<string> SystemLines(HeadlessHost host) => host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).ToList();

    /// <summary>The whole book, nothing missing: not one line about its content.</summary>
    [Fact]
    public void TheIntactBookGivesNoContentLine()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Default);
        int pages = 0;
        while (File.Exists(Path.Combine(Fixtures.BookContent(), "Scenes", $"Page{pages + 1}Scene.json"))) pages++;
        run.Data.totalPages = Math.Min(run.Data.totalPages, pages);
        run.ReadBook(Constants.ModeType.Default, pages);
        Assert.Empty(SystemLines(run.Host).Distinct());
    }

    /// <summary>A sound whose file is missing reaches its source as no clip at all: said once per source.</summary>
    [Fact]
    public void ASoundPlayedWithoutAClipIsToldOncePerSource()
    {
        using var host = new HeadlessHost(Fixtures.Content("platform"));
        var voice = new GameObject("Voice").AddComponent<AudioSource>();
        var other = new GameObject("Other").AddComponent<AudioSource>();
        voice.Play();
        voice.PlayDelayed(1);
        voice.PlayOneShot(null);
        other.PlayOneShot(null);
        Assert.False(voice.isPlaying);
        Assert.Empty(host.Audio.Played);
        Assert.Equal(new[]
        {
            "Sound not played: 'Voice' was asked to play without a clip (a missing sound file?); it stays silent",
            "Sound not played: 'Other' was asked to play without a clip (a missing sound file?); it stays silent",
        }, SystemLines(host));
    }

    /// <summary>A font is read once for every engine of the process, but read again once its file
    /// changes: a font replaced by a broken one is not measured with the old metrics.</summary>
    [Fact]
    public void AFontFileThatChangesIsReadAgain()
    {
        string copy = Path.Combine(Path.GetTempPath(), "storybook-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.Copy(Fixtures.BookFontFile(), copy);
        try
        {
            var first = TrueTypeMetrics.Load(copy);
            Assert.Same(first, TrueTypeMetrics.Load(copy));
            File.WriteAllBytes(copy, new byte[] { 0, 1, 0, 0, 0, 9, 0xFF, 0xFF });
            Assert.ThrowsAny<Exception>(() => TrueTypeMetrics.Load(copy));
            File.Delete(copy);
            Assert.Throws<FileNotFoundException>(() => TrueTypeMetrics.Load(copy));
        }
        finally { File.Delete(copy); }
    }

    /// <summary>Without a font file, or with one that cannot be read, the window and the headless
    /// host lay text out with the fixed metrics, and each says so once.</summary>
    [Theory]
    [InlineData(true, "text is drawn with the built-in font")]
    [InlineData(false, "text is laid out with fixed-width metrics")]
    public void AMissingOrBrokenFontIsToldOnceAndTextIsStillMeasured(bool window, string note)
    {
        using var host = new HeadlessHost(Fixtures.Content("platform"));
        Func<string, IFontMetrics> fontsOf = window ? f => new DesktopFonts(f) : f => new TrueTypeFonts(f);
        // the headless host's own metrics: its content (a small fixture) has no font file
        var none = window ? fontsOf(null) : host.Engine.Backends.Fonts;
        var fixedWidth = new FixedFontMetrics();
        Assert.Equal(fixedWidth.Advance(null, 'a', 40), none.Advance(null, 'a', 40));
        Assert.Equal(fixedWidth.Advance(null, ' ', 40), none.Advance(null, ' ', 40));
        string broken = Path.Combine(Path.GetTempPath(), "storybook-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(broken, new byte[] { 0, 1, 0, 0, 0, 9, 0xFF, 0xFF });
        try
        {
            var bad = fontsOf(broken);
            Assert.Equal(fixedWidth.Advance(null, 'a', 40), bad.Advance(null, 'a', 40));
            Assert.True(bad.Advance(null, 'a', 40) > 0);
        }
        finally { File.Delete(broken); }
        var lines = SystemLines(host);
        Assert.Single(lines, l => l == $"No font file (the book names none); {note}");
        Assert.Single(lines, l => l.StartsWith($"Font '{broken}' could not be read") && l.EndsWith(note));
    }
}
