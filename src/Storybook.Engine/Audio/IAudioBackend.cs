using System.Numerics;

namespace Storybook.Platform;

public interface IAudioBackend
{
    /// <summary>Starts a voice of the clip; returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop, string source);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPaused(bool paused);
    void Update();
    void Release(AudioClip clip);
    /// <summary>Whether the backend makes sound from a made clip's samples (a backend that plays
    /// nothing needs none, and the samples are then never made).</summary>
    bool NeedsSamples => true;
}
