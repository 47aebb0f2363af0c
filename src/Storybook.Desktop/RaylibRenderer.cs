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
        /// <summary>Largest levels left out: the texture is that many times half the picture's size.</summary>
        public int skip;
        /// <summary>The picture's own size in pixels.</summary>
        public int width, height;
    }

    /// <summary>The colour of the bars around the canvas.</summary>
    public static readonly Color Letterbox = new(0.05f, 0.05f, 0.06f, 1);

    readonly DesktopFonts fonts;
    readonly HashSet<Texture> loaded = new();
    readonly Stack<(int x, int y, int w, int h)> clips = new();
    (int x, int y, int w, int h) canvasClip;
    /// <summary>Between BeginFrame and EndFrame: calls are recorded.</summary>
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

    // ------------------------------------------------------------------ frames

    enum Op : byte { Picture, Rect, Glyph, PushClip, PopClip }

    /// <summary>One drawing call of a frame, kept to compare the frame with the one before.</summary>
    struct Cmd
    {
        public Op op;
        public object asset;        // the picture or the font
        public Rect source;         // the picture's region; the clip rectangle
        public Vector2 size;        // the quad's size; a glyph's position
        public Matrix3x2 m;
        public Color color;
        public float fontSize;
        public int codepoint;

        public readonly bool Same(in Cmd o) =>
            op == o.op && ReferenceEquals(asset, o.asset) && codepoint == o.codepoint && fontSize.Equals(o.fontSize)
            && size.Equals(o.size) && m.Equals(o.m) && color.Equals(o.color) && source.Equals(o.source);
    }

    List<Cmd> cmds = new(), shown = new();
    Color clearColor, shownClear;
    int shownWidth = -1, shownHeight = -1;
    bool shownFocused;
    /// <summary>Whether the back buffer holds the picture on screen (it does not after a swap).</summary>
    bool backKept;
    /// <summary>When the whole picture was last put on the screen.</summary>
    long wholeShownAt;
    long nextFrameAt;

    /// <summary>Frames per second to keep to (0: as fast as they come). The renderer paces the
    /// frames itself, so that a frame it need not draw waits like one it draws.</summary>
    public int TargetFps;
    /// <summary>The frame being drawn is followed at once by the next, without waiting for its
    /// moment (the scene changes in the next frame); the count of frames starts again from it.</summary>
    public bool NextFrameAtOnce;
    /// <summary>Frames drawn, and frames left as they were on screen because nothing in them changed.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesUnchanged { get; private set; }
    /// <summary>However still the page, its picture is shown again whole after this long (a window
    /// uncovered by another is never left without its picture for longer).</summary>
    public const double RedrawAfterSeconds = 0.5;
    /// <summary>The next frame is drawn and shown whole (the window was exposed, focused or
    /// restored: parts of it may show what another window left there). Cleared once done.</summary>
    public bool RedrawWhole;

    public void BeginFrame(Color clear)
    {
        inFrame = true;
        cmds.Clear();
        clearColor = clear;
    }

    /// <summary>Shows the frame, drawing only what changed since the one on screen. On a software
    /// renderer (the processor fills every pixel) the window keeps its last picture in the back
    /// buffer and only the changed regions are drawn again and copied to the screen: a character
    /// breathing or a word lighting up costs its own few pixels, not the whole window 24 times a
    /// second. Elsewhere a changed frame is drawn whole and swapped. A frame that is call for call
    /// the one on screen is not sent at all. Then waits for the next frame's moment.</summary>
    public void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        int sw = Raylib.GetRenderWidth(), sh = Raylib.GetRenderHeight();
        bool focused = Raylib.IsWindowFocused();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        PresentStarted = now;
        partial ??= PartialPresent.TryOpen();
        // a window of another size has a back buffer of its old size until it is swapped: that
        // frame is swapped, not copied (a copy larger than the buffer is refused by the display,
        // which ends the program), and the next one is drawn whole into the new buffer
        bool resized = sw != shownWidth || sh != shownHeight || Raylib.IsWindowResized();
        bool sameWindow = !resized && backKept && focused == shownFocused && !RedrawWhole;
        RedrawWhole = false;
        var regions = sameWindow && clearColor.Equals(shownClear) ? ChangedRegions(sw, sh, partial.Available) : null;
        bool refresh = System.Diagnostics.Stopwatch.GetElapsedTime(wholeShownAt, now).TotalSeconds >= RedrawAfterSeconds;
        if (regions != null && regions.Count == 0 && PendingScreenshot == null)
        {
            FramesUnchanged++;
            // now and then the kept picture is shown again whole (a window uncovered by another)
            if (refresh && partial.Available)
            {
                partial.Present(0, 0, sw, sh, sh);
                wholeShownAt = now;
            }
            Raylib.PollInputEvents();
        }
        else
        {
            Raylib.BeginDrawing();
            if (regions == null || !partial.Available) Render(sw, sh, null);
            else foreach (var r in regions) Render(sw, sh, r);
            if (PendingScreenshot != null)
            {
                // read the back buffer before it is presented
                Rlgl.DrawRenderBatchActive();
                ScreenshotResult = SaveScreen(PendingScreenshot);
                PendingScreenshot = null;
            }
            if (partial.Available && !resized)
            {
                // the back buffer is not swapped, so it keeps the picture for the next frame
                Rlgl.DrawRenderBatchActive();
                // now and then the whole kept picture is shown, changed regions or not: a part of
                // the window that lost its pixels unnoticed gets them back
                if (regions == null || refresh)
                {
                    partial.Present(0, 0, sw, sh, sh);
                    wholeShownAt = now;
                }
                else foreach (var r in regions) partial.Present(r.x, r.y, r.w, r.h, sh);
                Raylib.PollInputEvents();
                backKept = true;
            }
            else
            {
                Raylib.EndDrawing();
                backKept = !partial.Available;
                wholeShownAt = now;
            }
            FramesDrawn++;
            (shown, cmds) = (cmds, shown);
            shownClear = clearColor;
            shownWidth = sw;
            shownHeight = sh;
            shownFocused = focused;
        }
        Pace();
        if (requested != null) StartPrefetch();
    }

    PartialPresent partial;

    /// <summary>At most this many separate regions are redrawn; more are joined into one.</summary>
    public const int MaxRegions = 4;

    /// <summary>The window regions where this frame can differ from the one shown, in window pixels;
    /// null when it is to be drawn whole, empty when nothing changed.</summary>
    List<(int x, int y, int w, int h)> ChangedRegions(int sw, int sh, bool regionsWanted)
    {
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cmds);
        var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown);
        var boxes = new List<Box>();
        if (a.Length == b.Length)
        {
            // call by call: a pixel none of the changed calls covers, before or now, is made by the same calls in the same order
            for (int i = 0; i < a.Length; i++)
            {
                if (a[i].Same(in b[i])) continue;
                if (a[i].op is Op.PushClip or Op.PopClip || b[i].op is Op.PushClip or Op.PopClip) return null;
                boxes.Add(Bounds(in a[i]));
                boxes.Add(Bounds(in b[i]));
            }
        }
        else
        {
            // calls added or taken away: all between the first and the last difference
            int p = 0, n = Math.Min(a.Length, b.Length);
            while (p < n && a[p].Same(in b[p])) p++;
            int q = 0;
            while (q < n - p && a[a.Length - 1 - q].Same(in b[b.Length - 1 - q])) q++;
            for (int i = p; i < a.Length - q; i++)
            {
                if (a[i].op is Op.PushClip or Op.PopClip) return null;
                boxes.Add(Bounds(in a[i]));
            }
            for (int i = p; i < b.Length - q; i++)
            {
                if (b[i].op is Op.PushClip or Op.PopClip) return null;
                boxes.Add(Bounds(in b[i]));
            }
        }
        if (!regionsWanted) return boxes.Count == 0 ? new() : null;
        var merged = MergeRegions(boxes, sw, sh, MaxRegions);
        return merged;
    }

    /// <summary>A box in window pixels.</summary>
    public readonly record struct Box(float x0, float y0, float x1, float y1)
    {
        public float Area => Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
        public Box Union(Box o) => new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
        public bool Touches(Box o) => x0 <= o.x1 && o.x0 <= x1 && y0 <= o.y1 && o.y0 <= y1;
    }

    /// <summary>Joins boxes into at most <paramref name="max"/> whole-pixel regions inside the
    /// window, grown by two pixels for the filtering at their edges; null when they cover most of
    /// the window (drawing it whole is then as cheap).</summary>
    public static List<(int x, int y, int w, int h)> MergeRegions(List<Box> boxes, int sw, int sh, int max)
    {
        var list = new List<Box>();
        foreach (var raw in boxes)
        {
            var box = new Box(Math.Max(0, MathF.Floor(raw.x0) - 2), Math.Max(0, MathF.Floor(raw.y0) - 2),
                              Math.Min(sw, MathF.Ceiling(raw.x1) + 2), Math.Min(sh, MathF.Ceiling(raw.y1) + 2));
            if (box.x1 <= box.x0 || box.y1 <= box.y0) continue;
            list.Add(box);
        }
        // join boxes that touch, until none do
        for (bool joined = true; joined;)
        {
            joined = false;
            for (int i = 0; i < list.Count && !joined; i++)
                for (int j = i + 1; j < list.Count; j++)
                    if (list[i].Touches(list[j]))
                    {
                        list[i] = list[i].Union(list[j]);
                        list.RemoveAt(j);
                        joined = true;
                        break;
                    }
        }
        // too many: join the pair whose union grows least
        while (list.Count > max)
        {
            int bi = 0, bj = 1;
            float best = float.MaxValue;
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    float grow = list[i].Union(list[j]).Area - list[i].Area - list[j].Area;
                    if (grow < best) { best = grow; bi = i; bj = j; }
                }
            list[bi] = list[bi].Union(list[bj]);
            list.RemoveAt(bj);
        }
        float area = 0;
        foreach (var r in list) area += r.Area;
        if (area > 0.6f * sw * sh) return null;
        return list.Select(r => ((int)r.x0, (int)r.y0, (int)(r.x1 - r.x0), (int)(r.y1 - r.y0))).ToList();
    }

    /// <summary>Where a call draws, in window pixels (a glyph's by a box around its em, generous
    /// for accents and descenders).</summary>
    static Box Bounds(in Cmd c)
    {
        Vector2 p0, p1;
        Matrix3x2 m = c.m;
        switch (c.op)
        {
            case Op.Glyph:
                p0 = c.size - new Vector2(c.fontSize, c.fontSize);
                p1 = c.size + new Vector2(2.5f * c.fontSize, 2.5f * c.fontSize);
                break;
            default:
                p0 = Vector2.Zero;
                p1 = c.size;
                break;
        }
        var q0 = Vector2.Transform(p0, m);
        var q1 = Vector2.Transform(new Vector2(p0.X, p1.Y), m);
        var q2 = Vector2.Transform(p1, m);
        var q3 = Vector2.Transform(new Vector2(p1.X, p0.Y), m);
        return new Box(MathF.Min(MathF.Min(q0.X, q1.X), MathF.Min(q2.X, q3.X)), MathF.Min(MathF.Min(q0.Y, q1.Y), MathF.Min(q2.Y, q3.Y)),
                       MathF.Max(MathF.Max(q0.X, q1.X), MathF.Max(q2.X, q3.X)), MathF.Max(MathF.Max(q0.Y, q1.Y), MathF.Max(q2.Y, q3.Y)));
    }

    /// <summary>When the frame being drawn began (before its input and step), on the stopwatch;
    /// 0 when not told. Frames are paced from their beginnings.</summary>
    public long FrameStarted;

    /// <summary>Waits until the next frame's moment, asleep (no spinning: the processor is free).</summary>
    void Pace()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (TargetFps <= 0 || NextFrameAtOnce) { NextFrameAtOnce = false; nextFrameAt = now; return; }
        long start = FrameStarted > 0 && FrameStarted <= now ? FrameStarted : now;
        nextFrameAt = NextDeadline(nextFrameAt, start, now, System.Diagnostics.Stopwatch.Frequency / TargetFps);
        FrameClock.SleepUntil(nextFrameAt);
    }

    /// <summary>The moment the next frame is due, one period after the last deadline: frames keep
    /// their cadence from frame to frame, and a frame that ran past its period is followed at once,
    /// with the next one back on time. The count starts again from this frame's beginning when
    /// there was no deadline yet, when a frame began later than the one it was due at (a long
    /// load: no burst of frames to catch up), or when the deadline is out of reach.</summary>
    public static long NextDeadline(long lastDeadline, long frameStart, long now, long period)
    {
        long next = lastDeadline + period;
        if (lastDeadline <= 0 || next < frameStart || next > now + period) next = frameStart + period;
        return next;
    }

    /// <summary>Draws the recorded frame, whole or only inside one region (the rest of the kept
    /// picture stays as it is).</summary>
    void Render(int sw, int sh, (int x, int y, int w, int h)? region)
    {
        // the page's colour by a plain clear (filling the canvas with a quad costs a software
        // renderer as much as a full-window picture each frame), the bars as quads beside it
        var page = Premultiplied(clearColor.WithAlpha(1));
        var r = CanvasMapping.CanvasOnScreen;
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        canvasClip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Clear();
        if (region is { } g)
        {
            // the region inside the page: a clear and every call touching it, cut to it
            int cx0 = Math.Max(x0, g.x), cy0 = Math.Max(y0, g.y);
            int cx1 = Math.Min(x0 + canvasClip.w, g.x + g.w), cy1 = Math.Min(y0 + canvasClip.h, g.y + g.h);
            if (cx1 <= cx0 || cy1 <= cy0) return;
            canvasClip = (cx0, cy0, cx1 - cx0, cy1 - cy0);
            Raylib.BeginScissorMode(canvasClip.x, canvasClip.y, canvasClip.w, canvasClip.h);
            Raylib.ClearBackground(page);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        else
        {
            Raylib.ClearBackground(page);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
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
        var only = region is { } a ? new Box(canvasClip.x, canvasClip.y, canvasClip.x + canvasClip.w, canvasClip.y + canvasClip.h) : default;
        foreach (ref readonly var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cmds))
        {
            // a region is drawn with the calls that touch it, and the clips around them
            if (region != null && c.op is Op.Picture or Op.Rect or Op.Glyph && !Bounds(in c).Touches(only)) continue;
            switch (c.op)
            {
                case Op.Picture: SendTexture((Texture)c.asset, c.source, c.size, c.m, c.color); break;
                case Op.Rect: SendRect(c.size, c.m, c.color); break;
                case Op.Glyph: SendGlyph((FontAsset)c.asset, c.codepoint, c.size, c.fontSize, c.m, c.color); break;
                case Op.PushClip: SendPushClip(c.source); break;
                case Op.PopClip: SendPopClip(); break;
            }
        }
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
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

    /// <summary>The picture on the graphics card, sent on its first draw with as much detail as
    /// the draw needs: one on-screen pixel per picture pixel at most (<paramref name="scale"/>), so
    /// in a window smaller than the page its largest levels, which would never be looked at, are
    /// left out. Drawn larger later (the window grew), it is sent again with more.</summary>
    RTexture? Gpu(Texture texture, float scale, out GpuTexture g)
    {
        g = null;
        if (texture == null) return null;
        if (texture.backendHandle is GpuTexture known)
        {
            g = known;
            if (known.failed) return null;
            if (scale <= LevelScale(known.skip)) return known.tex;
            Release(texture);
        }
        g = new GpuTexture();
        texture.backendHandle = g;
        if (string.IsNullOrEmpty(texture.filePath) || !File.Exists(texture.filePath))
        {
            g.failed = true;
            return null;
        }
        // never less than the picture at its own size on the page needs (pictures are made at
        // the page's resolution): one growing in from nothing is not sent again and again
        int skip = LevelsToSkip(MathF.Max(scale, CanvasMapping.Scale));
        var d = ahead.Remove(texture.filePath, out var pending) ? Finished(pending) : null;
        if (d != null && d.skip > skip)
        {
            // decoded ahead with less detail than this draw needs
            Raylib.UnloadImage(d.img);
            d = null;
        }
        d ??= Decode(texture.filePath, skip);
        var img = d.img;
        if (img.Width <= 0 || img.Height <= 0)
        {
            g.failed = true;
            Log.System($"Picture '{texture.resourcePath}' could not be decoded");
            return null;
        }
        g.opaque = d.opaque;
        g.skip = d.skip;
        g.width = d.width;
        g.height = d.height;
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0)
        {
            g.failed = true;
            Log.System($"Picture '{texture.resourcePath}' could not be sent to the graphics card");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        g.tex = tex;
        loaded.Add(texture);
        return tex;
    }

    /// <summary>The most levels left out of a picture in a small window.</summary>
    public const int MaxSkippedLevels = 3;

    /// <summary>How large a picture with <paramref name="skip"/> levels left out may be drawn
    /// (picture pixels to screen pixels) without losing detail.</summary>
    public static float LevelScale(int skip) => MathF.ScaleB(1f, -skip) * 1.0001f;

    /// <summary>Levels a picture drawn at this scale never samples.</summary>
    public static int LevelsToSkip(float scale)
    {
        int k = 0;
        while (k < MaxSkippedLevels && scale <= LevelScale(k + 1)) k++;
        return k;
    }

    /// <summary>The scale, picture pixels to screen pixels, at which a region is drawn on a quad:
    /// the larger of its two directions (the one the graphics card picks its level by).</summary>
    public static float DrawScale(Rect source, Vector2 size, Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * MathF.Abs(size.X) / MathF.Max(1e-6f, MathF.Abs(source.width));
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * MathF.Abs(size.Y) / MathF.Max(1e-6f, MathF.Abs(source.height));
        return MathF.Max(sx, sy);
    }

    sealed class Decoded
    {
        public Raylib_cs.Image img;
        public bool opaque;
        public int skip;
        public int width, height;
    }

    /// <summary>Pictures decoded ahead on worker threads, by file, waiting to be sent when first drawn.</summary>
    readonly Dictionary<string, Task<Decoded>> ahead = new();

    /// <summary>Reads, premultiplies and mipmaps a picture, leaving out its <paramref name="skip"/>
    /// largest levels: work for the processor alone, safe off the drawing thread. An unreadable
    /// file gives an empty image.</summary>
    static Decoded Decode(string file, int skip)
    {
        var d = new Decoded { img = Raylib.LoadImage(file) };
        ref var img = ref d.img;
        if (img.Width <= 0 || img.Height <= 0) return d;
        d.width = img.Width;
        d.height = img.Height;
        // a picture without alpha (most backgrounds) has nothing to multiply: widened to RGBA
        // here (the library's own conversion goes through floats: a large background took 90 ms
        // and a 50 MB scratch buffer), it is also sent to the card a quarter faster than as RGB
        d.opaque = img.Format == PixelFormat.UncompressedR8G8B8 || Premultiply(ref img);
        if (img.Format == PixelFormat.UncompressedR8G8B8) ToRgba(ref img);
        AddMipmaps(ref img);
        d.skip = DropLevels(ref img, skip);
        return d;
    }

    /// <summary>Leaves out the largest levels of a mipmapped picture (as many as asked while one
    /// level is left); the number left out.</summary>
    internal static unsafe int DropLevels(ref Raylib_cs.Image img, int skip)
    {
        int channels = Channels(img.Format);
        skip = Math.Min(skip, img.Mipmaps - 1);
        if (skip <= 0 || channels == 0) return 0;
        long offset = 0, rest = 0;
        int w = img.Width, h = img.Height;
        for (int i = 0; i < img.Mipmaps; i++)
        {
            long bytes = (long)channels * w * h;
            if (i < skip) offset += bytes; else rest += bytes;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        byte* kept = (byte*)Raylib.MemAlloc((uint)rest);
        if (kept == null) return 0;
        Buffer.MemoryCopy((byte*)img.Data + offset, kept, rest, rest);
        Raylib.MemFree(img.Data);
        img.Data = kept;
        img.Width = Math.Max(1, img.Width >> skip);
        img.Height = Math.Max(1, img.Height >> skip);
        img.Mipmaps -= skip;
        return skip;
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
        // a page's pictures are drawn at their own size on the page
        DecodeAhead(want, CanvasMapping.Scale);
    }

    /// <summary>Starts decoding pictures at once, for their first draw at about this scale
    /// (before the window opens: the first scene's backgrounds decode while it does).</summary>
    public void DecodeAhead(IEnumerable<string> files, float scale)
    {
        foreach (var file in files)
        {
            if (ahead.ContainsKey(file) || !Large(file)) continue;
            var job = new TaskCompletionSource<Decoded>(TaskCreationOptions.RunContinuationsAsynchronously);
            ahead[file] = job.Task;
            StartWorker();
            queue.Add((file, LevelsToSkip(scale), job));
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
            return w * h > AheadPixels;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    readonly System.Collections.Concurrent.BlockingCollection<(string file, int skip, TaskCompletionSource<Decoded> job)> queue = new();
    Thread worker;

    /// <summary>One long-lived thread decodes in turn: its buffers come from one heap arena, reused
    /// picture after picture (a pool of threads each kept an arena of its own, and the process grew).</summary>
    void StartWorker()
    {
        if (worker != null) return;
        worker = new Thread(() =>
        {
            foreach (var (file, skip, job) in queue.GetConsumingEnumerable())
            {
                try { job.SetResult(Decode(file, skip)); }
                catch (Exception e) { job.SetException(e); }
            }
        }) { IsBackground = true, Name = "picture decoder" };
        worker.Start();
    }

    /// <summary>Pictures larger than this (a page's background) are decoded ahead on the worker;
    /// smaller ones decode in a moment on the turn.</summary>
    public const long AheadPixels = 1 << 20;

    /// <summary>Appends the smaller levels to 8-bit premultiplied pixels (RGBA, RGB or grey+alpha),
    /// each the average of 2 x 2 pixels of the level above (averaging premultiplied colours is
    /// exact), as many levels as the graphics library counts (down to 1 x 1). Done here, on the
    /// processor and off the drawing thread where possible: the software renderer's own mipmap pass
    /// stalled the frame for every picture (10 to 40 ms each, 160 ms for a large one), which made
    /// page turns and start-up slow.</summary>
    internal static unsafe void AddMipmaps(ref Raylib_cs.Image img)
    {
        int w = img.Width, h = img.Height;
        int channels = Channels(img.Format);
        if (w <= 0 || h <= 0 || channels == 0 || img.Mipmaps > 1) return;
        int levels = 1;
        long total = (long)channels * w * h;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)channels * lw * lh;
        }
        if (total > uint.MaxValue) return;
        // grown in place where the allocator can (a large block is remapped, not copied)
        byte* data = (byte*)Raylib.MemRealloc(img.Data, (uint)total);
        if (data == null) return;
        img.Data = data;
        byte* src = data, dst = data + (long)channels * w * h;
        int sw = w, sh = h;
        for (int i = 1; i < levels; i++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            Downsample(src, sw, sh, dst, dw, dh, channels);
            src = dst;
            dst += (long)channels * dw * dh;
            sw = dw;
            sh = dh;
        }
        img.Mipmaps = levels;
    }

    /// <summary>Bytes a pixel of the 8-bit formats mipmapped here (RGBA, RGB, grey+alpha); 0 for others.</summary>
    internal static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedGrayAlpha => 2,
        _ => 0,
    };

    /// <summary>One mipmap level from the one above (see the pointer form).</summary>
    public static unsafe void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels = 4)
    {
        if (channels < 1 || sw < 1 || sh < 1 || dw < 0 || dh < 0 || src.Length < (long)channels * sw * sh || dst.Length < (long)channels * dw * dh
            || dw > Math.Max(1, sw / 2) || dh > Math.Max(1, sh / 2))
            throw new ArgumentException("levels do not fit their pixels");
        fixed (byte* s = src)
        fixed (byte* d = dst)
            Downsample(s, sw, sh, d, dw, dh, channels);
    }

    /// <summary>One mipmap level from the one above: each pixel the rounded mean of its 2 x 2 block
    /// (an odd last row or column is left out; a side of 1 repeats its row or column).</summary>
    internal static unsafe void Downsample(byte* src, int sw, int sh, byte* dst, int dw, int dh, int channels)
    {
        int rowBytes = channels * sw;
        int dx = sw > 1 ? channels : 0;   // the right-hand pixel of a block
        for (int y = 0; y < dh; y++)
        {
            byte* r0 = src + (long)Math.Min(2 * y, sh - 1) * rowBytes;
            byte* r1 = src + (long)Math.Min(2 * y + 1, sh - 1) * rowBytes;
            byte* o = dst + (long)y * dw * channels;
            for (int x = 0; x < dw; x++)
            {
                byte* a = r0 + (long)Math.Min(2 * x, sw - 1) * channels;
                byte* c = r1 + (a - r0);
                for (int k = 0; k < channels; k++)
                    o[k] = (byte)((a[k] + a[k + dx] + c[k] + c[k + dx] + 2) >> 2);
                o += channels;
            }
        }
    }

    /// <summary>8-bit RGB pixels widened to opaque RGBA, in place (from the end backwards).</summary>
    internal static unsafe void ToRgba(ref Raylib_cs.Image img)
    {
        long n = (long)img.Width * img.Height;
        byte* p = (byte*)Raylib.MemRealloc(img.Data, (uint)(4 * n));
        if (p == null) return;
        for (long i = n - 1; i >= 0; i--)
        {
            byte r = p[3 * i], g = p[3 * i + 1], b = p[3 * i + 2];
            p[4 * i] = r; p[4 * i + 1] = g; p[4 * i + 2] = b; p[4 * i + 3] = 255;
        }
        img.Data = p;
        img.Format = PixelFormat.UncompressedR8G8B8A8;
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
        if (!inFrame || tint.a <= 0 || texture == null) return;
        cmds.Add(new Cmd { op = Op.Picture, asset = texture, source = source, size = size, m = transform, color = tint });
    }

    void SendTexture(Texture texture, Rect source, Vector2 size, Matrix3x2 transform, Color tint)
    {
        // a picture wholly outside the drawn area (a closed panel waiting off the page) is
        // neither loaded nor sent
        if (!Visible(size, transform)) return;
        var gpu = Gpu(texture, DrawScale(source, size, transform), out var g);
        if (gpu == null) return;
        var t = gpu.Value;
        // the region is given in the picture's own pixels, whatever detail the card holds
        float w = g.width, h = g.height;
        var c = Premultiplied(tint);
        if (c.A == 255 && g.opaque)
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
        cmds.Add(new Cmd { op = Op.Rect, size = size, m = transform, color = color });
    }

    void SendRect(Vector2 size, Matrix3x2 transform, Color color)
    {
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
        cmds.Add(new Cmd { op = Op.Glyph, asset = font, codepoint = codepoint, size = position, fontSize = size, m = transform, color = color });
    }

    void SendGlyph(FontAsset font, int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color)
    {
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
        if (inFrame) cmds.Add(new Cmd { op = Op.PushClip, source = r });
    }

    public void PopClip()
    {
        if (inFrame) cmds.Add(new Cmd { op = Op.PopClip });
    }

    void SendPushClip(Rect r)
    {
        var top = clips.Count > 0 ? clips.Peek() : canvasClip;
        int x0 = Math.Max(top.x, (int)MathF.Floor(r.x)), y0 = Math.Max(top.y, (int)MathF.Floor(r.y));
        int x1 = Math.Min(top.x + top.w, (int)MathF.Ceiling(r.xMax)), y1 = Math.Min(top.y + top.h, (int)MathF.Ceiling(r.yMax));
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        Raylib.BeginScissorMode(clip.Item1, clip.Item2, clip.Item3, clip.Item4);
    }

    void SendPopClip()
    {
        if (clips.Count > 0) clips.Pop();
        var top = clips.Count > 0 ? clips.Peek() : canvasClip;
        Raylib.BeginScissorMode(top.x, top.y, top.w, top.h);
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
