/*
 * Axis-aligned boxes for deciding what to redraw: Around boxes a placed quad, and the renderer's
 * Paint skips calls whose bounds fail Touches.
 */
using System.Numerics;

namespace Storybook.Platform.Desktop;

/// <summary>A box in window pixels.</summary>
public readonly record struct WindowBox(float x0, float y0, float x1, float y1)
{
    /// <summary>
    /// Each side is clamped first, so an inverted box such as (5,5,2,2) gives 0, not 9.
    /// </summary>
    public float Area => Math.Max(0, x1 - x0) * Math.Max(0, y1 - y0);
    /// <summary>
    /// An all-zero box is not neutral here: it stretches the result to the origin.
    /// </summary>
    public WindowBox Union(WindowBox o) => new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));
    /// <summary>
    /// Edges count: x ranges 0..10 and 10..20 touch.
    /// </summary>
    public bool Touches(WindowBox o) => x0 <= o.x1 && o.x0 <= x1 && y0 <= o.y1 && o.y0 <= y1;

    /// <summary>The box around the rectangle (p0)-(p1) of a frame once placed by the matrix.</summary>
    public static WindowBox Around(Vector2 p0, Vector2 p1, Matrix3x2 m)
    {
        // Rotation or mirroring can make any corner the extreme, so all four are placed:
        // (0,0)-(2,1) turned 90 degrees gives about (-1,0,0,2).
        var q0 = Vector2.Transform(p0, m);
        var q1 = Vector2.Transform(new Vector2(p0.X, p1.Y), m);
        var q2 = Vector2.Transform(p1, m);
        var q3 = Vector2.Transform(new Vector2(p1.X, p0.Y), m);
        return new WindowBox(MathF.Min(MathF.Min(q0.X, q1.X), MathF.Min(q2.X, q3.X)), MathF.Min(MathF.Min(q0.Y, q1.Y), MathF.Min(q2.Y, q3.Y)),
                             MathF.Max(MathF.Max(q0.X, q1.X), MathF.Max(q2.X, q3.X)), MathF.Max(MathF.Max(q0.Y, q1.Y), MathF.Max(q2.Y, q3.Y)));
    }
}
