using System.Numerics;

namespace Storybook.Platform.Headless;

public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<HeardSound> Played = new();
    public readonly List<(double Time, int Voice)> Stopped = new();
    /// <summary>Volume changes of sounding voices (a voice is its index in <see cref="Played"/>).</summary>
    public readonly List<(double Time, int Voice, float Volume)> VolumeChanges = new();
    internal Func<double> clock = () => 0;
    int next;
    public bool Paused { get; private set; }
    /// <summary>Whether made clips get their samples (off: the headless host hears nothing, so only
    /// their lengths matter; a test of the samples turns it on).</summary>
    public bool NeedsSamples { get; set; }

    public int Play(AudioClip clip, float volume, bool loop, string source)
    {
        Played.Add(new HeardSound(clock(), clip.resourcePath ?? clip.name, source, loop, volume));
        // Played and next both grow by one per call, so the returned voice is the entry's index: 0
        // for the first sound. Removing entries from Played would break that match.
        return next++;
    }

    public void Stop(int voice) => Stopped.Add((clock(), voice));
    public void SetVolume(int voice, float volume) => VolumeChanges.Add((clock(), voice, volume));
    public void SetPaused(bool paused) => Paused = paused;
    public void Update() { }
    public void Release(AudioClip clip) { }
}
