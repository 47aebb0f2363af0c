using System.Numerics;

namespace Storybook.Platform;

/// <summary>One word of the laid-out text: its first entry in the character table and how many characters it has.</summary>
public readonly record struct WordEntry(int firstCharacterIndex, int characterCount)
{
    public int lastCharacterIndex => firstCharacterIndex + characterCount - 1;
}
