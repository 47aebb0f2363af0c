using System.Buffers.Binary;

namespace Storybook.Platform;

/// <summary>The global audio pause.</summary>
public static class AudioListener
{
    static bool paused;

    public static bool pause
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            var e = Engine.Current;
            if (e == null) return;
            e.Backends.Audio.SetPaused(value);
            foreach (var s in AudioSource.Live(e)) s.OnGlobalPause(value);
        }
    }

    internal static void ResetPause() => paused = false;
}
