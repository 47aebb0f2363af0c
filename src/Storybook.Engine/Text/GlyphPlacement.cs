using System.Numerics;

namespace Storybook.Platform;

/// <summary>One laid-out character: its index in the text, its code point and its top-left corner.</summary>
public struct GlyphPlacement
{
    public int index;
    public int codepoint;
    public Vector2 position;
    public float advance;
    public int line;
}
