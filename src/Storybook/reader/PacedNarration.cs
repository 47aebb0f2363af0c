using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The narration at the reading pace: a clip of the built-in voice (or a family's take) slowed down
/// with its pitch kept, and its word timings divided by the pace, so that every word is lit at the
/// moment it is heard. The slowed clips are made on a worker ahead of need (a page's clips when the
/// page starts), one after the other in reading order, and kept per clip and pace for the pages
/// near the one read (the oldest go first). A clip's length is known at once; its sound follows
/// when the worker has made it, and the reader starts a dialogue once its clip is ready (a backend
/// that plays nothing never has the sound made).
/// </summary>
public static class PacedNarration
{
    static INarrationVoices Voices => GameParts.Voices ?? throw new InvalidOperationException("The program has put no sound work in place");

    /// <summary>How many slowed clips are kept (a few pages' worth).</summary>
    public const int Kept = 12;

    sealed class State
    {
        public readonly Dictionary<(string clip, int pace), AudioClip> made = new();
        public readonly LinkedList<(string clip, int pace)> order = new();
        public Task worker = Task.CompletedTask;
        public readonly object gate = new();
        /// <summary>Seconds of worker time spent making slowed clips, and how many were made (the benchmark).</summary>
        public double workSeconds;
        public int madeCount;
    }

    static State state => Engine.Local<State>();

    /// <summary>The clip at <paramref name="pace"/>: the clip itself at the normal pace (or when it has no file).</summary>
    public static AudioClip At(AudioClip clip, float pace)
    {
        if (clip == null || clip.isMade || clip.segmentOf != null || string.IsNullOrEmpty(clip.filePath) || Math.Abs(pace - 1) < 1e-3) return clip;
        int percent = (int)Math.Round(pace * 100);
        var s = state;
        var key = (clip.filePath, percent);
        if (s.made.TryGetValue(key, out var hit))
        {
            s.order.Remove(key);
            s.order.AddLast(key);
            return hit;
        }
        int frames = Voices.FramesAt((int)Math.Round(clip.length * (double)clip.frequency), pace);
        string tag = "@pace" + percent;
        var slowed = AudioClip.Made((clip.name ?? "") + tag, (clip.resourcePath ?? clip.name) + tag, clip.frequency, frames);
        s.made[key] = slowed;
        s.order.AddLast(key);
        while (s.order.Count > Kept)
        {
            var old = s.order.First.Value;
            s.order.RemoveFirst();
            if (s.made.Remove(old, out var gone)) Engine.Current?.Backends.Audio.Release(gone);
        }
        var backend = Engine.Current?.Backends.Audio;
        if (backend != null && backend.NeedsSamples) Queue(s, clip.filePath, slowed, pace);
        else slowed.SetNoSamples();
        return slowed;
    }

    static void Queue(State s, string file, AudioClip slowed, float pace)
    {
        lock (s.gate)
            s.worker = s.worker.ContinueWith(_ => Make(s, file, slowed, pace), TaskScheduler.Default);
    }

    static void Make(State s, string file, AudioClip slowed, float pace)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        float[] samples;
        try
        {
            samples = Voices.Stretch(Voices.ReadSamples(file), slowed.frequency, pace);
        }
        catch (Exception e)
        {
            Log.System($"Narration '{file}' could not be slowed down ({e.Message}); it stays silent at this pace");
            samples = new float[(int)Math.Round(slowed.length * (double)slowed.frequency)];
        }
        slowed.SetSamples(samples);
        lock (s.gate)
        {
            s.workSeconds += watch.Elapsed.TotalSeconds;
            s.madeCount++;
        }
    }

    /// <summary>The word timings at <paramref name="pace"/>: each moment divided by it (the same list at the normal pace).</summary>
    public static List<float> Timings(List<float> timings, float pace)
    {
        if (timings == null || Math.Abs(pace - 1) < 1e-3) return timings;
        var scaled = new List<float>(timings.Count);
        foreach (var t in timings) scaled.Add(t / pace);
        return scaled;
    }

    /// <summary>Waits until every slowed clip asked for so far is made (tests and tools).</summary>
    public static void WaitForWorker() { Task w; lock (state.gate) w = state.worker; w.Wait(); }

    /// <summary>Worker seconds spent slowing clips down, and how many clips (the benchmark).</summary>
    public static (double seconds, int clips) Work { get { var s = state; lock (s.gate) return (s.workSeconds, s.madeCount); } }
}
