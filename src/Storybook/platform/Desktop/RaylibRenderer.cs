using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Draws frames in the window. Every quad is placed by the matrix the render pass gives (its own
/// frame to window pixels), so pictures may be moved, rotated, scaled and mirrored freely.
/// Pictures are loaded from their files the first time they are drawn, with premultiplied alpha
/// (no dark fringes around transparent edges) and mipmaps (clean when scaled down). The frame is
/// clipped to the letterboxed canvas: what lies outside the 4:3 page is the bars' colour.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    sealed class GpuTexture
    {
        public RTexture tex;
        public bool failed;
        /// <summary>Every pixel fully opaque: drawn without blending when not faded.</summary>
        public bool opaque;
    }

    /// <summary>The colour of the bars around the canvas.</summary>
    public static readonly Color Letterbox = new(0.05f, 0.05f, 0.06f, 1);

    readonly DesktopFonts fonts;
    readonly HashSet<Texture> loaded = new();
    readonly Stack<(int x, int y, int w, int h)> clips = new();
    (int x, int y, int w, int h) canvasClip;
    bool inFrame;

    /// <summary>Where the next frame is saved as a PNG, if anywhere.</summary>
    public string PendingScreenshot;
    /// <summary>The outcome of the last screenshot: null while none was taken, else the error text or "".</summary>
    public string ScreenshotResult;

    public int TexturesLoaded => loaded.Count;

    /// <summary>When the last frame was handed to the display (stopwatch ticks), before the wait for the next one.</summary>
    public long PresentStarted { get; private set; }

    public RaylibRenderer(DesktopFonts fonts) { this.fonts = fonts; }

    static RColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new RColor(To8(c.r * a), To8(c.g * a), To8(c.b * a), To8(a));
    }

    static byte To8(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        inFrame = true;
        // the page's colour by a plain clear (filling the canvas with a quad costs a software
        // renderer as much as a full-window picture each frame), the bars as quads beside it
        var page = Premultiplied(clear.WithAlpha(1));
        Raylib.ClearBackground(page);
        var r = CanvasMapping.CanvasOnScreen;
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        canvasClip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Clear();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        var bars = Premultiplied(Letterbox);
        void Bar(int x, int y, int w, int h)
        {
            if (w > 0 && h > 0) Quad(Rlgl.GetTextureIdDefault(), 0, 0, 0, 0, new Vector2(w, h), Matrix3x2.CreateTranslation(x, y), bars);
        }
        Bar(0, 0, sw, y0);
        Bar(0, y1, sw, sh - y1);
        Bar(0, y0, x0, y1 - y0);
        Bar(x1, y0, sw - x1, y1 - y0);
        Raylib.BeginScissorMode(canvasClip.x, canvasClip.y, canvasClip.w, canvasClip.h);
    }

    public void EndFrame()
    {
        if (!inFrame) return;
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        if (PendingScreenshot != null)
        {
            // read the back buffer before it is presented
            Rlgl.DrawRenderBatchActive();
            ScreenshotResult = SaveScreen(PendingScreenshot);
            PendingScreenshot = null;
        }
        PresentStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        inFrame = false;
        if (requested != null) StartPrefetch();
    }

    static string SaveScreen(string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            return ok ? "" : $"the picture could not be written to {full}";
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    // ------------------------------------------------------------------ pictures

    RTexture? Gpu(Texture texture)
    {
        if (texture == null) return null;
        if (texture.backendHandle is GpuTexture g) return g.failed ? null : g.tex;
        g = new GpuTexture();
        texture.backendHandle = g;
        if (string.IsNullOrEmpty(texture.filePath) || !File.Exists(texture.filePath))
        {
            g.failed = true;
            return null;
        }
        Decoded d;
        d = ahead.Remove(texture.filePath, out var pending) ? Finished(pending) : null;
        d ??= Decode(texture.filePath);
        var img = d.img;
        if (img.Width <= 0 || img.Height <= 0)
        {
            g.failed = true;
            Log.System($"Picture '{texture.resourcePath}' could not be decoded");
            return null;
        }
        g.opaque = d.opaque;
        bool ownMipmaps = img.Mipmaps > 1;
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0)
        {
            g.failed = true;
            Log.System($"Picture '{texture.resourcePath}' could not be sent to the graphics card");
            return null;
        }
        if (!ownMipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        g.tex = tex;
        loaded.Add(texture);
        return tex;
    }

    sealed class Decoded
    {
        public Raylib_cs.Image img;
        public bool opaque;
    }

    /// <summary>Pictures decoded ahead on worker threads, by file, waiting to be sent when first drawn.</summary>
    readonly Dictionary<string, Task<Decoded>> ahead = new();

    /// <summary>Reads, premultiplies and (when small enough) mipmaps a picture: work for the
    /// processor alone, safe off the drawing thread. An unreadable file gives an empty image.</summary>
    static Decoded Decode(string file)
    {
        var d = new Decoded { img = Raylib.LoadImage(file) };
        ref var img = ref d.img;
        if (img.Width <= 0 || img.Height <= 0) return d;
        // a picture without alpha (most backgrounds) is sent as it is: nothing to multiply, and
        // the library's format conversion goes through floats (a large background took 90 ms
        // and a 50 MB scratch buffer)
        d.opaque = img.Format == PixelFormat.UncompressedR8G8B8 || Premultiply(ref img);
        if (img.Format == PixelFormat.UncompressedR8G8B8A8 && (long)img.Width * img.Height <= CpuMipmapPixels) AddMipmaps(ref img);
        return d;
    }

    /// <summary>What a worker decoded (waiting for it if it is still at work), or null if it failed.</summary>
    static Decoded Finished(Task<Decoded> task)
    {
        try { return task.Result; }
        catch (AggregateException) { return null; }
    }

    /// <summary>Decodes the pictures on a worker thread, ready for their first draw (a page's large
    /// background then costs the turn only its upload). The work starts once the frame being built
    /// is on screen, so its buffers never add to those of a scene's first frame, and pictures that
    /// frame sent to the graphics card are skipped. What was decoded ahead for an earlier call and
    /// not drawn since is dropped.</summary>
    public void Prefetch(IReadOnlyList<string> files) => requested = files?.ToArray() ?? Array.Empty<string>();

    string[] requested;

    void StartPrefetch()
    {
        var want = new HashSet<string>(requested);
        requested = null;
        foreach (var t in loaded) want.Remove(t.filePath);
        foreach (var (file, task) in ahead.ToArray())
        {
            if (want.Contains(file)) continue;
            ahead.Remove(file);
            task.ContinueWith(t => Raylib.UnloadImage(t.Result.img), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        foreach (var file in want)
        {
            if (ahead.ContainsKey(file) || !Large(file)) continue;
            var job = new TaskCompletionSource<Decoded>(TaskCreationOptions.RunContinuationsAsynchronously);
            ahead[file] = job.Task;
            StartWorker();
            queue.Add((file, job));
        }
    }

    /// <summary>Whether the picture is one of those worth decoding ahead: a large one (a page's
    /// background), whose decoding is most of a turn. Small ones decode in a moment on the turn,
    /// and holding them all ahead would only raise the memory a page needs.</summary>
    static bool Large(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            Span<byte> head = stackalloc byte[24];
            if (fs.Read(head) < 24) return false;
            long w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.Slice(16));
            long h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.Slice(20));
            return w * h > CpuMipmapPixels;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    readonly System.Collections.Concurrent.BlockingCollection<(string file, TaskCompletionSource<Decoded> job)> queue = new();
    Thread worker;

    /// <summary>One long-lived thread decodes in turn: its buffers come from one heap arena, reused
    /// picture after picture (a pool of threads each kept an arena of its own, and the process grew).</summary>
    void StartWorker()
    {
        if (worker != null) return;
        worker = new Thread(() =>
        {
            foreach (var (file, job) in queue.GetConsumingEnumerable())
            {
                try { job.SetResult(Decode(file)); }
                catch (Exception e) { job.SetException(e); }
            }
        }) { IsBackground = true, Name = "picture decoder" };
        worker.Start();
    }

    /// <summary>Pictures up to this many pixels get their smaller levels here, before they are
    /// sent: the software renderer's own mipmap pass stalls the frame for every picture (10 to
    /// 30 ms each, 100 ms and more the first time), which made page turns and start-up slow.</summary>
    public const long CpuMipmapPixels = 1 << 20;

    /// <summary>Appends the smaller levels to 8-bit RGBA premultiplied pixels, each the average of
    /// 2 x 2 pixels of the level above (averaging premultiplied colours is exact), as many levels as
    /// the graphics library counts (down to 1 x 1).</summary>
    internal static unsafe void AddMipmaps(ref Raylib_cs.Image img)
    {
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0 || img.Format != PixelFormat.UncompressedR8G8B8A8 || img.Mipmaps > 1) return;
        int levels = 1;
        long total = 4L * w * h;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += 4L * lw * lh;
        }
        if (total > uint.MaxValue) return;
        byte* data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(img.Data, data, total, 4L * w * h);
        byte* src = data, dst = data + 4L * w * h;
        int sw = w, sh = h;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Downsample(new ReadOnlySpan<byte>(src, 4 * sw * sh), sw, sh, new Span<byte>(dst, 4 * dw * dh), dw, dh);
            src = dst;
            dst += 4L * dw * dh;
            sw = dw;
            sh = dh;
        }
        Raylib.MemFree(img.Data);
        img.Data = data;
        img.Mipmaps = levels;
    }

    /// <summary>One mipmap level from the one above: each pixel the rounded mean of its 2 x 2 block
    /// (a side of 1 repeats its row or column).</summary>
    public static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                int a = 4 * (y0 * sw + x0), b = 4 * (y0 * sw + x1), c = 4 * (y1 * sw + x0), d = 4 * (y1 * sw + x1);
                int o = 4 * (y * dw + x);
                for (int k = 0; k < 4; k++)
                    dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
    }

    /// <summary>Converts a picture to 8-bit RGBA with its colours multiplied by their alpha;
    /// true when every pixel is fully opaque.</summary>
    internal static unsafe bool Premultiply(ref Raylib_cs.Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        long bytes = 4L * img.Width * img.Height;
        bool opaque = true;
        for (long done = 0; done < bytes; done += int.MaxValue / 4 * 4)
            opaque &= PremultiplyPixels(new Span<byte>((byte*)img.Data + done, (int)Math.Min(bytes - done, int.MaxValue / 4 * 4)));
        return opaque;
    }

    /// <summary>RGBA pixels: each colour channel multiplied by the pixel's alpha, rounded; true
    /// when every pixel is fully opaque.</summary>
    public static bool PremultiplyPixels(Span<byte> rgba)
    {
        bool opaque = true;
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            uint a = rgba[i + 3];
            if (a == 255) continue;
            opaque = false;
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
        return opaque;
    }

    public void DrawTexture(Texture texture, Rect source, Vector2 size, Matrix3x2 transform, Color tint)
    {
        if (!inFrame || tint.a <= 0) return;
        // a picture wholly outside the drawn area (a closed panel waiting off the page) is
        // neither loaded nor sent
        if (!Visible(size, transform)) return;
        var gpu = Gpu(texture);
        if (gpu == null) return;
        var t = gpu.Value;
        float w = t.Width, h = t.Height;
        var c = Premultiplied(tint);
        if (c.A == 255 && texture.backendHandle is GpuTexture { opaque: true })
        {
            // an opaque picture covers what is under it: no blending (the same pixels, far less work in software)
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Quad(t.Id, source.x / w, source.y / h, source.xMax / w, source.yMax / h, size, transform, c);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        Quad(t.Id, source.x / w, source.y / h, source.xMax / w, source.yMax / h, size, transform, c);
    }

    /// <summary>Whether the quad (0,0)-(size) placed by the matrix touches the current clip.</summary>
    bool Visible(Vector2 size, Matrix3x2 m)
    {
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(0, size.Y), m);
        var c = Vector2.Transform(size, m);
        var d = Vector2.Transform(new Vector2(size.X, 0), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        var clip = clips.Count > 0 ? clips.Peek() : canvasClip;
        return maxX > clip.x && minX < clip.x + clip.w && maxY > clip.y && minY < clip.y + clip.h;
    }

    public void DrawRect(Vector2 size, Matrix3x2 transform, Color color)
    {
        if (!inFrame || color.a <= 0) return;
        Quad(Rlgl.GetTextureIdDefault(), 0, 0, 1, 1, size, transform, Premultiplied(color));
    }

    /// <summary>One textured quad: the rectangle (0,0)-(size) of its own frame, placed by the matrix.</summary>
    static void Quad(uint textureId, float u0, float v0, float u1, float v1, Vector2 size, Matrix3x2 m, RColor c)
    {
        var tl = Vector2.Transform(Vector2.Zero, m);
        var bl = Vector2.Transform(new Vector2(0, size.Y), m);
        var br = Vector2.Transform(size, m);
        var tr = Vector2.Transform(new Vector2(size.X, 0), m);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // a mirroring matrix reverses the winding; keep the vertex order counter-clockwise on screen
        if (m.M11 * m.M22 - m.M12 * m.M21 >= 0)
        {
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        }
        else
        {
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ text

    public void DrawGlyph(FontAsset font, int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color)
    {
        if (!inFrame || color.a <= 0 || size <= 0) return;
        var f = fonts.Get(font);
        if (f == null || !fonts.EnsureAtlas(f)) { DrawBuiltInGlyph(codepoint, position, size, transform, color); return; }
        if (!fonts.TryGlyph(f, codepoint, out var rec, out var offset)) return;
        float k = size / f.atlasEm;
        float pad = f.font.GlyphPadding;
        float baseline = position.Y + DesktopFonts.BaselineOffset(f.metrics, size);
        var origin = new Vector2(position.X + (offset.X - pad) * k, baseline + (offset.Y - f.atlasAscent - pad) * k);
        var quad = new Vector2(rec.Width + 2 * pad, rec.Height + 2 * pad);
        var tex = f.font.Texture;
        float tw = tex.Width, th = tex.Height;
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(origin) * transform;
        Quad(tex.Id, (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th,
             quad, m, Premultiplied(color));
    }

    /// <summary>The library's small built-in font, for a book whose font file cannot be read.</summary>
    static unsafe void DrawBuiltInGlyph(int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color)
    {
        var font = Raylib.GetFontDefault();
        int i = Raylib.GetGlyphIndex(font, codepoint);
        if (i < 0 || i >= font.GlyphCount) return;
        var rec = font.Recs[i];
        float k = size / font.BaseSize;
        var tex = font.Texture;
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(position.X, position.Y + size * 0.1f) * transform;
        var c = color.ToColor32();
        // its atlas is not premultiplied
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Quad(tex.Id, rec.X / tex.Width, rec.Y / tex.Height, (rec.X + rec.Width) / tex.Width, (rec.Y + rec.Height) / tex.Height,
             new Vector2(rec.Width, rec.Height), m, new RColor(c.r, c.g, c.b, c.a));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    // ------------------------------------------------------------------ clipping

    public void PushClip(Rect r)
    {
        var top = clips.Count > 0 ? clips.Peek() : canvasClip;
        int x0 = Math.Max(top.x, (int)MathF.Floor(r.x)), y0 = Math.Max(top.y, (int)MathF.Floor(r.y));
        int x1 = Math.Min(top.x + top.w, (int)MathF.Ceiling(r.xMax)), y1 = Math.Min(top.y + top.h, (int)MathF.Ceiling(r.yMax));
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        if (inFrame) Raylib.BeginScissorMode(clip.Item1, clip.Item2, clip.Item3, clip.Item4);
    }

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
        var top = clips.Count > 0 ? clips.Peek() : canvasClip;
        if (inFrame) Raylib.BeginScissorMode(top.x, top.y, top.w, top.h);
    }

    // ------------------------------------------------------------------ release

    public void Release(Texture texture)
    {
        if (texture?.backendHandle is GpuTexture g && !g.failed && g.tex.Id != 0)
            Raylib.UnloadTexture(g.tex);
        if (texture != null)
        {
            texture.backendHandle = null;
            loaded.Remove(texture);
        }
    }

    /// <summary>Releases every picture still on the graphics card (the window is closing).</summary>
    public void UnloadAll()
    {
        requested = Array.Empty<string>();
        StartPrefetch();
        foreach (var t in loaded.ToArray()) Release(t);
        fonts.UnloadAll();
    }
}
