/*
 * Puts an age gate in front of the privacy link: the button subscribes to the gate's answer and
 * shows it, and the answer decides whether the page opens.
 */
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>A privacy button that opens the privacy-policy web page only after the age gate.</summary>
public sealed class PrivacyPolicy : Component
{
    [Authored] Button privacyPolicyBtn;
    [Authored] AgeGate ageGate;

    public override void OnEnable() => privacyPolicyBtn.onClick.AddListener(OpenAgeGate);
    public override void OnDisable() => privacyPolicyBtn.onClick.RemoveListener(OpenAgeGate);

    public void OpenAgeGate()
    {
        ageGate.actionRequired.Subscribe(OpenPrivacyPolicyLink);
        ageGate.ShowAgeGatePanel(true);
    }

    public void OpenPrivacyPolicyLink(bool isSuccess)
    {
        // Removed on success and failure alike, so each press is answered once.
        ageGate.actionRequired.Unsubscribe(OpenPrivacyPolicyLink);
        if (isSuccess) OutsideLink.Open(Constants.privacyPolicyLink);
    }
}
