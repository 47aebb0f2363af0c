using System.Numerics;

namespace Storybook.Platform;

/// <summary>A box in the world that receives presses, centred on its object (plus an offset).</summary>
public sealed class TapArea2D : Component
{
    public Vector2 size = new(200, 200);
    public Vector2 offset;

    internal float SortKey => GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;

    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(transform.localToWorld, out var inv)) return false;
        var p = Vector2.Transform(world, inv) - offset;
        return Math.Abs(p.X) <= size.X / 2 && Math.Abs(p.Y) <= size.Y / 2;
    }

    /// <summary>The window point at the centre of the area (tests tap there).</summary>
    public Vector2 ScreenCenter()
    {
        var cam = Camera2D.main;
        var world = Vector2.Transform(offset, transform.localToWorld);
        return cam == null ? world : cam.WorldToScreenPoint(world);
    }
}
