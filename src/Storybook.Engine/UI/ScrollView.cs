/*
 * Moves a content transform in response to drags or ScrollBy calls, then clamps it to the range by
 * which it overflows the viewport.
 */
using System.Numerics;

namespace Storybook.Platform;

/// <summary>A vertically (or horizontally) scrolled content inside this clipped viewport.</summary>
public sealed class ScrollView : Component, IDragHandler, IBeginDragHandler
{
    /// <summary>What scrolls; null scrolls nothing.</summary>
    public Transform? content;
    public bool vertical = true;
    public bool horizontal;

    public override void Awake()
    {
        if (GetComponent<RectMask>() == null) AddComponent<RectMask>();
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        // Dividing by the canvas scale turns the delta into canvas units: at scale 0.5, a delta of
        // 10 moves the content 20.
        var d = e.delta / CanvasMapping.Scale;
        var p = content.localPosition;
        if (vertical) p.Y += d.Y;
        if (horizontal) p.X += d.X;
        content.localPosition = p;
        Clamp(content);
    }

    /// <summary>Scrolls by canvas units (positive shows later content).</summary>
    public void ScrollBy(float amount)
    {
        if (content == null) return;
        var p = content.localPosition;
        // With both axes on, only the vertical one moves here.
        if (vertical) p.Y -= amount; else p.X -= amount;
        content.localPosition = p;
        Clamp(content);
    }

    void Clamp(Transform content)
    {
        var view = transform.rect;
        var c = content.rect;
        var p = content.localPosition;
        if (vertical)
        {
            // Content 1000 high in a 600 view may sit from -400 to 0; Max pins shorter content at
            // 0, where a positive lower bound would make Math.Clamp throw.
            float overflow = Math.Max(0, c.height - view.height);
            p.Y = Math.Clamp(p.Y, -overflow, 0);
        }
        if (horizontal)
        {
            float overflow = Math.Max(0, c.width - view.width);
            p.X = Math.Clamp(p.X, -overflow, 0);
        }
        content.localPosition = p;
    }
}
