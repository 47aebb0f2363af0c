using Storybook.Platform;

namespace Storybook.Core;

/// <summary>The learning-progress store and the panel show/hide helper.</summary>
public static class UtilityFunctions
{
    public static void IntilaizeLearningProgressStatus() { }
    public static void AddingWordInWordsList(string word) { }
    public static void AddingPageInPageList(int pageId) { }
    public static void AddingWordInRoundUpWordsList(string word) { }
    public static void ResetLearningProgress() { }

    /// <summary>Shows (opacity 1, input on) or hides (opacity 0, input off) a panel; it stays active.</summary>
    public static void isCanvasPanelActive(PanelGroup group, bool status)
    {
        group.alpha = status ? 1 : 0;
        group.blocksRaycasts = status;
        group.interactable = status;
    }
}
