using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>The page's dialogues: shows, narrates and highlights them and reports their completion.
/// (Outline: the reader developer completes it.)</summary>
public sealed class PageController : Component
{
    public int pageID;
    public bool IsTappableWordActive;
    public bool IsPlayingTappable;
    public List<Constants.Bot> activeBots = new();

    public static GameEvent<Constants.Bot> on_play_linked_anim = new();

    public void GotoNextDialogue(int dialogueNo) { }
    public List<Constants.Bot> GetTappableActiveBots() => activeBots;
}
