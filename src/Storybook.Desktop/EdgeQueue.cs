namespace Storybook.Platform.Desktop;

/// <summary>
/// The left button's presses and releases as a system's own events tell them, kept in order
/// until the next frame takes them. The events are noted wherever the system reports them (inside
/// its event reading, or on the window's thread), so the queue is locked; a frame that stalls
/// loses the oldest edges past <see cref="MaxEdges"/>.
/// </summary>
sealed class EdgeQueue
{
    /// <summary>Edges kept at most between two frames.</summary>
    public const int MaxEdges = 256;

    readonly List<PointerEdge> edges = new();

    public void Add(bool down, float x, float y)
    {
        lock (edges)
        {
            if (edges.Count >= MaxEdges) edges.RemoveAt(0);
            edges.Add(new PointerEdge(down, x, y));
        }
    }

    /// <summary>Moves the edges that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public void TakeInto(List<PointerEdge> into)
    {
        lock (edges)
        {
            into.AddRange(edges);
            edges.Clear();
        }
    }

    public void Clear()
    {
        lock (edges) edges.Clear();
    }
}
