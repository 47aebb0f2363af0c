using Storybook.Controls;
using Storybook.Reader;
using Storybook.Voice;
using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// Everything the game keeps for a whole run, across scene loads: its long-lived single
/// components, the progress lists, the linked-animation event, the tutorial's hand-over flag and
/// the recorded voices it has looked up. It belongs to the engine of the run (one per engine, made
/// when first asked for), so a new engine in the same process starts with none of an earlier
/// run's instances, subscribers or lists.
/// </summary>
public sealed class GameState
{
    /// <summary>The running engine's game state.</summary>
    public static GameState Current => Engine.Local<GameState>();

    public MainGameController registry;
    public SoundManager sound;
    public PageSceneController pageFlow;
    public PauseControl pause;
    public NoticeBoard notices;
    public KeyboardControl keyboard;

    public readonly GameEvent<Constants.Bot> linkedAnimation = new();

    public readonly List<string> words = new();
    public readonly List<int> pages = new();
    public readonly List<string> roundUpWords = new();

    public bool gotoGameScene;

    public VoiceStore narratorStore;
    public readonly Dictionary<(string root, string language, string id), (int version, RecordedNarration.Voice voice)> recordedVoices = new();
}
