namespace Storybook.Platform.Desktop;

/// <summary>
/// Where the left button's presses and releases come from, in the order they happened, on this
/// system: the X11 connection's events (<see cref="X11Events"/>), the window's messages on
/// Windows (<see cref="WindowMessages"/>) or the application's event monitor on macOS
/// (<see cref="MacEventMonitor"/>). Null from <see cref="Start"/> where none can be had: the
/// button is then sampled once a frame.
/// </summary>
public sealed class PointerEdgeSource
{
    /// <summary>What the log calls it.</summary>
    public readonly string Name;
    readonly Action<List<PointerEdge>> take;
    readonly Action stop;

    PointerEdgeSource(string name, Action<List<PointerEdge>> take, Action stop)
    {
        Name = name;
        this.take = take;
        this.stop = stop;
    }

    /// <summary>What the log says when no source can be had.</summary>
    public const string FrameSample = "the button sampled once a frame (a tap shorter than a frame may be lost)";

    /// <summary>Starts this system's source for the window that is open on this thread, or null.</summary>
    public static PointerEdgeSource? Start()
    {
        if (X11Events.Start()) return new("the X11 connection's events", X11Events.TakeEdges, X11Events.Stop);
        if (WindowMessages.Start()) return new("the window's messages", WindowMessages.TakeEdges, WindowMessages.Stop);
        if (MacEventMonitor.Start()) return new("the application's event monitor", MacEventMonitor.TakeEdges, MacEventMonitor.Stop);
        return null;
    }

    /// <summary>Moves the edges that arrived since the last call into <paramref name="into"/>, oldest first.</summary>
    public void TakeEdges(List<PointerEdge> into) => take(into);

    /// <summary>The window is closing.</summary>
    public void Stop() => stop();
}
