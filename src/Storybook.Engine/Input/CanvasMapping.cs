using System.Numerics;

namespace Storybook.Platform;

/// <summary>Maps window pixels to the canvas (letterboxed to fit) and the world (camera).</summary>
public static class CanvasMapping
{
    public static float Scale => Math.Min(Screen.width / Canvas.ReferenceWidth, Screen.height / Canvas.ReferenceHeight);
    public static Vector2 Offset => new((Screen.width - Canvas.ReferenceWidth * Scale) / 2, (Screen.height - Canvas.ReferenceHeight * Scale) / 2);

    public static Vector2 ScreenToCanvas(Vector2 screen) => (screen - Offset) / Scale;
    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>The matrix from canvas units to window pixels.</summary>
    public static Matrix3x2 CanvasToScreenMatrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    /// <summary>The letterboxed canvas in window pixels.</summary>
    public static Rect CanvasOnScreen => new(Offset.X, Offset.Y, Canvas.ReferenceWidth * Scale, Canvas.ReferenceHeight * Scale);
}
