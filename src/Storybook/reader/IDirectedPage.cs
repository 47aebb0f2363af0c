using Storybook.Core;

namespace Storybook.Reader;

/// <summary>
/// The page controller as the page's director and characters see it: the page's number, the
/// tappable word's state, calm mode's wait for the sentence being read, and the next dialogue
/// asked for by autoplay. The page controller drives the director by its own type; the director
/// and its characters reach the page through this alone.
/// </summary>
public interface IDirectedPage
{
    int pageID { get; }
    bool IsTappableWordActive { get; set; }
    bool IsPlayingTappable { get; set; }
    List<Constants.Bot> GetTappableActiveBots();
    /// <summary>Whether a play waits until the sentence being read has been read (calm mode).</summary>
    bool HoldsReactions { get; }
    /// <summary>Plays a reaction once the sentence being read has been read.</summary>
    void AfterSentence(Action reaction);
    void GotoNextDialogue(int dialogueNo);
}
