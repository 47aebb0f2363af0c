using System.Numerics;
using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// Simple filled shapes (a disc, a triangle, bars) drawn by the renderer, the round and slanted
/// edges smoothed, so the controls made by code need no picture files.
/// </summary>
public sealed class ShapeGraphic : Graphic
{
    public enum Shape { Disc, Play, Pause, Replay, Ring, Eye }

    public Shape shape = Shape.Disc;
    /// <summary>The symbol's colour (the disc behind it takes <see cref="Graphic.color"/>).</summary>
    public Color symbolColor = Color.white;
    /// <summary>Whether a disc is drawn behind the symbol.</summary>
    public bool disc = true;
    /// <summary>Line width of a ring, in canvas units.</summary>
    public float ringWidth = 10f;

    public override void Draw(DrawContext ctx)
    {
        var r = transform.rect;
        float a = ctx.alpha;
        var back = color.WithAlpha(color.a * a);
        var fore = symbolColor.WithAlpha(symbolColor.a * a);
        if (shape == Shape.Ring) { DrawRing(ctx, r, back); return; }
        if (disc && back.a > 0) DrawDisc(ctx, r, back);
        if (fore.a <= 0) return;
        float s = Math.Min(r.width, r.height);
        var c = new Vector2(r.width / 2, r.height / 2);
        switch (shape)
        {
            case Shape.Play:
                // a triangle pointing right, its weight a little right of the centre, its corners inside the disc
                DrawTriangle(ctx, c + new Vector2(s * 0.05f, 0), s * 0.4f, fore);
                break;
            case Shape.Pause:
                Box(ctx, c + new Vector2(-s * 0.17f, -s * 0.22f), new Vector2(s * 0.12f, s * 0.44f), fore);
                Box(ctx, c + new Vector2(s * 0.05f, -s * 0.22f), new Vector2(s * 0.12f, s * 0.44f), fore);
                break;
            case Shape.Replay:
                // a small triangle after a bar: "again from the start"
                Box(ctx, c + new Vector2(-s * 0.27f, -s * 0.2f), new Vector2(s * 0.09f, s * 0.4f), fore);
                DrawTriangle(ctx, c + new Vector2(s * 0.09f, 0), s * 0.26f, fore);
                break;
            case Shape.Eye:
                // an eye: "what the picture shows"
                Ellipse(ctx, c, s * 0.32f, s * 0.19f, fore);
                Ellipse(ctx, c, s * 0.14f, s * 0.14f, back.a > 0 ? back : Color.white);
                Ellipse(ctx, c, s * 0.07f, s * 0.07f, fore);
                break;
        }
    }

    static void Box(DrawContext ctx, Vector2 topLeft, Vector2 size, Color color) =>
        ctx.renderer.DrawRect(size, Matrix3x2.CreateTranslation(topLeft) * ctx.toScreen, color);

    /// <summary>A disc (an ellipse in a rectangle that is not square), its edge smoothed.</summary>
    internal static void DrawDisc(DrawContext ctx, Rect r, Color color) =>
        ctx.renderer.DrawShape(ShapeKind.Ellipse, r.size, ctx.toScreen, color);

    /// <summary>An ellipse of radii <paramref name="rx"/> and <paramref name="ry"/> about a centre, its edge smoothed.</summary>
    static void Ellipse(DrawContext ctx, Vector2 centre, float rx, float ry, Color color) =>
        ctx.renderer.DrawShape(ShapeKind.Ellipse, new Vector2(rx * 2, ry * 2),
            Matrix3x2.CreateTranslation(centre - new Vector2(rx, ry)) * ctx.toScreen, color);

    static void DrawTriangle(DrawContext ctx, Vector2 centre, float size, Color color)
    {
        // height = size * 2 (tip to tip), width = size * 1.73
        float h = size * 2, w = size * 1.73f;
        var topLeft = new Vector2(centre.X - w / 2, centre.Y - h / 2);
        ctx.renderer.DrawShape(ShapeKind.TriangleRight, new Vector2(w, h), Matrix3x2.CreateTranslation(topLeft) * ctx.toScreen, color);
    }

    void DrawRing(DrawContext ctx, Rect r, Color color)
    {
        float k = ringWidth;
        Box(ctx, new Vector2(-k, -k), new Vector2(r.width + 2 * k, k), color);
        Box(ctx, new Vector2(-k, r.height), new Vector2(r.width + 2 * k, k), color);
        Box(ctx, new Vector2(-k, 0), new Vector2(k, r.height), color);
        Box(ctx, new Vector2(r.width, 0), new Vector2(k, r.height), color);
    }
}

/// <summary>Helpers for building the controls' objects in code.</summary>
static class Build
{
    public static GameObject Child(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.anchorMin = go.transform.anchorMax = anchor;
        go.transform.pivot = pivot;
        go.transform.localPosition = position;
        go.transform.sizeDelta = size;
        return go;
    }

    /// <summary>A child that covers its parent and reaches <paramref name="margin"/> units past each side.</summary>
    public static GameObject Cover(Transform parent, string name, float margin)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent);
        go.transform.anchorMin = Vector2.Zero;
        go.transform.anchorMax = Vector2.One;
        go.transform.sizeDelta = new Vector2(2 * margin, 2 * margin);
        return go;
    }
}
