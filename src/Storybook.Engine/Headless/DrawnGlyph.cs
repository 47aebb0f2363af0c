/*
 * Records one drawn glyph by value, with its position already transformed.
 */
using System.Numerics;

namespace Storybook.Platform.Headless;

public readonly record struct DrawnGlyph(int Codepoint, Vector2 ScreenPosition, Color Color);
