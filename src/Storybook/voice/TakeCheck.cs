namespace Storybook.Voice;

/// <summary>A dialogue's built-in narration as the aligner needs it: its samples and the moment
/// each word starts; <see cref="Label"/> says how a parent would name it ("the next dialogue").</summary>
public sealed class SpokenText
{
    public string Id { get; init; }
    public string Label { get; init; }
    public float[] Samples { get; init; }
    public int Rate { get; init; }
    public IReadOnlyList<double> Onsets { get; init; }

    /// <summary>The text with its halves swapped, its first half, its second half (<see cref="TakeCheck"/>).</summary>
    internal SpokenText[] parts;
}

/// <summary>What a refused take sounded like instead of its text.</summary>
public enum TakeHeard { Unknown, NextDialogue, PreviousDialogue, OtherDialogue, HalvesSwapped, EndMissing, StartMissing }

/// <summary>
/// Whether a take is a reading of its own text, for the studio and the recordings tool alike: the
/// take is aligned to its text (<see cref="VoiceAligner"/>), and then held against what it might
/// be instead: the text with its halves swapped, only its first or only its second half, and the
/// other dialogues given (its neighbours, other pages). When one of those matches clearly better
/// than the text, the take is refused with a line naming what it heard. A quick coarse comparison
/// (frames four at a time) picks the few that are worth a full alignment.
/// </summary>
public static class TakeCheck
{
    /// <summary>
    /// How much better (in the aligner's match against the reversal) another text must match:
    /// none. A reader's own text matches a reading of it clearly better than anything else does;
    /// a margin here kept more wrong takes of voices far from the narrator's than it spared honest ones.
    /// </summary>
    public const double ClearlyBetter = 0.0;
    /// <summary>Coarse matches this much worse than the text's own are not looked at further.</summary>
    const double CoarseSlack = 1.06;
    const int FullLooks = 2;

    /// <summary>
    /// The alignment of <paramref name="recording"/> to <paramref name="own"/>, or a refusal: one
    /// naming the text the take sounds like, or else the aligner's own.
    /// </summary>
    public static Alignment Check(float[] recording, int rate, SpokenText own, IReadOnlyList<SpokenText> others = null,
                                  AlignOptions options = null)
    {
        var a = VoiceAligner.Align(recording, rate, own.Samples, own.Rate, own.Onsets, options);
        var candidates = new List<SpokenText>();
        own.parts ??= Parts(own).ToArray();
        candidates.AddRange(own.parts);
        if (others != null) candidates.AddRange(others.Where(o => o != null && o.Samples != null && o.Onsets is { Count: > 0 }));
        if (candidates.Count == 0) return a;

        float highHz = (float)Math.Min(7000, 0.45 * Math.Min(rate, Math.Min(own.Rate, candidates.Min(c => c.Rate))));
        var rec = Coarse(recording, rate, highHz);
        if (rec == null) return a;
        double ownCoarse = CoarseCost(Coarse(own, highHz), rec);
        var looks = candidates
            .Select(c => (c, cost: CoarseCost(Coarse(c, highHz), rec)))
            .Where(x => !double.IsNaN(x.cost) && (double.IsNaN(ownCoarse) || x.cost < ownCoarse * CoarseSlack))
            .OrderBy(x => x.cost)
            .Take(FullLooks);
        foreach (var (c, _) in looks)
        {
            var b = VoiceAligner.Align(recording, rate, c.Samples, c.Rate, c.Onsets, options);
            // the match counts even where the aligner finds the other text's timing implausible
            // (a part of the text has a seam where it was cut); a take the aligner refused for
            // its own text is refused anyway, and named after what it fits
            bool matched = b.PathCost > 0 && !double.IsNaN(b.PathCost);
            if (a.PathCost > 0 ? !matched || b.PathCost >= a.PathCost - ClearlyBetter : !b.Accepted) continue;
            return Alignment.Refuse(Heard(c) + (a.Accepted ? $" (match {b.PathCost:0.000} against {a.PathCost:0.000} for its own text)" : ""),
                                    a.SpeechStart, a.SpeechEnd, a.PathDeviation, a.PathCost);
        }
        return a;
    }

    static string Heard(SpokenText c) => c.Id switch
    {
        SwappedId => HeardSwapped,
        FirstHalfId => HeardEndMissing,
        SecondHalfId => HeardStartMissing,
        _ => HeardLike + (c.Label ?? c.Id),
    };

    const string HeardSwapped = "the two halves of the text come in the wrong order",
                 HeardEndMissing = "the end of the text is missing",
                 HeardStartMissing = "the beginning of the text is missing",
                 HeardLike = "this sounds like ", NextLabel = "the next dialogue", PreviousLabel = "the previous dialogue";

    /// <summary>What a refusal of <see cref="Check"/> says the take is instead, for the line a parent
    /// sees; <paramref name="other"/> is the other dialogue's label (its first words) when it is
    /// neither neighbour. <see cref="TakeHeard.Unknown"/> for any other refusal.</summary>
    public static TakeHeard WhatWasHeard(string refusal, out string other)
    {
        other = null;
        if (string.IsNullOrEmpty(refusal)) return TakeHeard.Unknown;
        if (refusal.StartsWith(HeardSwapped, StringComparison.Ordinal)) return TakeHeard.HalvesSwapped;
        if (refusal.StartsWith(HeardEndMissing, StringComparison.Ordinal)) return TakeHeard.EndMissing;
        if (refusal.StartsWith(HeardStartMissing, StringComparison.Ordinal)) return TakeHeard.StartMissing;
        if (!refusal.StartsWith(HeardLike, StringComparison.Ordinal)) return TakeHeard.Unknown;
        string label = refusal[HeardLike.Length..];
        if (label.StartsWith(NextLabel, StringComparison.Ordinal)) return TakeHeard.NextDialogue;
        if (label.StartsWith(PreviousLabel, StringComparison.Ordinal)) return TakeHeard.PreviousDialogue;
        int match = label.IndexOf(" (match ", StringComparison.Ordinal);
        other = match >= 0 ? label[..match] : label;
        return TakeHeard.OtherDialogue;
    }

    const string SwappedId = "\0swapped", FirstHalfId = "\0first", SecondHalfId = "\0second";

    /// <summary>
    /// The text's reference cut at the word onset nearest its middle: halves swapped, first half,
    /// second half; none for a text of fewer than four words.
    /// </summary>
    static IEnumerable<SpokenText> Parts(SpokenText own)
    {
        var t = own.Onsets;
        if (t.Count < 4) yield break;
        double end = own.Samples.Length / (double)own.Rate;
        int mid = 1;
        for (int k = 2; k < t.Count - 1; k++)
            if (Math.Abs(t[k] - 0.5 * (t[0] + end)) < Math.Abs(t[mid] - 0.5 * (t[0] + end))) mid = k;
        int cut = Math.Clamp((int)(t[mid] * own.Rate), 1, own.Samples.Length - 1);
        // the cut goes a little before the onset, into the gap between the words
        cut = Math.Max(1, cut - (int)(0.02 * own.Rate));
        double cutT = cut / (double)own.Rate;
        var first = own.Samples[..cut];
        var second = own.Samples[cut..];
        var firstT = t.Take(mid).ToList();
        var secondT = t.Skip(mid).Select(x => x - cutT).ToList();
        yield return new SpokenText
        {
            Id = SwappedId, Rate = own.Rate, Samples = [.. second, .. first],
            Onsets = [.. secondT, .. firstT.Select(x => x + second.Length / (double)own.Rate)],
        };
        yield return new SpokenText { Id = FirstHalfId, Rate = own.Rate, Samples = first, Onsets = firstT };
        yield return new SpokenText { Id = SecondHalfId, Rate = own.Rate, Samples = second, Onsets = secondT };
    }

    /// <summary>Coarse features kept with the samples they describe, for the next take.</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<float[], Dictionary<(int, float), float[][]>> KeptCoarse = new();

    static float[][] Coarse(SpokenText s, float highHz)
    {
        var kept = KeptCoarse.GetValue(s.Samples, _ => new Dictionary<(int, float), float[][]>());
        lock (kept)
            if (kept.TryGetValue((s.Rate, highHz), out var c)) return c;
        var made = Coarse(s.Samples, s.Rate, highHz);
        lock (kept) kept[(s.Rate, highHz)] = made;
        return made;
    }

    /// <summary>The speech's features, normalised, averaged four frames at a time; null when no speech.</summary>
    static float[][] Coarse(float[] samples, int rate, float highHz)
    {
        var f = SpeechFeatures.Compute(samples, rate, highHz);
        if (f.Count < 3) return null;
        var (s0, s1) = SpeechFeatures.SpeechSpan(f.EnergyDb);
        if (s0 < 0) return null;
        return VoiceAligner.Coarsen(SpeechFeatures.Normalised(f.Frames, s0, s1 + 1));
    }

    static double CoarseCost(float[][] reference, float[][] recording)
    {
        if (reference == null || recording == null) return double.NaN;
        double ratio = (double)recording.Length / reference.Length;
        if (ratio > 3 || ratio < 1 / 3.0) return double.NaN;
        return VoiceAligner.Warp(reference, recording, 0.4, out double cost) == null ? double.NaN : cost;
    }

    /// <summary>
    /// The dialogues a take of <paramref name="id"/> is held against: the one before and the one
    /// after in reading order, and every other dialogue of the book (a parent may have picked the
    /// wrong row or turned the wrong page). <paramref name="reference"/> gives a dialogue's
    /// narration and word onsets, or null when it has none.
    /// </summary>
    public static List<SpokenText> Others(string id, IReadOnlyList<string> order, Func<string, (float[] samples, int rate, IReadOnlyList<double> onsets)?> reference,
                                          Func<string, string> farLabel = null)
    {
        var list = new List<SpokenText>();
        int at = order.ToList().IndexOf(id);
        for (int k = 0; k < order.Count; k++)
        {
            if (k == at) continue;
            string label = at >= 0 && k == at + 1 ? NextLabel
                         : at >= 0 && k == at - 1 ? PreviousLabel
                         : farLabel?.Invoke(order[k]) ?? "dialogue " + order[k];
            try
            {
                var r = reference(order[k]);
                if (r is { } v && v.samples != null && v.onsets is { Count: > 0 })
                    list.Add(new SpokenText { Id = order[k], Label = label, Samples = v.samples, Rate = v.rate, Onsets = v.onsets });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // a dialogue whose narration cannot be read is simply not compared
            }
        }
        return list;
    }
}
