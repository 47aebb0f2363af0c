using System.Buffers.Binary;

namespace Storybook.Platform;

/// <summary>A region of a texture; one texture pixel is one canvas unit.</summary>
public sealed class Sprite : Asset
{
    public Texture texture { get; internal set; }
    public Rect rect { get; internal set; }

    public static Sprite Whole(Texture t) => t == null ? null : new Sprite { texture = t, rect = new Rect(0, 0, t.width, t.height), name = t.name };

    public static Sprite Create(Texture t, Rect region) => new() { texture = t, rect = region, name = t?.name };

    protected internal override void ReleaseBackend() => texture?.ReleaseBackend();
}
