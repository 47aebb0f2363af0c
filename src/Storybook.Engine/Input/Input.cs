using System.Numerics;

namespace Storybook.Platform;

/// <summary>Pointer, touch and key input; the host feeds it and the engine routes it.</summary>
public static class Input
{
    static readonly Dictionary<int, PointerEventData> pointers = new();
    static readonly HashSet<KeyCode> keysDown = new();
    static readonly HashSet<KeyCode> keysDownNextFrame = new();
    static Vector2 mouse;
    static bool touchMode;
    static bool releasedNextFrame, releasedThisFrame;

    /// <summary>The mouse position in window pixels.</summary>
    public static Vector2 mousePosition => mouse;

    /// <summary>The fingers on the screen (empty with a mouse).</summary>
    public static IReadOnlyList<Touch> touches =>
        touchMode ? pointers.Values.Select(p => new Touch(p.pointerId, p.position)).ToList() : Array.Empty<Touch>();

    public static int touchCount => touchMode ? pointers.Count : 0;

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => keysDown.Contains(key);

    /// <summary>Whether the primary pointer button (button 0), or a finger, was released in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && releasedThisFrame;

    internal static void Reset()
    {
        pointers.Clear();
        keysDown.Clear();
        keysDownNextFrame.Clear();
        releasedNextFrame = releasedThisFrame = false;
        mouse = Vector2.Zero;
        touchMode = false;
    }

    /// <summary>Called by the host at the start of each frame.</summary>
    public static void BeginFrame()
    {
        keysDown.Clear();
        foreach (var k in keysDownNextFrame) keysDown.Add(k);
        keysDownNextFrame.Clear();
        releasedThisFrame = releasedNextFrame;
        releasedNextFrame = false;
    }

    public static void KeyPressed(KeyCode key) => keysDownNextFrame.Add(key);

    public static void PointerDown(Vector2 screen, int id = -1, bool touch = false)
    {
        touchMode = touch;
        if (!touch) mouse = screen;
        var e = new PointerEventData { pointerId = id, position = screen, pressPosition = screen };
        pointers[id] = e;
        EventSystem.Down(e);
    }

    public static void PointerMove(Vector2 screen, int id = -1)
    {
        if (id == -1) mouse = screen;
        if (!pointers.TryGetValue(id, out var e)) return;
        e.delta = screen - e.position;
        e.position = screen;
        EventSystem.Move(e);
    }

    public static void PointerUp(Vector2 screen, int id = -1)
    {
        if (id == -1) mouse = screen;
        if (!pointers.TryGetValue(id, out var e)) return;
        e.delta = screen - e.position;
        e.position = screen;
        pointers.Remove(id);
        releasedNextFrame = true;
        EventSystem.Up(e);
    }

    internal static IEnumerable<PointerEventData> ActivePointers => pointers.Values;
}
