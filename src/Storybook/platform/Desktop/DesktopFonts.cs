using System.Numerics;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Fonts on the desktop: metrics come from the font file's own tables (exact, available before
/// the window opens), glyph pictures from an atlas the graphics library rasterizes at a large
/// size and that is scaled down (mipmapped, filtered) to the size asked for.
///
/// A font size is the em size. A line is <see cref="LineSpacing"/> em high and its capitals sit
/// centred in it, so a one-line label aligned to the middle looks centred.
/// </summary>
public sealed class DesktopFonts : IFontMetrics
{
    /// <summary>Line height in em, the same spacing the headless host lays text out with.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>The em size of the atlas glyphs, in pixels.</summary>
    public const int AtlasEmPixels = 96;

    internal sealed class FontData
    {
        public string file;
        public TrueTypeMetrics metrics;
        public HashSet<int> codepoints;
        public bool atlasLoaded, atlasFailed, needsReload;
        public Font font;
        public Dictionary<int, int> glyphIndex;
        /// <summary>Pixels of the atlas per em, and the atlas's (truncated) ascent in pixels.</summary>
        public float atlasEm;
        public int atlasAscent;
    }

    readonly Dictionary<string, FontData> fonts = new();
    readonly HashSet<string> reported = new();
    readonly FixedFontMetrics fallback = new();
    readonly string defaultFontFile;
    readonly IEnumerable<int> extraCodepoints;

    /// <param name="defaultFontFile">The font used when a text names none.</param>
    /// <param name="extraCodepoints">Characters the book's texts use, added to the atlas up front.</param>
    public DesktopFonts(string defaultFontFile, IEnumerable<int> extraCodepoints = null)
    {
        this.defaultFontFile = defaultFontFile;
        this.extraCodepoints = extraCodepoints ?? Array.Empty<int>();
    }

    /// <summary>Latin with Latin-1 and Latin Extended-A, Cyrillic, and the typographic punctuation
    /// the translations use (dashes, curly quotes, guillemets, ellipsis, narrow spaces).</summary>
    public static IEnumerable<int> BaseCodepoints()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        for (int c = 0x400; c <= 0x4FF; c++) yield return c;
        foreach (int c in new[] { 0x2009, 0x200A, 0x2010, 0x2011, 0x2012, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A,
                                  0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x202F, 0x20AC })
            yield return c;
    }

    /// <summary>The code points of a text file (the localization table), for the atlas.</summary>
    public static IEnumerable<int> CodepointsOfFile(string file)
    {
        if (file == null || !File.Exists(file)) return Array.Empty<int>();
        var set = new HashSet<int>();
        string text = File.ReadAllText(file);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp >= 0x20) set.Add(cp);
        }
        return set;
    }

    internal FontData Get(FontAsset font)
    {
        string file = font?.filePath ?? defaultFontFile;
        if (file == null)
        {
            if (reported.Add("")) Log.System("No font file (content/Resources/Fonts/Andika-Regular.ttf is missing); text is drawn with the built-in font");
            return null;
        }
        if (fonts.TryGetValue(file, out var data)) return data;
        try
        {
            var metrics = TrueTypeMetrics.Load(file);
            var set = new HashSet<int>(BaseCodepoints().Concat(extraCodepoints).Where(metrics.Has));
            data = new FontData { file = file, metrics = metrics, codepoints = set };
        }
        catch (Exception e)
        {
            if (reported.Add(file)) Log.System($"Font '{file}' could not be read ({e.Message}); text is drawn with the built-in font");
            data = null;
        }
        fonts[file] = data;
        return data;
    }

    // ------------------------------------------------------------------ metrics

    public float Advance(FontAsset font, int codepoint, float size)
    {
        var f = Get(font);
        return f == null ? fallback.Advance(font, codepoint, size) : f.metrics.Advance(codepoint, size);
    }

    public float LineHeight(FontAsset font, float size) => size * LineSpacing;

    /// <summary>From the top of a line to its baseline: capitals centred in the line.</summary>
    internal static float BaselineOffset(TrueTypeMetrics m, float size) =>
        size * (LineSpacing / 2 + m.CapHeight / (2f * m.UnitsPerEm));

    // ------------------------------------------------------------------ atlas (window open)

    /// <summary>Loads (or reloads with newly met characters) the glyph atlas; false when it cannot be had.</summary>
    internal unsafe bool EnsureAtlas(FontData f)
    {
        if (f.atlasLoaded && !f.needsReload) return true;
        if (f.atlasFailed) return false;
        if (f.atlasLoaded)
        {
            // glyphs already queued this frame still use the old atlas
            Rlgl.DrawRenderBatchActive();
            UnloadAtlas(f);
        }
        f.needsReload = false;

        var m = f.metrics;
        // the library sizes a font by ascent + descent; ask for the size that makes one em AtlasEmPixels
        int size = (int)MathF.Round(AtlasEmPixels * (m.Ascent + m.Descent) / (float)m.UnitsPerEm);
        var cps = f.codepoints.OrderBy(c => c).ToArray();
        var font = Rasterize(f.file, size, cps);
        if (font == null)
        {
            f.atlasFailed = true;
            Log.System($"Font '{f.file}' could not be rasterized; text is drawn with the built-in font");
            return false;
        }
        f.font = font.Value;
        f.glyphIndex = new Dictionary<int, int>(f.font.GlyphCount);
        for (int i = 0; i < f.font.GlyphCount; i++) f.glyphIndex[f.font.Glyphs[i].Value] = i;
        float scale = size / (float)(m.Ascent + m.Descent);
        f.atlasEm = m.UnitsPerEm * scale;
        f.atlasAscent = (int)(m.Ascent * scale);
        f.atlasLoaded = true;
        return true;
    }

    const int GlyphPadding = 4;

    /// <summary>Rasterizes the glyphs into one atlas picture, premultiplies it (white glyphs: each
    /// pixel's grey becomes its coverage) and sends it to the graphics card once, with mipmaps.</summary>
    static unsafe Font? Rasterize(string file, int size, int[] cps)
    {
        byte[] data = File.ReadAllBytes(file);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
            return null;
        }
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            byte* p = (byte*)atlas.Data;
            long n = (long)atlas.Width * atlas.Height;
            for (long i = 0; i < n; i++) p[2 * i] = p[2 * i + 1];
        }
        else RaylibRenderer.Premultiply(ref atlas);
        var tex = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        // the glyphs' own pictures are not needed once the atlas is made
        for (int i = 0; i < cps.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Font
        {
            BaseSize = size,
            GlyphCount = cps.Length,
            GlyphPadding = GlyphPadding,
            Texture = tex,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>The atlas rectangle and placement of a glyph; false when the atlas lacks it (it is
    /// then added at the next frame when the font has it).</summary>
    internal unsafe bool TryGlyph(FontData f, int codepoint, out Rectangle rec, out Vector2 offset)
    {
        rec = default;
        offset = default;
        if (!f.glyphIndex.TryGetValue(codepoint, out int i))
        {
            if (f.metrics.Has(codepoint) && f.codepoints.Add(codepoint)) f.needsReload = true;
            if (!f.glyphIndex.TryGetValue('?', out i)) return false;
        }
        rec = f.font.Recs[i];
        offset = new Vector2(f.font.Glyphs[i].OffsetX, f.font.Glyphs[i].OffsetY);
        return true;
    }

    static void UnloadAtlas(FontData f)
    {
        if (!f.atlasLoaded) return;
        Raylib.UnloadFont(f.font);
        f.font = default;
        f.glyphIndex = null;
        f.atlasLoaded = false;
    }

    /// <summary>Releases every atlas (the window is closing).</summary>
    public void UnloadAll()
    {
        foreach (var f in fonts.Values)
            if (f != null) UnloadAtlas(f);
    }
}
