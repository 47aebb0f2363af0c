using System.Numerics;

namespace Storybook.Platform.Desktop;

/// <summary>One drawing call of a frame, kept to compare the frame with the one before.</summary>
struct DrawCall
{
    public DrawOp op;
    public object? asset;       // the picture or the font (null: the book's font; none for rectangles and clips)
    public Rect source;         // the picture's region; the clip rectangle
    public Vector2 size;        // the quad's size; a glyph's position
    public Matrix3x2 m;
    public Color color;
    public float fontSize;
    public int codepoint;
    public ShapeKind shape;

    public readonly bool Same(in DrawCall o) =>
        op == o.op && ReferenceEquals(asset, o.asset) && codepoint == o.codepoint && shape == o.shape && fontSize.Equals(o.fontSize)
        && size.Equals(o.size) && m.Equals(o.m) && color.Equals(o.color) && source.Equals(o.source);

    public readonly bool IsClip => op is DrawOp.PushClip or DrawOp.PopClip;

    /// <summary>Where the call draws, in window pixels (a glyph's by a box around its em, generous
    /// for accents and descenders; a shape's with its smoothed edge).</summary>
    public readonly WindowBox Bounds()
    {
        Vector2 p0, p1;
        if (op == DrawOp.Glyph)
        {
            p0 = size - new Vector2(fontSize, fontSize);
            p1 = size + new Vector2(2.5f * fontSize, 2.5f * fontSize);
        }
        else
        {
            p0 = Vector2.Zero;
            p1 = size;
        }
        var box = WindowBox.Around(p0, p1, m);
        return op == DrawOp.Shape ? new WindowBox(box.x0 - SmoothShapes.Reach, box.y0 - SmoothShapes.Reach, box.x1 + SmoothShapes.Reach, box.y1 + SmoothShapes.Reach) : box;
    }
}
