using Random = System.Random;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using Storybook.Voice;

namespace Storybook.Tests.Robustness;

/// <summary>
/// Kills a process that keeps replacing one recorded take, and checks after every kill that the
/// take reads back whole: the sound and the word timings of the last take written, or of the one
/// under way, never a mixture and never a cut file; and that the take it replaced, kept beside it
/// for the studio's "Undo", is whole too: the step before the take's, or the take's own (copied,
/// the new one not yet in place). Each step also renames the narrator, exports its takes as a
/// voice file and imports that file into a second voices folder: the name, the voice file and the
/// imported take are each whole too, of the last step or the one under way.
/// <para>Step n writes <see cref="Take"/>(n) (its length, samples, timings and text all depend on
/// n), then prints n. After the writer printed L, the file holds step L or L + 1.</para>
/// </summary>
public static class VoiceCrash
{
    public const string Language = "English";
    public const string Id = "P1_D1";
    const int Rate = 8000;

    /// <summary>The narrator's name at step n, in more than one script.</summary>
    public static string NameOf(int n) => "Мама Zoë " + n;

    public static string ExportFolder(string dir) => Path.Combine(dir, "voice-files");
    public static string ImportRoot(string dir) => Path.Combine(dir, "imported");
    public static string ExportFile(string dir) => Path.Combine(ExportFolder(dir), Language + "-narrator-1.zip");

    public static RecordedTake Take(int n)
    {
        int length = Rate / 2 + (int)((uint)(n * 2654435761u) % (3 * Rate));
        var samples = new float[length];
        for (int i = 0; i < length; i++) samples[i] = 0.5f * MathF.Sin((i + n) * (0.01f + n % 7 * 0.003f));
        int words = 1 + n % 25;
        var onsets = Enumerable.Range(0, words).Select(k => k * (length / (float)Rate) / words).ToList();
        return new RecordedTake { id = Id, language = Language, text = "step " + n, samples = samples, sampleRate = Rate, onsets = onsets };
    }

    /// <summary>The child's loop: continues from the step the take holds, forever (the step found
    /// is first finished: its name, voice file and import, which a kill may have cut short).</summary>
    public static int WriterLoop(string dir)
    {
        var store = new VoiceStore(dir);
        int n = StepOf(store.Load(Language, Id));
        if (n > 0 && Transfer(dir, store, n) != 0) return 7;
        Console.WriteLine("ready " + n);
        while (true)
        {
            n++;
            if (!store.Save(Take(n), out _, keepPrevious: true)) return 3;
            int failed = Transfer(dir, store, n);
            if (failed != 0) return failed;
            Console.WriteLine(n);
        }
    }

    /// <summary>Step n after its take: the narrator renamed, its takes exported, the file imported.</summary>
    static int Transfer(string dir, VoiceStore store, int n)
    {
        if (!Narrators.Rename(dir, Language, 1, NameOf(n), out _)) return 4;
        string file = VoiceTransfer.Export(store, Language, NameOf(n), ExportFolder(dir), id => id == Id ? "step " + n : null, out _, out _);
        if (file == null) return 5;
        var plan = new ImportPlan { file = file, language = Language, narratorName = NameOf(n), narrator = 1 };
        plan.takes.Add(store.Load(Language, Id));
        plan.files[Id] = File.ReadAllBytes(store.TakePath(Language, Id));
        return VoiceTransfer.Apply(plan, ImportRoot(dir), replace: true, out _) == 1 ? 0 : 6;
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

        string others = VerifyTransfer(dir, acked);
        if (others != null) return others;

        string previous = store.PreviousPath(Language, Id);
        if (!File.Exists(previous)) return step >= 2 ? $"the take step {step} replaced is gone" : null;
        try { got = VoiceStore.Decode(File.ReadAllBytes(previous), Language, Id, previous); }
        catch (Exception e) { return $"the replaced take is torn ({e.Message}), {new FileInfo(previous).Length} bytes"; }
        int before = StepOf(got);
        if (before != step - 1 && before != step) return $"the replaced take is step {before}, the take step {step}";
        return Differs(got, before) ? $"the replaced step {before} holds the sound or timings of another step" : null;
    }

    /// <summary>The narrator's name, the voice file and the imported take: each whole, of step
    /// <paramref name="acked"/> or the next (or not there yet before the first step finished).</summary>
    static string VerifyTransfer(string dir, int acked)
    {
        bool Fits(int s) => s == acked || s == acked + 1;
        string name = Narrators.Name(dir, Language, 1);
        if (name == null ? acked > 0 : !(name == NameOf(acked) || name == NameOf(acked + 1))) return $"the narrator's name is '{name}' after step {acked}";

        string file = ExportFile(dir);
        if (!File.Exists(file)) { if (acked > 0) return "the voice file is gone"; }
        else
        {
            try
            {
                using var zip = ZipFile.OpenRead(file);
                var manifest = JsonNode.Parse(zip.GetEntry(VoiceTransfer.Manifest)!.Open())!;
                string said = manifest["narrator"]!.GetValue<string>();
                int s = Enumerable.Range(Math.Max(0, acked - 1), 3).FirstOrDefault(k => NameOf(k) == said, -1);
                if (!Fits(s)) return $"the voice file names '{said}' after step {acked}";
                using var ms = new MemoryStream();
                zip.GetEntry(VoiceTransfer.TakesFolder + Id + ".wav")!.Open().CopyTo(ms);
                var take = VoiceStore.Decode(ms.ToArray(), Language, Id, file);
                if (StepOf(take) != s || Differs(take, s)) return $"the voice file of step {s} holds the take of another step";
            }
            catch (Exception e) { return $"the voice file is torn ({e.Message})"; }
        }

        string imported = new VoiceStore(ImportRoot(dir)).TakePath(Language, Id);
        if (!File.Exists(imported)) return acked > 0 ? "the imported take is gone" : null;
        try
        {
            var take = VoiceStore.Decode(File.ReadAllBytes(imported), Language, Id, imported);
            int s = StepOf(take);
            if (!Fits(s) || Differs(take, s)) return $"the imported take is step {s} after step {acked}";
        }
        catch (Exception e) { return $"the imported take is torn ({e.Message})"; }
        return null;
    }

    static bool Differs(RecordedTake got, int step)
    {
        var want = VoiceStore.Decode(VoiceStore.Encode(Take(step)), Language, Id, got.filePath);
        return !got.samples.AsSpan().SequenceEqual(want.samples) || !got.onsets.SequenceEqual(want.onsets);
    }
}
