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
}
