using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Pictures from their files to the graphics card: read the first time they are drawn (or ahead,
/// on the decoder thread, for a page's large backgrounds), with premultiplied alpha (no dark
/// fringes around transparent edges) and mipmaps (clean when scaled down), and with no more
/// detail than the window shows.
/// </summary>
sealed class PicturePipeline
{
    readonly HashSet<Texture> loaded = new();

    public int TexturesLoaded => loaded.Count;

    /// <summary>The picture on the graphics card, sent on its first draw with as much detail as
    /// the draw needs: one on-screen pixel per picture pixel at most (<paramref name="scale"/>), so
    /// in a window smaller than the page its largest levels, which would never be looked at, are
    /// left out. Drawn larger later (the window grew), it is sent again with more.</summary>
    public RTexture? Gpu(Texture texture, float scale, out GpuPicture? g)
    {
        g = null;
        if (texture == null) return null;
        if (texture.backendHandle is GpuPicture known)
        {
            g = known;
            if (known.failed) return null;
            if (scale <= LevelScale(known.skip)) return known.tex;
            Release(texture);
        }
        g = new GpuPicture();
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

    /// <summary>Pictures decoded ahead on the worker, by file, waiting to be sent when first drawn.</summary>
    readonly Dictionary<string, Task<DecodedPicture>> ahead = new();

    /// <summary>Reads, premultiplies and mipmaps a picture, leaving out its <paramref name="skip"/>
    /// largest levels: work for the processor alone, safe off the drawing thread. An unreadable
    /// file gives an empty image.</summary>
    static DecodedPicture Decode(string file, int skip)
    {
        var d = new DecodedPicture { img = Raylib.LoadImage(file) };
        ref var img = ref d.img;
        if (img.Width <= 0 || img.Height <= 0) return d;
        d.width = img.Width;
        d.height = img.Height;
        // a picture without alpha (most backgrounds) has nothing to multiply: widened to RGBA
        // here (the library's own conversion goes through floats: a large background took 90 ms
        // and a 50 MB scratch buffer), it is also sent to the card a quarter faster than as RGB
        d.opaque = img.Format == PixelFormat.UncompressedR8G8B8 || PixelMath.Premultiply(ref img);
        if (img.Format == PixelFormat.UncompressedR8G8B8) PixelMath.ToRgba(ref img);
        PixelMath.AddMipmaps(ref img);
        d.skip = PixelMath.DropLevels(ref img, skip);
        return d;
    }

    /// <summary>What a worker decoded (waiting for it if it is still at work), or null if it failed.</summary>
    static DecodedPicture? Finished(Task<DecodedPicture> task)
    {
        try { return task.Result; }
        catch (AggregateException) { return null; }
    }

    string[]? requested;

    /// <summary>Asks for the pictures to be decoded on the worker, ready for their first draw (a
    /// page's large background then costs the turn only its upload). The work starts at
    /// <see cref="StartRequested"/>, once the frame being built is on screen, so its buffers never
    /// add to those of a scene's first frame, and pictures that frame sent to the graphics card are
    /// skipped. What was decoded ahead for an earlier call and not drawn since is dropped.</summary>
    public void Request(IReadOnlyList<string>? files) => requested = files?.ToArray() ?? Array.Empty<string>();

    /// <summary>Starts the work last asked for, if any.</summary>
    public void StartRequested()
    {
        if (requested == null) return;
        var want = new HashSet<string>(requested);
        requested = null;
        foreach (var t in loaded)
            if (t.filePath is string file) want.Remove(file);
        foreach (var (file, task) in ahead.ToArray())
        {
            if (want.Contains(file)) continue;
            ahead.Remove(file);
            task.ContinueWith(t => Raylib.UnloadImage(t.Result.img), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        // a page's pictures are drawn at their own size on the page
        DecodeAhead(want, CanvasMapping.Scale);
    }

    /// <summary>Pictures larger than this (a page's background) are decoded ahead on the worker;
    /// smaller ones decode in a moment on the turn.</summary>
    public const long AheadPixels = 1 << 20;

    /// <summary>Starts decoding pictures at once, for their first draw at about this scale
    /// (before the window opens: the first scene's backgrounds decode while it does).</summary>
    public void DecodeAhead(IEnumerable<string> files, float scale)
    {
        foreach (var file in files)
        {
            if (ahead.ContainsKey(file) || !Large(file)) continue;
            var job = new TaskCompletionSource<DecodedPicture>(TaskCreationOptions.RunContinuationsAsynchronously);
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

    readonly BlockingCollection<(string file, int skip, TaskCompletionSource<DecodedPicture> job)> queue = new();
    Thread? worker;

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

    public void Release(Texture texture)
    {
        if (texture?.backendHandle is GpuPicture g && !g.failed && g.tex.Id != 0)
            Raylib.UnloadTexture(g.tex);
        if (texture != null)
        {
            texture.backendHandle = null;
            loaded.Remove(texture);
        }
    }

    /// <summary>Releases every picture still on the graphics card, and drops what was decoded ahead.</summary>
    public void UnloadAll()
    {
        requested = Array.Empty<string>();
        StartRequested();
        foreach (var t in loaded.ToArray()) Release(t);
    }
}
