using System.Buffers.Binary;

namespace Storybook.Platform;

/// <summary>
/// Plays clips. Whether a source is playing follows engine time (start, clip length, loop, pause),
/// so the story keeps the same time with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The sound it plays; null for none (asked to play, it stays silent).</summary>
    public AudioClip? clip;
    public bool loop;
    public float volume = 1f;
    public bool playOnAwake;
    public bool mute;

    int voice = -1;
    float mixGain = 1f;
    double startTime = double.NaN;   // when the clip began (or begins, after a delay)
    double pausedAt = double.NaN;
    bool scheduled;

    /// <summary>The sources of one engine's run, and the names already reported as asked to play without a clip.</summary>
    sealed class State
    {
        public readonly List<AudioSource> all = new();
        public readonly HashSet<string> reportedWithoutClip = new();
    }

    static List<AudioSource> all => Engine.Local<State>().all;

    public override void Awake()
    {
        all.Add(this);
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDestroy()
    {
        Stop();
        all.Remove(this);
    }

    public override void OnDisable() => Stop();

    internal static IEnumerable<AudioSource> Live(Engine e) => e.State<State>().all.Where(s => !s.destroyed).ToArray();

    double Now => Engine.Running.Time;

    public bool isPlaying
    {
        get
        {
            if (double.IsNaN(startTime) || clip == null) return false;
            if (loop) return true;
            double t = double.IsNaN(pausedAt) ? Now : pausedAt;
            return t < startTime + clip.length;
        }
    }

    /// <summary>
    /// A gain the mix applies on top of <see cref="volume"/> (the music lowered under a voice),
    /// at once on a clip that is sounding. <see cref="volume"/> itself keeps the value it was given.
    /// </summary>
    public float mixVolume
    {
        get => mixGain;
        set
        {
            float g = Math.Clamp(value, 0f, 1f);
            if (g == mixGain) return;
            mixGain = g;
            if (voice >= 0) Engine.Running.Backends.Audio.SetVolume(voice, outputVolume);
        }
    }

    /// <summary>What the listener hears of this source: 0 when muted, else volume times the mix's gain.</summary>
    public float outputVolume => mute ? 0 : volume * mixGain;

    /// <summary>Whether a clip of this source is sounding now (started, not yet over; a delayed clip not before its moment).</summary>
    internal bool isSounding => voice >= 0 && isPlaying && double.IsNaN(pausedAt);

    /// <summary>Seconds into the clip.</summary>
    public float time => double.IsNaN(startTime) || clip == null ? 0 : (float)Math.Max(0, (double.IsNaN(pausedAt) ? Now : pausedAt) - startTime);

    public void Play() => PlayDelayed(0);

    /// <summary>Starts the clip after a delay in seconds; it counts as playing from now.</summary>
    public void PlayDelayed(float delay)
    {
        StopVoice();
        if (clip == null) { startTime = double.NaN; ReportNoClip(); return; }
        startTime = Now + Math.Max(0, delay);
        pausedAt = AudioListener.pause ? Now : double.NaN;
        if (delay <= 0) StartVoice();
        else scheduled = true;
    }

    /// <summary>Plays a clip once over whatever this source plays; its own clip, loop and volume stay.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) { ReportNoClip(); return; }
        Engine.Running.Backends.Audio.Play(oneShot, outputVolume * volumeScale, false, gameObject.name);
        double now = Now;
        oneShots.RemoveAll(o => o.end <= now);
        oneShots.Add((oneShot, now + oneShot.length));
    }

    readonly List<(AudioClip clip, double end)> oneShots = new();

    /// <summary>Whether this source sounds a clip that <paramref name="match"/> accepts: its own clip, or a one-shot still ringing.</summary>
    public bool Sounds(Func<AudioClip, bool> match)
    {
        if (isSounding && clip != null && match(clip)) return true;
        double now = Now;
        foreach (var (c, end) in oneShots)
            if (end > now && match(c)) return true;
        return false;
    }

    /// <summary>Any live source for which <paramref name="test"/> holds (no allocation: called every frame).</summary>
    public static bool Any(Func<AudioSource, bool> test)
    {
        foreach (var s in all)
            if (!s.destroyed && test(s)) return true;
        return false;
    }

    /// <summary>Gives the clip playing now the source's volume (a volume set while it plays).</summary>
    public void ApplyVolume()
    {
        if (voice >= 0) Engine.Running.Backends.Audio.SetVolume(voice, mute ? 0 : volume);
    }

    public void Stop()
    {
        StopVoice();
        startTime = double.NaN;
        pausedAt = double.NaN;
    }

    void StartVoice()
    {
        scheduled = false;
        // the clip may have been taken away while its start was delayed
        if (clip == null) { startTime = double.NaN; ReportNoClip(); return; }
        voice = Engine.Running.Backends.Audio.Play(clip, outputVolume, loop, gameObject.name);
    }

    void StopVoice()
    {
        scheduled = false;
        if (voice >= 0) Engine.Running.Backends.Audio.Stop(voice);
        voice = -1;
    }

    internal void OnGlobalPause(bool paused)
    {
        if (double.IsNaN(startTime)) return;
        if (paused) pausedAt = Now;
        else if (!double.IsNaN(pausedAt))
        {
            startTime += Now - pausedAt;
            pausedAt = double.NaN;
        }
    }

    /// <summary>Starts delayed clips whose moment has come and ends clips that have run out.</summary>
    internal static void UpdateAll(Engine e)
    {
        var all = e.State<State>().all;
        if (all.Count == 0) return;
        foreach (var s in all.ToArray())
        {
            if (s.destroyed) { all.Remove(s); continue; }
            if (double.IsNaN(s.startTime) || !double.IsNaN(s.pausedAt)) continue;
            if (s.scheduled && e.Time >= s.startTime) s.StartVoice();
            if (!s.loop && s.clip != null && !s.scheduled && e.Time >= s.startTime + s.clip.length)
            {
                s.StopVoice();
                s.startTime = double.NaN;
            }
        }
    }

    /// <summary>A sound asked for without a clip (its file is missing): one line per source and run.</summary>
    void ReportNoClip()
    {
        if (Engine.Local<State>().reportedWithoutClip.Add(gameObject.name))
            Log.System($"Sound not played: '{gameObject.name}' was asked to play without a clip (a missing sound file?); it stays silent");
    }
}
