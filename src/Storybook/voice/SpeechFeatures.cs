using NWaves.FeatureExtractors;
using NWaves.FeatureExtractors.Options;

namespace Storybook.Voice;

/// <summary>
/// Frame-level description of a voice clip: mel-frequency cepstra (NWaves) with their first
/// differences, normalised per clip to zero mean and unit variance so that two speakers, two
/// microphones or two levels compare by the shape of the speech rather than its colour; and the
/// frame energies from which the speech's beginning and end are found.
/// </summary>
public sealed class SpeechFeatures
{
    public const double HopSeconds = 0.010;
    public const double FrameSeconds = 0.025;
    /// <summary>
    /// The first eight cepstra: the spectrum's broad shape, which says which sound is spoken; the
    /// higher ones tell more about who speaks, and make two voices' same word look different.
    /// </summary>
    const int Cepstra = 8;

    /// <summary>One vector per frame: 8 cepstra and their 8 slopes.</summary>
    public float[][] Frames { get; private init; }
    /// <summary>Frame energy in dB full scale, one per frame.</summary>
    public float[] EnergyDb { get; private init; }
    public int Count => Frames.Length;

    /// <summary>
    /// Features of <paramref name="samples"/> (mono, -1..1) at <paramref name="rate"/> Hz.
    /// The mel bank spans <paramref name="lowHz"/> to <paramref name="highHz"/>: two clips to be
    /// compared are described with the same band (or one stretched to match a longer or shorter
    /// voice), which must fit under the clip's Nyquist frequency.
    /// </summary>
    public static SpeechFeatures Compute(float[] samples, int rate, double highHz, double lowHz = 100)
    {
        int hop = Math.Max(1, (int)Math.Round(rate * HopSeconds));
        int frame = Math.Max(hop, (int)Math.Round(rate * FrameSeconds));
        int fft = 1;
        while (fft < frame) fft <<= 1;
        int n = samples.Length < frame ? 0 : 1 + (samples.Length - frame) / hop;
        var energy = new float[n];
        for (int k = 0; k < n; k++)
        {
            double sum = 0;
            int at = k * hop;
            for (int i = 0; i < frame; i++) { double v = samples[at + i]; sum += v * v; }
            energy[k] = (float)(10 * Math.Log10(sum / frame + 1e-10));
        }
        if (n < 3)
            return new SpeechFeatures { Frames = new float[n][], EnergyDb = energy };

        var opts = new MfccOptions
        {
            SamplingRate = rate,
            FeatureCount = Cepstra,
            FrameSize = frame,
            HopSize = hop,
            FftSize = fft,
            FilterBankSize = 24,
            LowFrequency = lowHz,
            HighFrequency = highHz,
            PreEmphasis = 0.97,
        };
        var mfcc = new MfccExtractor(opts).ComputeFrom(samples);
        n = Math.Min(n, mfcc.Count);
        var frames = new float[n][];
        for (int k = 0; k < n; k++)
        {
            var v = new float[Cepstra * 2];
            Array.Copy(mfcc[k], v, Cepstra);
            frames[k] = v;
        }
        // slopes over +-2 frames
        for (int k = 0; k < n; k++)
        {
            int a1 = Math.Max(0, k - 1), b1 = Math.Min(n - 1, k + 1);
            int a2 = Math.Max(0, k - 2), b2 = Math.Min(n - 1, k + 2);
            for (int c = 0; c < Cepstra; c++)
                frames[k][Cepstra + c] = ((frames[b1][c] - frames[a1][c]) + 2 * (frames[b2][c] - frames[a2][c])) / 10f;
        }
        if (energy.Length != n) Array.Resize(ref energy, n);
        return new SpeechFeatures { Frames = frames, EnergyDb = energy };
    }

    /// <summary>Zero mean, unit variance per coefficient over frames [from, to).</summary>
    public static float[][] Normalised(float[][] frames, int from, int to)
    {
        int dim = frames[from].Length, n = to - from;
        var mean = new double[dim];
        var sq = new double[dim];
        for (int k = from; k < to; k++)
            for (int c = 0; c < dim; c++) { mean[c] += frames[k][c]; sq[c] += frames[k][c] * (double)frames[k][c]; }
        var scale = new float[dim];
        for (int c = 0; c < dim; c++)
        {
            mean[c] /= n;
            double var = sq[c] / n - mean[c] * mean[c];
            scale[c] = (float)(1.0 / Math.Sqrt(Math.Max(var, 1e-8)));
        }
        var outp = new float[n][];
        for (int k = 0; k < n; k++)
        {
            var v = new float[dim];
            for (int c = 0; c < dim; c++) v[c] = (float)((frames[from + k][c] - mean[c]) * scale[c]);
            outp[k] = v;
        }
        return outp;
    }

    /// <summary>
    /// The frames that hold speech, [first, last] inclusive, or (-1, -1) when none does. A frame
    /// is sound when its energy is over <see cref="SoundThreshold"/>; a run of at least three such
    /// frames marks the beginning and the end.
    /// </summary>
    public static (int first, int last) SpeechSpan(float[] energyDb)
    {
        int n = energyDb.Length;
        float threshold = SoundThreshold(energyDb);
        if (float.IsNaN(threshold)) return (-1, -1);
        int first = -1, last = -1;
        for (int k = 0; k + 2 < n; k++)
            if (energyDb[k] > threshold && energyDb[k + 1] > threshold && energyDb[k + 2] > threshold) { first = k; break; }
        for (int k = n - 1; k >= 2; k--)
            if (energyDb[k] > threshold && energyDb[k - 1] > threshold && energyDb[k - 2] > threshold) { last = k; break; }
        if (first < 0 || last < first) return (-1, -1);
        return (first, last);
    }

    /// <summary>
    /// The energy above which a frame counts as sound: well above the clip's floor (its quietest
    /// tenth) toward its loud frames; NaN when the clip holds nothing but silence or steady noise.
    /// </summary>
    public static float SoundThreshold(float[] energyDb)
    {
        int n = energyDb.Length;
        if (n == 0) return float.NaN;
        var sorted = (float[])energyDb.Clone();
        Array.Sort(sorted);
        float floor = Math.Max(sorted[(int)(0.10 * (n - 1))], -100f);
        float top = sorted[(int)(0.95 * (n - 1))];
        if (top < -60f || top - floor < 10f) return float.NaN;
        return floor + Math.Max(6f, 0.25f * (top - floor));
    }
}
