using Storybook.Platform;

namespace Storybook.Core;

/// <summary>The page of the story shown now, as the app-wide controls and the child's turn see it
/// (the page flow is it).</summary>
public interface IShownPage
{
    /// <summary>The names of the pause button and the replay control on the page controls.</summary>
    const string PauseButtonName = "PauseButton";
    const string ReplayButtonName = "ReplayButton";

    /// <summary>Whether a page of the story is on screen with its controls (the book can be paused).</summary>
    bool OnAPage { get; }
    /// <summary>Whether the page controls are there (the keys are the page's).</summary>
    bool ControlsShown { get; }
    /// <summary>Whether the page has its page controller.</summary>
    bool HasDialogues { get; }
    /// <summary>The index of the dialogue shown, or -1.</summary>
    int ShownDialogue { get; }
    /// <summary>The id of the dialogue at an index, or null outside the page's dialogues.</summary>
    string DialogueId(int index);
    /// <summary>The dialogue text box, or null.</summary>
    RichTextLabel DialogueText { get; }
    /// <summary>What the home control of a page does (to the title menu); false without one.</summary>
    bool Home();
}
