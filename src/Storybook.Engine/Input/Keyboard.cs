namespace Storybook.Platform;

/// <summary>
/// Key presses as the game sees them. A backend reports each press (and release) when it happens;
/// the press is seen in the next frame the engine steps, in that frame only, whatever the length of
/// the press: a key tapped between two frames is not lost, and a key held down is one press (the
/// system's key repeat never reaches the game).
/// </summary>
public static class Keyboard
{
    sealed class State
    {
        public readonly List<Key> queued = new();
        public readonly List<Key> thisFrame = new();
        public readonly HashSet<Key> down = new();
        public bool shiftQueued, shiftThisFrame;
        public bool shiftHeld;
        public readonly System.Text.StringBuilder typedQueued = new();
        public string typedThisFrame = "";
    }

    static State S => Engine.Local<State>();

    /// <summary>A backend: the key went down. Repeats of a key that is still down are ignored.</summary>
    public static void Press(Key key, bool shift = false)
    {
        if (key == Key.None) return;
        var s = S;
        lock (s.queued)
        {
            if (!s.down.Add(key)) return;
            s.queued.Add(key);
            if (key == Key.Tab) s.shiftQueued = shift;
        }
    }

    /// <summary>A backend: the key came up.</summary>
    public static void Release(Key key)
    {
        var s = S;
        lock (s.queued) s.down.Remove(key);
    }

    /// <summary>A backend: a press and its release, both since the last frame.</summary>
    public static void Tap(Key key, bool shift = false)
    {
        Press(key, shift);
        Release(key);
    }

    /// <summary>A backend: a character typed (a Unicode code point, after the system's keyboard
    /// layout and input method made it). Control characters are not text and are dropped.</summary>
    public static void Type(int codePoint)
    {
        if (codePoint < 0x20 || (codePoint >= 0x7f && codePoint < 0xa0) || codePoint > 0x10ffff || (codePoint >= 0xd800 && codePoint <= 0xdfff)) return;
        var s = S;
        lock (s.queued) s.typedQueued.Append(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>The text typed for this frame (empty when none), in the order it was typed.</summary>
    public static string typed => S.typedThisFrame;

    /// <summary>Whether Shift is held (Shift+Tab moves the focus backwards).</summary>
    public static bool shift => S.shiftThisFrame || S.shiftHeld;

    /// <summary>A backend: the state of the Shift keys.</summary>
    public static void SetShift(bool held) => S.shiftHeld = held;

    /// <summary>The keys pressed for this frame, in the order they were pressed.</summary>
    public static IReadOnlyList<Key> pressed => S.thisFrame;

    /// <summary>Whether the key was pressed for this frame.</summary>
    public static bool WasPressed(Key key) => S.thisFrame.Contains(key);

    /// <summary>Whether the key is held down now.</summary>
    public static bool IsDown(Key key) { var s = S; lock (s.queued) return s.down.Contains(key); }

    /// <summary>The digit of a number key, or -1.</summary>
    public static int DigitOf(Key key) => key >= Key.Digit0 && key <= Key.Digit9 ? key - Key.Digit0 : -1;

    /// <summary>The engine, at the start of each step: what was pressed since the last becomes this frame's.</summary>
    internal static void BeginFrame()
    {
        var s = S;
        lock (s.queued)
        {
            s.thisFrame.Clear();
            s.thisFrame.AddRange(s.queued);
            s.queued.Clear();
            s.typedThisFrame = s.typedQueued.ToString();
            s.typedQueued.Clear();
            s.shiftThisFrame = s.shiftQueued;
            s.shiftQueued = false;
        }
    }
}
