using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>
/// A sound file standing in for the microphone: its samples "arrive" as the given clock moves on
/// from <see cref="Start"/>, so a recording on the headless host takes as long in the book's time as
/// the file lasts. After the file's end it delivers silence, as a microphone in a quiet room would.
/// A missing or unreadable file behaves as a missing microphone.
/// </summary>
public sealed class FileMicrophone : IMicrophone
{
    readonly string file;
    readonly Func<double> clock;
    float[] samples;
    double startedAt = double.NaN;
    long delivered;

    public int SampleRate { get; private set; } = 22050;
    public string Description => "file " + file;

    public FileMicrophone(string file, Func<double> clock)
    {
        this.file = file;
        this.clock = clock;
    }

    public bool Start(out string problem)
    {
        problem = null;
        if (samples == null)
        {
            if (file == null || !File.Exists(file)) { problem = "no microphone file " + file; return false; }
            try
            {
                var pcm = Wav.Read(SafeFile.Read(file, VoiceStore.MaxTakeBytes * 4, out var unread) ?? throw new IOException($"{file} {unread}"));
                samples = pcm.samples;
                SampleRate = pcm.sampleRate;
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                problem = $"microphone file {file} could not be read: {e.Message}";
                return false;
            }
        }
        startedAt = clock();
        delivered = 0;
        return true;
    }

    public int Read(Span<float> into)
    {
        if (double.IsNaN(startedAt)) return 0;
        long due = (long)((clock() - startedAt) * SampleRate);
        int n = (int)Math.Min(into.Length, Math.Max(0, due - delivered));
        for (int i = 0; i < n; i++)
        {
            long k = delivered + i;
            into[i] = k < samples.Length ? samples[k] : 0f;
        }
        delivered += n;
        return n;
    }

    public void Stop() => startedAt = double.NaN;

    public void Dispose() => Stop();
}
