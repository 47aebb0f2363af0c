namespace Storybook.Platform;

/// <summary>Marks a rich-text label draws with a character besides its colour: a line under it, or
/// a soft band behind it (a sentence being read).</summary>
[Flags]
public enum TextMark : byte
{
    None = 0,
    Underline = 1,
    Band = 2,
}
