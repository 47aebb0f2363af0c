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
    /// <summary>Whether the take it replaces is kept aside (the studio's "Undo").</summary>
    public bool keepPrevious;
    /// <summary>
    /// The book's dialogues in reading order, this one among them, each with its text and
    /// reference: the take is held against the others (<see cref="TakeCheck"/>). Null: none.
    /// </summary>
    public List<TakeJob> book;
}

/// <summary>
/// Turns a finished recording into a kept take, on a worker thread: checks it (something heard, not
/// clipped, a length that suits the text), trims its silences to 50 ms, aligns its words to the
/// dialogue's built-in narration (<see cref="VoiceAligner"/>), brings it to the book's narration
/// loudness (<see cref="Loudness"/>) and writes it. The frame only asks <see cref="Done"/> and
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
            if (Job.referenceFile == null || Job.referenceOnsets == null || Job.referenceOnsets.Count == 0)
            {
                Refuse(TakeRefusal.NoMatch, "the dialogue has no built-in narration with word timings to align with");
                return;
            }
            var (reference, referenceRate) = Decoded(Job.referenceFile);
            progress = 0.1f;
            string problem = RecordingCheck.Problem(Job.samples, Job.sampleRate, reference.Length / (double)referenceRate);
            if (problem != null) { Refuse(Classify(problem), problem); return; }
            var samples = RecordingCheck.TrimSilence(Job.samples, Job.sampleRate, EdgeSilence, out _);
            progress = 0.25f;
            var own = new SpokenText { Id = Job.id, Samples = reference, Rate = referenceRate, Onsets = Onsets(Job) };
            if (Job.book != null) KeepOnly(Job.book.Select(j => j?.referenceFile));
            var others = Job.book == null ? null : TakeCheck.Others(Job.id, Job.book.Select(j => j?.id).ToList(), ReferenceOf, LabelOf);
            progress = 0.4f;
            var alignment = TakeCheck.Check(samples, Job.sampleRate, own, others);
            progress = 0.85f;
            if (!alignment.Accepted) { Refuse(Classify(alignment.Refusal), alignment.Refusal); return; }
            samples = Loudness.Normalise(samples, Job.sampleRate, out _);
            progress = 0.95f;
            var take = new RecordedTake
            {
                id = Job.id, language = Job.language, text = Job.text,
                samples = samples, sampleRate = Job.sampleRate,
                onsets = alignment.WordTimes.Select(t => (float)Math.Max(0, t)).ToList(),
            };
            if (!store.Save(take, out string saveProblem, Job.keepPrevious)) { Refuse(TakeRefusal.NotSaved, saveProblem); return; }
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

    static List<double> Onsets(TakeJob j) => j.referenceOnsets.Select(t => (double)t).ToList();

    (float[], int, IReadOnlyList<double>)? ReferenceOf(string id)
    {
        var j = Job.book.FirstOrDefault(b => b?.id == id);
        if (j?.referenceFile == null || j.referenceOnsets is not { Count: > 0 }) return null;
        var (s, rate) = Decoded(j.referenceFile);
        return (s, rate, Onsets(j));
    }

    /// <summary>
    /// The book's clips decoded, kept from one take to the next (with what the take check works
    /// out from them) as long as the file is unchanged; only the last book's dialogues are kept.
    /// </summary>
    static readonly Dictionary<string, (DateTime written, float[] samples, int rate)> decoded = new();

    static (float[], int) Decoded(string file)
    {
        var written = File.GetLastWriteTimeUtc(file);
        lock (decoded)
            if (decoded.TryGetValue(file, out var d) && d.written == written) return (d.samples, d.rate);
        var (s, rate) = ReferenceAudio.Read(file);
        lock (decoded) decoded[file] = (written, s, rate);
        return (s, rate);
    }

    static void KeepOnly(IEnumerable<string> files)
    {
        var keep = files.Where(f => f != null).ToHashSet();
        lock (decoded)
            foreach (var f in decoded.Keys.Where(k => !keep.Contains(k)).ToList()) decoded.Remove(f);
    }

    /// <summary>A dialogue far from this one, named by its first words as the parent sees them.</summary>
    string LabelOf(string id)
    {
        var words = (Job.book.FirstOrDefault(b => b?.id == id)?.text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return "dialogue " + id;
        string quoted = string.Join(' ', words.Take(4)) + (words.Length > 4 ? "\u2026" : "");
        // in the quotes of the reading language, as its texts have them
        return Job.language switch
        {
            "English" or "Portuguese" => "\u201c" + quoted + "\u201d",
            "French" => "\u00ab\u00a0" + quoted + "\u00a0\u00bb",
            _ => "\u00ab" + quoted + "\u00bb",
        };
    }

    /// <summary>Silence kept before the first sound and after the last, as in the book's clips.</summary>
    public const double EdgeSilence = 0.05;

    /// <summary>Which line the parent sees for a check's or the aligner's one-line refusal.</summary>
    public static TakeRefusal Classify(string problem)
    {
        if (problem == null) return TakeRefusal.None;
        if (problem.StartsWith("silent") || problem.StartsWith("no speech")) return TakeRefusal.Silent;
        if (problem.StartsWith("clipped")) return TakeRefusal.Clipped;
        if (problem.StartsWith("too short") || problem.StartsWith("only ") || problem.StartsWith("empty") || problem.EndsWith("far too short"))
            return TakeRefusal.TooShort;
        if (problem.StartsWith("too long") || problem.EndsWith("far too long")) return TakeRefusal.TooLong;
        return TakeRefusal.NoMatch;
    }
}

/// <summary>The dialogue's built-in narration as samples: the book's clips are Ogg Vorbis (decoded
/// here, in managed code) or WAV.</summary>
public static class ReferenceAudio
{
    public static (float[] samples, int rate) Read(string file)
    {
        if (file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return Storybook.Platform.Wav.ReadFile(file);
        var bytes = Storybook.Platform.SafeFile.Read(file, Storybook.Platform.SafeFile.SoundBytes, out var problem) ?? throw new IOException($"{file} {problem}");
        using var vorbis = new NVorbis.VorbisReader(new MemoryStream(bytes, false), true);
        int channels = vorbis.Channels;
        var interleaved = new List<float>((int)Math.Min(int.MaxValue, vorbis.TotalSamples * channels));
        var buffer = new float[4096 * channels];
        int got;
        while ((got = vorbis.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (int i = 0; i < got; i++) interleaved.Add(buffer[i]);
        var mono = new float[interleaved.Count / channels];
        for (int f = 0; f < mono.Length; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += interleaved[f * channels + c];
            mono[f] = sum / channels;
        }
        return (mono, vorbis.SampleRate);
    }
}
