using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The pixel arithmetic of pictures and of the font atlas alike: premultiplying colours by their
/// alpha, widening RGB to RGBA, and the smaller levels of a picture (mipmaps), each level the
/// average of 2 x 2 pixels of the one above. Work for the processor alone, safe off the drawing thread.
/// </summary>
static class PixelMath
{
    /// <summary>A colour with its channels multiplied by its alpha, in 8 bits.</summary>
    public static RColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        return new RColor(To8(c.r * a), To8(c.g * a), To8(c.b * a), To8(a));
    }

    static byte To8(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>Bytes a pixel of the 8-bit formats mipmapped here (RGBA, RGB, grey+alpha, grey); 0 for others.</summary>
    public static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedGrayscale => 1,
        _ => 0,
    };

    /// <summary>The levels of a picture down to 1 x 1, each half the one above (rounded down, at
    /// least 1), as the graphics library counts them: size and byte offset of each, and the total.</summary>
    public static (int w, int h, long offset)[] MipLevels(int w, int h, int bytesPerPixel, out long total)
    {
        var levels = new List<(int, int, long)>();
        total = 0;
        while (true)
        {
            levels.Add((w, h, total));
            total += (long)bytesPerPixel * w * h;
            if (w == 1 && h == 1) return levels.ToArray();
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
    }

    /// <summary>Appends the smaller levels to 8-bit premultiplied pixels (RGBA, RGB or grey+alpha),
    /// each the average of 2 x 2 pixels of the level above (averaging premultiplied colours is
    /// exact), as many levels as the graphics library counts (down to 1 x 1). Done here, on the
    /// processor and off the drawing thread where possible: the software renderer's own mipmap pass
    /// stalled the frame for every picture (10 to 40 ms each, 160 ms for a large one), which made
    /// page turns and start-up slow.</summary>
    public static unsafe void AddMipmaps(ref Raylib_cs.Image img)
    {
        int channels = Channels(img.Format);
        if (img.Width <= 0 || img.Height <= 0 || channels == 0 || img.Mipmaps > 1) return;
        var levels = MipLevels(img.Width, img.Height, channels, out long total);
        if (total > uint.MaxValue) return;
        // grown in place where the allocator can (a large block is remapped, not copied)
        byte* data = (byte*)Raylib.MemRealloc(img.Data, (uint)total);
        if (data == null) return;
        img.Data = data;
        FillLevels(data, levels, channels);
        img.Mipmaps = levels.Length;
    }

    /// <summary>Each level after the first made from the one above it, in one block of pixels laid
    /// out as <see cref="MipLevels"/> gives.</summary>
    public static unsafe void FillLevels(byte* pixels, (int w, int h, long offset)[] levels, int channels)
    {
        for (int i = 1; i < levels.Length; i++)
        {
            var (sw, sh, so) = levels[i - 1];
            var (dw, dh, dO) = levels[i];
            Downsample(pixels + so, sw, sh, pixels + dO, dw, dh, channels);
        }
    }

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
    public static unsafe void Downsample(byte* src, int sw, int sh, byte* dst, int dw, int dh, int channels)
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

    /// <summary>Leaves out the largest levels of a picture before its smaller ones are made (as
    /// many as asked while one level is left): each time the picture is replaced by its next level,
    /// the same pixels <see cref="AddMipmaps"/> gives that level, so mipmapping the rest gives what
    /// mipmapping all and dropping the largest would, without ever holding the whole chain (a
    /// large background's decoding needed 19 MB, 17 MB this way); the number left out.</summary>
    public static unsafe int Halve(ref Raylib_cs.Image img, int skip)
    {
        int channels = Channels(img.Format);
        if (skip <= 0 || channels == 0 || img.Mipmaps > 1 || img.Width <= 0 || img.Height <= 0) return 0;
        int done = 0;
        while (done < skip && (img.Width > 1 || img.Height > 1))
        {
            int w = Math.Max(1, img.Width / 2), h = Math.Max(1, img.Height / 2);
            byte* next = (byte*)Raylib.MemAlloc((uint)((long)channels * w * h));
            if (next == null) break;
            Downsample((byte*)img.Data, img.Width, img.Height, next, w, h, channels);
            Raylib.MemFree(img.Data);
            img.Data = next;
            img.Width = w;
            img.Height = h;
            done++;
        }
        return done;
    }

    /// <summary>8-bit RGB pixels widened to opaque RGBA, in place (from the end backwards).</summary>
    public static unsafe void ToRgba(ref Raylib_cs.Image img)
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
    public static unsafe bool Premultiply(ref Raylib_cs.Image img)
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
}
