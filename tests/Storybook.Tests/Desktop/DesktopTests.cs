using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

/// <summary>The parts of the desktop host that need no window: locale, command line, start-up
/// checks, the web opener and the shipped font.</summary>
public class DesktopTests
{
    [Theory]
    [InlineData(null, null, null, null, "", "English")]
    [InlineData(null, null, null, "fr_FR.UTF-8", "fr_FR", "French")]
    [InlineData(null, null, null, "es", "es", "Spanish")]
    [InlineData(null, null, null, "IT_it", "IT_it", "Italian")]
    [InlineData(null, null, null, "de_AT@euro", "de_AT", "German")]
    [InlineData(null, null, null, "nl_NL.UTF-8", "nl_NL", "English")]
    [InlineData(null, null, null, "C.UTF-8", "", "English")]
    [InlineData("pt_BR:pt:en", null, null, "en_US.UTF-8", "pt_BR", "Portuguese")]
    [InlineData("", "ru_RU.UTF-8", null, "es_ES.UTF-8", "ru_RU", "Russian")]
    [InlineData(null, null, "it_IT.UTF-8", "fr_FR.UTF-8", "it_IT", "Italian")]
    [InlineData(":", null, null, "es_MX", "es_MX", "Spanish")]
    public void SystemLocaleComesFromTheFirstLocaleVariableSet(string language, string lcAll, string lcMessages, string lang, string code, string bookLanguage)
    {
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(code, SystemLocale.Code(n => env.GetValueOrDefault(n)));
        var book = BookManifest.Read(Fixtures.BookContent(), out var problem) ?? throw new InvalidOperationException(problem);
        Assert.Equal(bookLanguage, book.LanguageOfLocale(code).Name);
    }

    [Theory]
    [InlineData("", 1024, 768, null, 6.0, 0L)]
    [InlineData("--size 1280x1024", 1280, 1024, null, 6.0, 0L)]
    [InlineData("--size=800X600 --frames 3", 800, 600, null, 6.0, 3L)]
    [InlineData("--screenshot /tmp/a.png --after 2.5", 1024, 768, "/tmp/a.png", 2.5, 0L)]
    [InlineData("--after 0 --screenshot out/b.PNG", 1024, 768, "out/b.PNG", 0.0, 0L)]
    public void CommandLineOptions(string line, int width, int height, string shot, double after, long frames)
    {
        var o = DesktopOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.Equal((width, height, shot, after, frames), (o.Width, o.Height, o.Screenshot, o.ScreenshotAfter, o.Frames));
    }

    [Theory]
    [InlineData("--size", "--size needs a size")]
    [InlineData("--size 1280", "--size needs a size")]
    [InlineData("--size 100x100", "--size needs a size")]
    [InlineData("--size -5x600", "--size needs a size")]
    [InlineData("--screenshot", "--screenshot needs a file name ending in .png")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a file name ending in .png")]
    [InlineData("--screenshot a.png --after soon", "--after needs a number")]
    [InlineData("--screenshot a.png --after -1", "--after needs a number")]
    [InlineData("--screenshot a.png --after --frames 2", "--after needs a number")]
    [InlineData("--after 3", "--after goes with --screenshot")]
    [InlineData("--frames 0", "--frames needs a whole number")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    public void BadCommandLinesAreRefusedWithOneLine(string line, string start)
    {
        Assert.Null(DesktopOptions.Parse(Split(line), out var error));
        Assert.StartsWith(start, error);
        Assert.DoesNotContain('\n', error);
    }

    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ContentFolderMustHoldTheFirstScene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "storybook-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        try
        {
            Assert.Contains("STORYBOOK_CONTENT", DesktopHost.ContentProblem(null));
            Assert.Contains("does not exist", DesktopHost.ContentProblem(Path.Combine(dir, "missing")));
            // the first scene and the title are the manifest's: a folder without a usable one is not a book
            Assert.Contains("has no usable manifest: book.json:", DesktopHost.ContentProblem(dir));
            File.WriteAllText(Path.Combine(dir, BookManifest.FileName), "{ \"id\": \"x\" }");
            Assert.Contains("has no usable manifest: book.json: field 'languages' is missing", DesktopHost.ContentProblem(dir));
            Fixtures.WithManifest(dir);
            Assert.Contains("Scenes/Boot.json", DesktopHost.ContentProblem(dir));
            // a first scene that builds nothing leaves nothing to show: it cannot be read
            File.WriteAllText(Path.Combine(dir, "Scenes", "Boot.json"), "{ \"objects\": [] }");
            Assert.Contains("builds nothing", DesktopHost.ContentProblem(dir));
            File.WriteAllText(Path.Combine(dir, "Scenes", "Boot.json"), "{ \"objects\": [ { \"name\": \"Boot\" } ] }");
            Assert.Null(DesktopHost.ContentProblem(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutDisplayVariablesTheHostSaysSo()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal("none was found (DISPLAY is not set)", DesktopHost.DisplayProblem(_ => null));
        Assert.Contains("Xwayland", DesktopHost.DisplayProblem(n => n == "WAYLAND_DISPLAY" ? "wayland-0" : null));
        Assert.Null(DesktopHost.DisplayProblem(n => n == "DISPLAY" ? ":0" : null));
    }

    [Fact]
    public void AddressIsHandedToTheOpenerAsOneArgumentWithoutAShell()
    {
        Assert.True(Storybook.Platform.Device.IsWebAddress("https://example.org/a b?q=1;echo $HOME&x=`id`", out var uri));
        var start = DesktopDevice.OpenerFor(uri);
        Assert.False(start.UseShellExecute);
        Assert.Equal(new[] { uri.AbsoluteUri }, start.ArgumentList);
        Assert.Equal("", start.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", start.FileName);
    }

    [Fact]
    public void AnOpenerThatIsMissingOrFailsAtOnceIsToldAsNotOpened()
    {
        if (!OperatingSystem.IsLinux()) return;
        var host = new HeadlessHost();
        var uri = new Uri("https://www.storybook-authors.org/privacy/");
        Assert.False(new DesktopDevice { Opener = "/nonexistent/xdg-open" }.Open(uri));
        Assert.Contains(host.Log, l => l.Text.StartsWith("Could not open 'https://www.storybook-authors.org/privacy/': /nonexistent/xdg-open failed"));
        Assert.False(new DesktopDevice { Opener = "false" }.Open(uri));
        Assert.Contains(host.Log, l => l.Text.EndsWith("false ended with code 1"));
        Assert.True(new DesktopDevice { Opener = "true" }.Open(uri));
    }

    static string ShippedFont() => Fixtures.BookFontFile();

    [Fact]
    public void ShippedFontCoversEveryCharacterOfTheBookAndHasItsLicence()
    {
        var font = ShippedFont();
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(font), "OFL.txt")));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(Path.GetDirectoryName(font), "OFL.txt")));

        var m = TrueTypeMetrics.Load(font);
        _ = new HeadlessHost(Fixtures.BookContent());
        var used = Localization.Characters();
        Assert.Contains((int)'ж', used);
        var missing = used.Where(c => !m.Has(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.Empty(missing);
        foreach (var c in "AzÀÿĀžЀяЁё–…“”«»") Assert.True(m.Has(c), $"U+{(int)c:X4}");
    }

    [Fact]
    public void FontMetricsScaleWithTheEmSize()
    {
        var fonts = new DesktopFonts(ShippedFont());
        float w = fonts.Advance(null, 'W', 100), i = fonts.Advance(null, 'i', 100);
        Assert.True(w > 2 * i && w < 120, $"W {w}, i {i}");
        Assert.Equal(2 * fonts.Advance(null, 'Ж', 40), fonts.Advance(null, 'Ж', 80), 3);
        Assert.Equal(125f, fonts.LineHeight(null, 100));
        // a font that cannot be read falls back to fixed metrics instead of failing the layout
        var host = new Storybook.Platform.Headless.HeadlessHost(Fixtures.Content("platform"));
        var broken = new DesktopFonts(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));
        Assert.Equal(new FixedFontMetrics().Advance(null, 'a', 50), broken.Advance(null, 'a', 50));
        Assert.Contains(host.Log, l => l.Level == LogLevel.System && l.Text.Contains("no-such-font.ttf"));
    }

    [Fact]
    public void PicturesArePremultipliedSoTransparentEdgesBlendWithoutDarkFringes()
    {
        byte[] px =
        {
            255, 255, 255, 0,     // fully transparent: no colour left to bleed
            200, 100, 50, 128,    // half: colours halved, rounded
            10, 20, 30, 255,      // opaque: untouched
            255, 0, 255, 1,
        };
        Assert.False(PixelMath.PremultiplyPixels(px));
        Assert.Equal(new byte[] { 0, 0, 0, 0, 100, 50, 25, 128, 10, 20, 30, 255, 1, 0, 1, 1 }, px);
        Assert.True(PixelMath.PremultiplyPixels(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 }));
    }

    /// <summary>A smaller mipmap level: each pixel the rounded mean of its 2 x 2 block of
    /// premultiplied pixels; an odd last column is left out, a side of 1 repeats.</summary>
    [Theory]
    [InlineData(2, 2, new byte[] { 0, 0, 0, 0, 255, 255, 255, 255, 100, 0, 0, 100, 1, 2, 3, 4 }, 1, 1, new byte[] { 89, 64, 65, 90 })]
    [InlineData(3, 1, new byte[] { 8, 8, 8, 8, 0, 0, 0, 0, 200, 200, 200, 200 }, 1, 1, new byte[] { 4, 4, 4, 4 })]
    [InlineData(1, 2, new byte[] { 10, 20, 30, 40, 30, 40, 50, 60 }, 1, 1, new byte[] { 20, 30, 40, 50 })]
    // grey+alpha (the glyph atlas) and RGB: the same averages over fewer channels
    [InlineData(2, 2, new byte[] { 0, 0, 255, 255, 100, 100, 1, 2 }, 1, 1, new byte[] { 89, 89 }, 2)]
    [InlineData(4, 2, new byte[] { 0, 0, 0, 4, 4, 4, 9, 9, 9, 1, 1, 1, 8, 8, 8, 4, 4, 4, 9, 9, 9, 1, 1, 1 }, 2, 1, new byte[] { 4, 4, 4, 5, 5, 5 }, 3)]
    public void MipmapLevelsAverageTwoByTwoBlocks(int sw, int sh, byte[] src, int dw, int dh, byte[] expected, int channels = 4)
    {
        var dst = new byte[channels * dw * dh];
        PixelMath.Downsample(src, sw, sh, dst, dw, dh, channels);
        Assert.Equal(expected, dst);
    }

    /// <summary>Frames are paced from their beginnings at a period of 100: on time they keep the
    /// cadence, a late one is followed at once and the next is back on time, and after a long one
    /// (or at the first) the count starts from the frame's beginning.</summary>
    [Theory]
    [InlineData(1000, 1000, 1030, 1100)]   // on time
    [InlineData(1000, 1000, 1150, 1100)]   // ran past its period: the next follows at once ...
    [InlineData(1100, 1150, 1180, 1200)]   // ... and the one after is back on time
    [InlineData(1000, 1000, 1350, 1100)]   // a long frame: the next at once ...
    [InlineData(1100, 1350, 1380, 1450)]   // ... then counted from its beginning, no catching up
    [InlineData(0, 5000, 5080, 5100)]      // the first frame
    [InlineData(9000, 1000, 1030, 1100)]   // a deadline out of reach
    public void FramesArePacedFromTheirBeginnings(long lastDeadline, long start, long now, long next)
    {
        Assert.Equal(next, FramePacer.NextDeadline(lastDeadline, start, now, 100));
    }

    /// <summary>In a window smaller than the page a picture is sent without the levels the card
    /// would never sample; drawn larger than the detail it holds, it needs more.</summary>
    [Theory]
    [InlineData(1.0f, 0)]
    [InlineData(0.75f, 0)]
    [InlineData(0.5f, 1)]      // a 1024 x 768 window: half the page's pixels
    [InlineData(0.3f, 1)]
    [InlineData(0.25f, 2)]
    [InlineData(0.01f, PicturePipeline.MaxSkippedLevels)]
    [InlineData(2.0f, 0)]
    public void PicturesLeaveOutLevelsTheDrawNeverSamples(float scale, int skip)
    {
        Assert.Equal(skip, PicturePipeline.LevelsToSkip(scale));
        // the levels kept hold all the detail the draw shows (a picture drawn enlarged has no more to give)
        Assert.True(scale > 1 || scale <= PicturePipeline.LevelScale(skip));
    }

    [Fact]
    public void DrawScaleIsPicturePixelsToScreenPixelsInTheLargerDirection()
    {
        // a 2048 x 1536 background on a 2048 x 1536 canvas drawn into a 1024 x 768 window
        var m = System.Numerics.Matrix3x2.CreateScale(0.5f) * System.Numerics.Matrix3x2.CreateTranslation(10, 0);
        Assert.Equal(0.5f, PicturePipeline.DrawScale(new Rect(0, 0, 2048, 1536), new System.Numerics.Vector2(2048, 1536), m), 4);
        // a character popping to 1.5x, turned a quarter and mirrored: still 0.75
        var pop = System.Numerics.Matrix3x2.CreateScale(-1.5f, 1.5f) * System.Numerics.Matrix3x2.CreateRotation(MathF.PI / 2) * m;
        Assert.Equal(0.75f, PicturePipeline.DrawScale(new Rect(0, 0, 380, 580), new System.Numerics.Vector2(380, 580), pop), 4);
        // half of a picture stretched over a quad twice as wide
        Assert.Equal(1f, PicturePipeline.DrawScale(new Rect(0, 0, 100, 100), new System.Numerics.Vector2(200, 50), m), 4);
    }

    [Fact]
    public unsafe void MipmappedPicturesKeepTheirSmallerLevelsWhenTheLargestAreLeftOut()
    {
        byte[] px = { 0, 0, 0, 255, 8, 8, 8, 255, 4, 4, 4, 255, 0, 0, 0, 255,
                      8, 8, 8, 255, 0, 0, 0, 255, 4, 4, 4, 255, 0, 0, 0, 255 };
        Raylib_cs.Image Picture(Raylib_cs.PixelFormat format, int channels)
        {
            var img = new Raylib_cs.Image { Width = 4, Height = 2, Mipmaps = 1, Format = format };
            img.Data = Raylib_cs.Raylib.MemAlloc((uint)(8 * channels));
            for (int i = 0; i < 8; i++) px.AsSpan(4 * i, channels).CopyTo(new Span<byte>((byte*)img.Data + channels * i, channels));
            return img;
        }
        // the whole chain is 4x2, 2x1, 1x1: the largest left out, the two others as mipmapping makes them
        var all = Picture(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 4);
        PixelMath.AddMipmaps(ref all);
        Assert.Equal(3, all.Mipmaps);
        var expected = new Span<byte>((byte*)all.Data + 32, 12).ToArray();
        Assert.Equal(new byte[] { 4, 4, 4, 255, 2, 2, 2, 255, 3, 3, 3, 255 }, expected);
        Raylib_cs.Raylib.MemFree(all.Data);
        // RGB pixels halved, then widened, average as their RGBA would
        foreach (var (format, channels) in new[] { (Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 4), (Raylib_cs.PixelFormat.UncompressedR8G8B8, 3) })
        {
            var img = Picture(format, channels);
            Assert.Equal(1, PixelMath.Halve(ref img, 1));
            if (channels == 3) PixelMath.ToRgba(ref img);
            PixelMath.AddMipmaps(ref img);
            Assert.Equal((2, 1, 2), (img.Width, img.Height, img.Mipmaps));
            Assert.Equal(expected, new Span<byte>(img.Data, 12).ToArray());
            Raylib_cs.Raylib.MemFree(img.Data);
        }
        // the smallest level is always kept
        var small = Picture(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 4);
        Assert.Equal(2, PixelMath.Halve(ref small, 5));
        Assert.Equal((1, 1), (small.Width, small.Height));
        Assert.Equal(new byte[] { 3, 3, 3, 255 }, new Span<byte>(small.Data, 4).ToArray());
        Assert.Equal(0, PixelMath.Halve(ref small, 1));
        Raylib_cs.Raylib.MemFree(small.Data);
    }

    /// <summary>What changed between two frames is redrawn as a few whole-pixel regions, grown
    /// for the filtering at their edges and kept inside the window; when they would cover most of
    /// it, the frame is drawn whole.</summary>
    [Fact]
    public void ChangedAreasBecomeAFewRegionsOrTheWholeFrame()
    {
        WindowBox B(float x0, float y0, float x1, float y1) => new(x0, y0, x1, y1);
        // one box: grown by two pixels, cut at the window's edge
        Assert.Equal(new[] { (0, 8, 12, 14) }, FrameRecording.MergeRegions(new() { B(-5, 10.5f, 9.2f, 20) }, 1024, 768, 4));
        // overlapping boxes join; a distant one stays apart
        var joined = FrameRecording.MergeRegions(new() { B(100, 100, 200, 200), B(150, 150, 260, 220), B(800, 600, 820, 620) }, 1024, 768, 4);
        Assert.Equal(new[] { (98, 98, 164, 124), (798, 598, 24, 24) }, joined);
        // more than allowed: the closest join first
        var five = Enumerable.Range(0, 5).Select(i => B(i * 200, 0, i * 200 + 10, 10)).ToList();
        Assert.Equal(4, FrameRecording.MergeRegions(five, 1024, 768, 4).Count);
        Assert.Single(FrameRecording.MergeRegions(five, 1024, 768, 1));
        // nothing changed; boxes wholly outside; most of the window
        Assert.Empty(FrameRecording.MergeRegions(new(), 1024, 768, 4));
        Assert.Empty(FrameRecording.MergeRegions(new() { B(2000, 0, 2100, 10) }, 1024, 768, 4));
        Assert.Null(FrameRecording.MergeRegions(new() { B(0, 0, 1000, 700) }, 1024, 768, 4));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 19.1.7, DRM 3.57)", false)]
    [InlineData(null, false)]
    public void OnlyASoftwareRendererRedrawsRegions(string renderer, bool software) =>
        Assert.Equal(software, PartialPresent.IsSoftware(renderer));
}
