/*
 * Decodes PNG files by hand so that tests can ask where a picture is visible and what colour a
 * pixel has. OpaqueBounds goes through the cache to Read, which scans the alpha bytes that Decode
 * returns; PixelAt calls Decode directly, so it reads the file again on each call. Decode returns
 * null pixels for a kind it does not handle: Read turns that into the whole picture, PixelAt into
 * an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Storybook.Tests.Menus;

/// <summary>Where a PNG picture is not transparent: the bounds of its pixels with some opacity, in
/// the picture's own pixels (8-bit RGBA and grey-with-alpha pictures, not interlaced; anything
/// else counts as opaque all over); and the colour of one of its pixels.</summary>
public static class PngAlpha
{
    /// <summary>
    /// Keyed by the path string as given. Entries stay for the whole run, so a picture rewritten
    /// meanwhile keeps its first bounds.
    /// </summary>
    static readonly Dictionary<string, Rect> cache = new();

    public static Rect OpaqueBounds(string file)
    {
        // Held during the decoding too, so two threads asking for the same file decode it once.
        lock (cache)
        {
            if (cache.TryGetValue(file, out var known)) return known;
            return cache[file] = Read(file);
        }
    }

    static Rect Read(string file)
    {
        var png = Decode(file);
        if (png.pixels == null) return new Rect(0, 0, png.width, png.height);
        // The bounds start inside out, so the first visible pixel sets all four; maxX still at -1
        // after the scan means none was found.
        int minX = png.width, minY = png.height, maxX = -1, maxY = -1;
        // Alpha is the last byte of a pixel, and 24 or less counts as transparent, which keeps
        // faint edges out of the bounds.
        for (int y = 0; y < png.height; y++)
            for (int x = 0; x < png.width; x++)
                if (png.pixels[(y * png.width + x) * png.channels + png.channels - 1] > 24)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    maxY = y;
                }
        // Both ends are inclusive, hence the + 1: columns 3 to 7 give a width of 5.
        return maxX < 0 ? new Rect(0, 0, 0, 0) : new Rect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>The colour of one pixel of an 8-bit RGBA picture, as drawn over nothing.</summary>
    public static Color32 PixelAt(string file, int x, int y)
    {
        var png = Decode(file);
        if (png.pixels == null || png.channels != 4) throw new InvalidOperationException($"{file} is no 8-bit RGBA picture");
        int i = (y * png.width + x) * 4;
        return new Color32(png.pixels[i], png.pixels[i + 1], png.pixels[i + 2], png.pixels[i + 3]);
    }

    /// <summary>The picture's size and its pixels, unfiltered (none for a kind this reader does not know).</summary>
    static (int width, int height, int channels, byte[] pixels) Decode(string file)
    {
        var data = File.ReadAllBytes(file);
        int width = 0, height = 0, depth = 0, type = 0, interlace = 0;
        var idat = new MemoryStream();
        // Skips the 8-byte signature. A chunk is length, kind, body and checksum, so the next one
        // starts 12 + length bytes on.
        for (int p = 8; p + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(p));
            string kind = System.Text.Encoding.ASCII.GetString(data, p + 4, 4);
            var body = data.AsSpan(p + 8, length);
            if (kind == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8]; type = body[9]; interlace = body[12];
            }
            else if (kind == "IDAT") idat.Write(body);
            else if (kind == "IEND") break;
            p += 12 + length;
        }
        int channels = type switch { 6 => 4, 4 => 2, _ => 0 };
        if (channels == 0 || depth != 8 || interlace != 0) return (width, height, channels, null);
        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var pixels = new byte[stride * height];
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(row);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes of the same channel, already unfiltered;
                // outside the picture they are 0.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int v = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, as the filters need: 200 + 100 gives 44.
                row[i] = (byte)(row[i] + v);
            }
            row.CopyTo(pixels, y * stride);
            (prev, row) = (row, prev);
        }
        return (width, height, channels, pixels);
    }

    static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins. Ties
        // go to a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
