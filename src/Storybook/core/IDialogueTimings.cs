namespace Storybook.Core;

/// <summary>The timing store as the recordings use it: a dialogue's built-in timing list.</summary>
public interface IDialogueTimings
{
    /// <summary>The built-in timing list of a dialogue (its word onsets, then its closing
    /// moment), or null.</summary>
    List<float> TimingListOf(string dialogueId);
}
