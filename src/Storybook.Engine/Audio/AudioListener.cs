/*
 * Holds the pause flag and passes each change to the audio backend and the live sources.
 */
using System.Buffers.Binary;

namespace Storybook.Platform;

/// <summary>The global audio pause.</summary>
public static class AudioListener
{
    sealed class State { public bool paused; }

    public static bool pause
    {
        get => Engine.Local<State>().paused;
        set
        {
            var state = Engine.Local<State>();
            // A repeated pause must stop here, or each playing source would overwrite its
            // pausedAt.
            if (state.paused == value) return;
            state.paused = value;
            var e = Engine.Current;
            if (e == null) return;
            e.Backends.Audio.SetPaused(value);
            foreach (var s in AudioSource.Live(e)) s.OnGlobalPause(value);
        }
    }
}
