namespace Storybook.Platform.Desktop;

/// <summary>One mouse button edge as the display sent it: where, and whether it went down or up.</summary>
public readonly record struct PointerEdge(bool down, float x, float y);
