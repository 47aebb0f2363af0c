/*
 * Draws a rectangle or sprite tinted with the graphic's colour and the context's opacity, skipping
 * fully transparent ones.
 */
using System.Numerics;

namespace Storybook.Platform;

/// <summary>An interface picture; without a sprite it is a plain coloured rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public bool preserveAspect;

    public override void Draw(DrawContext ctx)
    {
        var r = transform.rect;
        var c = color.WithAlpha(color.a * ctx.alpha);
        if (c.a <= 0) return;
        if (sprite == null) { ctx.renderer.DrawRect(r.size, ctx.toScreen, c); return; }
        var size = r.size;
        var m = ctx.toScreen;
        if (preserveAspect && sprite.rect.width > 0 && sprite.rect.height > 0)
        {
            // The smaller ratio keeps the whole sprite inside: 200 x 100 in a 100 x 100 rectangle
            // gives k 0.5, size 100 x 50 and, below, an offset of (0, 25).
            float k = Math.Min(r.width / sprite.rect.width, r.height / sprite.rect.height);
            size = new Vector2(sprite.rect.width * k, sprite.rect.height * k);
            m = Matrix3x2.CreateTranslation((r.width - size.X) / 2, (r.height - size.Y) / 2) * m;
        }
        ctx.renderer.DrawTexture(sprite.texture, sprite.rect, size, m, c);
    }
}
