namespace Storybook.Platform;

/// <summary>Whether the window has the keyboard focus and is shown (not minimised); the backend
/// sets it, the game looks at it every frame.</summary>
public static class WindowFocus
{
    sealed class State { public bool focused = true; }

    public static bool isFocused => Engine.Local<State>().focused;

    /// <summary>A backend: the window's focus (false also while it is minimised).</summary>
    public static void Set(bool hasFocus) => Engine.Local<State>().focused = hasFocus;
}
