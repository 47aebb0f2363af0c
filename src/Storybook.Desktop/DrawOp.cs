namespace Storybook.Platform.Desktop;

/// <summary>What a recorded drawing call does.</summary>
enum DrawOp : byte { Picture, Rect, Glyph, PushClip, PopClip, Shape }
