using System.Numerics;

namespace Storybook.Platform;

/// <summary>The root of an interface: its rectangle is the whole canvas (2048 x 1536 units).</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 2048f;
    public const float ReferenceHeight = 1536f;
    public int sortingOrder;
}
