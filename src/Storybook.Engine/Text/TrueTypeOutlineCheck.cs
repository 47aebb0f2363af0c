using System.Buffers.Binary;

namespace Storybook.Platform;

/// <summary>
/// Whether a font file can be handed to the native rasterizer safely. The rasterizer trusts the
/// file: it follows offsets, point counts and component references without bounds, so a font
/// damaged inside its glyph data can take the whole process down (a read far outside the file, a
/// composite glyph made of itself). This reads everything the rasterizer will follow, with bounds:
/// the table directory, the tables it uses (head, hhea, maxp, hmtx, cmap, loca, glyf), every
/// character map it may choose, <c>loca</c> (monotone, within <c>glyf</c>), and every glyph's
/// outline within its own slice (contour ends increasing, flags, coordinates; a composite's
/// components in range and not nested too deep nor in a loop). Only TrueType outlines are read.
/// </summary>
public static class TrueTypeOutlineCheck
{
    /// <summary>How deeply composite glyphs may nest (fonts use two or three levels).</summary>
    public const int MaxComponentDepth = 16;

    /// <summary>Null when the font is sound for the rasterizer, else what is wrong with it, in a few words.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        try { return Check(font); }
        catch (Damage d) { return d.Message; }
        catch (ArgumentOutOfRangeException) { return "a table is cut short"; }
    }

    sealed class Damage(string message) : Exception(message);

    static Exception Bad(string what) => new Damage(what);

    static string? Check(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw Bad("the file is too short for a font");
        long version = U32(font, 0);
        if (version != 0x00010000 && version != 0x74727565 /* true */)
            throw Bad(version == 0x4F54544F ? "its outlines are not TrueType outlines" : "not a TrueType font");
        int numTables = U16(font, 4);
        if (12L + 16L * numTables > font.Length) throw Bad("its table directory runs past the end of the file");
        var tables = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            long offset = U32(font, rec + 8), length = U32(font, rec + 12);
            string tag = System.Text.Encoding.ASCII.GetString(font.Slice(rec, 4));
            if (offset + length > font.Length) throw Bad($"its '{tag.TrimEnd()}' table runs past the end of the file");
            tables[tag] = ((int)offset, (int)length);
        }
        var head = TableOf(font, tables, "head", 54);
        if (U16(head, 18) == 0) throw Bad("it has no em size");
        int locFormat = S16(head, 50);
        if (locFormat is not (0 or 1)) throw Bad("its 'loca' format is unknown");
        int numGlyphs = U16(TableOf(font, tables, "maxp", 6), 4);
        if (numGlyphs == 0) throw Bad("it has no glyphs");

        var hhea = TableOf(font, tables, "hhea", 36);
        // the rasterizer scales by the line's height: none would make every glyph endless
        if (S16(hhea, 4) <= S16(hhea, 6)) throw Bad("its line has no height");
        int numHMetrics = U16(hhea, 34);
        if (numHMetrics == 0 || numHMetrics > numGlyphs) throw Bad("its horizontal metrics do not match its glyphs");
        if (TableOf(font, tables, "hmtx", 0).Length < 4L * numHMetrics + 2L * (numGlyphs - numHMetrics))
            throw Bad("its 'hmtx' table is too short for its glyphs");

        CheckCmap(TableOf(font, tables, "cmap", 4), numGlyphs);

        var loca = TableOf(font, tables, "loca", (numGlyphs + 1) * (locFormat == 0 ? 2 : 4));
        var glyf = TableOf(font, tables, "glyf", 0);
        var starts = new long[numGlyphs + 1];
        for (int g = 0; g <= numGlyphs; g++)
        {
            starts[g] = locFormat == 0 ? 2L * U16(loca, 2 * g) : U32(loca, 4 * g);
            if (g > 0 && starts[g] < starts[g - 1]) throw Bad($"its 'loca' table goes backwards at glyph {g}");
        }
        if (starts[numGlyphs] > glyf.Length) throw Bad("its 'loca' table points past the 'glyf' table");

        // components of each composite glyph, to look for loops and depth once all are read
        var components = new List<int>?[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            var slice = glyf.Slice((int)starts[g], (int)(starts[g + 1] - starts[g]));
            if (slice.Length == 0) continue;
            try { components[g] = Outline(slice, numGlyphs); }
            catch (Damage d) { throw Bad($"glyph {g}: {d.Message}"); }
            catch (ArgumentOutOfRangeException) { throw Bad($"glyph {g}: its outline runs past its own data"); }
        }
        CheckNesting(components);
        return null;
    }

    static ReadOnlySpan<byte> TableOf(ReadOnlySpan<byte> font, Dictionary<string, (int offset, int length)> tables, string tag, int least)
    {
        if (!tables.TryGetValue(tag, out var t)) throw Bad($"it has no '{tag}' table");
        if (t.length < least) throw Bad($"its '{tag}' table is too short");
        return font.Slice(t.offset, t.length);
    }

    /// <summary>Reads one glyph's outline within its slice; for a composite glyph, the glyphs it is made of.</summary>
    static List<int>? Outline(ReadOnlySpan<byte> g, int numGlyphs)
    {
        if (g.Length < 10) throw Bad("its header is cut short");
        int contours = S16(g, 0);
        if (S16(g, 2) > S16(g, 6) || S16(g, 4) > S16(g, 8)) throw Bad("its bounding box is inside out");
        if (contours == 0) return null;        // no outline: the rasterizer reads no further
        if (contours > 0)
        {
            int at = 10, points = 0;
            for (int c = 0; c < contours; c++)
            {
                int end = U16(g, at + 2 * c);
                if (end + 1 <= points) throw Bad("its contours' ends do not increase");
                points = end + 1;
            }
            at += 2 * contours;
            at += 2 + U16(g, at);       // the instructions
            int xBytes = 0, yBytes = 0;
            for (int p = 0; p < points;)
            {
                int flags = g[Within(g, at++)];
                int repeat = (flags & 8) != 0 ? g[Within(g, at++)] : 0;
                int n = 1 + repeat;
                if (p + n > points) throw Bad("its flags repeat past its last point");
                xBytes += n * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
                yBytes += n * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                p += n;
            }
            if ((long)at + xBytes + yBytes > g.Length) throw Bad("its coordinates run past its own data");
            return null;
        }
        var parts = new List<int>();
        for (int at = 10; ;)
        {
            int flags = U16(g, at), glyph = U16(g, at + 2);
            // the rasterizer reads a component placed by matching points as if placed by offsets
            if ((flags & 2) == 0) throw Bad("a component is placed by matching points");
            if (glyph >= numGlyphs) throw Bad($"it is made of glyph {glyph}, which the font does not have");
            parts.Add(glyph);
            at += 4 + ((flags & 1) != 0 ? 4 : 2);                       // the offsets or points, words or bytes
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;   // the scale
            Within(g, at - 1);
            if ((flags & 0x20) == 0) break;                             // no more components
        }
        return parts;
    }

    /// <summary>Refuses a composite glyph that is made of itself, through any path, or nests deeper than the rasterizer's stack can take.</summary>
    static void CheckNesting(List<int>?[] components)
    {
        var depth = new int[components.Length];     // 0: not yet known, -1: being followed
        int Depth(int g, int level)
        {
            if (components[g] == null) return 1;
            if (depth[g] == -1) throw Bad($"glyph {g} is made of itself");
            if (depth[g] > 0) return depth[g];
            if (level > MaxComponentDepth) throw Bad($"glyph {g}'s components nest deeper than {MaxComponentDepth}");
            depth[g] = -1;
            int deepest = 0;
            foreach (int part in components[g]!) deepest = Math.Max(deepest, Depth(part, level + 1));
            depth[g] = deepest + 1;
            if (depth[g] > MaxComponentDepth) throw Bad($"glyph {g}'s components nest deeper than {MaxComponentDepth}");
            return depth[g];
        }
        for (int g = 0; g < components.Length; g++) Depth(g, 1);
    }

    /// <summary>Every character map the rasterizer may choose, read as it reads it: each of its
    /// offsets within the table and each glyph it gives one the font has.</summary>
    static void CheckCmap(ReadOnlySpan<byte> cmap, int numGlyphs)
    {
        int count = U16(cmap, 2);
        if (4L + 8L * count > cmap.Length) throw Bad("its 'cmap' table is cut short");
        for (int i = 0; i < count; i++)
        {
            long offset = U32(cmap, 4 + 8 * i + 4);
            if (offset + 2 > cmap.Length) throw Bad("a character map lies outside its 'cmap' table");
            var sub = cmap[(int)offset..];
            try { CharacterMap(sub, U16(sub, 0), numGlyphs); }
            catch (ArgumentOutOfRangeException) { throw Bad("a character map runs past its 'cmap' table"); }
        }
    }

    static void CharacterMap(ReadOnlySpan<byte> sub, int format, int numGlyphs)
    {
        void Glyph(long g)
        {
            if (g >= numGlyphs) throw Bad($"its character map gives glyph {g}, which the font does not have");
        }
        switch (format)
        {
            case 0:
                for (int c = 0; c < 256; c++) Glyph(sub[Within(sub, 6 + c)]);
                break;
            case 4:
            {
                int segX2 = U16(sub, 6), segs = segX2 / 2;
                if (segX2 % 2 != 0 || segs == 0) throw Bad("a character map's segments are malformed");
                // the rasterizer's binary search steps by the table's own search fields
                // and trusts the segments to be in order
                int searchRange = U16(sub, 8), rangeShift = U16(sub, 12);
                if (searchRange + rangeShift > segX2)
                    throw Bad("a character map's search fields do not fit its segments");
                int ends = 14, starts = 16 + segX2, deltas = 16 + 2 * segX2, ranges = 16 + 3 * segX2;
                Within(sub, ranges + segX2 - 1);
                for (int s = 0, previous = -1; s < segs; s++)
                {
                    int end = U16(sub, ends + 2 * s), start = U16(sub, starts + 2 * s);
                    if (start > end || end <= previous) throw Bad("a character map's segments are out of order");
                    previous = end;
                    int delta = S16(sub, deltas + 2 * s), ro = U16(sub, ranges + 2 * s);
                    for (int c = start; c <= end; c++)
                    {
                        int g = ro == 0 ? (c + delta) & 0xFFFF : U16(sub, ranges + 2 * s + ro + 2 * (c - start));
                        if (ro != 0 && g != 0) g = (g + delta) & 0xFFFF;
                        if (c != 0xFFFF) Glyph(g);
                    }
                }
                break;
            }
            case 6:
            {
                int n = U16(sub, 8);
                for (int i = 0; i < n; i++) Glyph(U16(sub, 10 + 2 * i));
                break;
            }
            case 12 or 13:
            {
                long groups = U32(sub, 12);
                if (16 + 12 * groups > sub.Length) throw Bad("a character map's groups run past its table");
                for (int i = 0; i < groups; i++)
                {
                    long start = U32(sub, 16 + 12 * i), end = U32(sub, 20 + 12 * i), g0 = U32(sub, 24 + 12 * i);
                    if (end < start) throw Bad("a character map's group ends before it starts");
                    Glyph(format == 12 ? g0 + (end - start) : g0);
                }
                break;
            }
            // other formats the rasterizer does not read beyond their format
        }
    }

    static int Within(ReadOnlySpan<byte> s, int at) =>
        (uint)at < (uint)s.Length ? at : throw new ArgumentOutOfRangeException(nameof(at));

    static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[Within(s, at)..][..2]);
    static int S16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16BigEndian(s[Within(s, at)..][..2]);
    static long U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[Within(s, at)..][..4]);
}
