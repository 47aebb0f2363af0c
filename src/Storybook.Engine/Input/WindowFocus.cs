namespace Storybook.Platform;

/// <summary>Whether the window has the keyboard focus and is shown (not minimised); the backend
/// sets it, the game looks at it every frame.</summary>
public static class WindowFocus
{
    public static bool isFocused { get; private set; } = true;

    /// <summary>A backend: the window's focus (false also while it is minimised).</summary>
    public static void Set(bool hasFocus) => isFocused = hasFocus;

    internal static void Reset() => isFocused = true;
}
