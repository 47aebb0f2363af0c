using Random = System.Random;
using System.Diagnostics;
using Storybook.Voice;

namespace Storybook.Tests.Robustness;

/// <summary>
/// Kills a process that keeps replacing one recorded take, and checks after every kill that the
/// take reads back whole: the sound and the word timings of the last take written, or of the one
/// under way, never a mixture and never a cut file; and that the take it replaced, kept beside it
/// for the studio's "Undo", is whole too: the step before the take's, or the take's own (copied,
/// the new one not yet in place).
/// <para>Step n writes <see cref="Take"/>(n) (its length, samples, timings and text all depend on
/// n), then prints n. After the writer printed L, the file holds step L or L + 1.</para>
/// </summary>
public static class VoiceCrash
{
    public const string Language = "English";
    public const string Id = "P1_D1";
    const int Rate = 8000;

    public static RecordedTake Take(int n)
    {
        int length = Rate / 2 + (int)((uint)(n * 2654435761u) % (3 * Rate));
        var samples = new float[length];
        for (int i = 0; i < length; i++) samples[i] = 0.5f * MathF.Sin((i + n) * (0.01f + n % 7 * 0.003f));
        int words = 1 + n % 25;
        var onsets = Enumerable.Range(0, words).Select(k => k * (length / (float)Rate) / words).ToList();
        return new RecordedTake { id = Id, language = Language, text = "step " + n, samples = samples, sampleRate = Rate, onsets = onsets };
    }

    /// <summary>The child's loop: continues from the step the take holds, forever.</summary>
    public static int WriterLoop(string dir)
    {
        var store = new VoiceStore(dir);
        int n = StepOf(store.Load(Language, Id));
        Console.WriteLine("ready " + n);
        while (true)
        {
            n++;
            if (!store.Save(Take(n), out _, keepPrevious: true)) return 3;
            Console.WriteLine(n);
        }
    }

    static int StepOf(RecordedTake t) => t == null ? 0 : int.Parse(t.text.Substring(5));

    public sealed record Outcome(int Kills, int Steps, string Failure, int LeftOver)
    {
        public string Summary => $"{Kills} kills, {Steps} takes written, {LeftOver} temporary files left by killed writes";
    }

    public static Outcome Run(int kills, int seed, Func<string, ProcessStartInfo> writer)
    {
        string dir = Path.Combine(Path.GetTempPath(), "storybook-voice-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(seed);
        int acked = 0;
        for (int k = 0; k < kills; k++)
        {
            int last = KillAtRandom.Once(writer(dir), rng, out int? exited);
            if (exited is int code) return new Outcome(k, acked, $"the writer stopped by itself with exit code {code}", 0);
            if (last >= 0) acked = last;
            string failure = Verify(dir, acked);
            if (failure != null) return new Outcome(k + 1, acked, $"after kill {k + 1}: {failure}", 0);
        }
        int leftOver = Directory.GetFiles(Path.Combine(dir, Language), ".*.tmp-*", SearchOption.AllDirectories).Length;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return new Outcome(kills, acked, null, leftOver);
    }

    /// <summary>Null when the take is whole and is the last one written or the next.</summary>
    public static string Verify(string dir, int acked)
    {
        var store = new VoiceStore(dir);
        string path = store.TakePath(Language, Id);
        if (!File.Exists(path)) return acked == 0 ? null : "the take is gone";
        RecordedTake got;
        try { got = VoiceStore.Decode(File.ReadAllBytes(path), Language, Id, path); }
        catch (Exception e) { return $"the take is torn ({e.Message}), {new FileInfo(path).Length} bytes"; }
        int step = StepOf(got);
        if (step != acked && step != acked + 1) return $"the take is step {step}, the writer had finished step {acked}";
        if (Differs(got, step)) return $"step {step} holds the sound or timings of another step";

        string previous = store.PreviousPath(Language, Id);
        if (!File.Exists(previous)) return step >= 2 ? $"the take step {step} replaced is gone" : null;
        try { got = VoiceStore.Decode(File.ReadAllBytes(previous), Language, Id, previous); }
        catch (Exception e) { return $"the replaced take is torn ({e.Message}), {new FileInfo(previous).Length} bytes"; }
        int before = StepOf(got);
        if (before != step - 1 && before != step) return $"the replaced take is step {before}, the take step {step}";
        return Differs(got, before) ? $"the replaced step {before} holds the sound or timings of another step" : null;
    }

    static bool Differs(RecordedTake got, int step)
    {
        var want = VoiceStore.Decode(VoiceStore.Encode(Take(step)), Language, Id, got.filePath);
        return !got.samples.AsSpan().SequenceEqual(want.samples) || !got.onsets.SequenceEqual(want.onsets);
    }
}
