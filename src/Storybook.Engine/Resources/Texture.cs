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

    /// <summary>The picture's header, or null (told in the log) when the file is not a PNG.</summary>
    internal static Texture? FromFile(string file)
    {
        using var fs = File.OpenRead(file);
        Span<byte> head = stackalloc byte[24];
        if (fs.Read(head) < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G')
        {
            Log.System($"Picture '{file}' is not a PNG file");
            return null;
        }
        return new Texture
        {
            filePath = file,
            width = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16)),
            height = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20)),
        };
    }

    /// <summary>A texture of a given size with no file (tests).</summary>
    public static Texture Create(string name, int width, int height) => new() { name = name, resourcePath = name, width = width, height = height };

    protected internal override void ReleaseBackend()
    {
        if (backendHandle != null) Engine.Current?.Backends.Renderer.Release(this);
        backendHandle = null;
    }
}
