namespace Storybook.Voice;

/// <summary>
/// Mending a take's word timings by hand: taps made while the take plays become its word onsets
/// when they are plausible, one onset can be nudged, the words the aligner may have placed wrong
/// are found, and the take's sound is drawn as a small strip of peaks.
/// </summary>
public static class TapTimings
{
    /// <summary>No word is shorter than this (seconds).</summary>
    public const float MinWord = 0.06f;

    /// <summary>How far one nudge moves a word's start (seconds).</summary>
    public const float NudgeStep = 0.02f;

    /// <summary>Null when taps can be the take's onsets (one a word, in order, each word at least
    /// <see cref="MinWord"/> long, all inside the take), else what is wrong, for the log.</summary>
    public static string Problem(IReadOnlyList<float> taps, int words, float length)
    {
        if (taps.Count < words) return $"{taps.Count} taps for {words} words";
        if (taps.Count > words) return $"{taps.Count} taps for only {words} words";
        for (int k = 0; k < taps.Count; k++)
        {
            if (!float.IsFinite(taps[k]) || taps[k] < 0 || taps[k] > length - MinWord) return $"tap {k + 1} is outside the take";
            if (k > 0 && taps[k] - taps[k - 1] < MinWord) return $"word {k} would last only {(int)Math.Round((taps[k] - taps[k - 1]) * 1000)} ms";
        }
        return null;
    }

    /// <summary>Moves word <paramref name="word"/>'s start by <paramref name="by"/> seconds, kept
    /// at least <see cref="MinWord"/> from its neighbours and inside the take.</summary>
    public static List<float> Nudge(IReadOnlyList<float> onsets, int word, float by, float length)
    {
        var o = onsets.ToList();
        if (word < 0 || word >= o.Count) return o;
        float low = word > 0 ? o[word - 1] + MinWord : 0;
        float high = word < o.Count - 1 ? o[word + 1] - MinWord : length - MinWord;
        if (high < low) return o;
        o[word] = MathF.Round(Math.Clamp(o[word] + by, low, high), 3);
        return o;
    }

    /// <summary>The words whose place the aligner may have got wrong, by their spacing: a word far
    /// shorter or longer, for the take's pace, than the same word in the built-in narration, or
    /// shorter than 90 ms. <paramref name="referenceOnsets"/> and <paramref name="referenceLength"/>
    /// are the built-in narration's.</summary>
    public static List<int> Unsure(IReadOnlyList<float> onsets, float length, IReadOnlyList<float> referenceOnsets, float referenceLength)
    {
        var unsure = new List<int>();
        int n = onsets.Count;
        if (n == 0) return unsure;
        bool compare = referenceOnsets != null && referenceOnsets.Count == n && referenceLength > referenceOnsets[^1];
        double spanTake = length - onsets[0], spanRef = compare ? referenceLength - referenceOnsets[0] : 0;
        double pace = compare && spanRef > 0 ? spanTake / spanRef : 1;
        for (int k = 0; k < n; k++)
        {
            double d = (k + 1 < n ? onsets[k + 1] : length) - onsets[k];
            bool odd = d < 0.09;
            if (compare && !odd)
            {
                double r = (k + 1 < n ? referenceOnsets[k + 1] : referenceLength) - referenceOnsets[k];
                double ratio = r > 0 ? d / (r * pace) : 1;
                // the last word runs to the end of the take, with its pause: only a short one is odd
                odd = ratio < 0.4 || (k + 1 < n && ratio > 2.5);
            }
            if (odd) unsure.Add(k);
        }
        return unsure;
    }

    /// <summary>The take's loudest sample in each of <paramref name="bars"/> equal slices, 0 to 1.</summary>
    public static float[] Peaks(float[] samples, int bars)
    {
        var peaks = new float[Math.Max(0, bars)];
        if (samples == null || samples.Length == 0 || bars <= 0) return peaks;
        float loudest = 1e-6f;
        for (int b = 0; b < bars; b++)
        {
            int from = (int)((long)samples.Length * b / bars), to = (int)((long)samples.Length * (b + 1) / bars);
            float p = 0;
            for (int i = from; i < to; i++) p = Math.Max(p, Math.Abs(samples[i]));
            peaks[b] = p;
            loudest = Math.Max(loudest, p);
        }
        for (int b = 0; b < bars; b++) peaks[b] /= loudest;
        return peaks;
    }
}
