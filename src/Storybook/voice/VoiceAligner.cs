namespace Storybook.Voice;

/// <summary>The answer of <see cref="VoiceAligner.Align"/>: word onsets, or why there are none.</summary>
public sealed class Alignment
{
    /// <summary>Start of every word in seconds from the beginning of the recording; null when refused.</summary>
    public double[] WordTimes { get; init; }
    /// <summary>One line saying why the recording cannot be timed; null when accepted.</summary>
    public string Refusal { get; init; }
    public bool Accepted => Refusal == null;
    /// <summary>Where speech begins and ends in the recording, in seconds.</summary>
    public double SpeechStart { get; init; }
    public double SpeechEnd { get; init; }
    /// <summary>The warping path's largest distance from the diagonal, as a fraction of the speech's length.</summary>
    public double PathDeviation { get; init; }
    /// <summary>
    /// Mean feature distance along the path, against the same for the recording played backwards
    /// (same voice, same noise, not the text): about 0.8 to 0.94 for a reading of the text by
    /// another voice, about 0.9 to 1.0 for a reading of another text, over 1 for a reversal.
    /// </summary>
    public double PathCost { get; init; }

    internal static Alignment Refuse(string why, double start = 0, double end = 0, double deviation = 0, double cost = 0)
        => new() { Refusal = why, SpeechStart = start, SpeechEnd = end, PathDeviation = deviation, PathCost = cost };
}

/// <summary>Limits of a plausible alignment; the defaults suit a read-aloud children's book.</summary>
public sealed class AlignOptions
{
    /// <summary>The path may wander this far from the diagonal (fraction of the length) before the search stops looking.</summary>
    public double Band { get; init; } = 0.40;
    /// <summary>A path further than this from the diagonal is refused.</summary>
    public double MaxDeviation { get; init; } = 0.30;
    /// <summary>No word may come out shorter than this, in seconds.</summary>
    public double MinWordSeconds { get; init; } = 0.040;
    /// <summary>Speech length of the recording against the reference's: outside [1/x, x] is refused.</summary>
    public double MaxLengthRatio { get; init; } = 3.0;
    /// <summary>
    /// A path that matches the reference hardly better than the recording's own reversal does
    /// (<see cref="Alignment.PathCost"/> over this) is refused: the recording says something else.
    /// Kept loose, because a real voice differs from the synthesizer more than a second synthetic voice does.
    /// </summary>
    public double MaxCostRatio { get; init; } = 0.98;
}

/// <summary>
/// Word timings for a recorded voice. The book's synthesized rendering of the same text, whose
/// word onsets are known from the synthesizer, is the reference: both clips are described frame
/// by frame (<see cref="SpeechFeatures"/>), the cheapest monotonic warping of the reference's
/// frames onto the recording's (dynamic time warping, in a band around the diagonal) is found,
/// and each reference onset is carried along that path into the recording.
/// Pure computation: no device, no file, no download; safe to call from any thread.
/// </summary>
public static class VoiceAligner
{
    /// <summary>
    /// Align <paramref name="recording"/> (mono samples in -1..1 at <paramref name="recordingRate"/> Hz)
    /// to <paramref name="reference"/> (the synthesized clip, at <paramref name="referenceRate"/>),
    /// whose words start at <paramref name="referenceWordTimes"/> seconds. The answer holds one
    /// time per reference word, or a one-line refusal: no speech in either clip, a length far
    /// from the reference's, or a result that cannot be right (words squeezed under 40 ms that
    /// <see cref="Mend"/> cannot mend, onsets out of order, a path that strays far from the diagonal).
    /// </summary>
    public static Alignment Align(float[] recording, int recordingRate, float[] reference, int referenceRate,
                                  IReadOnlyList<double> referenceWordTimes, AlignOptions options = null)
    {
        options ??= new AlignOptions();
        if (referenceWordTimes == null || referenceWordTimes.Count == 0)
            return Alignment.Refuse("the reference has no words");
        if (recording == null || recording.Length == 0) return Alignment.Refuse("the recording is empty");
        if (reference == null || reference.Length == 0) return Alignment.Refuse("the reference is empty");
        if (recordingRate < 4000 || referenceRate < 4000)
            return Alignment.Refuse($"sample rate too low ({Math.Min(recordingRate, referenceRate)} Hz; 8000 Hz or more is needed)");

        double highHz = Math.Min(7000, 0.45 * Math.Min(recordingRate, referenceRate));
        var rf = ReferenceFeatures(reference, referenceRate, highHz, 100);
        var qf = SpeechFeatures.Compute(recording, recordingRate, highHz);
        var (r0, r1) = SpeechFeatures.SpeechSpan(rf.EnergyDb);
        var (q0, q1) = SpeechFeatures.SpeechSpan(qf.EnergyDb);
        if (r0 < 0) return Alignment.Refuse("the reference holds no speech");
        if (q0 < 0) return Alignment.Refuse("no speech found (silent or only noise)");
        // a soft first or last sound (a breathy "h", a fading vowel) may sit under the threshold:
        // both spans reach a little further, and the warping places the word inside them
        r0 = Math.Max(0, r0 - Margin); r1 = Math.Min(rf.Count - 1, r1 + Margin);
        q0 = Math.Max(0, q0 - Margin); q1 = Math.Min(qf.Count - 1, q1 + Margin);
        double hop = SpeechFeatures.HopSeconds;
        double qStart = q0 * hop, qEnd = (q1 + 1) * hop + SpeechFeatures.FrameSeconds - hop;

        int n = r1 - r0 + 1, m = q1 - q0 + 1;
        double ratio = (double)m / n;
        if (ratio > options.MaxLengthRatio || ratio < 1 / options.MaxLengthRatio)
            return Alignment.Refuse($"speech lasts {m * hop:0.0} s against {n * hop:0.0} s for the text: " +
                                    (ratio > 1 ? "far too long" : "far too short"), qStart, qEnd);

        var b = SpeechFeatures.Normalised(qf.Frames, q0, q1 + 1);
        var qa = Quiet(rf.EnergyDb, r0, r1);
        var qb = Quiet(qf.EnergyDb, q0, q1);
        // Voices differ in the length of their vocal tract: the same vowel's formants sit higher
        // in a child's voice and lower in a man's than in the narrator's. The reference is
        // described over a mel band stretched or shrunk by each of a few factors (which moves its
        // formants the other way), each compared coarsely (four frames at a time) with the
        // recording, and the band that fits best is warped in full.
        // The recording played backwards (the same voice, level and noise, but not the text) is
        // the yardstick of the match, given the same choice of band.
        var reversed = (float[][])b.Clone();
        Array.Reverse(reversed);
        var qbr = (bool[])qb.Clone();
        Array.Reverse(qbr);
        float[][] a = null, aNull = null;
        double best = double.PositiveInfinity, bestNull = double.PositiveInfinity;
        var coarseB = Coarsen(b);
        var coarseR = Coarsen(reversed);
        foreach (var beta in Warps)
        {
            float[][] ab;
            if (beta == 1) ab = SpeechFeatures.Normalised(rf.Frames, r0, r1 + 1);
            else
            {
                var wf = ReferenceFeatures(reference, referenceRate, Math.Min(highHz * beta, 0.47 * referenceRate), 100 * beta);
                if (wf.Count != rf.Count) continue;
                ab = SpeechFeatures.Normalised(wf.Frames, r0, r1 + 1);
            }
            var coarseA = Coarsen(ab);
            if (Warp(coarseA, coarseB, options.Band, out double c) != null && c < best) { best = c; a = ab; }
            if (Warp(coarseA, coarseR, options.Band, out double cr) != null && cr < bestNull) { bestNull = cr; aNull = ab; }
        }
        a ??= SpeechFeatures.Normalised(rf.Frames, r0, r1 + 1);
        aNull ??= a;
        var path = Warp(a, b, options.Band, out double cost, qa, qb);
        if (path == null) return Alignment.Refuse("no warping path within the band", qStart, qEnd);
        // a recording of the text warps onto the reference much more cheaply than its own
        // reversal does, a recording of something else hardly more cheaply
        Warp(aNull, reversed, options.Band, out double nullCost, qa, qbr);
        cost = cost / nullCost;
        if (cost > options.MaxCostRatio)
            return Alignment.Refuse($"the recording does not sound like the text (match {cost:0.000} against its own reversal; at most {options.MaxCostRatio:0.00})",
                                    qStart, qEnd, 0, cost);

        // For each reference frame, the first and last recording frame the path pairs it with.
        var lo = new int[n];
        var hi = new int[n];
        Array.Fill(lo, int.MaxValue);
        double deviation = 0;
        foreach (var (i, j) in path)
        {
            if (j < lo[i]) lo[i] = j;
            if (j > hi[i]) hi[i] = j;
            deviation = Math.Max(deviation, Math.Abs((double)i / Math.Max(1, n - 1) - (double)j / Math.Max(1, m - 1)));
        }
        if (deviation > options.MaxDeviation)
            return Alignment.Refuse($"the recording does not follow the text (the timing strays {deviation:P0} from an even pace)",
                                    qStart, qEnd, deviation, cost);

        var times = new double[referenceWordTimes.Count];
        for (int w = 0; w < times.Length; w++)
        {
            // the reference onset as a (fractional) frame of the speech span
            double f = referenceWordTimes[w] / hop - r0;
            if (f <= 0) { times[w] = q0 * hop + MapFrame(lo, hi, 0) * hop; continue; }
            if (f >= n - 1) { times[w] = q0 * hop + MapFrame(lo, hi, n - 1) * hop; continue; }
            int i = (int)Math.Floor(f);
            double t = f - i;
            double j = MapFrame(lo, hi, i) * (1 - t) + MapFrame(lo, hi, i + 1) * t;
            times[w] = (q0 + j) * hop;
        }

        string implausible = ImplausibleWord(times, qEnd, referenceWordTimes, (r1 + 1) * hop, options.MinWordSeconds);
        if (implausible != null && Mend(times, qEnd, referenceWordTimes, (r1 + 1) * hop, options.MinWordSeconds))
            implausible = ImplausibleWord(times, qEnd, referenceWordTimes, (r1 + 1) * hop, options.MinWordSeconds);
        if (implausible != null) return Alignment.Refuse(implausible, qStart, qEnd, deviation, cost);
        return new Alignment
        {
            WordTimes = times, SpeechStart = qStart, SpeechEnd = qEnd, PathDeviation = deviation, PathCost = cost,
        };
    }

    /// <summary>
    /// What a step that holds one clip still while the other moves costs on top of its distance
    /// (distances between two voices saying the same sound are about 5). Without it the path
    /// slips along a run of one clip wherever two speakers differ, squeezing words to nothing.
    /// </summary>
    const float StepPenalty = 5f;
    /// <summary>
    /// The same where both frames are quiet: a reader's pauses are longer or shorter than the
    /// synthesizer's, and a pause should stretch rather than push its difference into the words.
    /// </summary>
    const float QuietPenalty = 2f;
    const int Margin = 5;
    /// <summary>The factors the reference's mel band is stretched by, to meet voices shorter or longer than the narrator's.</summary>
    static readonly double[] Warps = [0.75, 0.87, 1, 1.15, 1.3, 1.45];

    /// <summary>
    /// Null when every word lasts at least <paramref name="minWord"/> seconds (up to the next
    /// onset, the last up to the end of speech) and the onsets go forward; else the first fault.
    /// A word that is short in the reference too (under 2.5 times the limit: a quick "a") is let be.
    /// </summary>
    internal static string ImplausibleWord(double[] times, double end, IReadOnlyList<double> refTimes, double refEnd, double minWord)
    {
        for (int w = 0; w < times.Length; w++)
        {
            double next = w + 1 < times.Length ? times[w + 1] : end;
            if (next < times[w]) return $"word {w + 2} would start before word {w + 1}";
            if (next - times[w] >= minWord) continue;
            double refNext = w + 1 < refTimes.Count ? refTimes[w + 1] : refEnd;
            if (refNext - refTimes[w] < 2.5 * minWord) continue;
            return $"word {w + 1} would last only {(next - times[w]) * 1000:0} ms";
        }
        return null;
    }

    /// <summary>
    /// A word or two squeezed under <paramref name="minWord"/> where the warping slipped between
    /// two voices: its boundary moves into the neighbour that has time to spare (forward into the
    /// next word, or back into the previous one), so each keeps the limit. More than one word in
    /// six squeezed is no slip but a reading that does not fit: left as it is (false).
    /// </summary>
    internal static bool Mend(double[] times, double end, IReadOnlyList<double> refTimes, double refEnd, double minWord)
    {
        bool Short(int w, double[] t)
        {
            double next = w + 1 < t.Length ? t[w + 1] : end;
            double refNext = w + 1 < refTimes.Count ? refTimes[w + 1] : refEnd;
            return next - t[w] < minWord && refNext - refTimes[w] >= 2.5 * minWord;
        }
        var squeezed = Enumerable.Range(0, times.Length).Where(w => Short(w, times)).ToList();
        if (squeezed.Count == 0 || squeezed.Count > Math.Max(1, times.Length / 6)) return false;
        foreach (int w in squeezed)
        {
            double next = w + 1 < times.Length ? times[w + 1] : end;
            double nextEnd = w + 2 < times.Length ? times[w + 2] : end;
            double prev = w > 0 ? times[w - 1] : double.NaN;
            if (w + 1 < times.Length && nextEnd - (times[w] + minWord) >= minWord) times[w + 1] = times[w] + minWord;
            else if (w > 0 && next - minWord - prev >= minWord && next - minWord >= times[w] - 0.2) times[w] = next - minWord;
        }
        return true;
    }

    /// <summary>Which frames of [from, to] are under the clip's sound threshold.</summary>
    static bool[] Quiet(float[] energy, int from, int to)
    {
        float th = SpeechFeatures.SoundThreshold(energy);
        var q = new bool[to - from + 1];
        for (int k = from; k <= to; k++) q[k - from] = !float.IsNaN(th) && energy[k] <= th;
        return q;
    }

    /// <summary>
    /// A reference's features, kept with its samples for as long as they live: one take is held
    /// against the same references several times (its own text, its parts, its neighbours).
    /// </summary>
    static SpeechFeatures ReferenceFeatures(float[] reference, int rate, double highHz, double lowHz)
    {
        var kept = Kept.GetValue(reference, _ => new Dictionary<(int, double, double), SpeechFeatures>());
        lock (kept)
        {
            if (kept.TryGetValue((rate, highHz, lowHz), out var f)) return f;
        }
        var made = SpeechFeatures.Compute(reference, rate, highHz, lowHz);
        lock (kept) kept[(rate, highHz, lowHz)] = made;
        return made;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<float[], Dictionary<(int, double, double), SpeechFeatures>> Kept = new();

    internal const int CoarseStep = 4;

    /// <summary>Frames averaged <see cref="CoarseStep"/> at a time: a sixteenth of the warping's work.</summary>
    internal static float[][] Coarsen(float[][] n)
    {
        int dim = n[0].Length, count = (n.Length + CoarseStep - 1) / CoarseStep;
        var outp = new float[count][];
        for (int k = 0; k < count; k++)
        {
            var v = new float[dim];
            int from = k * CoarseStep, to = Math.Min(n.Length, from + CoarseStep);
            for (int i = from; i < to; i++)
                for (int c = 0; c < dim; c++) v[c] += n[i][c] / (to - from);
            outp[k] = v;
        }
        return outp;
    }

    static double MapFrame(int[] lo, int[] hi, int i) => 0.5 * (lo[i] + hi[i]);

    /// <summary>
    /// Dynamic time warping of a (reference, n frames) onto b (recording, m frames) with the
    /// symmetric step pattern (a diagonal step counts its distance twice, so the path has no
    /// reason to cut corners), limited to a band around the diagonal. Both ends are pinned:
    /// the spans given are speech to speech. Returns the path from (0,0) to (n-1,m-1).
    /// </summary>
    internal static List<(int i, int j)> Warp(float[][] a, float[][] b, double band, out double meanCost, bool[] quietA = null, bool[] quietB = null)
    {
        int n = a.Length, m = b.Length, dim = a[0].Length;
        int half = Math.Max(10, (int)Math.Ceiling(band * Math.Max(n, m)));
        var from = new int[n];
        var to = new int[n];
        for (int i = 0; i < n; i++)
        {
            double centre = n == 1 ? 0 : (double)i * (m - 1) / (n - 1);
            from[i] = Math.Max(0, (int)Math.Floor(centre) - half);
            to[i] = Math.Min(m - 1, (int)Math.Ceiling(centre) + half);
        }
        // steps: 0 diagonal, 1 from (i-1, j), 2 from (i, j-1)
        var step = new byte[n][];

        var prev = new float[m];
        var cur = new float[m];
        Array.Fill(prev, float.PositiveInfinity);
        Array.Fill(cur, float.PositiveInfinity);
        for (int i = 0; i < n; i++)
        {
            var row = step[i] = new byte[to[i] - from[i] + 1];
            var ai = a[i];
            for (int j = from[i]; j <= to[i]; j++)
            {
                var bj = b[j];
                float d = 0;
                for (int c = 0; c < dim; c++) { float x = ai[c] - bj[c]; d += x * x; }
                d = MathF.Sqrt(d);
                float best; byte s;
                if (i == 0 && j == 0) { best = d; s = 0; }
                else
                {
                    float diag = i > 0 && j > 0 ? prev[j - 1] + 2 * d : float.PositiveInfinity;
                    float pen = quietA != null && quietA[i] && quietB[j] ? QuietPenalty : StepPenalty;
                    float up = i > 0 ? prev[j] + d + pen : float.PositiveInfinity;
                    float left = j > 0 ? cur[j - 1] + d + pen : float.PositiveInfinity;
                    best = diag; s = 0;
                    if (up < best) { best = up; s = 1; }
                    if (left < best) { best = left; s = 2; }
                }
                cur[j] = best;
                row[j - from[i]] = s;
            }
            (prev, cur) = (cur, prev);
            Array.Fill(cur, float.PositiveInfinity);
        }
        float total = prev[m - 1];
        if (float.IsPositiveInfinity(total) || to[n - 1] != m - 1) { meanCost = double.NaN; return null; }

        var path = new List<(int, int)>(n + m);
        int pi = n - 1, pj = m - 1;
        while (true)
        {
            path.Add((pi, pj));
            if (pi == 0 && pj == 0) break;
            byte s = step[pi][pj - from[pi]];
            if (s == 0) { pi--; pj--; }
            else if (s == 1) pi--;
            else pj--;
            if (pi < 0 || pj < 0 || pj < from[pi] || pj > to[pi]) { meanCost = double.NaN; return null; }
        }
        path.Reverse();
        double along = 0;
        foreach (var (i, j) in path)
        {
            float d = 0;
            for (int c = 0; c < dim; c++) { float x = a[i][c] - b[j][c]; d += x * x; }
            along += MathF.Sqrt(d);
        }
        meanCost = along / path.Count;
        return path;
    }
}
