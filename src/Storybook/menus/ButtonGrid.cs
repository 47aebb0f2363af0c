using System.Numerics;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// Lays out the shown children of its object as a grid of cells <see cref="step"/> apart,
/// <see cref="columns"/> to a row, every row centred in the object's rectangle and the rows
/// centred together. A child that is not shown (a link without an address) leaves no hole, and a
/// child added is placed with the rest.
/// </summary>
public sealed class ButtonGrid : Component
{
    public int columns = 2;
    public Vector2 step = new(740, 180);

    readonly List<Transform> laidOut = new();

    public override void Awake() => Arrange();
    public override void Update() => Arrange();

    bool Unchanged()
    {
        int k = 0;
        foreach (var child in transform.children)
        {
            if (!child.gameObject.activeSelfFlag) continue;
            if (k >= laidOut.Count || !ReferenceEquals(laidOut[k], child)) return false;
            k++;
        }
        return k == laidOut.Count && k > 0;
    }

    /// <summary>Places the shown children (only when which are shown has changed).</summary>
    public void Arrange()
    {
        if (Unchanged()) return;
        laidOut.Clear();
        foreach (var child in transform.children)
            if (child.gameObject.activeSelfFlag) laidOut.Add(child);
        var shown = laidOut;
        int perRow = Math.Max(1, columns);
        int rows = (shown.Count + perRow - 1) / perRow;
        var size = transform.sizeDelta;
        for (int i = 0; i < shown.Count; i++)
        {
            int row = i / perRow, inRow = Math.Min(perRow, shown.Count - row * perRow);
            float x = size.X / 2 + (i % perRow - (inRow - 1) / 2f) * step.X;
            float y = size.Y / 2 + (row - (rows - 1) / 2f) * step.Y;
            shown[i].localPosition = new Vector2(x, y);
        }
    }
}
