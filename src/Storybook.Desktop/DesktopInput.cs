using System.Numerics;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Feeds the window's mouse and keyboard to the engine. The left mouse button is the finger
/// (pointer id -1). Escape and Backspace are the "back" key; F11 switches full screen.
///
/// Every press arrives once, however short: the button's presses and releases are taken in order
/// from the system's own events (<see cref="PointerEdgeSource"/>: X11's, the window's messages on
/// Windows, the application's event monitor on macOS), each at the place where it happened, so a
/// click that is over before the next frame, or two clicks within one frame, are not lost. Where
/// none can be watched, the button's state is compared from frame to frame. The log says which.
/// Keys are taken from the graphics library's queue of presses, which keeps quick ones too.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    Vector2 last = new(float.NaN, float.NaN), lastSeen = new(float.NaN, float.NaN);
    readonly List<PointerEdge> edges = new();
    readonly PointerEdgeSource? source;

    static readonly (KeyboardKey key, KeyCode code)[] keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape),
        (KeyboardKey.Backspace, KeyCode.Escape),
        (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Enter),
        (KeyboardKey.KpEnter, KeyCode.Enter),
        (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up),
        (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.F11, KeyCode.F11),
    };

    /// <summary>The keys pressed since the last frame, in order (the book's keyboard reads them, see <see cref="DesktopKeys"/>).</summary>
    public readonly List<int> KeysPressed = new();

    /// <summary>Made once the window is open, on its thread; says on <paramref name="log"/> where
    /// the button's presses come from.</summary>
    public DesktopInput(TextWriter log)
    {
        source = PointerEdgeSource.Start();
        log.WriteLine($"Input: {(source != null ? "the button's presses and releases from " + source.Name : PointerEdgeSource.FrameSample)}");
    }

    /// <summary>The window is closing: the system's events are no longer watched.</summary>
    public void Dispose() => source?.Stop();

    public void Poll()
    {
        var pos = Raylib.GetMousePosition();
        if (source != null)
        {
            edges.Clear();
            source.TakeEdges(edges);
            Feed(edges, pos, ref last, ref lastSeen);
        }
        else
        {
            if (pos != last)
            {
                Input.PointerMove(pos, -1);
                last = pos;
            }
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.PointerDown(pos, -1);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUp(pos, -1);
        }

        KeysPressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            KeysPressed.Add(k);
            foreach (var (key, code) in keys)
                if ((int)key == k) Input.KeyPressed(code);
            // the host follows the wish on this frame (the options' full-screen control sets it too)
            if (k == (int)KeyboardKey.F11 && Engine.Current is { } engine) engine.FullScreen = !engine.FullScreen;
        }
        // the characters typed, as the system's layout made them (a narrator's name in the studio)
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) Keyboard.Type(c);
    }

    /// <summary>Hands the button's edges to the engine in the order they happened, the pointer
    /// moved to each one's place first, then moves it to where the mouse is now if the mouse
    /// moved since the last frame (<paramref name="seen"/>: where it was then; an edge read ahead
    /// of the mouse's own moves does not move the pointer back).</summary>
    public static void Feed(IReadOnlyList<PointerEdge> edges, Vector2 now, ref Vector2 last, ref Vector2 seen)
    {
        foreach (var e in edges)
        {
            var p = new Vector2(e.x, e.y);
            if (p != last)
            {
                Input.PointerMove(p, -1);
                last = p;
            }
            if (e.down) Input.PointerDown(p, -1);
            else Input.PointerUp(p, -1);
        }
        if (now != seen && now != last)
        {
            Input.PointerMove(now, -1);
            last = now;
        }
        seen = now;
    }

    /// <summary>Full screen as a borderless window over the whole monitor: the monitor keeps its
    /// own resolution and the canvas is letterboxed into it.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();
}
