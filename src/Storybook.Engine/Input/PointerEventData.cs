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
    /// <summary>The object a press went to that may take the click, or null.</summary>
    public GameObject? pointerPress;
    /// <summary>The object a press went to that may be dragged, or null.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    /// <summary>The position on the canvas (2048 x 1536 units).</summary>
    public Vector2 canvasPosition => CanvasMapping.ScreenToCanvas(position);
}
