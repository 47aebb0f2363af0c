using System.Numerics;

namespace Storybook.Platform;

/// <summary>Clips what lies below it to its rectangle.</summary>
public sealed class RectMask : Component { }
