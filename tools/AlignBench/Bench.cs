/*
 * Measures how closely and how cheaply the aligner times words, language by language. `Run` reads
 * a manifest, roughens each recording with `Roughen`, aligns it against its reference and gathers
 * errors and time in one `Stats` per language. `WrongRecordings` then counts how many mismatched
 * pairs are refused, which is printed but does not affect the verdict. The exit code is 0 only
 * when every language in the manifest meets all the goals.
 */
using System.Diagnostics;
using System.Text.Json;
using NWaves.Operations;
using NWaves.Signals;
using Storybook.Voice;

namespace AlignBench;

/// <summary>
/// The aligner's accuracy benchmark: stand-in "human" readings of every dialogue (another
/// espeak-ng voice and pace, made by tools/narration/stand_in.py, whose true word onsets come from
/// that rendering's own word events), roughened here with a little reverberation and noise at
/// 20 dB SNR, aligned against the book's own clips and timings.
/// </summary>
static class Bench
{
    /// <summary>
    /// `Tolerance` and `GoalMedian` are in seconds, the other two are shares: with `GoalCpu` at
    /// 0.05, a reading of 4 s may cost 0.2 s.
    /// </summary>
    public const double Tolerance = 0.080, GoalWithin = 0.90, GoalMedian = 0.030, GoalCpu = 0.05;

    public static int Run(string dir, bool verbose)
    {
        // Kept in a static field because `WrongRecordings` reads it later without being handed it.
        Verbose = verbose;
        var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "manifest.json"))).RootElement;
        var items = manifest.GetProperty("items").EnumerateArray().ToList();
        var perLang = new SortedDictionary<string, Stats>(StringComparer.Ordinal);
        string[] order = ["en", "es", "fr", "it", "pt", "ru"];
        bool warm = false;
        foreach (var it in items)
        {
            string lang = it.GetProperty("lang").GetString(), id = it.GetProperty("id").GetString();
            var (refS, refRate) = WavFile.Read(Path.Combine(dir, it.GetProperty("reference").GetString()));
            var (rec, recRate) = WavFile.Read(Path.Combine(dir, it.GetProperty("recording").GetString()));
            var refTimes = it.GetProperty("referenceTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            var truth = it.GetProperty("trueTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray();
            var rough = Roughen(rec, recRate, Seed(lang + "/" + id));
            // One untimed run first, so that compiling the code on first use is not charged to the
            // first clip.
            if (!warm) { VoiceAligner.Align(rough, recRate, refS, refRate, refTimes); warm = true; }

            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            var result = VoiceAligner.Align(rough, recRate, refS, refRate, refTimes);
            sw.Stop();
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
            if (!perLang.TryGetValue(lang, out var st)) perLang[lang] = st = new Stats();
            st.Clips++;
            st.AudioSeconds += (double)rough.Length / recRate;
            // The larger of the two is charged: processor time exceeds the clock when several
            // threads work, and the clock exceeds it when the process waits.
            st.CpuSeconds += Math.Max(cpu, sw.Elapsed.TotalSeconds);
            if (!result.Accepted)
            {
                // A refused clip still counts in the audio and processor time but adds no errors,
                // so the refusal itself has to fail the language, as `ok` does below.
                st.Refused++;
                Console.WriteLine($"  {lang} {id}: refused: {result.Refusal}");
                continue;
            }
            var worst = 0.0;
            for (int w = 0; w < truth.Length && w < result.WordTimes.Length; w++)
            {
                double e = Math.Abs(result.WordTimes[w] - truth[w]);
                st.Errors.Add(e);
                worst = Math.Max(worst, e);
            }
            if (verbose)
                Console.WriteLine($"  {lang} {id}: worst {worst * 1000:0} ms, deviation {result.PathDeviation:0.00}, cost {result.PathCost:0.00}");
        }

        var wrong = WrongRecordings(dir, items);

        Console.WriteLine();
        Console.WriteLine($"{"lang",-5} {"clips",5} {"words",6} {"<=80ms",8} {"median",8} {"p95",8} {"max",8} {"refused",8} {"CPU",7}  verdict");
        bool all = true;
        // Listed languages come first in the fixed order; any others in the manifest follow in
        // ordinal order, so none is left out of the verdict.
        foreach (var lang in order.Where(perLang.ContainsKey).Concat(perLang.Keys.Except(order)))
        {
            var st = perLang[lang];
            var errs = st.Errors.OrderBy(x => x).ToList();
            double within = errs.Count == 0 ? 0 : errs.Count(e => e <= Tolerance) / (double)errs.Count;
            // Takes an actual error, without interpolation: of four sorted values the third is the
            // median. For `p95`, 100 values give index 94.
            double median = errs.Count == 0 ? double.NaN : errs[errs.Count / 2];
            double p95 = errs.Count == 0 ? double.NaN : errs[(int)(0.95 * (errs.Count - 1))];
            double max = errs.Count == 0 ? double.NaN : errs[^1];
            double cpu = st.CpuSeconds / st.AudioSeconds;
            // With no errors `median` is NaN, and a comparison with NaN is false, so a language
            // without timed words cannot pass.
            bool ok = st.Refused == 0 && within >= GoalWithin && median <= GoalMedian && cpu <= GoalCpu;
            all &= ok;
            Console.WriteLine($"{lang,-5} {st.Clips,5} {errs.Count,6} {within,8:P1} {median * 1000,6:0} ms {p95 * 1000,5:0} ms {max * 1000,5:0} ms {st.Refused,8} {cpu,7:P2}  {(ok ? "ok" : "BELOW GOAL")}");
        }
        Console.WriteLine();
        Console.WriteLine($"goals: >= {GoalWithin:P0} of onsets within {Tolerance * 1000:0} ms, median <= {GoalMedian * 1000:0} ms, " +
                          $"CPU <= {GoalCpu:P0} of the recording's length, nothing refused: {(all ? "met" : "NOT met")}");
        Console.WriteLine($"wrong recordings refused: {wrong.refused} of {wrong.total} (another dialogue's reading; the reading's halves swapped)");
        return all ? 0 : 1;
    }

    /// <summary>
    /// Recordings that must not be timed: each stand-in held against the next dialogue's
    /// reference, and with its two halves swapped. -> how many of them the aligner refused.
    /// </summary>
    static (int refused, int total) WrongRecordings(string dir, List<JsonElement> items)
    {
        int refused = 0, total = 0;
        var costs = new List<double>();
        for (int k = 0; k < items.Count; k++)
        {
            var it = items[k];
            var other = items[(k + 1) % items.Count];
            if (other.GetProperty("lang").GetString() != it.GetProperty("lang").GetString()) other = items[(k + 2) % items.Count];
            var (rec, recRate) = WavFile.Read(Path.Combine(dir, it.GetProperty("recording").GetString()));
            int mid = rec.Length / 2;
            // Swapping the halves keeps the voice, the length and nearly all the sounds but breaks
            // their order, so only the sequence can give it away. Both samples go in as read,
            // without roughening.
            var swapped = rec.Skip(mid).Concat(rec.Take(mid)).ToArray();
            foreach (var (refItem, sample) in new[] { (other, rec), (it, swapped) })
            {
                var (refS, refRate) = WavFile.Read(Path.Combine(dir, refItem.GetProperty("reference").GetString()));
                var refTimes = refItem.GetProperty("referenceTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray();
                var a = VoiceAligner.Align(sample, recRate, refS, refRate, refTimes);
                total++;
                if (!a.Accepted) refused++;
                else if (Verbose) Console.WriteLine($"  wrong accepted: {it.GetProperty("lang").GetString()} {it.GetProperty("id").GetString()} deviation {a.PathDeviation:0.00} cost {a.PathCost:0.00}");
            }
        }
        return (refused, total);
    }

    static bool Verbose;

    /// <summary>
    /// Totals for one language. Processor time is divided by audio time only after summing, so long
    /// clips weigh more than short ones.
    /// </summary>
    sealed class Stats
    {
        public int Clips, Refused;
        public double AudioSeconds, CpuSeconds;
        public List<double> Errors = [];
    }

    /// <summary>
    /// .NET's own string hash changes from process to process; this one gives a clip the same noise
    /// on every run. "a" gives 17 * 31 + 97 = 624. Overflow wraps, and the mask clears the sign
    /// bit.
    /// </summary>
    static int Seed(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h & 0x7FFFFFFF;
        }
    }

    /// <summary>
    /// A small room (reverberation time about 0.3 s, the reflections 12 dB under the direct
    /// sound) and white noise 20 dB under the speech's mean power.
    /// </summary>
    public static float[] Roughen(float[] x, int rate, int seed)
    {
        var rnd = new Random(seed);
        int len = (int)(0.3 * rate);
        var ir = new float[len];
        // The direct sound sits at index 0 with full strength, so the speech is not delayed and
        // the true onsets still hold.
        ir[0] = 1f;
        double wet = Math.Pow(10, -12 / 20.0), norm = 0;
        var tail = new double[len];
        // Reflections begin 5 ms after the direct sound; at 22050 Hz that is index 110 of 6615.
        for (int i = (int)(0.005 * rate); i < len; i++)
        {
            tail[i] = Gauss(rnd) * Math.Exp(-6.9 * i / (double)len); // -60 dB at the end
            norm += tail[i] * tail[i];
        }
        norm = Math.Sqrt(norm);
        // Dividing by `norm` gives the tail an energy of 1 whatever the random draw, so `wet`,
        // about 0.25, alone sets it 12 dB under the direct sound.
        for (int i = 1; i < len; i++) ir[i] = (float)(wet * tail[i] / norm);
        var wetSig = Operation.Convolve(new DiscreteSignal(rate, x), new DiscreteSignal(rate, ir)).Samples;
        var y = new float[x.Length];
        // Convolution lengthens the signal by the tail; the excess is cut so the clip keeps its
        // length.
        Array.Copy(wetSig, y, x.Length);

        // speech power over the samples that carry sound
        double sum = 0; int count = 0;
        // Near-silent samples are skipped, as pauses would lower the mean and with it the noise.
        // For a silent clip `rms` stays 0 and no noise is added.
        foreach (var v in y) if (Math.Abs(v) > 0.003) { sum += v * v; count++; }
        double rms = count == 0 ? 0 : Math.Sqrt(sum / count);
        double noise = rms * Math.Pow(10, -20 / 20.0);
        for (int i = 0; i < y.Length; i++) y[i] = Math.Clamp(y[i] + (float)(noise * Gauss(rnd)), -1f, 1f);
        return y;
    }

    static double Gauss(Random r)
    {
        // `NextDouble` can return 0 but never 1, so `u1` lies above 0 and the logarithm below
        // stays finite.
        double u1 = 1.0 - r.NextDouble(), u2 = r.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}
