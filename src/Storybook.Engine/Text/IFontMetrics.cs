using System.Numerics;

namespace Storybook.Platform;

/// <summary>Glyph metrics for laying text out; the same metrics serve layout, drawing and hit tests.
/// A font of null is the book's own.</summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a glyph at a font size, in canvas units.</summary>
    float Advance(FontAsset? font, int codepoint, float size);
    /// <summary>Distance between two lines at a font size.</summary>
    float LineHeight(FontAsset? font, float size);
}
