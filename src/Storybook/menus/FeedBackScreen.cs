using System.Collections;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>The feedback panel of the parents' page; its back key is silent.</summary>
public sealed class FeedBackScreen : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 6;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "FeedBack/Card/Back") };

    public GameEvent backBtnPressed = new();
    public PanelGroup panel;

    public override void Awake() => UtilityFunctions.isCanvasPanelActive(panel, false);

    public void ShowPanel() => UtilityFunctions.isCanvasPanelActive(panel, true);

    public void Buttonpressed() => StartCoroutine(ActionOnButtonPress());

    IEnumerator ActionOnButtonPress()
    {
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        backBtnPressed.Invoke();
    }
}
