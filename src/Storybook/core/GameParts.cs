namespace Storybook.Core;

/// <summary>
/// How the program puts its parts together: what is made once per run beside the registry (the
/// app-wide controls) and the recorded narration the reader reads with. The program fills these
/// before any engine runs; they are the same for every run of the process.
/// </summary>
public static class GameParts
{
    /// <summary>Makes the app-wide controls of the running engine (once per run; the registry's start calls it).</summary>
    public static Action InstallAppWide;

    /// <summary>The recorded narration and sound work the reader uses, or null.</summary>
    public static INarrationVoices Voices;
}
