using Random = System.Random;
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

public class GlyphAtlasTests
{
    static string ShippedFont() => Fixtures.BookFontFile();

    public static TheoryData<string, (int w, int h)[]> Boxes()
    {
        var rng = new Random(7);
        var glyphLike = Enumerable.Range(0, 300).Select(_ => (rng.Next(0, 70), rng.Next(0, 100))).ToArray();
        return new TheoryData<string, (int w, int h)[]>
        {
            { "glyph-like sizes, empty ones among them", glyphLike },
            { "one wider than the rest together", new[] { (3000, 20), (10, 10), (10, 40), (0, 0) } },
            { "a single box", new[] { (1, 1) } },
            { "many of one size", Enumerable.Repeat((33, 47), 200).ToArray() },
        };
    }

    /// <summary>Every box lies inside the picture with its margins blank (no other box within
    /// them), the width is a power of two, and little of the picture is wasted.</summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void PackedGlyphsKeepTheirMarginsAndFillThePicture(string name, (int w, int h)[] sizes)
    {
        const int mx = 4, my = 20;
        var at = DesktopFonts.Pack(sizes, mx, my, out int width, out int height);
        Assert.True((width & (width - 1)) == 0, $"{name}: width {width}");
        long used = 0;
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = at[i];
            var (w, h) = sizes[i];
            Assert.True(x >= mx && y >= my && x + w + mx <= width && y + h + my <= height, $"{name}: box {i} at {x},{y} in {width}x{height}");
            used += (long)(w + 2 * mx) * (h + 2 * my);
            for (int j = 0; j < i; j++)
            {
                bool apart = at[j].x >= x + w + 2 * mx || x >= at[j].x + sizes[j].w + 2 * mx
                          || at[j].y >= y + h + 2 * my || y >= at[j].y + sizes[j].h + 2 * my;
                Assert.True(apart, $"{name}: boxes {j} and {i} closer than their margins");
            }
        }
        if (sizes.Length >= 200) Assert.True((long)width * height < 1.35 * used, $"{name}: {width}x{height} for {used} pixels");
    }

    /// <summary>A smaller level of a gray + alpha picture: each pixel the rounded mean of its 2 x 2
    /// block; an odd last column is left out, a side of 1 repeats.</summary>
    [Theory]
    [InlineData(2, 2, new byte[] { 0, 0, 255, 255, 100, 1, 1, 4 }, 1, 1, new byte[] { 89, 65 })]
    [InlineData(4, 2, new byte[] { 8, 8, 0, 0, 200, 100, 0, 0, 8, 8, 0, 0, 0, 0, 0, 4 }, 2, 1, new byte[] { 4, 4, 50, 26 })]
    [InlineData(3, 1, new byte[] { 8, 8, 0, 2, 200, 200 }, 1, 1, new byte[] { 4, 5 })]
    [InlineData(1, 2, new byte[] { 10, 20, 30, 41 }, 1, 1, new byte[] { 20, 31 })]
    [InlineData(1, 1, new byte[] { 7, 9 }, 1, 1, new byte[] { 7, 9 })]
    public void GrayAlphaLevelsAverageTwoByTwoBlocks(int sw, int sh, byte[] src, int dw, int dh, byte[] expected)
    {
        var dst = new byte[2 * dw * dh];
        PixelMath.Downsample(src, sw, sh, dst, dw, dh, 2);
        Assert.Equal(expected, dst);
    }

    [Fact]
    public void LevelsThatDoNotFitTheirPixelsAreRefused()
    {
        Assert.Throws<ArgumentException>(() => PixelMath.Downsample(new byte[6], 2, 2, new byte[2], 1, 1, 2));
        Assert.Throws<ArgumentException>(() => PixelMath.Downsample(new byte[8], 2, 2, new byte[8], 2, 2, 2));
        Assert.Throws<ArgumentException>(() => PixelMath.Downsample(new byte[0], 0, 0, new byte[2], 1, 1, 2));
    }

    [Fact]
    public void LevelsHalveDownToOnePixelAsTheGraphicsLibraryCountsThem()
    {
        Assert.Equal(new[] { (5, 3, 0L), (2, 1, 30L), (1, 1, 34L) }, PixelMath.MipLevels(5, 3, 2, out long total));
        Assert.Equal(36, total);
        Assert.Equal(new[] { (1, 1, 0L) }, PixelMath.MipLevels(1, 1, 2, out total));
        Assert.Equal(12, PixelMath.MipLevels(1024, 3698, 2, out _).Length);
    }

    /// <summary>The atlas of a few characters of the shipped font, made without a window: white
    /// glyphs premultiplied (one channel, the coverage, read as both grey and alpha), ink only inside the glyphs' rectangles, every
    /// visible glyph inked, and each smaller level the average of the one above.</summary>
    [Fact]
    public void AtlasHoldsPremultipliedGlyphsAndAllTheirLevels()
    {
        int[] cps = " .AeёЖ«".Select(c => (int)c).ToArray();
        var build = DesktopFonts.BuildAtlas(ShippedFont(), 60, cps, out _);
        Assert.NotNull(build);
        try
        {
            Assert.Equal(cps.Length, build.count);
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedGrayscale, build.image.Format);
            Assert.Equal(PixelMath.MipLevels(build.image.Width, build.image.Height, 1, out _).Length, build.image.Mipmaps);

            var top = build.Level(0, out int w, out int h).ToArray();
            var inked = new bool[cps.Length];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    byte alpha = top[y * w + x];
                    if (alpha == 0) continue;
                    int owner = Enumerable.Range(0, cps.Length).FirstOrDefault(i =>
                    {
                        var r = build.Rec(i);
                        return x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height;
                    }, -1);
                    Assert.True(owner >= 0, $"ink at {x},{y} outside every glyph");
                    inked[owner] = true;
                }
            for (int i = 1; i < cps.Length; i++) Assert.True(inked[i], $"'{(char)cps[i]}' has no ink");

            for (int level = 1; level < build.image.Mipmaps; level++)
            {
                var above = build.Level(level - 1, out int sw, out int sh).ToArray();
                var expected = new byte[build.Level(level, out int dw, out int dh).Length];
                PixelMath.Downsample(above, sw, sh, expected, dw, dh, 1);
                Assert.Equal(expected, build.Level(level, out _, out _).ToArray());
            }
        }
        finally { build.Free(); }
    }

    [Fact]
    public void AtlasOfAFileThatIsNoFontIsRefused()
    {
        var notAFont = Path.Combine(Path.GetDirectoryName(ShippedFont()), "OFL.txt");
        Assert.Null(DesktopFonts.BuildAtlas(notAFont, 60, new[] { (int)'A' }, out _));
        Assert.Null(DesktopFonts.BuildAtlas(Path.Combine(Path.GetTempPath(), "no-such-font.ttf"), 60, new[] { (int)'A' }, out _));
    }

    /// <summary>A font whose capital A is made of itself is refused before the native rasterizer
    /// sees it (it would recurse until the process falls over), and the reason is given.</summary>
    [Fact]
    public void AtlasOfADamagedFontIsRefusedWithWhatIsWrong()
    {
        var data = File.ReadAllBytes(ShippedFont());
        int glyf = -1, loca = -1;
        for (int i = 0; i < System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4)); i++)
        {
            var rec = data.AsSpan(12 + 16 * i);
            int offset = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (rec[..4].SequenceEqual("glyf"u8)) glyf = offset;
            if (rec[..4].SequenceEqual("loca"u8)) loca = offset;
        }
        const int A = 36;
        int at = glyf + (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca + 4 * A));
        byte[] composite = { 0xFF, 0xFF, 0, 0, 0, 0, 0, 100, 0, 100, 0, 2, 0, A, 0, 0 };
        composite.CopyTo(data, at);
        string file = Path.Combine(Path.GetTempPath(), $"damaged-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(file, data);
        try
        {
            Assert.Null(DesktopFonts.BuildAtlas(file, 60, new[] { (int)'A', (int)'B' }, out string damage));
            Assert.Equal("glyph 36 is made of itself", damage);
        }
        finally { File.Delete(file); }
    }

    /// <summary>The atlas made ahead on the worker covers every character the font was given, and
    /// is released if the window closes before it is sent.</summary>
    [Fact]
    public async Task AtlasPreparedAheadCoversTheBooksCharacters()
    {
        var fonts = new DesktopFonts(ShippedFont(), "Жё€".Select(c => (int)c));
        fonts.PrepareAtlas();
        var f = fonts.Get(null);
        Assert.NotNull(f.pending);
        var build = await f.pending;
        Assert.NotNull(build);
        Assert.Equal(f.codepoints.Count, build.count);
        Assert.Contains('€', f.codepoints);
        fonts.UnloadAll();
        Assert.Null(f.pending);
        Assert.Equal(0, build.image.Width);   // its picture and glyphs were released

        // without a font file there is nothing to prepare, and nothing fails
        var none = new DesktopFonts(null);
        none.PrepareAtlas();
        Assert.Null(none.Get(null));
    }
}
