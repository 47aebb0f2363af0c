using System.Numerics;

namespace Storybook.Platform;

/// <summary>A sprite in the world, centred on its object.</summary>
public sealed class SpriteRenderer : Component, IDrawable
{
    /// <summary>The picture drawn; null draws nothing.</summary>
    public Sprite? sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX;

    public void Draw(DrawContext ctx)
    {
        if (sprite == null || color.a <= 0) return;
        var size = sprite.rect.size;
        var m = Matrix3x2.CreateTranslation(-size / 2);
        if (flipX) m = m * Matrix3x2.CreateScale(-1, 1);
        ctx.renderer.DrawTexture(sprite.texture, sprite.rect, size, m * ctx.toScreen, color);
    }
}
