using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>An atlas made but not yet sent: the glyphs (their pictures already released), their
/// rectangles and the premultiplied picture (one channel: the coverage) with all its smaller levels. Its
/// memory is the graphics library's own, handed on to the font once sent.</summary>
sealed unsafe class AtlasBuild
{
    public GlyphInfo* glyphs;
    public Rectangle* recs;
    public int count;
    public Raylib_cs.Image image;

    public Rectangle Rec(int i) => recs[i];

    /// <summary>The pixels of one level of the picture (a byte each: the coverage).</summary>
    public ReadOnlySpan<byte> Level(int level, out int w, out int h)
    {
        var (lw, lh, offset) = PixelMath.MipLevels(image.Width, image.Height, 1, out _)[level];
        w = lw;
        h = lh;
        return new ReadOnlySpan<byte>((byte*)image.Data + offset, lw * lh);
    }

    public void Free()
    {
        if (image.Data != null) Raylib.UnloadImage(image);
        image = default;
        if (glyphs != null) Raylib.UnloadFontData(glyphs, count);
        glyphs = null;
        if (recs != null) Raylib.MemFree(recs);
        recs = null;
    }
}
