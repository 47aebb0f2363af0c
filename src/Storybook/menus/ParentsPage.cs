/*
 * Runs the parents' page, which OptionScreen shows once the age gate has answered true.
 * Buttonpressed hands an id to ActionOnButtonPress, which opens a sub-panel or an outside web
 * page. Sub-panels follow one pattern: subscribe to the panel's closing event, hide this page,
 * show the panel; the matching ComingBackFrom method removes the subscription and shows this page
 * again. Web addresses are looked up by AddressOf and opened by OutsideLink. Leaving raises
 * backBtnPressed, on which OptionScreen brings its own panel back.
 */
using System.Collections;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>The parents' page: learning progress, feedback, privacy and the outside links.</summary>
public sealed class ParentsPage : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 9;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "ParentsPage/Card/Back") };

    /// <summary>Raised when the page is left by its back button.</summary>
    public GameEvent backBtnPressed = new();

    public PanelGroup panel;
    public LearningGoals learningProgresspPanel;
    public FeedBackScreen feedBackpanel;
    public PrivacyPolicyPanel privacyPanel;
    public SubPanel recordingStudio;
    public ReadingSettings readingSettings;

    public override void Awake() => UtilityFunctions.isCanvasPanelActive(panel, false);

    /// <summary>The narration and music volume sliders, where the scene places none.</summary>
    public override void Start() => VolumeSlider.AddTo(this);

    public void showPanel() => UtilityFunctions.isCanvasPanelActive(panel, true);

    public void DisableParentPanel() => UtilityFunctions.isCanvasPanelActive(panel, false);

    public void Buttonpressed(string btnId)
    {
        Log.Info(" Button with id = " + btnId + " is pressed ");
        ButtonPress.TapThen(this, () => ActionOnButtonPress(btnId));
    }

    void ActionOnButtonPress(string btnId)
    {
        // "Privacy" opens the web page and not privacyPanel, which ShowPrivacyPolicyPanel shows;
        // an id with no case opens nothing.
        switch (btnId)
        {
            case "LearningProgress": EnableLearningGroupPanel(); break;
            case "FeedBack": ShowFeedBackPanel(); break;
            case "Privacy": PrivacyPolicy(); break;
            case "MoreApps": MoreApps(); break;
            case "KeepInTouch": KeepInTouch(); break;
            case "Coppa": Coppa(); break;
            case "FaceBook": FaceBook(); break;
            case "RecordStory": OpenRecordingStudio(); break;
            case "ReadingSettings": OpenReadingSettings(); break;
            case "Back": backButtonPressed(); break;
        }
    }

    public void EnableLearningGroupPanel()
    {
        // LearningGoals waits 0.1 seconds and hides its own panel before it raises this event, so
        // the two pages do not show together on the way back.
        learningProgresspPanel.OnClosingGoalLearning.Subscribe(ComingBackFromLearningProgressPanel);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        learningProgresspPanel.ShowLearningGoalPage();
    }

    public void ShowFeedBackPanel()
    {
        feedBackpanel.backBtnPressed.Subscribe(ComingBackFromFeedBackPanel);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        feedBackpanel.ShowPanel();
    }

    public void ShowPrivacyPolicyPanel()
    {
        privacyPanel.actionRequired.Subscribe(ComingBackFromPrivacyPolicyPanel);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        privacyPanel.ShowPanel();
    }

    /// <summary>Opens the recording studio, as the other sub-panels are opened.</summary>
    public void OpenRecordingStudio()
    {
        // Tested before this page is hidden: with no studio assigned the press leaves the page up,
        // where hiding first would leave it hidden with no closing event to bring it back.
        if (recordingStudio == null) return;
        recordingStudio.backBtnPressed.Subscribe(ComingBackFromRecordingStudio);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        recordingStudio.ShowPanel();
    }

    /// <summary>Opens the reading settings, as the other sub-panels are opened.</summary>
    public void OpenReadingSettings()
    {
        if (readingSettings == null) return;
        // OptionScreen opens reading settings too, with a handler of its own. Should both fields
        // hold the same object, a handler left subscribed here would bring up the parents' page
        // when the settings are closed from the options, so ComingBackFromReadingSettings removes
        // it.
        readingSettings.backBtnPressed.Subscribe(ComingBackFromReadingSettings);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        readingSettings.ShowPanel();
    }

    public void ComingBackFromReadingSettings()
    {
        readingSettings.backBtnPressed.Unsubscribe(ComingBackFromReadingSettings);
        showPanel();
    }

    public void ComingBackFromRecordingStudio()
    {
        recordingStudio.backBtnPressed.Unsubscribe(ComingBackFromRecordingStudio);
        showPanel();
    }

    public void ComingBackFromLearningProgressPanel()
    {
        learningProgresspPanel.OnClosingGoalLearning.Unsubscribe(ComingBackFromLearningProgressPanel);
        showPanel();
    }

    public void ComingBackFromFeedBackPanel()
    {
        feedBackpanel.backBtnPressed.Unsubscribe(ComingBackFromFeedBackPanel);
        showPanel();
    }

    public void ComingBackFromPrivacyPolicyPanel()
    {
        privacyPanel.actionRequired.Unsubscribe(ComingBackFromPrivacyPolicyPanel);
        showPanel();
    }

    /// <summary>
    /// The result of Open can be dropped, as OutsideLink reports failures itself: a refused address
    /// goes to the log, and a page the system cannot open brings a notice if there is a notice
    /// line. OutsideLinkButton decides whether to show its button through the same AddressOf, so a
    /// new link id needs its case there.
    /// </summary>
    public void PrivacyPolicy() => OutsideLink.Open(AddressOf("Privacy"));
    public void MoreApps() => OutsideLink.Open(AddressOf("MoreApps"));
    public void KeepInTouch() => OutsideLink.Open(AddressOf("KeepInTouch"));
    public void Coppa() => OutsideLink.Open(AddressOf("Coppa"));

    /// <summary>The outside page a link id opens, or null for an id that opens none.</summary>
    public static string AddressOf(string linkId) => linkId switch
    {
        "Privacy" => Constants.privacyPolicyLink,
        "MoreApps" => AppSettings.StoreDeveloperPageAddress,
        "KeepInTouch" => AppSettings.ContactAddress,
        "Coppa" => AppSettings.ChildrenPrivacyCertificateAddress,
        _ => null,
    };
    public void FaceBook() { }

    public void backButtonPressed()
    {
        // Hidden before the event is raised: the listener, OptionScreen.BackFromParentPanel, shows
        // the options panel and does nothing to hide this one.
        UtilityFunctions.isCanvasPanelActive(panel, false);
        backBtnPressed.Invoke();
    }
}
