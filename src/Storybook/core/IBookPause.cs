namespace Storybook.Core;

/// <summary>The book's pause, as a screen's own pause button asks for it (the app-wide controls
/// make it).</summary>
public interface IBookPause
{
    /// <summary>Pauses the book (on a page only); false when there is nothing to pause.</summary>
    bool Pause();
}
