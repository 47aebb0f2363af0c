using System.Numerics;

namespace Storybook.Platform;

/// <summary>One character of the laid-out text. Entry i is the character at position i of the text.</summary>
public struct CharacterEntry
{
    public char character;
    /// <summary>The code point drawn (a surrogate pair is drawn once, by its first half).</summary>
    public int codepoint;
    /// <summary>Whether a glyph is drawn for it (spaces, line breaks and second halves of pairs are not).</summary>
    public bool isVisible;
    /// <summary>The mesh the character's quad lives in (one mesh per font).</summary>
    public int materialIndex;
    /// <summary>The first of the four vertices of the character's quad in its mesh.</summary>
    public int vertexIndex;
    public int lineNumber;
    /// <summary>The character's box in the label's own frame (origin at the rectangle's top-left corner).</summary>
    public Rect box;
}
