namespace Storybook.Platform;

/// <summary>Whether the book has a sound device to play through; the desktop host tells when it
/// could not open one (the story then plays silently, keeping its time).</summary>
public static class AudioOutput
{
    public static bool available { get; private set; } = true;

    /// <summary>A host: whether a sound device was opened.</summary>
    public static void SetAvailable(bool opened) => available = opened;

    internal static void Reset() => available = true;
}
