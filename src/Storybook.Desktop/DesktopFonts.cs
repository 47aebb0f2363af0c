using System.Numerics;
using System.Runtime.InteropServices;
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
    public const float LineSpacing = TrueTypeFonts.LineSpacing;

    /// <summary>The em size of the atlas glyphs, in pixels.</summary>
    public const int AtlasEmPixels = 96;

    readonly Dictionary<string, FontData> fonts = new();
    readonly TrueTypeFonts metrics;
    readonly IEnumerable<int> extraCodepoints;

    public const string BuiltInFontNote = "text is drawn with the built-in font";

    /// <param name="defaultFontFile">The font used when a text names none.</param>
    /// <param name="extraCodepoints">Characters the book's texts use, added to the atlas up front.</param>
    public DesktopFonts(string? defaultFontFile, IEnumerable<int>? extraCodepoints = null)
        // laid out with the same metrics as the headless host's; only what is said on falling back differs
        : this(new TrueTypeFonts(defaultFontFile, BuiltInFontNote), extraCodepoints) { }

    /// <summary>The book's font (see <see cref="TrueTypeFonts.ForBook"/>).</summary>
    public static DesktopFonts ForBook(BookManifest? book, IEnumerable<int>? extraCodepoints = null) =>
        new(TrueTypeFonts.ForBook(book, BuiltInFontNote), extraCodepoints);

    DesktopFonts(TrueTypeFonts metrics, IEnumerable<int>? extraCodepoints)
    {
        this.metrics = metrics;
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

    internal FontData? Get(FontAsset? font)
    {
        var m = metrics.Metrics(font, out string? file);
        if (m == null || file == null) return null;
        lock (fonts)
        {
            if (fonts.TryGetValue(file, out var data)) return data;
            var set = new HashSet<int>(BaseCodepoints().Concat(extraCodepoints).Where(m.Has));
            data = new FontData { file = file, metrics = m, codepoints = set };
            fonts[file] = data;
            return data;
        }
    }

    // ------------------------------------------------------------------ metrics

    public float Advance(FontAsset? font, int codepoint, float size) => metrics.Advance(font, codepoint, size);

    public float LineHeight(FontAsset? font, float size) => metrics.LineHeight(font, size);

    /// <summary>From the top of a line to its baseline: capitals centred in the line.</summary>
    internal static float BaselineOffset(TrueTypeMetrics m, float size) =>
        size * (LineSpacing / 2 + m.CapHeight / (2f * m.UnitsPerEm));

    // ------------------------------------------------------------------ atlas

    /// <summary>Starts building the default font's atlas picture on a worker thread (it needs no
    /// window), so that the first frame only has to send it to the graphics card.</summary>
    public void PrepareAtlas()
    {
        var f = Get(null);
        if (f == null || f.atlasLoaded || f.atlasFailed || f.pending != null) return;
        string file = f.file;
        int size = AtlasSize(f.metrics);
        var cps = f.codepoints.OrderBy(c => c).ToArray();
        f.pending = Task.Factory.StartNew(() => BuildAtlas(file, size, cps, out _), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The library sizes a font by ascent + descent; the size that makes one em AtlasEmPixels.</summary>
    static int AtlasSize(TrueTypeMetrics m) =>
        (int)MathF.Round(AtlasEmPixels * (m.Ascent + m.Descent) / (float)m.UnitsPerEm);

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
        int size = AtlasSize(m);
        var build = TakePending(f);
        string? damage = null;
        if (build == null || build.count != f.codepoints.Count)
        {
            build?.Free();
            build = BuildAtlas(f.file, size, f.codepoints.OrderBy(c => c).ToArray(), out damage);
        }
        var font = build == null ? null : Upload(build, size);
        if (font == null)
        {
            f.atlasFailed = true;
            Log.System(damage != null
                ? $"Font '{f.file}' is damaged ({damage}); text is drawn with the built-in font"
                : $"Font '{f.file}' could not be rasterized; text is drawn with the built-in font");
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

    /// <summary>The atlas built ahead on the worker, waiting for it if it is not done yet.</summary>
    static AtlasBuild? TakePending(FontData f)
    {
        var pending = f.pending;
        f.pending = null;
        if (pending == null) return null;
        try { return pending.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }

    /// <summary>Blank pixels drawn around each glyph's rectangle, so its filtered edge is whole.</summary>
    const int GlyphPadding = 4;

    /// <summary>Blank pixels kept beside and above/below each glyph in the atlas. Above and below
    /// more than the padding: small text samples the small levels, where each pixel averages a
    /// block of the atlas, and the glyph above or below closer than a few such blocks would show at
    /// the glyph's edge (dots over an е that make it an ё). Side by side, glyphs are drawn
    /// overlapping their neighbours' padding anyway; the padding is kept there.</summary>
    const int AtlasMarginX = GlyphPadding, AtlasMarginY = 20;

    /// <summary>Rasterizes the glyphs and packs them into one picture of white glyphs, premultiplied,
    /// with its mipmaps; null when the font cannot be read, or is damaged where the native
    /// rasterizer would follow it (<paramref name="damage"/> says how). A premultiplied white glyph's grey and
    /// alpha are both its coverage, so the picture holds that one channel (a byte a pixel, half
    /// the memory of grey + alpha), and the graphics card reads it as all four.
    /// Needs no window: it runs on a worker before the window opens.</summary>
    internal static unsafe AtlasBuild? BuildAtlas(string file, int size, int[] cps, out string? damage)
    {
        damage = null;
        byte[]? data;
        try { data = SafeFile.Read(file, SafeFile.FontBytes, out _); }
        catch (Exception) { return null; }
        if (data == null) return null;
        // the rasterizer follows the file's offsets unchecked: a damaged font must never reach it
        if ((damage = TrueTypeOutlineCheck.Problem(data)) != null) return null;
        if (cps.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) return null;
        var build = new AtlasBuild { glyphs = glyphs, count = cps.Length };
        try
        {
            var sizes = new (int w, int h)[cps.Length];
            for (int i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                if (img.Data != null && img.Format != PixelFormat.UncompressedGrayscale) { build.Free(); return null; }
                sizes[i] = (Math.Max(0, img.Width), Math.Max(0, img.Height));
            }
            var at = Pack(sizes, AtlasMarginX, AtlasMarginY, out int w, out int h);
            var levels = PixelMath.MipLevels(w, h, 1, out long total);
            if (total > uint.MaxValue) { build.Free(); return null; }
            byte* pixels = (byte*)Raylib.MemAlloc((uint)total);   // zeroed: the padding stays blank
            build.recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * cps.Length));
            build.image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = levels.Length, Format = PixelFormat.UncompressedGrayscale };
            if (pixels == null || build.recs == null) { build.Free(); return null; }
            for (int i = 0; i < cps.Length; i++)
            {
                var img = glyphs[i].Image;
                var (gw, gh) = sizes[i];
                build.recs[i] = new Rectangle(at[i].x, at[i].y, gw, gh);
                if (img.Data != null)
                    for (int y = 0; y < gh; y++)
                    {
                        Buffer.MemoryCopy((byte*)img.Data + (long)y * gw, pixels + (long)(at[i].y + y) * w + at[i].x, gw, gw);
                    }
                // the glyphs' own pictures are not needed once the atlas is made
                Raylib.UnloadImage(img);
                glyphs[i].Image = default;
            }
            PixelMath.FillLevels(pixels, levels, 1);
            return build;
        }
        catch (Exception)
        {
            build.Free();
            return null;
        }
    }

    /// <summary>Sends a made atlas to the graphics card with all its levels, trilinearly filtered.</summary>
    static unsafe Font? Upload(AtlasBuild b, int size)
    {
        var tex = Raylib.LoadTextureFromImage(b.image);
        if (tex.Id != 0 && !CoverageIsAlpha(tex))
        {
            // no way to read the one channel as alpha: sent as grey + alpha, both the coverage
            Raylib.UnloadTexture(tex);
            tex = WithAlpha(ref b.image) ? Raylib.LoadTextureFromImage(b.image) : default;
        }
        Raylib.UnloadImage(b.image);
        b.image = default;
        if (tex.Id == 0)
        {
            b.Free();
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new Font
        {
            BaseSize = size,
            GlyphCount = b.count,
            GlyphPadding = GlyphPadding,
            Texture = tex,
            Recs = b.recs,
            Glyphs = b.glyphs,
        };
    }

    const int GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_SWIZZLE_A = 0x8E45, GL_RED = 0x1903, GL_NO_ERROR = 0;
    [DllImport("libGL.so.1")] static extern void glTexParameteri(int target, int name, int value);
    [DllImport("libGL.so.1")] static extern int glGetError();

    /// <summary>Has the graphics card read a one-channel atlas's channel as its alpha too (the
    /// library reads it as grey on an opaque alpha); false when it cannot.</summary>
    static bool CoverageIsAlpha(Texture2D tex)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Rlgl.DrawRenderBatchActive();
            while (glGetError() != GL_NO_ERROR) { }
            Rlgl.EnableTexture(tex.Id);
            glTexParameteri(GL_TEXTURE_2D, GL_TEXTURE_SWIZZLE_A, GL_RED);
            bool done = glGetError() == GL_NO_ERROR;
            Rlgl.DisableTexture();
            return done;
        }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>A one-channel atlas widened, all its levels, to grey + alpha, both the coverage.</summary>
    static unsafe bool WithAlpha(ref Raylib_cs.Image img)
    {
        if (img.Format != PixelFormat.UncompressedGrayscale) return false;
        PixelMath.MipLevels(img.Width, img.Height, 1, out long n);
        byte* p = (byte*)Raylib.MemRealloc(img.Data, (uint)(2 * n));
        if (p == null) return false;
        for (long i = n - 1; i >= 0; i--) p[2 * i] = p[2 * i + 1] = p[i];
        img.Data = p;
        img.Format = PixelFormat.UncompressedGrayAlpha;
        return true;
    }

    /// <summary>Places rectangles, each with blank margins around it (<paramref name="marginX"/> on
    /// its left and right, <paramref name="marginY"/> above and below), in shelves, tallest first;
    /// returns where each rectangle's own top-left corner goes, and the picture's size: the
    /// power-of-two width that needs the fewest pixels (keeping both sides within 4096 when it
    /// can), its height only as tall as the shelves.</summary>
    internal static (int x, int y)[] Pack(IReadOnlyList<(int w, int h)> sizes, int marginX, int marginY, out int width, out int height)
    {
        const int Comfortable = 4096, Largest = 16384;
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].h).ThenByDescending(i => sizes[i].w).ToArray();
        int widest = 1;
        foreach (var (w, _) in sizes) widest = Math.Max(widest, w + 2 * marginX);
        (int x, int y)[]? best = null;
        width = height = 0;
        for (int w = 1; w <= Math.Max(Largest, widest); w *= 2)
        {
            if (w < widest) continue;
            var at = Shelves(sizes, order, marginX, marginY, w, out int h);
            bool fits = Math.Max(w, h) <= Comfortable, bestFits = Math.Max(width, height) <= Comfortable;
            if (best == null || (fits && !bestFits) || (fits == bestFits && (fits ? (long)w * h < (long)width * height : Math.Max(w, h) < Math.Max(width, height))))
            {
                best = at;
                width = w;
                height = h;
            }
        }
        return best ?? throw new InvalidOperationException("no width holds the widest glyph");
    }

    static (int x, int y)[] Shelves(IReadOnlyList<(int w, int h)> sizes, int[] order, int marginX, int marginY, int width, out int height)
    {
        var at = new (int x, int y)[sizes.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            int cw = sizes[i].w + 2 * marginX, ch = sizes[i].h + 2 * marginY;
            if (x + cw > width)
            {
                y += shelf;
                x = shelf = 0;
            }
            at[i] = (x + marginX, y + marginY);
            x += cw;
            shelf = Math.Max(shelf, ch);
        }
        height = Math.Max(1, y + shelf);
        return at;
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
        f.glyphIndex = new();
        f.atlasLoaded = false;
    }

    /// <summary>Releases every atlas (the window is closing).</summary>
    public void UnloadAll()
    {
        foreach (var f in fonts.Values)
            if (f != null)
            {
                TakePending(f)?.Free();
                UnloadAtlas(f);
            }
    }
}
