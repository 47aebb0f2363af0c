using System.Numerics;

namespace Storybook.Platform;

/// <summary>Glyph metrics with a fixed advance: what text is laid out with where no font file can
/// be read, and what tests of the layout's arithmetic use.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public float Advance(FontAsset font, int codepoint, float size) => codepoint == ' ' ? size * 0.3f : size * 0.5f;
    public float LineHeight(FontAsset font, float size) => size * 1.25f;
}
