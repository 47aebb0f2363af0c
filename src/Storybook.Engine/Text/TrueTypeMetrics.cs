using System.Buffers.Binary;

namespace Storybook.Platform;

/// <summary>
/// The metrics of a TrueType/OpenType font read straight from its tables (head, hhea, hmtx, OS/2,
/// cmap): em size, ascent, descent, cap height, the character map and each glyph's advance. Text
/// is laid out with these exact values, so layout does not depend on the rasterizer's rounding.
/// </summary>
public sealed class TrueTypeMetrics
{
    public int UnitsPerEm { get; private set; }
    public int Ascent { get; private set; }
    /// <summary>Below the baseline, positive.</summary>
    public int Descent { get; private set; }
    public int LineGap { get; private set; }
    public int CapHeight { get; private set; }

    ushort[] advances = Array.Empty<ushort>();
    readonly Dictionary<int, int> glyphOf = new();
    /// <summary>The advances of the first code points (Latin, Greek, Cyrillic), looked up at once.</summary>
    ushort[] firstAdvances = Array.Empty<ushort>();
    const int FirstCodepoints = 0x800;

    TrueTypeMetrics() { }

    /// <summary>Fonts already read, by file: a font's metrics never change once read, so every
    /// engine of the process shares them (read again when the file itself has changed).</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (DateTime written, long length, TrueTypeMetrics metrics)> read = new();

    /// <summary>The metrics of a font file (read once while the file stays as it is).</summary>
    public static TrueTypeMetrics Load(string file)
    {
        var info = new FileInfo(file);
        string key = info.FullName;
        if (info.Exists && read.TryGetValue(key, out var known) && known.written == info.LastWriteTimeUtc && known.length == info.Length)
            return known.metrics;
        var bytes = SafeFile.Read(key, SafeFile.FontBytes, out var problem);
        if (bytes == null) throw problem == SafeFile.Missing ? new FileNotFoundException("the file " + problem, key) : new InvalidDataException("the file " + problem);
        var metrics = Parse(bytes);
        // stamped as it was before reading: a file changed meanwhile is read again next time
        if (info.Exists) read[key] = (info.LastWriteTimeUtc, info.Length, metrics);
        return metrics;
    }

    public static TrueTypeMetrics Parse(byte[] data)
    {
        var m = new TrueTypeMetrics();
        var span = data.AsSpan();
        uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new InvalidDataException("not a TrueType or OpenType font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        var tables = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            var rec = span.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(rec[..4]);
            tables[tag] = ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
        }
        foreach (var need in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(need)) throw new InvalidDataException($"font has no '{need}' table");

        var head = span.Slice(tables["head"].offset);
        m.UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        if (m.UnitsPerEm == 0) throw new InvalidDataException("font has no em size");

        var hhea = span.Slice(tables["hhea"].offset);
        m.Ascent = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        m.Descent = -BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        m.LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);

        var hmtx = span.Slice(tables["hmtx"].offset);
        m.advances = new ushort[numHMetrics];
        for (int i = 0; i < numHMetrics; i++)
            m.advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * i)..]);

        m.CapHeight = (int)(m.Ascent * 0.7f);
        if (tables.TryGetValue("OS/2", out var os2) && os2.length >= 90)
        {
            var o = span.Slice(os2.offset);
            if (BinaryPrimitives.ReadUInt16BigEndian(o) >= 2)
                m.CapHeight = BinaryPrimitives.ReadInt16BigEndian(o[88..]);
        }

        m.ReadCmap(span.Slice(tables["cmap"].offset));
        var first = new ushort[FirstCodepoints];
        for (int c = 0; c < first.Length; c++) first[c] = (ushort)m.AdvanceUnits(c);
        m.firstAdvances = first;
        return m;
    }

    void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        var sub = cmap[best..];
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(sub);
        if (fmt == 4)
        {
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
            int ends = 14, starts = 16 + segX2, deltas = 16 + 2 * segX2, rangeOffsets = 16 + 3 * segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + 2 * s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + 2 * s)..]);
                int delta = BinaryPrimitives.ReadInt16BigEndian(sub[(deltas + 2 * s)..]);
                int ro = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeOffsets + 2 * s)..]);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (ro == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = rangeOffsets + 2 * s + ro + 2 * (c - start);
                        if (at + 2 > sub.Length) continue;
                        g = BinaryPrimitives.ReadUInt16BigEndian(sub[at..]);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) glyphOf[c] = g;
                }
            }
        }
        else if (fmt == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
            for (int i = 0; i < groups; i++)
            {
                var grp = sub.Slice(16 + 12 * i, 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(grp);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(grp[4..]);
                uint g0 = BinaryPrimitives.ReadUInt32BigEndian(grp[8..]);
                if (end - start > 0x10FFFF) continue;
                for (uint c = start; c <= end; c++) glyphOf[(int)c] = (int)(g0 + c - start);
            }
        }
    }

    /// <summary>Whether the font has a glyph for the code point.</summary>
    public bool Has(int codepoint) => glyphOf.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => glyphOf.Keys;

    /// <summary>The advance in font units (the missing-glyph advance when the font lacks it).</summary>
    public int AdvanceUnits(int codepoint)
    {
        if ((uint)codepoint < (uint)firstAdvances.Length) return firstAdvances[codepoint];
        glyphOf.TryGetValue(codepoint, out int g);
        if (advances.Length == 0) return UnitsPerEm / 2;
        return advances[Math.Min(g, advances.Length - 1)];
    }

    /// <summary>The advance at an em size, in the same units as the size.</summary>
    public float Advance(int codepoint, float emSize) => AdvanceUnits(codepoint) * emSize / UnitsPerEm;
}
