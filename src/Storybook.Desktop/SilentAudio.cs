namespace Storybook.Platform.Desktop;

/// <summary>No sound device: voices are handed out and nothing is heard. The engine keeps the
/// time of every clip itself, so the story flows the same.</summary>
public sealed class SilentAudio : IAudioBackend
{
    int next = 1;
    public int Play(AudioClip clip, float volume, bool loop, string source) => next++;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
    public void Release(AudioClip clip) { }
    public bool NeedsSamples => false;
}
