namespace Storybook.Voice;

/// <summary>Why a take was not kept.</summary>
public enum TakeRefusal { None, Silent, Clipped, TooShort, TooLong, NoMatch, NotSaved }

/// <summary>What a take is checked and aligned against: the dialogue's text and its built-in
/// narration with the known moment of each word in it.</summary>
public sealed class TakeJob
{
    public string language;
    public string id;
    public string text;
    public int words;
    public float[] samples;
    public int sampleRate;
    /// <summary>The built-in narration clip of the dialogue (a file), and its word onsets in seconds.</summary>
    public string referenceFile;
    public List<float> referenceOnsets;
}

/// <summary>
/// Turns a finished recording into a kept take, on a worker thread: checks it (something heard, not
/// clipped, a length that suits the text), trims its silences, aligns its words, brings it to the
/// book's narration loudness and writes it. The frame only asks <see cref="Done"/> and
/// <see cref="Progress"/>; until the new take is whole and accepted the old one stays as it was.
/// </summary>
public sealed class TakeProcess
{
    public readonly TakeJob Job;
    volatile float progress;
    volatile bool done;

    public float Progress => progress;
    public bool Done => done;
    public RecordedTake Accepted { get; private set; }
    public TakeRefusal Refusal { get; private set; }
    /// <summary>One line saying what was wrong, for the log.</summary>
    public string Detail { get; private set; }

    TakeProcess(TakeJob job) => Job = job;

    public static TakeProcess Start(TakeJob job, VoiceStore store)
    {
        var p = new TakeProcess(job);
        Task.Run(() => p.Run(store));
        return p;
    }

    /// <summary>The same work on the calling thread (tools and tests).</summary>
    public static TakeProcess RunNow(TakeJob job, VoiceStore store)
    {
        var p = new TakeProcess(job);
        p.Run(store);
        return p;
    }

    void Refuse(TakeRefusal why, string detail)
    {
        Refusal = why;
        Detail = detail;
    }

    void Run(VoiceStore store)
    {
        try
        {
            var check = TakeChecks.Check(Job.samples, Job.sampleRate, Job.words);
            progress = 0.1f;
            if (check.refusal != TakeRefusal.None) { Refuse(check.refusal, check.detail); return; }
            var samples = TakeChecks.Trim(Job.samples, Job.sampleRate, check.speechStart, check.speechEnd);
            progress = 0.2f;
            var onsets = TakeAlignment.Align(Job, samples, f => progress = 0.2f + 0.7f * Math.Clamp(f, 0, 1), out string why);
            if (onsets == null) { Refuse(TakeRefusal.NoMatch, why); return; }
            TakeAlignment.NormaliseLoudness(samples, Job.sampleRate);
            progress = 0.95f;
            var take = new RecordedTake
            {
                id = Job.id, language = Job.language, text = Job.text,
                samples = samples, sampleRate = Job.sampleRate, onsets = onsets,
            };
            if (!store.Save(take, out string problem)) { Refuse(TakeRefusal.NotSaved, problem); return; }
            Accepted = take;
        }
        catch (Exception e)
        {
            Refuse(TakeRefusal.NoMatch, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            progress = 1f;
            done = true;
        }
    }
}

/// <summary>The checks a recording passes before its words are aligned.</summary>
public static class TakeChecks
{
    /// <summary>Silence kept before the first sound and after the last, as in the book's clips.</summary>
    public const float EdgeSilence = 0.05f;

    public readonly record struct Result(TakeRefusal refusal, string detail, int speechStart, int speechEnd);

    /// <summary>Frames of 20 ms; speech is where a frame's level comes within 35 dB of the loudest
    /// frame and above -50 dBFS.</summary>
    public static Result Check(float[] s, int rate, int words)
    {
        if (s == null || s.Length < rate / 4) return new(TakeRefusal.TooShort, $"{(s?.Length ?? 0) / (float)rate:0.00} s of sound", 0, 0);
        int frame = rate / 50;
        int frames = s.Length / frame;
        var db = new double[frames];
        double loudest = -200;
        int clipped = 0;
        for (int f = 0; f < frames; f++)
        {
            double sum = 0;
            for (int i = f * frame; i < (f + 1) * frame; i++)
            {
                sum += s[i] * (double)s[i];
                if (Math.Abs(s[i]) >= 0.999f) clipped++;
            }
            db[f] = 10 * Math.Log10(Math.Max(sum / frame, 1e-12));
            loudest = Math.Max(loudest, db[f]);
        }
        if (loudest < -50) return new(TakeRefusal.Silent, $"loudest moment {loudest:0} dBFS", 0, 0);
        if (clipped > s.Length / 200) return new(TakeRefusal.Clipped, $"{clipped} samples at full scale", 0, 0);
        double floor = Math.Max(-50, loudest - 35);
        int first = -1, last = -1, voiced = 0;
        for (int f = 0; f < frames; f++)
            if (db[f] > floor) { if (first < 0) first = f; last = f; voiced++; }
        float speech = (last - first + 1) * frame / (float)rate;
        float voicedSeconds = voiced * frame / (float)rate;
        words = Math.Max(1, words);
        // a child's book is read slowly, but not slower than two seconds a word; and no reader says
        // a word in less than a tenth of a second
        if (voicedSeconds < 0.1f * words || voicedSeconds < 0.3f)
            return new(TakeRefusal.TooShort, $"{voicedSeconds:0.00} s of speech for {words} words", 0, 0);
        if (speech > 2.0f * words + 2)
            return new(TakeRefusal.TooLong, $"{speech:0.00} s of speech for {words} words", 0, 0);
        return new(TakeRefusal.None, null, first * frame, (last + 1) * frame);
    }

    /// <summary>The speech with <see cref="EdgeSilence"/> on each side (taken from the recording
    /// where it has it, else silence), so a take starts and ends as the book's clips do.</summary>
    public static float[] Trim(float[] s, int rate, int start, int end)
    {
        int edge = (int)(EdgeSilence * rate);
        int from = Math.Max(0, start - edge);
        int to = Math.Min(s.Length, end + edge);
        int lead = edge - (start - from);
        var o = new float[lead + (to - from) + (edge - (to - end))];
        Array.Copy(s, from, o, lead, to - from);
        return o;
    }
}
