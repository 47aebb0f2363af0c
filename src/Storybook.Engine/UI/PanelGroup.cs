using System.Numerics;

namespace Storybook.Platform;

/// <summary>Governs a whole panel: opacity, whether it reacts and whether it catches pointer input.</summary>
public sealed class PanelGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
