using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// A screen's share of the keyboard. The keyboard asks the screens that take keys now in the order
/// of their <see cref="KeyRank"/> (lowest first): those below <see cref="FocusRingRank"/> before the
/// Tab ring, those below <see cref="EscapeRank"/> before Escape and Backspace back out, the others
/// after. The first screen that takes a key has it. Escape and Backspace press, of all the screens'
/// <see cref="EscapeSteps"/> together, the first (lowest place) that a tap could reach.
/// </summary>
public interface IKeyScreen
{
    const int FocusRingRank = 0;
    const int EscapeRank = 100;

    /// <summary>Where the screen stands among the screens for keys.</summary>
    int KeyRank => EscapeRank;

    /// <summary>Whether the screen takes keys now (a screen that only backs out takes none).</summary>
    bool TakesKeys => false;

    /// <summary>A key while the screen takes keys: what it did (for the log), "" for a key taken
    /// that does nothing, or null to leave the key to the screens after it.</summary>
    string TakeKey(Key key) => null;

    /// <summary>The controls this screen backs out by, each with its place in the Escape order
    /// (innermost lowest), as paths (the first part by name anywhere).</summary>
    IEnumerable<(int place, string path)> EscapeSteps => Array.Empty<(int, string)>();
}
