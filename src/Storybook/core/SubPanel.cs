using Storybook.Platform;

namespace Storybook.Core;

/// <summary>A panel opened by another screen, which hides itself when its back control is pressed
/// and then raises <see cref="backBtnPressed"/>.</summary>
public abstract class SubPanel : Component
{
    public GameEvent backBtnPressed = new();

    public abstract void ShowPanel();
}
