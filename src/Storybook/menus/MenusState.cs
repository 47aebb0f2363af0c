using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>What the menus keep for a whole run: the tutorial's hand-over (go on to the story when
/// it closes). One per engine, made when first asked for.</summary>
public sealed class MenusState
{
    public static MenusState Current => Engine.Local<MenusState>();

    public bool gotoGameScene;
    /// <summary>Whether the title menu has told that there is no sound device.</summary>
    public bool noSoundTold;
}
