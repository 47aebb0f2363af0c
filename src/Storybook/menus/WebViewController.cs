using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>The more-apps overlay: it closes the overlay and can ask for the age gate; it shows no
/// web content.</summary>
public sealed class WebViewController : Component
{
    [Authored] GameObject moreAppsPanel;
    [Authored] Button closeButton;
    [Authored] AgeGate ageGate;
    string moreAppsUrl;

    public string MoreAppsUrl => moreAppsUrl;

    public override void OnEnable()
    {
        closeButton.onClick.AddListener(OnClose);
        moreAppsUrl = AppSettings.MoreAppsWebAddress;
    }

    public override void OnDisable() => closeButton.onClick.RemoveListener(OnClose);

    public void OnClose()
    {
        AudioListener.pause = false;
        moreAppsPanel.SetActive(false);
    }

    public void OpenAgeGate()
    {
        ageGate.actionRequired.Subscribe(ShowMoreAppsScreen);
        ageGate.ShowAgeGatePanel(true);
    }

    public void ShowMoreAppsScreen(bool result)
    {
        ageGate.actionRequired.Unsubscribe(ShowMoreAppsScreen);
    }

    /// <summary>This build shows no web pages inside the app.</summary>
    public void ShowWebView() { }
}
