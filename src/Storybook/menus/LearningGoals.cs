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
        // Cached before use: showing, hiding and closing the screen all go through this field.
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
        var (words, pages, roundUp) = Totals();
        wordCompletionBarImage.sprite = Bar(StepBarIndex(w, words));
        wordCount.text = Count(w, words);
        pageCompletionBarImage.sprite = Bar(StepBarIndex(p, pages));
        pageCount.text = Count(p, pages);
        roundUpWordCompletionBarImage.sprite = Bar(RoundUpBarIndex(OnScale(r, roundUp, RoundUpSteps)));
        roundWordCount.text = Count(r, roundUp);
    }

    static string Count(int count, int total) =>
        count.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture) + " ";

    /// <summary>What the running book holds: its learning words (one term each), its pages (the
    /// game data's page count, else one a learning word) and its round-up words (one term each).</summary>
    public static (int words, int pages, int roundUp) Totals()
    {
        int words = Localization.AllTerms.Count(t => t.StartsWith(LearnWordTerm, StringComparison.Ordinal));
        int roundUp = Localization.AllTerms.Count(t => t.StartsWith(Constants.WordRoundUpString, StringComparison.Ordinal));
        var data = GameObject.Find("GameDataManager")?.GetComponent<GameDataManager>();
        int pages = data != null && data.totalPages > 0 ? data.totalPages : words;
        return (words, pages, roundUp);
    }

    /// <summary>The term of a page's learning word, "LearnWord_" + the page number.</summary>
    public const string LearnWordTerm = "LearnWord_";

    /// <summary>The steps the bar pictures are drawn for: a picture for each count of words or
    /// pages from none to all, and one more after it (all the pictures but the last two are
    /// partial bars; 20 pictures give 18 steps). The round-up bar spreads a count of half the
    /// pictures over them (10 words over 20 pictures).</summary>
    int CountSteps => barImages.Length - 2;
    int RoundUpSteps => barImages.Length / 2;

    /// <summary>The bar index of a count of words or pages: the count itself for a book of as many
    /// as the pictures' steps (18 of 18 uses picture 18), else the count brought onto that scale.</summary>
    int StepBarIndex(int count, int total) => OnScale(count, total, CountSteps);

    /// <summary>A count of <paramref name="total"/> as a count of <paramref name="steps"/>: none
    /// stays none, all is all, and anything between stays between (a first word is never an
    /// empty bar, nor one short of all a full one). Beyond the total it grows on the same scale.</summary>
    public static int OnScale(int count, int total, int steps)
    {
        if (total <= 0 || total == steps || count <= 0) return count;
        if (count >= total) return (int)Math.Round(count * (double)steps / total, MidpointRounding.AwayFromZero);
        return Math.Clamp((int)Math.Round(count * (double)steps / total, MidpointRounding.AwayFromZero), 1, steps - 1);
    }

    /// <summary>The round-up count, on its scale of <see cref="RoundUpSteps"/>, spread over the bar
    /// pictures: 1 → 2, 8 → 16, 9 → 17, 10 → 19.</summary>
    public static int RoundUpBarIndex(int r) => r <= 0 ? 0 : r <= 8 ? 2 * r : 2 * r - 1;

    /// <summary>A count beyond the pictures shows the fullest bar.</summary>
    Sprite Bar(int index) => barImages[Math.Clamp(index, 0, barImages.Length - 1)];

    public void Buttonpressed(string btnId) => StartCoroutine(ActionOnButtonPress(btnId));

    IEnumerator ActionOnButtonPress(string btnId)
    {
        SoundManager.instance.playSound(Constants.SoundType.ButtonTap);
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        // An id other than these three changes nothing after the sound and the delay.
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
            // Redraws after the lists are emptied and before the group is shown again, so the
            // counts reappear as 0.
            ShowProgress();
        }
        UtilityFunctions.isCanvasPanelActive(resetPopup, false);
        UtilityFunctions.isCanvasPanelActive(LearningGroupobjPanel, true);
    }

    /// <summary>
    /// Dismisses the popup at once, keeping the progress, with the same result as
    /// ClosResetPanel(false).
    /// </summary>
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

    /// <summary>
    /// Hides the screen immediately and, unlike ClosingGoalLearningScren, does not raise
    /// OnClosingGoalLearning.
    /// </summary>
    public void DisablePanel() => UtilityFunctions.isCanvasPanelActive(panel, false);
}
