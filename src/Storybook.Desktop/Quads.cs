using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Storybook.Platform.Desktop;

/// <summary>Textured quads sent to the graphics library: every picture, rectangle and glyph is one.</summary>
static class Quads
{
    /// <summary>One textured quad: the rectangle (0,0)-(size) of its own frame, placed by the matrix.</summary>
    public static void Draw(uint textureId, float u0, float v0, float u1, float v1, Vector2 size, Matrix3x2 m, RColor c)
    {
        var tl = Vector2.Transform(Vector2.Zero, m);
        var bl = Vector2.Transform(new Vector2(0, size.Y), m);
        var br = Vector2.Transform(size, m);
        var tr = Vector2.Transform(new Vector2(size.X, 0), m);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // a mirroring matrix reverses the winding; keep the vertex order counter-clockwise on screen
        if (m.M11 * m.M22 - m.M12 * m.M21 >= 0)
        {
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        }
        else
        {
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain rectangle of one (premultiplied) colour.</summary>
    public static void Fill(Vector2 size, Matrix3x2 m, RColor c) =>
        Draw(Rlgl.GetTextureIdDefault(), 0, 0, 1, 1, size, m, c);
}
