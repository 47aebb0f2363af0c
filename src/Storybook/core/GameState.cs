using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// What the game's core keeps for a whole run, across scene loads: the registry and the sound
/// manager, the progress lists, the linked-animation event, and the app-wide services the screens
/// reach without knowing who made them (the notice line, the pause, the shown page). It belongs
/// to the engine of the run (one per engine, made when first asked for), so a new engine in the
/// same process starts with none of an earlier run's instances, subscribers or lists. Each folder
/// of the game keeps its own state the same way (reader, controls, menus, voice).
/// </summary>
public sealed class GameState
{
    /// <summary>The running engine's game state.</summary>
    public static GameState Current => Engine.Local<GameState>();

    public MainGameController registry;
    public SoundManager sound;

    public readonly GameEvent<Constants.Bot> linkedAnimation = new();

    public readonly List<string> words = new();
    public readonly List<int> pages = new();
    public readonly List<string> roundUpWords = new();

    /// <summary>The notice line of the app-wide controls, or null before they are made.</summary>
    public INoticeLine notices;
    /// <summary>The pause of the app-wide controls, or null before they are made.</summary>
    public IBookPause pause;
    /// <summary>The page of the story shown now, or null off the pages.</summary>
    public IShownPage page;
}
