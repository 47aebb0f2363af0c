using System.Collections;
using Storybook.Platform;

namespace Storybook.Core;

/// <summary>What a menu button does when pressed: the tap sound at once, then the button's action
/// after a short delay, so that the press is seen and heard before the screen changes.</summary>
public static class ButtonPress
{
    public static void TapThen(Component owner, Action action)
    {
        SoundManager.instance.playSound(Constants.SoundType.ButtonTap);
        owner.StartCoroutine(After(action));
    }

    static IEnumerator After(Action action)
    {
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        action();
    }
}
