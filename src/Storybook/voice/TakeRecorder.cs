using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>
/// Collects one take from a microphone, frame by frame: at most <see cref="MaxSeconds"/>, with the
/// level of what arrived last (for the meter). Everything here is quick: it only copies what the
/// device has already delivered.
/// </summary>
public sealed class TakeRecorder
{
    public const float MaxSeconds = 30f;

    readonly IMicrophone mic;
    readonly float[] buffer;
    int count;

    public int SampleRate => mic.SampleRate;
    public bool Full => count >= buffer.Length;
    public float Seconds => count / (float)mic.SampleRate;
    /// <summary>Loudness of the latest samples, 0 (silence, -60 dBFS and below) to 1 (full scale).</summary>
    public float Level { get; private set; }

    public TakeRecorder(IMicrophone mic)
    {
        this.mic = mic;
        buffer = new float[(int)(MaxSeconds * mic.SampleRate)];
    }

    /// <summary>Takes what has arrived; returns false once the take is full (the caller stops).</summary>
    public bool Pump()
    {
        int before = count;
        while (count < buffer.Length)
        {
            int got = mic.Read(buffer.AsSpan(count));
            if (got <= 0) break;
            count += got;
        }
        if (count > before)
        {
            double sum = 0;
            int from = Math.Max(before, count - mic.SampleRate / 10);
            for (int i = from; i < count; i++) sum += buffer[i] * (double)buffer[i];
            double rms = Math.Sqrt(sum / (count - from));
            double db = 20 * Math.Log10(Math.Max(rms, 1e-6));
            Level = (float)Math.Clamp((db + 60) / 60, 0, 1);
        }
        return !Full;
    }

    public float[] Samples => buffer.AsSpan(0, count).ToArray();
}
