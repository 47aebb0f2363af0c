using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>Sits on the credits content and lets it end the credits.</summary>
public sealed class CreditsPanel : Component
{
    public OptionScreen optionMenu;

    public void ClosingCredits() => optionMenu.EndCredits();
}
