namespace Storybook.Voice;

/// <summary>
/// What makes a recording of one dialogue unusable before any alignment is tried: empty, silent,
/// clipped, or a length that cannot be the text read aloud. Each answer is one line for the reader
/// of a report, with the file's name put in front by the caller.
/// </summary>
public static class RecordingCheck
{
    /// <summary>Shortest and longest plausible recording, as multiples of the reference's length.</summary>
    public const double MinLengthRatio = 0.4, MaxLengthRatio = 3.5;

    /// <summary>
    /// Null when <paramref name="samples"/> can be used for a text whose synthesized reading lasts
    /// <paramref name="referenceSeconds"/> (0: do not judge the length); else why not.
    /// </summary>
    public static string Problem(float[] samples, int rate, double referenceSeconds)
    {
        if (samples == null || samples.Length == 0) return "empty (no samples)";
        if (rate < 8000) return $"sample rate {rate} Hz is too low (8000 Hz or more)";
        double seconds = (double)samples.Length / rate;
        if (seconds < 0.2) return $"only {seconds * 1000:0} ms long";
        foreach (var v in samples)
            if (float.IsNaN(v) || float.IsInfinity(v)) return "holds invalid samples";

        // clipping: runs of three or more samples at full scale
        int clippedRuns = 0;
        for (int i = 0; i + 2 < samples.Length; i++)
        {
            if (Math.Abs(samples[i]) >= 0.995f && Math.Abs(samples[i + 1]) >= 0.995f && Math.Abs(samples[i + 2]) >= 0.995f)
            {
                clippedRuns++;
                while (i < samples.Length && Math.Abs(samples[i]) >= 0.995f) i++;
            }
        }
        if (clippedRuns > Math.Max(3, seconds * 2))
            return $"clipped ({clippedRuns} runs at full scale): record it again a little further from the microphone";

        var f = SpeechFeatures.Compute(samples, rate, Math.Min(7000, 0.45 * rate));
        var (first, last) = SpeechFeatures.SpeechSpan(f.EnergyDb);
        if (first < 0) return "silent (no speech found)";
        if (referenceSeconds > 0)
        {
            double speech = (last - first + 1) * SpeechFeatures.HopSeconds;
            double ratio = speech / referenceSeconds;
            if (ratio < MinLengthRatio)
                return $"too short for its text ({speech:0.0} s of speech, about {referenceSeconds:0.0} s expected)";
            if (ratio > MaxLengthRatio)
                return $"too long for its text ({speech:0.0} s of speech, about {referenceSeconds:0.0} s expected)";
        }
        return null;
    }

    /// <summary>
    /// The recording with its leading and trailing silence cut to <paramref name="keepSeconds"/>
    /// each side; <paramref name="removedSeconds"/> is what was cut from the front, to be taken off
    /// every time measured on the uncut clip. A clip without speech comes back whole.
    /// </summary>
    public static float[] TrimSilence(float[] samples, int rate, double keepSeconds, out double removedSeconds)
    {
        removedSeconds = 0;
        var f = SpeechFeatures.Compute(samples, rate, Math.Min(7000, 0.45 * rate));
        var (first, last) = SpeechFeatures.SpeechSpan(f.EnergyDb);
        if (first < 0) return (float[])samples.Clone();
        int hop = Math.Max(1, (int)Math.Round(rate * SpeechFeatures.HopSeconds));
        int frame = Math.Max(hop, (int)Math.Round(rate * SpeechFeatures.FrameSeconds));
        int keep = (int)Math.Round(keepSeconds * rate);
        int start = Math.Max(0, first * hop - keep);
        int end = Math.Min(samples.Length, last * hop + frame + keep);
        removedSeconds = (double)start / rate;
        var outp = new float[end - start];
        Array.Copy(samples, start, outp, 0, outp.Length);
        // short fades so the cut makes no click
        int fade = Math.Min(outp.Length / 2, (int)(0.01 * rate));
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            outp[i] *= g;
            outp[outp.Length - 1 - i] *= g;
        }
        return outp;
    }
}
