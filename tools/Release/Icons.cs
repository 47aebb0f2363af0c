namespace Storybook.Release;

/// <summary>The application icon in each platform's form, made from the committed PNGs
/// (packaging/icons/storybook-N.png, rendered from books/little-star/art/icon.svg).</summary>
public static class Icons
{
    /// <summary>The sizes of the hicolor theme that a Linux release carries.</summary>
    public static readonly int[] HicolorSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    public static string Png(string iconsFolder, int size) => Path.Combine(iconsFolder, $"storybook-{size}.png");

    /// <summary>A Windows icon: a header, one directory entry per size, then the PNGs themselves
    /// (an entry may hold PNG data; 256 is written as 0).</summary>
    public static byte[] Ico(string iconsFolder)
    {
        int[] sizes = { 16, 24, 32, 48, 64, 128, 256 };
        var images = sizes.Select(s => File.ReadAllBytes(Png(iconsFolder, s))).ToArray();
        using var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            byte side = (byte)(sizes[i] >= 256 ? 0 : sizes[i]);
            w.Write(side); w.Write(side); w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return output.ToArray();
    }

    /// <summary>A macOS icon: "icns", the total length, then typed PNG elements (big-endian lengths
    /// that count their own 8-byte heads).</summary>
    public static byte[] Icns(string iconsFolder)
    {
        (string type, int size)[] elements = { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512) };
        using var body = new MemoryStream();
        foreach (var (type, size) in elements)
        {
            var png = File.ReadAllBytes(Png(iconsFolder, size));
            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            WriteBigEndian(body, png.Length + 8);
            body.Write(png);
        }
        using var output = new MemoryStream();
        output.Write("icns"u8);
        WriteBigEndian(output, (int)body.Length + 8);
        body.WriteTo(output);
        return output.ToArray();
    }

    static void WriteBigEndian(Stream s, int value)
    {
        s.WriteByte((byte)(value >> 24)); s.WriteByte((byte)(value >> 16));
        s.WriteByte((byte)(value >> 8)); s.WriteByte((byte)value);
    }
}
