using System.Diagnostics;
using System.Text.Json;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Headless;

namespace Storybook.Tests.Robustness;

/// <summary>
/// Kills a process that keeps writing progress through the file preferences store, and checks
/// after every kill that the file reads back whole with the values of the last finished step or
/// of the step under way.
/// <para>Step n of the writer stores the word list <see cref="Words"/>(n) under "Words", then n
/// under "Step", then prints n. So a file may hold (Step s, Words(s)) or (Step s, Words(s + 1)),
/// and after the writer printed L, s is L or L + 1.</para>
/// </summary>
public static class PrefsCrash
{
    public const string FileName = "prefs.json";

    /// <summary>The word list of step n: its size and word lengths change from step to step, so a
    /// torn or mixed file cannot pass for a whole one.</summary>
    public static string[] Words(int n)
    {
        int count = 1 + (int)((uint)(n * 2654435761u) % 60);
        var words = new string[count];
        for (int i = 0; i < count; i++)
            words[i] = new string((char)('a' + (n + i) % 26), 1 + (n * 31 + i * 17) % 240) + (i == 0 ? "|" + n : "");
        return words;
    }

    /// <summary>The child's loop: continues from the step the file holds, forever.</summary>
    public static int WriterLoop(string dir, int seed)
    {
        Directory.CreateDirectory(dir);
        var store = new FilePrefsStore(Path.Combine(dir, FileName));
        int n = store.GetInt("Step", 0);
        Console.WriteLine("ready " + n);
        while (true)
        {
            n++;
            if (!store.SetString("Words", FuzzGenerator.EncodeStrings(Words(n)))) return 3;
            if (!store.SetInt("Step", n)) return 3;
            Console.WriteLine(n);
        }
    }

    public sealed record Outcome(int Kills, int Steps, int Torn, string Failure, int LeftOver = 0)
    {
        public string Summary => $"{Kills} kills, {Steps} steps written, {Torn} torn files, {LeftOver} temporary files left by killed writes";
    }

    /// <summary>Starts the writer <paramref name="kills"/> times on one folder and kills each at a
    /// random moment (a few while it is still starting).</summary>
    public static Outcome Run(int kills, int seed, Func<string, ProcessStartInfo> writer, string dir = null)
    {
        dir ??= Path.Combine(Path.GetTempPath(), "storybook-prefs-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new System.Random(seed);
        int acked = 0, torn = 0;
        for (int k = 0; k < kills; k++)
        {
            int last = KillAtRandom.Once(writer(dir), rng, out int? exited);
            if (exited is int code)
                return new Outcome(k, acked, torn, $"the writer stopped by itself with exit code {code}");
            if (last >= 0) acked = last;
            string failure = Verify(dir, acked, ref torn);
            if (failure != null) return new Outcome(k + 1, acked, torn, $"after kill {k + 1}: {failure}");
        }
        int leftOver = Directory.GetFiles(dir, FileName + ".tmp-*").Length;
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return new Outcome(kills, acked, torn, null, leftOver);
    }

    /// <summary>Null when the file is whole and holds the last step printed or the next one.</summary>
    public static string Verify(string dir, int acked, ref int torn)
    {
        string path = Path.Combine(dir, FileName);
        if (!File.Exists(path)) return acked == 0 ? null : "the preferences file is gone";
        string text = File.ReadAllText(path);
        try { using var _ = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            torn++;
            return $"the file is not whole JSON ({e.Message}): {text.Length} characters";
        }
        var prefs = new FilePrefsStore(path);
        if (!File.Exists(path) || Directory.GetFiles(dir).Any(f => f.Contains(".unreadable-")))
            return "the store could not read the file and moved it aside";
        if (prefs.WrongValues > 0 || prefs.InMemoryOnly)
            return "the store found values of the wrong type in the file, or could not open it";
        int step = prefs.GetInt("Step", 0);
        string words = prefs.GetString("Words", null);
        if (step != acked && step != acked + 1)
            return $"the file holds step {step}, the writer had finished step {acked}";
        bool whole = words == FuzzGenerator.EncodeStrings(Words(step)) || words == FuzzGenerator.EncodeStrings(Words(step + 1)) || (step == 0 && words == null);
        if (!whole) return $"step {step} is stored with words of another step";
        // the app's own reader gets the list back
        if (words != null)
        {
            using var host = new HeadlessHost(dir, prefs);
            var list = UtilityFunctions.GetStringArray("Words");
            if (!list.SequenceEqual(Words(step)) && !list.SequenceEqual(Words(step + 1)))
                return "the stored word list reads back as another list";
        }
        return null;
    }
}
