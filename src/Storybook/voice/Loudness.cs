using NWaves.Operations;
using NWaves.Signals;

namespace Storybook.Voice;

/// <summary>
/// Loudness of a mono clip as broadcast meters measure it (EBU R128 / ITU-R BS.1770): K-weighted
/// mean square over 400 ms blocks overlapping by three quarters, blocks under -70 LUFS and then
/// blocks 10 LU under the mean dropped. True peak from the clip oversampled four times.
/// </summary>
public static class Loudness
{
    /// <summary>The book's narration level.</summary>
    public const double NarrationLufs = -18.0;
    /// <summary>Ceiling for every clip's true peak.</summary>
    public const double PeakCeilingDbtp = -1.5;

    /// <summary>Integrated loudness in LUFS; negative infinity for a clip that is silent or shorter than one block.</summary>
    public static double Integrated(float[] samples, int rate)
    {
        var k = KWeighted(samples, rate);
        int block = (int)Math.Round(0.4 * rate), step = (int)Math.Round(0.1 * rate);
        if (k.Length < block) return double.NegativeInfinity;
        // running sum of squares for the block means
        var cum = new double[k.Length + 1];
        for (int i = 0; i < k.Length; i++) cum[i + 1] = cum[i] + k[i] * k[i];
        var blocks = new List<double>();
        for (int at = 0; at + block <= k.Length; at += step)
            blocks.Add((cum[at + block] - cum[at]) / block);
        static double Lufs(double ms) => -0.691 + 10 * Math.Log10(ms);
        var kept = blocks.Where(z => z > 0 && Lufs(z) > -70).ToList();
        if (kept.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(kept.Average()) - 10;
        var gated = kept.Where(z => Lufs(z) > relative).ToList();
        return gated.Count == 0 ? double.NegativeInfinity : Lufs(gated.Average());
    }

    /// <summary>True peak in dBTP (dB relative to full scale, between samples included).</summary>
    public static double TruePeak(float[] samples, int rate)
    {
        if (samples.Length == 0) return double.NegativeInfinity;
        float peak = 0;
        foreach (var v in samples) peak = Math.Max(peak, Math.Abs(v));
        if (samples.Length > 64)
        {
            var up = new Resampler().Interpolate(new DiscreteSignal(rate, samples), 4);
            foreach (var v in up.Samples) peak = Math.Max(peak, Math.Abs(v));
        }
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    /// <summary>
    /// A copy of <paramref name="samples"/> at <paramref name="targetLufs"/>, or quieter when that
    /// gain would push the true peak over <paramref name="ceilingDbtp"/>. A silent clip comes back
    /// unchanged. <paramref name="gainDb"/> is the gain applied.
    /// </summary>
    public static float[] Normalise(float[] samples, int rate, out double gainDb,
                                    double targetLufs = NarrationLufs, double ceilingDbtp = PeakCeilingDbtp)
    {
        double lufs = Integrated(samples, rate);
        if (double.IsNegativeInfinity(lufs)) { gainDb = 0; return (float[])samples.Clone(); }
        gainDb = targetLufs - lufs;
        double peak = TruePeak(samples, rate);
        if (peak + gainDb > ceilingDbtp) gainDb = ceilingDbtp - peak;
        float g = (float)Math.Pow(10, gainDb / 20);
        var outp = new float[samples.Length];
        for (int i = 0; i < outp.Length; i++) outp[i] = Math.Clamp(samples[i] * g, -1f, 1f);
        return outp;
    }

    /// <summary>The clip through the two K-weighting stages (high shelf, then high pass) for its sample rate.</summary>
    internal static double[] KWeighted(float[] x, int rate)
    {
        // stage 1: the head's high shelf, +4 dB above about 1.7 kHz
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / rate);
        double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var s1 = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // stage 2: high pass at about 38 Hz
        f0 = 38.13547087602444; q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + k / q + k * k;
        var s2 = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = s2.Step(s1.Step(x[i]));
        return y;
    }

    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;
        public double Step(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }
}
