namespace Storybook.Platform;

/// <summary>Whether the book has a sound device to play through; the desktop host tells when it
/// could not open one (the story then plays silently, keeping its time).</summary>
public static class AudioOutput
{
    sealed class State { public bool available = true; }

    public static bool available => Engine.Local<State>().available;

    /// <summary>A host: whether a sound device was opened.</summary>
    public static void SetAvailable(bool opened) => Engine.Local<State>().available = opened;
}
