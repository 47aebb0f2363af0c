using System.Numerics;

namespace Storybook.Platform;

/// <summary>Something drawn; the render pass calls it with the matrix from its own frame to the window.</summary>
public interface IDrawable
{
    void Draw(DrawContext ctx);
}
