using System.Numerics;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The clip rectangles of the frame being drawn, in whole window pixels: the canvas (or the one
/// region of it being redrawn) at the bottom, each pushed clip cut to the one under it, and the
/// graphics library's scissor kept to the top one.
/// </summary>
sealed class ClipStack
{
    readonly Stack<(int x, int y, int w, int h)> clips = new();

    /// <summary>The clip under every pushed one: the canvas, or the region being redrawn.</summary>
    public (int x, int y, int w, int h) Canvas { get; private set; }

    /// <summary>The clip drawing is cut to now.</summary>
    public (int x, int y, int w, int h) Top => clips.Count > 0 ? clips.Peek() : Canvas;

    /// <summary>Starts a frame (or a region of it) cut to this rectangle; the scissor is set by the caller.</summary>
    public void Reset((int x, int y, int w, int h) canvas)
    {
        Canvas = canvas;
        clips.Clear();
    }

    public void Push(Rect r)
    {
        var top = Top;
        int x0 = Math.Max(top.x, (int)MathF.Floor(r.x)), y0 = Math.Max(top.y, (int)MathF.Floor(r.y));
        int x1 = Math.Min(top.x + top.w, (int)MathF.Ceiling(r.xMax)), y1 = Math.Min(top.y + top.h, (int)MathF.Ceiling(r.yMax));
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clips.Push(clip);
        Raylib.BeginScissorMode(clip.Item1, clip.Item2, clip.Item3, clip.Item4);
    }

    public void Pop()
    {
        if (clips.Count > 0) clips.Pop();
        var top = Top;
        Raylib.BeginScissorMode(top.x, top.y, top.w, top.h);
    }

    /// <summary>Whether the quad (0,0)-(size) placed by the matrix touches the current clip.</summary>
    public bool Visible(Vector2 size, Matrix3x2 m)
    {
        var b = WindowBox.Around(Vector2.Zero, size, m);
        var clip = Top;
        return b.x1 > clip.x && b.x0 < clip.x + clip.w && b.y1 > clip.y && b.y0 < clip.y + clip.h;
    }
}
