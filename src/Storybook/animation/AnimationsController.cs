using Storybook.Core;
using Storybook.Platform;
using Storybook.Reader;

namespace Storybook.Animation;

/// <summary>The page's animation director. (Outline: the animation developer completes it.)</summary>
public sealed class AnimationsController : Component
{
    public PageController pageController;
    public int pageNo;
    public GameDataManager gameDataManager;

    public void DialogueCompleteHandler(int _dialogueNo) { }
    public void TappableWordClickHandler(Constants.Bot _botName, string _sequenceName, bool playFurtherLinkedAnimations, int noOfSequences) { }
}
