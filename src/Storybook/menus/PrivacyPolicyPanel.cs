using System.Collections;
using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>The in-app privacy text in a scroll view, with a back key.</summary>
public sealed class PrivacyPolicyPanel : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 7;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "PrivacyPanel/Card/Back") };

    public ScrollView scrollViewRect;
    public Label scrollText;
    public PanelGroup panel;
    public GameEvent actionRequired = new();

    public override void Awake() => UtilityFunctions.isCanvasPanelActive(panel, false);

    /// <summary>Opens at the top of the text, with the scrolled area fitted to the text.</summary>
    public void ShowPanel()
    {
        var content = scrollViewRect.content;
        content.localPosition = Vector2.Zero;
        content.sizeDelta = new Vector2(0, scrollText.transform.rect.height);
        UtilityFunctions.isCanvasPanelActive(panel, true);
    }

    public void Buttonpressed() => ButtonPress.TapThen(this, () =>
    {
        UtilityFunctions.isCanvasPanelActive(panel, false);
        actionRequired.Invoke();
    });
}
