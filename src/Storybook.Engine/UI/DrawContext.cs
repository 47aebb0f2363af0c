using System.Numerics;

namespace Storybook.Platform;

public sealed class DrawContext
{
    public readonly IRenderer renderer;
    public readonly IFontMetrics fonts;
    /// <summary>From the object's own frame (interface: rectangle top-left origin) to window pixels.</summary>
    public Matrix3x2 toScreen;
    /// <summary>Opacity of the panel groups above.</summary>
    public float alpha = 1f;

    public DrawContext(IRenderer renderer, IFontMetrics fonts)
    {
        this.renderer = renderer;
        this.fonts = fonts;
    }
}
