using System.Collections;
using System.Globalization;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>The learning-progress screen: three bars with counts, and a reset behind a confirmation.</summary>
public sealed class LearningGoals : Component, IKeyScreen
{
    /// <summary>The places of its reset question's cancel and of its close in the Escape order.</summary>
    public const int ResetEscapePlace = 1, EscapePlace = 5;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps =>
        new[] { (ResetEscapePlace, "ResetPopup/Dialog/Cancel"), (EscapePlace, "LearningGoals/Card/Close") };

    /// <summary>Raised after the screen has closed.</summary>
    public GameEvent OnClosingGoalLearning = new();

    public Sprite[] barImages;
    public Image pageCompletionBarImage;
    public Image wordCompletionBarImage;
    public Image roundUpWordCompletionBarImage;
    public PanelGroup resetPopup;
    public PanelGroup LearningGroupobjPanel;
    public Label pageCount;
    public Label wordCount;
    public Label roundWordCount;
    PanelGroup panel;

    public const float CloseDelay = 0.1f;

    public override void Awake()
    {
        panel = GetComponent<PanelGroup>();
        UtilityFunctions.isCanvasPanelActive(panel, false);
    }

    public void ShowLearningGoalPage()
    {
        UtilityFunctions.isCanvasPanelActive(panel, true);
        UtilityFunctions.isCanvasPanelActive(LearningGroupobjPanel, true);
        ShowProgress();
    }

    public void ShowProgress()
    {
        int w = Constants.Words.Count;
        int p = Constants.Pages.Count;
        int r = Constants.RoundUpWords.Count;
        Log.Info(" count words   = " + w.ToString(CultureInfo.InvariantCulture));
        Log.Info(" count  page  = " + p.ToString(CultureInfo.InvariantCulture));
        Log.Info(" count  round words  = " + r.ToString(CultureInfo.InvariantCulture));
        int roundBar = RoundUpBarIndex(r);
        wordCompletionBarImage.sprite = Bar(w);
        wordCount.text = w.ToString(CultureInfo.InvariantCulture) + " / 18 ";
        pageCompletionBarImage.sprite = Bar(p);
        pageCount.text = p.ToString(CultureInfo.InvariantCulture) + " / 18 ";
        roundUpWordCompletionBarImage.sprite = Bar(roundBar);
        roundWordCount.text = r.ToString(CultureInfo.InvariantCulture) + " / 10 ";
    }

    /// <summary>The round-up count spread over the bar pictures: 1 → 2, 8 → 16, 9 → 17, 10 → 19.</summary>
    public static int RoundUpBarIndex(int r) => r <= 0 ? 0 : r <= 8 ? 2 * r : 2 * r - 1;

    /// <summary>A count beyond the pictures shows the fullest bar.</summary>
    Sprite Bar(int index) => barImages[Math.Clamp(index, 0, barImages.Length - 1)];

    public void Buttonpressed(string btnId) => StartCoroutine(ActionOnButtonPress(btnId));

    IEnumerator ActionOnButtonPress(string btnId)
    {
        SoundManager.instance.playSound(Constants.SoundType.ButtonTap);
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        switch (btnId)
        {
            case "Reset": ShowResetPanel(); break;
            case "Ok": ClosResetPanel(true); break;
            case "Cancel": ClosResetPanel(false); break;
        }
    }

    public void ShowResetPanel()
    {
        UtilityFunctions.isCanvasPanelActive(LearningGroupobjPanel, false);
        UtilityFunctions.isCanvasPanelActive(resetPopup, true);
    }

    public void ClosResetPanel(bool isRest)
    {
        if (isRest)
        {
            UtilityFunctions.ResetLearningProgress();
            ShowProgress();
        }
        UtilityFunctions.isCanvasPanelActive(resetPopup, false);
        UtilityFunctions.isCanvasPanelActive(LearningGroupobjPanel, true);
    }

    public void DisableRestPopUpPanel()
    {
        UtilityFunctions.isCanvasPanelActive(resetPopup, false);
        UtilityFunctions.isCanvasPanelActive(LearningGroupobjPanel, true);
    }

    public void ClosingGoalLearningScren() => StartCoroutine(WaitToDisableScreen());

    IEnumerator WaitToDisableScreen()
    {
        yield return new WaitForSeconds(CloseDelay);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        OnClosingGoalLearning.Invoke();
    }

    public void DisablePanel() => UtilityFunctions.isCanvasPanelActive(panel, false);
}
