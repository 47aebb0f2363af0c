using System.Diagnostics.CodeAnalysis;

namespace Storybook.Platform;

/// <summary>A region of a texture; one texture pixel is one canvas unit.</summary>
public sealed class Sprite : Asset
{
    public Texture texture { get; }
    public Rect rect { get; }

    Sprite(Texture texture, Rect rect)
    {
        this.texture = texture;
        this.rect = rect;
        name = texture.name;
    }

    /// <summary>The whole texture as a sprite; null when there is no texture.</summary>
    [return: NotNullIfNotNull(nameof(t))]
    public static Sprite? Whole(Texture? t) => t == null ? null : new Sprite(t, new Rect(0, 0, t.width, t.height));

    public static Sprite Create(Texture t, Rect region)
    {
        ArgumentNullException.ThrowIfNull(t);
        return new Sprite(t, region);
    }

    protected internal override void ReleaseBackend() => texture.ReleaseBackend();
}
