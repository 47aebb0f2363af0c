namespace Storybook.Platform;

/// <summary>The filled shapes a renderer draws with smooth edges, each inside the rectangle
/// (0,0)-(size) of its own frame.</summary>
public enum ShapeKind
{
    /// <summary>The ellipse touching the rectangle's four sides (a disc in a square).</summary>
    Ellipse,
    /// <summary>The triangle whose base is the rectangle's left side and whose tip is the middle
    /// of its right side (a play symbol).</summary>
    TriangleRight,
}
