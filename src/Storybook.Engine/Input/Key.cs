namespace Storybook.Platform;

/// <summary>The keys the book listens to.</summary>
public enum Key
{
    None,
    Right, Left, Up, Down, PageDown, PageUp, Home,
    Space, Enter, Escape, Backspace, Tab,
    P, R, D, M,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}
