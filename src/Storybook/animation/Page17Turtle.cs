using Storybook.Platform;

namespace Storybook.Animation;

/// <summary>Two entry points for clips: make a sprite fully transparent or fully opaque, keeping its tint.</summary>
public sealed class Page17Turtle : Component
{
    public SpriteRenderer turtleSpriteRenderer;

    public void ReduceTheAlpha()
    {
        var c = turtleSpriteRenderer.color;
        turtleSpriteRenderer.color = new Color(c.r, c.g, c.b, 0f);
    }

    public void IncreaseTheAlpha()
    {
        var c = turtleSpriteRenderer.color;
        turtleSpriteRenderer.color = new Color(c.r, c.g, c.b, 1f);
    }
}
