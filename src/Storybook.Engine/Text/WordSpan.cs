namespace Storybook.Platform;

/// <summary>A word of a text: where it begins (a position in the text) and how many characters it has.</summary>
public readonly record struct WordSpan(int start, int length)
{
    /// <summary>The position just after the word's last character.</summary>
    public int end => start + length;
}
