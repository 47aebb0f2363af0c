using Storybook.Platform;

namespace Storybook.Controls;

/// <summary>What the app-wide controls keep for a whole run: the pause, the notice board and the
/// keyboard. One per engine, made when first asked for.</summary>
public sealed class ControlsState
{
    public static ControlsState Current => Engine.Local<ControlsState>();

    public PauseControl pause;
    public NoticeBoard notices;
    public KeyboardControl keyboard;
}
