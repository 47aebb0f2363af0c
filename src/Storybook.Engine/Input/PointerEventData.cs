using System.Numerics;

namespace Storybook.Platform;

/// <summary>One finger or the mouse, as the interface sees it.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Where the pointer is, in window pixels.</summary>
    public Vector2 position;
    /// <summary>Where it was pressed, in window pixels.</summary>
    public Vector2 pressPosition;
    public Vector2 delta;
    public GameObject pointerPress;
    public GameObject pointerDrag;
    public bool dragging;
    /// <summary>The position on the canvas (2048 x 1536 units).</summary>
    public Vector2 canvasPosition => CanvasMapping.ScreenToCanvas(position);
}
