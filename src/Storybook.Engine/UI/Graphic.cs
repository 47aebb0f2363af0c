using System.Numerics;

namespace Storybook.Platform;

/// <summary>Base of interface pictures and texts.</summary>
public abstract class Graphic : Component, IDrawable
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public abstract void Draw(DrawContext ctx);
}
