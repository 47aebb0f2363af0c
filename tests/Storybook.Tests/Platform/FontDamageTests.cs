/*
 * Feeds TrueTypeOutlineCheck.Problem a font broken in memory and expects a message holding a given
 * fragment, or null for the untouched font. Font loads the bytes and reads the table directory
 * once; its helpers then turn glyph numbers into byte offsets and overwrite big-endian fields in
 * place. Damages pairs each damaging action with its fragment, and the theory applies the action
 * to a fresh Font, so no damage carries over to another case. The file on disk is only read.
 */
using System.Buffers.Binary;
using Random = System.Random;

namespace Storybook.Tests.Platform;

/// <summary>The book's font damaged where the native rasterizer would follow it: each damage is
/// found before the font reaches the rasterizer, and the font as shipped passes.</summary>
public class FontDamageTests
{
    /// <summary>The book's font with its table directory read, to damage one part of it.</summary>
    public sealed class Font
    {
        /// <summary>
        /// Not readonly, because the "cut short" case replaces the whole array; tables keeps the
        /// offsets read from the undamaged bytes.
        /// </summary>
        public byte[] data = File.ReadAllBytes(Fixtures.BookFontFile());
        public readonly Dictionary<string, (int offset, int length)> tables = new();

        public Font()
        {
            int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < n; i++)
            {
                // Directory records start at byte 12 and take 16 bytes: tag at 0, offset at 8,
                // length at 12. Record 2, for example, starts at byte 44.
                var rec = data.AsSpan(12 + 16 * i);
                tables[System.Text.Encoding.ASCII.GetString(rec[..4])] =
                    ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            }
            // Loca and SetLoca step 4 bytes per entry, which is right only for the long format; a
            // font with short offsets fails here instead of being damaged in the wrong place.
            Assert.Equal(1, BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(tables["head"].offset + 50)));   // long offsets
        }

        public int Glyphs => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(tables["maxp"].offset + 4));
        public int Loca(int glyph) => (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(tables["loca"].offset + 4 * glyph));
        /// <summary>
        /// An entry is the start of its glyph and the end of the one before, so index Glyphs is
        /// valid too: it ends the last glyph.
        /// </summary>
        public void SetLoca(int glyph, long at) => BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(tables["loca"].offset + 4 * glyph), (uint)at);
        public int Glyph(int glyph) => tables["glyf"].offset + Loca(glyph);

        /// <summary>Makes a glyph a composite of one other glyph.</summary>
        public void Composite(int glyph, int of, int flags = 0x0002)
        {
            // Overwrites the first 16 bytes of the outline: a contour count of -1 marks a
            // composite, the bounding box in bytes 2 to 9 stays, and one component follows. The
            // default flag 0x0002 says the two argument bytes are x and y offsets, here both 0;
            // with flags 0 they would be point numbers to match.
            var g = data.AsSpan(Glyph(glyph));
            BinaryPrimitives.WriteInt16BigEndian(g, -1);
            BinaryPrimitives.WriteUInt16BigEndian(g[10..], (ushort)flags);
            BinaryPrimitives.WriteUInt16BigEndian(g[12..], (ushort)of);
            g[14] = g[15] = 0;
        }

        public void U16(int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), (ushort)value);
    }

    const int A = 36, B = 37;   // glyphs of the Latin capitals, each a simple outline of many points

    /// <summary>
    /// Offsets within a glyph: contour count at 0, xMin at 2, first contour end at 10, second at
    /// 12. The backwards case thus states two contours ending at points 9 and 3. Writing 0x7FFF at
    /// 12 + 8 sets the upper half of the first table's offset, far beyond the file. The character
    /// map case lowers the glyph count and the metrics count together to 50, so the two still
    /// agree. The random cases use a fixed seed and so repeat exactly; the loca one starts at byte
    /// 400 and covers entries 100 to 149.
    /// </summary>
    public static TheoryData<string, Action<Font>, string> Damages() => new()
    {
        { "a glyph made of itself", f => f.Composite(A, A), "made of itself" },
        { "two glyphs made of each other", f => { f.Composite(A, B); f.Composite(B, A); }, "made of itself" },
        { "components nested twenty deep", f => { for (int g = A; g < A + 20; g++) f.Composite(g, g + 1); }, "nest deeper" },
        { "a component the font does not have", f => f.Composite(A, 60000), "does not have" },
        { "a component placed by matching points", f => f.Composite(A, B, flags: 0), "matching points" },
        { "loca going backwards", f => f.SetLoca(A + 1, f.Loca(A) - 4), "goes backwards" },
        { "loca past the glyph table", f => f.SetLoca(f.Glyphs, f.tables["glyf"].length + 4), "past the 'glyf' table" },
        { "a contour ending past its glyph's points", f => f.U16(f.Glyph(A) + 10, 60000), "glyph 36" },
        { "contour ends going backwards", f => { f.U16(f.Glyph(A), 2); f.U16(f.Glyph(A) + 10, 9); f.U16(f.Glyph(A) + 12, 3); }, "do not increase" },
        { "a bounding box inside out", f => f.U16(f.Glyph(A) + 2, 30000), "inside out" },
        { "a table past the end of the file", f => f.U16(12 + 8, 0x7FFF), "past the end of the file" },
        { "a character map giving a glyph the font lacks", f => { f.U16(f.tables["maxp"].offset + 4, 50); f.U16(f.tables["hhea"].offset + 34, 50); }, "does not have" },
        { "no line height", f => f.U16(f.tables["hhea"].offset + 6, 0x7FFF), "no height" },
        { "outlines that are not TrueType", f => "OTTO"u8.CopyTo(f.data), "not TrueType outlines" },
        { "cut short", f => f.data = f.data[..1000], "past the end of the file" },
        // 200 bytes of loca changed at random (the native rasterizer crashed on 97 of 100 such fonts)
        { "200 random bytes in loca", f => { var r = new Random(5); for (int i = 0; i < 200; i++) f.data[f.tables["loca"].offset + 400 + i] = (byte)r.Next(256); }, "loca" },
        { "200 random bytes over a glyph", f => { var r = new Random(5); for (int i = 0; i < 200; i++) f.data[f.Glyph(A) + i] = (byte)r.Next(256); }, "glyph" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamageWhereTheRasterizerWouldFollowItIsFound(string name, Action<Font> damage, string told)
    {
        var font = new Font();
        damage(font);
        var problem = TrueTypeOutlineCheck.Problem(font.data);
        // Checked apart from the wording, so that a missed damage fails with the name of its case.
        Assert.True(problem != null, $"{name}: not found");
        Assert.Contains(told, problem);
    }

    [Fact]
    public void TheBooksFontAsShippedIsSound() => Assert.Null(TrueTypeOutlineCheck.Problem(new Font().data));
}
