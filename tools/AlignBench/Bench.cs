/*
 * Measures how well recordings are timed and how well wrong ones are refused, and prints the
 * result as tables with a verdict. Run reads manifest.json, loads the references, and fills the
 * lookup tables before the parallel loop, whose threads only look things up in them. Each item
 * becomes one Result: its honest reading is checked and timed, then up to five wrong readings are
 * made from it or from its neighbours and checked as well. Row turns a group of results into a
 * table line and tests it against the goals. Only the "all" row of each language counts towards
 * the exit code.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Storybook.Voice;

namespace AlignBench;

/// <summary>
/// The aligner's benchmark on voices unlike the book's narrator (made by
/// tools/narration/voice_bench.py: other synthesizers and variants, slowed with pauses, pitch
/// shifted, in a room, in noise, through a laptop's band; for English, human read-aloud passages):
/// every reading aligned against the book's own clip through the studio's take check
/// (<see cref="TakeCheck"/>), its onsets against the truth; and wrong readings, which the check
/// must refuse: the next dialogue's reading, a far page's, the reading with its halves swapped,
/// only its first or only its second half.
/// </summary>
static class Bench
{
    /// <summary>
    /// Tolerance, GoalMedian and GoalP95 are in seconds; the other goals are shares, and GoalCpu is
    /// CPU time over recording time.
    /// </summary>
    public const double Tolerance = 0.080, GoalWithin = 0.90, GoalMedian = 0.030, GoalP95 = 0.120,
                        GoalHonestRefused = 0.01, GoalWrongAccepted = 0.05, GoalCpu = 0.05;

    /// <summary>
    /// The order matters: Run makes the first two from other readings and the last three by
    /// cutting, and picks each by its index. The same index is used in Result.WrongRefusals.
    /// </summary>
    static readonly string[] WrongKinds = ["next dialogue", "far page", "halves swapped", "first half only", "second half only"];

    /// <summary>
    /// Recording is a path relative to the benchmark's folder, and Truth holds the true word onsets
    /// in seconds.
    /// </summary>
    sealed record Item(string Lang, string Id, string Voice, string Condition, string Recording, double[] Truth);

    sealed class Result
    {
        public Item Item;
        public string Refusal;
        /// <summary>
        /// Stays empty for a refused reading, so the error figures cover accepted readings only;
        /// refusals are held to a goal of their own.
        /// </summary>
        public double[] Errors = [];
        public double Seconds, Cpu;
        public string[] WrongRefusals = new string[WrongKinds.Length]; // null: accepted; "-": not made
    }

    /// <summary>
    /// An empty set of conditions or voices means no filter. Returns 0 when no language misses a
    /// goal, otherwise 1.
    /// </summary>
    public static int Run(string dir, bool verbose, bool alignerOnly, ISet<string> conditions, ISet<string> voices)
    {
        var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "manifest.json"))).RootElement;
        var refs = new Dictionary<(string, string), SpokenText>();
        // The ids of each group in manifest order, which is what makes "next dialogue" mean the
        // following one.
        var order = new Dictionary<string, List<string>>();
        foreach (var r in manifest.GetProperty("references").EnumerateArray())
        {
            string lang = r.GetProperty("lang").GetString(), id = r.GetProperty("id").GetString();
            var (s, rate) = Storybook.Platform.Wav.ReadFile(Path.Combine(dir, r.GetProperty("reference").GetString()));
            refs[(lang, id)] = new SpokenText
            {
                Id = id, Label = id, Samples = s, Rate = rate,
                Onsets = r.GetProperty("referenceTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray(),
            };
            string group = Group(lang, id);
            if (!order.TryGetValue(group, out var l)) order[group] = l = [];
            l.Add(id);
        }
        var items = manifest.GetProperty("items").EnumerateArray()
            .Select(e => new Item(e.GetProperty("lang").GetString(), e.GetProperty("id").GetString(), e.GetProperty("voice").GetString(),
                                  e.GetProperty("condition").GetString(), e.GetProperty("recording").GetString(),
                                  e.GetProperty("trueTimes").EnumerateArray().Select(x => x.GetDouble()).ToArray()))
            .Where(it => (conditions.Count == 0 || conditions.Contains(it.Condition)) && (voices.Count == 0 || voices.Contains(it.Voice)))
            .ToList();
        // Built after the filter, yet no partner is lost by it: a wrong reading has the same voice
        // and condition as its item, so both pass or neither does. Two items with the same key
        // would throw here.
        var byKey = items.ToDictionary(it => (it.Lang, it.Voice, it.Condition, it.Id));

        // every reference's comparison list, made once (the coarse features are kept in them)
        var others = new Dictionary<(string, string), List<SpokenText>>();
        foreach (var ((lang, id), _) in refs)
        {
            // Only ids of the same group are offered for comparison, so a book dialogue is never
            // set against a human passage.
            var ids = order[Group(lang, id)];
            var list = TakeCheck.Others(id, ids, o => (refs[(lang, o)].Samples, refs[(lang, o)].Rate, refs[(lang, o)].Onsets));
            others[(lang, id)] = list;
        }

        // The honest and the wrong readings both go through here, so they meet the same judge.
        // With alignerOnly the comparison with neighbouring texts is skipped.
        Alignment Check(float[] rec, int rate, string lang, string id)
        {
            var own = refs[(lang, id)];
            return alignerOnly ? VoiceAligner.Align(rec, rate, own.Samples, own.Rate, own.Onsets)
                               : TakeCheck.Check(rec, rate, own, others[(lang, id)]);
        }

        // warm up the code paths once
        if (items.Count > 0)
        {
            var w = items[0];
            var (s, r) = Storybook.Platform.Wav.ReadFile(Path.Combine(dir, w.Recording));
            // The result is dropped. Without this run, the time to compile the code would be
            // charged to the first readings measured.
            Check(s, r, w.Lang, w.Id);
        }

        var results = new ConcurrentBag<Result>();
        // Leaves one processor free, but uses at least one thread on a single-processor machine.
        Parallel.ForEach(items, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) }, it =>
        {
            var res = new Result { Item = it };
            var (rec, rate) = Storybook.Platform.Wav.ReadFile(Path.Combine(dir, it.Recording));
            res.Seconds = rec.Length / (double)rate;
            var sw = Stopwatch.StartNew();
            // Taken after the file is read, so disk work is not counted, and the wrong readings
            // below are not timed either.
            double cpu0 = ThreadCpu();
            var a = Check(rec, rate, it.Lang, it.Id);
            // Check runs on this same thread between the two readings of its clock, so the
            // difference is its own work. Wall time steps in where that clock is missing.
            res.Cpu = double.IsNaN(cpu0) ? sw.Elapsed.TotalSeconds : ThreadCpu() - cpu0;
            if (!a.Accepted) res.Refusal = a.Refusal;
            else res.Errors = it.Truth.Zip(a.WordTimes, (t, x) => Math.Abs(x - t)).ToArray();
            // Here the sign is kept: a positive number means the word was placed too late. Each
            // line is written in one call, though the lines of different readings come in any
            // order.
            if (verbose && a.Accepted)
                Console.WriteLine($"  {it.Lang} {it.Voice} {it.Condition} {it.Id}: signed errors (ms) " +
                                  string.Join(' ', it.Truth.Zip(a.WordTimes, (t, x) => ((x - t) * 1000).ToString("0"))));

            var ids = order[Group(it.Lang, it.Id)];
            int k = ids.IndexOf(it.Id);
            for (int w = 0; w < WrongKinds.Length; w++)
            {
                float[] wrong = null;
                int wrongRate = rate;
                if (w < 2 && ids.Count > 1)
                {
                    // Both wrap round the end of the list: with 7 ids and k = 5, the next is 6 and
                    // the far one is (5 + 3) % 7 = 1. With only 2 or 3 ids both kinds pick the
                    // same reading.
                    int other = w == 0 ? (k + 1) % ids.Count : (k + ids.Count / 2) % ids.Count;
                    if (other != k && byKey.TryGetValue((it.Lang, it.Voice, it.Condition, ids[other]), out var o))
                        (wrong, wrongRate) = Storybook.Platform.Wav.ReadFile(Path.Combine(dir, o.Recording));
                }
                else if (w >= 2 && it.Truth.Length >= 4)
                {
                    // Cuts 20 ms before the middle word so that its start stays whole: an onset at
                    // 1.5 s and 16000 samples a second put the cut near sample 23680. At least
                    // four words are asked for, so each half has two or more, and the clamp keeps
                    // both parts from being empty.
                    int mid = it.Truth.Length / 2;
                    int cut = Math.Clamp((int)((it.Truth[mid] - 0.02) * rate), 1, rec.Length - 1);
                    wrong = w switch
                    {
                        2 => [.. rec[cut..], .. rec[..cut]],
                        3 => rec[..cut],
                        _ => rec[cut..],
                    };
                }
                // A kind that could not be made is marked, since null already means accepted; Row
                // leaves the marked ones out of its counts.
                if (wrong == null) { res.WrongRefusals[w] = "-"; continue; }
                var b = Check(wrong, wrongRate, it.Lang, it.Id);
                res.WrongRefusals[w] = b.Accepted ? null : b.Refusal;
            }
            results.Add(res);
        });
        // The bag fills in whatever order the threads finish, so sorting makes two runs print
        // their rows alike.
        var all = results.OrderBy(r => r.Item.Lang).ThenBy(r => r.Item.Voice).ThenBy(r => r.Item.Condition).ThenBy(r => r.Item.Id).ToList();

        foreach (var r in all.Where(r => r.Refusal != null))
            Console.WriteLine($"  refused: {r.Item.Lang} {r.Item.Voice} {r.Item.Condition} {r.Item.Id}: {r.Refusal}");
        if (verbose)
            foreach (var r in all)
                for (int w = 0; w < WrongKinds.Length; w++)
                    if (r.WrongRefusals[w] == null)
                        Console.WriteLine($"  wrong kept: {r.Item.Lang} {r.Item.Voice} {r.Item.Condition} {r.Item.Id}: {WrongKinds[w]}");

        // the book's table order first, then any other language the run measured
        var langs = Storybook.Core.Book.Manifest.Languages.Select(l => l.Code).ToList();
        var langOrder = langs.Where(l => all.Any(r => r.Item.Lang == l)).Concat(all.Select(r => r.Item.Lang).Distinct().Except(langs)).ToList();
        Console.WriteLine();
        Console.WriteLine(alignerOnly ? "the aligner alone, by voice:" : "the take check, by voice:");
        Header();
        bool ok = true;
        foreach (var lang in langOrder)
        {
            foreach (var voice in all.Where(r => r.Item.Lang == lang).Select(r => r.Item.Voice).Distinct().Order())
                Row(lang, voice, all.Where(r => r.Item.Lang == lang && r.Item.Voice == voice).ToList(), false);
            // The single & calls Row even after a language has failed, so each language still gets
            // its line.
            ok &= Row(lang, "all", all.Where(r => r.Item.Lang == lang).ToList(), true);
        }
        Console.WriteLine();
        Console.WriteLine("by condition (every language and voice):");
        Header();
        // The return value is dropped: the rows by condition inform, but do not decide the
        // verdict.
        foreach (var cond in all.Select(r => r.Item.Condition).Distinct().Order())
            Row("*", cond, all.Where(r => r.Item.Condition == cond).ToList(), false);
        Console.WriteLine();
        Console.Write("wrong readings kept, by kind:");
        for (int w = 0; w < WrongKinds.Length; w++)
        {
            var made = all.Where(r => r.WrongRefusals[w] != "-").ToList();
            Console.Write($"  {WrongKinds[w]} {made.Count(r => r.WrongRefusals[w] == null)}/{made.Count}");
        }
        Console.WriteLine();
        Console.WriteLine($"goals per language: >= {GoalWithin:P0} of onsets within {Tolerance * 1000:0} ms, median <= {GoalMedian * 1000:0} ms, " +
                          $"p95 <= {GoalP95 * 1000:0} ms, honest readings refused <= {GoalHonestRefused:P0}, wrong readings kept <= {GoalWrongAccepted:P0}, " +
                          $"CPU <= {GoalCpu:P0} of the recording's length: {(ok ? "met" : "NOT met")}");
        return ok ? 0 : 1;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>
    /// Must match the C struct field for field, since the system call writes straight into it: on
    /// 64-bit Linux two 64-bit numbers, seconds first.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    /// <summary>The calling thread's CPU time in seconds (Linux), so that readings checked side by
    /// side each count their own work; NaN elsewhere (the wall clock is used then).</summary>
    static double ThreadCpu()
    {
        // A non-zero return, a missing library and a missing function all become NaN, which the
        // caller tests for before it takes a difference.
        try { return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }

    /// <summary>The book's dialogues of a language compare with each other; the human passages with each other.</summary>
    static string Group(string lang, string id) => lang + (id.StartsWith("human_") ? "/human" : "");

    /// <summary>
    /// The column widths repeat those in Row, so a change to one needs the same change in the
    /// other.
    /// </summary>
    static void Header() =>
        Console.WriteLine($"{"lang",-5} {"voice",-14} {"reads",5} {"words",6} {"<=80ms",7} {"median",7} {"p95",7} {"max",7} {"refused",9} {"wrong kept",11} {"CPU",6}  verdict");

    static bool Row(string lang, string voice, List<Result> rs, bool verdict)
    {
        // Sorted so that the figures below can be picked by position: with 200 errors the median
        // is at index 100 and the 95th percentile at (int)(0.95 * 199) = 189.
        var errs = rs.SelectMany(r => r.Errors).Order().ToList();
        // With no errors the share is 0 and the other figures are NaN. A comparison with NaN is
        // false, so a group with nothing accepted misses the goals.
        double within = errs.Count == 0 ? 0 : errs.Count(e => e <= Tolerance) / (double)errs.Count;
        double median = errs.Count == 0 ? double.NaN : errs[errs.Count / 2];
        double p95 = errs.Count == 0 ? double.NaN : errs[(int)(0.95 * (errs.Count - 1))];
        double max = errs.Count == 0 ? double.NaN : errs[^1];
        int refused = rs.Count(r => r.Refusal != null);
        int wrongMade = rs.Sum(r => r.WrongRefusals.Count(x => x != "-"));
        int wrongKept = rs.Sum(r => r.WrongRefusals.Count(x => x == null));
        // Total work over total length, so long recordings weigh more: 1.2 s of CPU for 30 s of
        // sound is 4%. The small floor avoids dividing by zero.
        double cpu = rs.Sum(r => r.Cpu) / Math.Max(1e-9, rs.Sum(r => r.Seconds));
        // The limits scale with the group: below 100 readings a single honest refusal misses the
        // goal, and below 20 wrong readings a single one kept does.
        bool ok = within >= GoalWithin && median <= GoalMedian && p95 <= GoalP95 && refused <= GoalHonestRefused * rs.Count
                  && wrongKept <= GoalWrongAccepted * wrongMade && cpu <= GoalCpu;
        Console.WriteLine($"{lang,-5} {voice,-14} {rs.Count,5} {errs.Count,6} {within,7:P1} {median * 1000,4:0} ms {p95 * 1000,4:0} ms {max * 1000,4:0} ms " +
                          $"{refused,4}/{rs.Count,-4} {wrongKept,5}/{wrongMade,-5} {cpu,6:P1}  {(verdict ? ok ? "ok" : "BELOW GOAL" : "")}");
        return ok;
    }
}
