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
    /// <summary>The book's folder, which links in a picture's path may lead within (null: none).</summary>
    readonly string? contentRoot;

    public PicturePipeline(string? contentRoot = null) { this.contentRoot = contentRoot; }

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
        var d = ahead.Remove(texture.filePath, out var pending) ? Taken(pending) : null;
        if (d != null && d.skip > skip)
        {
            // decoded ahead with less detail than this draw needs
            Raylib.UnloadImage(d.img);
            d = null;
        }
        d ??= Decode(texture.filePath, skip, contentRoot);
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
    readonly Dictionary<string, AheadJob> ahead = new();

    /// <summary>Reads, premultiplies and mipmaps a picture, leaving out its <paramref name="skip"/>
    /// largest levels: work for the processor alone, safe off the drawing thread. An unreadable
    /// file gives an empty image.</summary>
    static DecodedPicture Decode(string file, int skip, string? contentRoot)
    {
        var d = new DecodedPicture { img = LoadImage(file, SafeFile.RootFor(file, contentRoot), out var problem) };
        if (problem != null) Log.System($"Picture '{file}' {problem}");
        ref var img = ref d.img;
        if (img.Width <= 0 || img.Height <= 0) return d;
        d.width = img.Width;
        d.height = img.Height;
        // a picture without alpha (most backgrounds) has nothing to multiply: widened to RGBA
        // here (the library's own conversion goes through floats: a large background took 90 ms
        // and a 50 MB scratch buffer), it is also sent to the card a quarter faster than as RGB
        d.opaque = img.Format == PixelFormat.UncompressedR8G8B8 || PixelMath.Premultiply(ref img);
        // the levels left out are never made whole: the picture is halved first (RGB pixels
        // average as their RGBA would), then widened and mipmapped
        d.skip = PixelMath.Halve(ref img, skip);
        if (img.Format == PixelFormat.UncompressedR8G8B8) PixelMath.ToRgba(ref img);
        PixelMath.AddMipmaps(ref img);
        return d;
    }

    /// <summary>A picture file decoded from its bytes, read through the one routine for files (the
    /// library never opens a file by its name: on Windows it would go through the local code
    /// page, and a folder name in another script would not open); its size is read from its
    /// header first, and one larger than <see cref="SafeFile.PictureSide"/> a side is never
    /// decoded. An empty image, with the problem (null: the decoder's), when it cannot be.</summary>
    internal static Raylib_cs.Image LoadImage(string file, string? root, out string? problem)
    {
        var bytes = SafeFile.Read(file, SafeFile.PictureBytes, out problem, root);
        if (bytes == null) return default;
        if (Texture.HeaderSize(bytes) is (int w, int h) && Texture.SizeProblem(w, h) is string tooLarge)
        {
            problem = tooLarge;
            return default;
        }
        return Raylib.LoadImageFromMemory(Path.GetExtension(file).ToLowerInvariant(), bytes);
    }

    /// <summary>What the worker decoded (waiting for it if it is still at work), now the caller's,
    /// or null if it failed.</summary>
    DecodedPicture? Taken(AheadJob job)
    {
        lock (job)
            if (job.state == AheadJob.Queued)
            {
                // not started: decoded here, at once, rather than after the worker's queue
                job.state = AheadJob.Taken;
                return null;
            }
        try { return job.done.Task.Result; }
        catch (AggregateException) { return null; }
        finally { Unhold(job); }
    }

    /// <summary>Drops a picture decoded ahead and never drawn: its decoding skipped if not yet begun,
    /// its pixels freed once decoded otherwise.</summary>
    void Drop(AheadJob job)
    {
        lock (job)
            if (job.state == AheadJob.Queued)
            {
                job.state = AheadJob.Taken;
                return;
            }
        job.done.Task.ContinueWith(t =>
        {
            Raylib.UnloadImage(t.Result.img);
            Unhold(job);
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    /// <summary>Bytes of pictures decoded ahead and not yet drawn or dropped, at the detail kept
    /// (what is held, once decoded; counted from the start of its decoding). The worker starts no
    /// further picture while they would pass <see cref="AheadBudget"/> (one at least is always
    /// held): a scene names many large pictures it shows only later (the menu's panels), and all of
    /// them held at once raised the book's memory by a hundred megabytes. The decoding itself needs
    /// more, the picture whole with all its levels, for one picture at a time.</summary>
    long held;
    readonly object heldLock = new();

    public long HeldAhead { get { lock (heldLock) return held; } }

    /// <summary>Most bytes held decoded ahead: a page's background with the levels the window's
    /// usual size keeps (4 MB) and its figures (1 to 3 MB), in the scene's order, as far as they
    /// fit; the rest, and a second background, decode on the page's first frame. Everything held
    /// here is held beside the new page's pictures when it is first drawn: with room for every
    /// figure of the largest page (8 MB) the book's peak memory rose by 1 to 2 MB. In a larger
    /// window a background alone passes it, and its page's other pictures decode on its first frame.</summary>
    public const long AheadBudget = 6L << 20;

    /// <summary>Bytes of 8-bit RGBA pixels of this size with all their smaller levels.</summary>
    public static long MipmappedBytes(long w, long h) => 4 * w * h * 4 / 3;

    /// <summary>A decoded picture counts what it holds from now on, in place of what was expected.</summary>
    void Held(AheadJob job, DecodedPicture d)
    {
        lock (heldLock)
        {
            long bytes = d.img.Width > 0 && d.img.Height > 0 ? MipmappedBytes(d.img.Width, d.img.Height) : 0;
            held += bytes - job.bytes;
            job.bytes = bytes;
            Monitor.PulseAll(heldLock);
        }
    }

    void Unhold(AheadJob job)
    {
        lock (heldLock)
        {
            held -= job.bytes;
            job.bytes = 0;
            Monitor.PulseAll(heldLock);
        }
    }

    /// <summary>Waits until the held pictures leave room for this one (or none is held); false when
    /// the job was taken or dropped meanwhile.</summary>
    bool WaitForRoom(AheadJob job)
    {
        lock (heldLock)
            while (held > 0 && held + job.estimate > AheadBudget)
            {
                lock (job) if (job.state != AheadJob.Queued) return false;
                Monitor.Wait(heldLock, 100);
            }
        lock (job)
        {
            if (job.state != AheadJob.Queued) return false;
            job.state = AheadJob.Started;
        }
        lock (heldLock)
        {
            job.bytes = job.estimate;
            held += job.bytes;
        }
        return true;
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
        foreach (var t in loaded)
            if (t.filePath is string path) want.Remove(path);
        foreach (var (file, job) in ahead.ToArray())
        {
            if (want.Contains(file)) continue;
            ahead.Remove(file);
            Drop(job);
        }
        // a page's pictures are drawn at their own size on the page; in the scene's order, which
        // names its background first. Its figures too: a page of a dozen of them spent 25 ms of
        // its first frame decoding them
        var files = requested.Where(want.Contains).Distinct().ToList();
        requested = null;
        if (files.Count > 0) DecodeAhead(files, CanvasMapping.Scale, 0);
    }

    /// <summary>Pictures larger than this (a page's background) are decoded ahead before the
    /// window opens; smaller ones decode in a moment on the first frame.</summary>
    public const long AheadPixels = 1 << 20;

    /// <summary>Starts decoding the large pictures at once, for their first draw at about this
    /// scale (before the window opens: the first scene's backgrounds decode while it does).</summary>
    public void DecodeAhead(IEnumerable<string> files, float scale) => DecodeAhead(files, scale, AheadPixels);

    void DecodeAhead(IEnumerable<string> files, float scale, long morePixelsThan)
    {
        foreach (var file in files)
        {
            if (ahead.ContainsKey(file) || !Size(file, out long w, out long h) || w * h <= morePixelsThan) continue;
            int skip = LevelsToSkip(scale);
            var job = new AheadJob(file, skip, MipmappedBytes(Math.Max(1, w >> skip), Math.Max(1, h >> skip)));
            ahead[file] = job;
            StartWorker();
            queue.Add(job);
        }
    }

    /// <summary>A picture's size, read from its file's header; false for a file that is not a picture
    /// it can read.</summary>
    bool Size(string file, out long w, out long h)
    {
        w = h = 0;
        try
        {
            using var fs = SafeFile.Open(file, out _, SafeFile.RootFor(file, contentRoot));
            Span<byte> head = stackalloc byte[24];
            // a PNG's header chunk (other pictures are decoded when first drawn)
            if (fs == null || fs.ReadAtLeast(head, 24, false) < 24 || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.Slice(16));
            h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head.Slice(20));
            return w > 0 && h > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    readonly BlockingCollection<AheadJob> queue = new();
    Thread? worker;

    /// <summary>One long-lived thread decodes in turn: its buffers come from one heap arena, reused
    /// picture after picture (a pool of threads each kept an arena of its own, and the process grew).</summary>
    void StartWorker()
    {
        if (worker != null) return;
        worker = new Thread(() =>
        {
            foreach (var job in queue.GetConsumingEnumerable())
            {
                if (!WaitForRoom(job)) continue;
                try
                {
                    var d = Decode(job.file, job.skip, contentRoot);
                    NativeMemory.Trim();
                    Held(job, d);
                    job.done.SetResult(d);
                }
                catch (Exception e)
                {
                    job.done.SetException(e);
                    Unhold(job);
                }
            }
        })
        { IsBackground = true, Name = "picture decoder" };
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
