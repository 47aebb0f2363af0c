using System.Buffers.Binary;

namespace Storybook.Platform;

/// <summary>A picture file. Its size is read from the header; the pixels are loaded by the
/// drawing backend when it first draws it.</summary>
public sealed class Texture : Asset
{
    public int width { get; internal set; }
    public int height { get; internal set; }
    /// <summary>What the drawing backend keeps for the picture; null until it first draws it.</summary>
    public object? backendHandle;

    /// <summary>The picture's header, or null (told in the log) when the file is not a PNG, or a
    /// picture larger than <see cref="SafeFile.PictureSide"/> a side (never decoded).</summary>
    internal static Texture? FromFile(string file) => FromFile(file, Resources.ContentFolder);

    /// <summary>The same for a file of the book in <paramref name="root"/>.</summary>
    internal static Texture? FromFile(string file, string root)
    {
        using var fs = SafeFile.Open(file, out var problem, root) ?? throw new IOException("the file " + problem);
        Span<byte> head = stackalloc byte[24];
        if (fs.ReadAtLeast(head, 24, false) < 24 || HeaderSize(head) is not (int width, int height))
        {
            Log.System($"Picture '{file}' is not a PNG file");
            return null;
        }
        if (SizeProblem(width, height) is string tooLarge)
        {
            Log.System($"Picture '{file}' {tooLarge}; it is not shown");
            return null;
        }
        return new Texture { filePath = file, width = width, height = height };
    }

    /// <summary>A PNG's size from its first 24 bytes (the signature and the header chunk), or null.</summary>
    public static (int width, int height)? HeaderSize(ReadOnlySpan<byte> head)
    {
        if (head.Length < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G' || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        return (BinaryPrimitives.ReadInt32BigEndian(head.Slice(16)), BinaryPrimitives.ReadInt32BigEndian(head.Slice(20)));
    }

    /// <summary>Why a picture of this size is not decoded, or null.</summary>
    public static string? SizeProblem(int width, int height) =>
        width <= 0 || height <= 0 ? $"has no size ({width} x {height})"
        : width > SafeFile.PictureSide || height > SafeFile.PictureSide ? $"is {width} x {height} pixels, larger than the {SafeFile.PictureSide} a side a picture may have"
        : null;

    /// <summary>A texture of a given size with no file (tests).</summary>
    public static Texture Create(string name, int width, int height) => new() { name = name, resourcePath = name, width = width, height = height };

    protected internal override void ReleaseBackend()
    {
        if (backendHandle != null) Engine.Current?.Backends.Renderer.Release(this);
        backendHandle = null;
    }
}
