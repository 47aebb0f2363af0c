using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Storybook.Platform.Desktop;

/// <summary>Filled shapes with smooth edges: the shape's outline is worked out in window pixels,
/// filled as a fan of triangles to half a pixel inside it, and a band one pixel wide around it
/// fades from the shape's colour to nothing, so an edge at any slant is blended into what lies
/// under it instead of stepping from pixel to pixel.</summary>
static class SmoothShapes
{
    /// <summary>How far, in window pixels, the faded band reaches outside the shape's edges.</summary>
    public const float Edge = 0.5f;
    /// <summary>How far outside its rectangle a shape may draw, at most (a sharp tip's band reaches furthest).</summary>
    public const float Reach = 2f;

    /// <summary>Draws a shape of <paramref name="size"/> placed by the matrix, in a premultiplied colour.</summary>
    public static void Draw(ShapeKind kind, Vector2 size, Matrix3x2 m, RColor c)
    {
        var outline = kind == ShapeKind.Ellipse ? Ellipse(size, m) : TriangleRight(size, m);
        if (outline.Length >= 3) Fill(outline, c);
    }

    static Vector2[] TriangleRight(Vector2 size, Matrix3x2 m) => new[]
    {
        Vector2.Transform(Vector2.Zero, m),
        Vector2.Transform(new Vector2(size.X, size.Y / 2), m),
        Vector2.Transform(new Vector2(0, size.Y), m),
    };

    static Vector2[] Ellipse(Vector2 size, Matrix3x2 m)
    {
        var centre = size / 2;
        // about one point every three pixels of its edge
        float rx = (Vector2.Transform(centre + new Vector2(centre.X, 0), m) - Vector2.Transform(centre, m)).Length();
        float ry = (Vector2.Transform(centre + new Vector2(0, centre.Y), m) - Vector2.Transform(centre, m)).Length();
        int n = Math.Clamp((int)MathF.Ceiling(MathF.PI * (rx + ry) / 3), 24, 512);
        var points = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            points[i] = Vector2.Transform(centre + new Vector2(MathF.Cos(t) * centre.X, MathF.Sin(t) * centre.Y), m);
        }
        return points;
    }

    /// <summary>A convex outline (either winding) filled, with its faded band.</summary>
    static void Fill(Vector2[] p, RColor c)
    {
        int n = p.Length;
        float area = 0;
        var middle = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
            middle += a;
        }
        if (MathF.Abs(area) < 1e-3f) return;
        middle /= n;
        float outward = area > 0 ? 1 : -1;
        // each edge's outward normal, then each corner moved along the mean of its two edges'
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = p[(i + 1) % n] - p[i];
            var len = d.Length();
            normals[i] = len > 0 ? new Vector2(d.Y, -d.X) * (outward / len) : Vector2.Zero;
        }
        var inner = new Vector2[n];
        var outer = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var e0 = normals[(i + n - 1) % n];
            var e1 = normals[i];
            var mean = e0 + e1;
            mean = mean.LengthSquared() > 1e-6f ? Vector2.Normalize(mean) : e1;
            // the corner's move that puts both edges half a pixel out (or in), kept short at sharp tips
            float reach = Edge / MathF.Max(Vector2.Dot(mean, e1), 0.35f);
            inner[i] = p[i] - mean * reach;
            outer[i] = p[i] + mean * reach;
        }
        var none = new RColor(0, 0, 0, 0);
        Rlgl.CheckRenderBatchLimit(9 * n);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Triangle(middle, c, inner[i], c, inner[j], c);
            Triangle(inner[i], c, outer[i], none, outer[j], none);
            Triangle(inner[i], c, outer[j], none, inner[j], c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One triangle with a colour at each corner, wound as the library draws its front faces.</summary>
    static void Triangle(Vector2 a, RColor ca, Vector2 b, RColor cb, Vector2 c, RColor cc)
    {
        // counter-clockwise on screen (y down): the same winding as the quads
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
