using System.Numerics;

namespace Storybook.Platform;

/// <summary>Pointer, touch and key input; the host feeds it and the engine routes it.</summary>
public static class Input
{
    sealed class State
    {
        public readonly Dictionary<int, PointerEventData> pointers = new();
        public readonly HashSet<KeyCode> keysDown = new();
        public readonly HashSet<KeyCode> keysDownNextFrame = new();
        public Vector2 mouse;
        public bool touchMode;
        public bool releasedNextFrame, releasedThisFrame;
    }

    static State S => Engine.Local<State>();

    /// <summary>The mouse position in window pixels.</summary>
    public static Vector2 mousePosition => S.mouse;

    /// <summary>The fingers on the screen (empty with a mouse).</summary>
    public static IReadOnlyList<Touch> touches =>
        S.touchMode ? S.pointers.Values.Select(p => new Touch(p.pointerId, p.position)).ToList() : Array.Empty<Touch>();

    public static int touchCount => S.touchMode ? S.pointers.Count : 0;

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => S.keysDown.Contains(key);

    /// <summary>Whether the primary pointer button (button 0), or a finger, was released in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && S.releasedThisFrame;

    /// <summary>Called by the host at the start of each frame.</summary>
    public static void BeginFrame()
    {
        var s = S;
        s.keysDown.Clear();
        foreach (var k in s.keysDownNextFrame) s.keysDown.Add(k);
        s.keysDownNextFrame.Clear();
        s.releasedThisFrame = s.releasedNextFrame;
        s.releasedNextFrame = false;
    }

    public static void KeyPressed(KeyCode key) => S.keysDownNextFrame.Add(key);

    public static void PointerDown(Vector2 screen, int id = -1, bool touch = false)
    {
        var s = S;
        s.touchMode = touch;
        if (!touch) s.mouse = screen;
        var e = new PointerEventData { pointerId = id, position = screen, pressPosition = screen };
        s.pointers[id] = e;
        EventSystem.Down(e);
    }

    public static void PointerMove(Vector2 screen, int id = -1)
    {
        var s = S;
        if (id == -1) s.mouse = screen;
        if (!s.pointers.TryGetValue(id, out var e)) return;
        e.delta = screen - e.position;
        e.position = screen;
        EventSystem.Move(e);
    }

    public static void PointerUp(Vector2 screen, int id = -1)
    {
        var s = S;
        if (id == -1) s.mouse = screen;
        if (!s.pointers.TryGetValue(id, out var e)) return;
        e.delta = screen - e.position;
        e.position = screen;
        s.pointers.Remove(id);
        s.releasedNextFrame = true;
        EventSystem.Up(e);
    }

    internal static IEnumerable<PointerEventData> ActivePointers => S.pointers.Values;
}
