using NWaves.Operations.Tsm;
using NWaves.Signals;

namespace Storybook.Voice;

/// <summary>
/// Slows speech down with its pitch kept: waveform-similarity overlap-add (WSOLA), which moves
/// whole pitch periods apart instead of playing the sound slower. The result is exactly the
/// original's length divided by the pace, so a moment t of the original falls at t / pace.
/// </summary>
public static class TimeStretch
{
    /// <summary>The number of samples a sound of <paramref name="frames"/> samples has at <paramref name="pace"/>.</summary>
    public static int FramesAt(int frames, float pace) => (int)Math.Round(frames / (double)pace);

    /// <summary>The mono <paramref name="samples"/> at <paramref name="pace"/> (0.6 is slower, 1 the same), at the same rate.</summary>
    public static float[] Stretch(float[] samples, int rate, float pace)
    {
        if (pace <= 0 || float.IsNaN(pace)) throw new ArgumentOutOfRangeException(nameof(pace), pace, "a pace is above 0");
        int frames = FramesAt(samples.Length, pace);
        if (Math.Abs(pace - 1) < 1e-4 || samples.Length < 1024) return Resize(samples, frames);
        var stretched = new Wsola(1.0 / pace).ApplyTo(new DiscreteSignal(rate, samples));
        return Resize(stretched.Samples, frames);
    }

    static float[] Resize(float[] samples, int frames)
    {
        if (samples.Length == frames) return samples;
        var result = new float[frames];
        Array.Copy(samples, result, Math.Min(frames, samples.Length));
        return result;
    }
}
