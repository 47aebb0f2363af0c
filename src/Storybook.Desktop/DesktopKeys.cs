using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Feeds the window's keys to the engine's <see cref="Keyboard"/>: every press in the order it
/// came (the library queues them, so a key tapped between two frames is not lost; the window
/// input reads that queue and hands the presses on), each release,
/// the Shift keys, and whether the window has the focus and is shown.
/// </summary>
public sealed class DesktopKeys
{
    static readonly (KeyboardKey key, Key to)[] map =
    {
        (KeyboardKey.Right, Key.Right), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R), (KeyboardKey.D, Key.D), (KeyboardKey.M, Key.M),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2),
        (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp0, Key.Digit0), (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2),
        (KeyboardKey.Kp3, Key.Digit3), (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5),
        (KeyboardKey.Kp6, Key.Digit6), (KeyboardKey.Kp7, Key.Digit7), (KeyboardKey.Kp8, Key.Digit8),
        (KeyboardKey.Kp9, Key.Digit9),
    };

    static Key To(KeyboardKey k)
    {
        foreach (var (key, to) in map) if (key == k) return to;
        return Key.None;
    }

    /// <summary>Called once per drawn frame, after the window's events were read, with the keys
    /// taken from the library's queue of presses this frame (the window input drains it).</summary>
    public void Poll(IReadOnlyList<int> keysPressed)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        Keyboard.SetShift(shift);
        // presses first: a key pressed and released since the last frame is a press
        foreach (int k in keysPressed)
            Keyboard.Press(To((KeyboardKey)k), shift);
        foreach (var (key, to) in map)
            if (!Raylib.IsKeyDown(key) && Keyboard.IsDown(to) && !AnyOtherDown(to, key)) Keyboard.Release(to);
        WindowFocus.Set(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
    }

    static bool AnyOtherDown(Key to, KeyboardKey except)
    {
        foreach (var (key, t) in map) if (t == to && key != except && Raylib.IsKeyDown(key)) return true;
        return false;
    }
}
