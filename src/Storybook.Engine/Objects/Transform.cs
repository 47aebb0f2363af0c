using System.Numerics;

namespace Storybook.Platform;

/// <summary>
/// Place of an object. In the world (page scenes) a position is in world units with y growing
/// downwards; rotation is in degrees, clockwise. Below a <see cref="Canvas"/> the same transform is
/// an interface rectangle: <see cref="anchoredPosition"/> (the same value as
/// <see cref="localPosition"/>) places the pivot relative to the anchors inside the parent's rectangle.
/// </summary>
public sealed class Transform : Component
{
    internal Transform? parentT;
    internal readonly List<Transform> childList = new();

    public Vector2 localPosition;
    public Vector2 localScale = Vector2.One;
    public float localRotation;

    // interface rectangle
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    internal Transform(GameObject go) { gameObject = go; }

    public Vector2 anchoredPosition { get => localPosition; set => localPosition = value; }

    public Transform? parent => parentT;
    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform GetChild(int i) => childList[i];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public void SetParent(Transform? newParent) => Engine.Running.Reparent(gameObject, newParent);

    internal void SetParentRaw(Transform? newParent)
    {
        Engine.Current?.StructureChanged();
        parentT?.childList.Remove(this);
        parentT = newParent;
        newParent?.childList.Add(this);
    }

    public int GetSiblingIndex() => parentT == null ? 0 : parentT.childList.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parentT == null) return;
        Engine.Current?.StructureChanged();
        parentT.childList.Remove(this);
        parentT.childList.Add(this);
    }

    /// <summary>Puts this object first among its siblings: drawn before them, under them for taps.</summary>
    public void SetAsFirstSibling()
    {
        if (parentT == null) return;
        Engine.Current?.StructureChanged();
        parentT.childList.Remove(this);
        parentT.childList.Insert(0, this);
    }

    /// <summary>A child (or deeper, with "A/B") by name, active or not.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.childList)
                if (c.gameObject.name == part && !c.gameObject.destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Whether this transform lies below a canvas (or is one).</summary>
    public bool IsInterface => GetComponentInParent<Canvas>() != null;

    public Canvas? canvas => GetComponentInParent<Canvas>();

    // ---------------- world space ----------------

    /// <summary>The matrix from local to world space (world objects) or to canvas space (interface).</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            if (gameObject.GetComponent<Canvas>() != null) return Matrix3x2.Identity;
            var parentRect = parentT == null ? new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight) : parentT.rect;
            bool ui = parentT != null && parentT.IsInterface;
            var parentMatrix = parentT == null ? Matrix3x2.Identity : parentT.localToWorld;
            Matrix3x2 local;
            if (ui)
            {
                // the rectangle's own frame: origin at its top-left corner in the parent's frame
                var r = RectInParent(parentRect);
                var pivotPoint = new Vector2(r.x + pivot.X * r.width, r.y + pivot.Y * r.height);
                local = Matrix3x2.CreateTranslation(r.x, r.y)
                        * Matrix3x2.CreateTranslation(-pivotPoint)
                        * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
                        * Matrix3x2.CreateScale(localScale)
                        * Matrix3x2.CreateTranslation(pivotPoint);
            }
            else
            {
                local = Matrix3x2.CreateScale(localScale)
                        * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
                        * Matrix3x2.CreateTranslation(localPosition);
            }
            return local * parentMatrix;
        }
    }

    /// <summary>World position (world objects) or canvas position of the local origin (interface).</summary>
    public Vector2 position
    {
        get => Vector2.Transform(Vector2.Zero, localToWorld);
        set
        {
            if (parentT == null) { localPosition = value; return; }
            Matrix3x2.Invert(parentT.localToWorld, out var inv);
            localPosition = Vector2.Transform(value, inv);
        }
    }

    // ---------------- interface rectangle ----------------

    /// <summary>The rectangle in its own frame (origin at its top-left corner, before scale).</summary>
    public Rect rect
    {
        get
        {
            if (gameObject.GetComponent<Canvas>() != null) return new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            var parentRect = parentT == null ? new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight) : parentT.rect;
            var r = RectInParent(parentRect);
            return new Rect(0, 0, r.width, r.height);
        }
    }

    Rect RectInParent(Rect parentRect)
    {
        var aMin = new Vector2(parentRect.width * anchorMin.X, parentRect.height * anchorMin.Y);
        var aMax = new Vector2(parentRect.width * anchorMax.X, parentRect.height * anchorMax.Y);
        var size = aMax - aMin + sizeDelta;
        var anchorRef = aMin + (aMax - aMin) * pivot;
        var pivotPos = anchorRef + localPosition;
        var min = pivotPos - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle's corners in canvas space (top-left, top-right, bottom-right, bottom-left).</summary>
    public Vector2[] GetCanvasCorners()
    {
        var m = localToWorld;
        var r = rect;
        return new[]
        {
            Vector2.Transform(new Vector2(0, 0), m),
            Vector2.Transform(new Vector2(r.width, 0), m),
            Vector2.Transform(new Vector2(r.width, r.height), m),
            Vector2.Transform(new Vector2(0, r.height), m),
        };
    }

    /// <summary>The rectangle's bounds in canvas space.</summary>
    public Rect CanvasRect
    {
        get
        {
            var c = GetCanvasCorners();
            float minX = c.Min(p => p.X), minY = c.Min(p => p.Y), maxX = c.Max(p => p.X), maxY = c.Max(p => p.Y);
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Whether a canvas point lies inside the rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(localToWorld, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        var r = rect;
        return p.X >= 0 && p.Y >= 0 && p.X < r.width && p.Y < r.height;
    }
}
