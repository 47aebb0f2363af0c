using Storybook.Platform;

namespace Storybook.Voice.Studio;

/// <summary>The studio's tap-along pad: a tap counts the moment the finger or the button goes
/// down (a click would come only on release, a tenth of a second late).</summary>
public sealed class TapPad : Component, IPointerDownHandler
{
    public RecordingStudio studio;

    public void OnPointerDown(PointerEventData e) => studio?.Tap();
}
