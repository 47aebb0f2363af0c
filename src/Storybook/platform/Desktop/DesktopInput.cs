using System.Numerics;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Feeds the window's mouse and keyboard to the engine. The left mouse button is the finger
/// (pointer id -1). Escape and Backspace are the "back" key; F11 switches full screen.
/// </summary>
public sealed class DesktopInput
{
    Vector2 last = new(float.NaN, float.NaN);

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

    public void Poll()
    {
        var pos = Raylib.GetMousePosition();
        if (pos != last)
        {
            Input.PointerMove(pos, -1);
            last = pos;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Input.PointerDown(pos, -1);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) Input.PointerUp(pos, -1);

        foreach (var (key, code) in keys)
            if (Raylib.IsKeyPressed(key)) Input.KeyPressed(code);

        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
    }

    /// <summary>Full screen as a borderless window over the whole monitor: the monitor keeps its
    /// own resolution and the canvas is letterboxed into it.</summary>
    public static void ToggleFullScreen() => Raylib.ToggleBorderlessWindowed();
}
