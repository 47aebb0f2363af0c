using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>A privacy button that opens the privacy-policy web page only after the age gate; while
/// that page has no real address, the privacy text of the app (when the scene gives its panel).</summary>
public sealed class PrivacyPolicy : Component
{
    [Authored] Button privacyPolicyBtn;
    [Authored] AgeGate ageGate;
    [Authored] PrivacyPolicyPanel privacyPanel;

    public override void OnEnable() => privacyPolicyBtn.onClick.AddListener(OpenAgeGate);
    public override void OnDisable() => privacyPolicyBtn.onClick.RemoveListener(OpenAgeGate);

    public void OpenAgeGate()
    {
        ageGate.actionRequired.Subscribe(OpenPrivacyPolicyLink);
        ageGate.ShowAgeGatePanel(true);
    }

    public void OpenPrivacyPolicyLink(bool isSuccess)
    {
        ageGate.actionRequired.Unsubscribe(OpenPrivacyPolicyLink);
        if (!isSuccess) return;
        if (privacyPanel != null && !OutsideLink.IsReal(Constants.privacyPolicyLink)) privacyPanel.ShowPanel();
        else OutsideLink.Open(Constants.privacyPolicyLink);
    }
}
