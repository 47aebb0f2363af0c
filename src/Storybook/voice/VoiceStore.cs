using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>One accepted recording of one dialogue in one language: its sound and the moment at
/// which each word of the dialogue's text begins in it.</summary>
public sealed class RecordedTake
{
    public string id;
    public string language;
    /// <summary>The text it was recorded for (a later edition of the book may change a text; its
    /// old take then no longer fits and is not used).</summary>
    public string text;
    public float[] samples;
    public int sampleRate;
    /// <summary>Word onsets in seconds from the start of the sound, one per word of the text.</summary>
    public List<float> onsets = new();
    /// <summary>Where it is kept (set once written or read).</summary>
    public string filePath;

    /// <summary>Frames of sound (also known when the samples were not read).</summary>
    public int frames;

    public float Length => sampleRate > 0 ? (samples?.Length ?? frames) / (float)sampleRate : 0;
}

/// <summary>
/// The family's recordings, kept in the user's data folder (never in the book's content):
/// <c>voices/&lt;language&gt;/&lt;dialogue id&gt;.wav</c>, one file a take. The file is a plain
/// 16-bit mono WAV that any player opens, with the take's word timings in a chunk of its own after
/// the sound, so sound and timings are one file and are replaced together: a take is written to a
/// temporary file, flushed to disk and renamed over the old one (then the folder is flushed), so a
/// crash leaves the old take or the new one, never a torn one, and never new sound with old timings.
/// </summary>
public sealed class VoiceStore
{
    public const string TimingChunk = "sbtk";
    const string TempMark = ".tmp-";

    public readonly string Root;

    /// <summary>Whose takes these are: 1, the first narrator of each language, keeps them in the
    /// language folder itself; the others in a folder of their own inside it (see
    /// <see cref="Narrators.Folder"/>).</summary>
    public readonly int Narrator;

    public VoiceStore(string root, int narrator = 1)
    {
        Root = root;
        Narrator = Math.Max(1, narrator);
    }

    /// <summary>The voices folder under the user's data folder: <c>$XDG_DATA_HOME/storybook/voices</c>
    /// (else <c>~/.local/share/storybook/voices</c>; the local application data folder on Windows,
    /// Application Support on macOS). Found as the preferences are: a relative XDG_DATA_HOME is
    /// ignored, the home is HOME or the system's user record, and with neither there is no folder
    /// (null: the studio says its takes cannot be kept).</summary>
    public static string DefaultFolder() =>
        DefaultFolder(Environment.GetEnvironmentVariable, UserHome.FromUserRecord, Directory.Exists);

    public static string DefaultFolder(Func<string, string> variable, Func<string> userRecordHome, Func<string, bool> folderExists)
    {
        string baseDir = variable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathFullyQualified(baseDir))
        {
            if (OperatingSystem.IsWindows())
            {
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrEmpty(baseDir) || !Path.IsPathFullyQualified(baseDir)) return null;
            }
            else
            {
                string home = UserHome.Find(variable, userRecordHome, folderExists);
                if (home == null) return null;
                baseDir = OperatingSystem.IsMacOS() ? Path.Combine(home, "Library", "Application Support") : Path.Combine(home, ".local", "share");
            }
        }
        return Path.Combine(baseDir, "storybook", "voices");
    }

    /// <summary>Dialogue ids and language names become file and folder names: only letters, digits,
    /// '_' and '-' are taken.</summary>
    public static bool IsSafeName(string s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');

    public string LanguageFolder(string language) => Narrators.Folder(Root, language, Narrator);

    public string TakePath(string language, string id) => Path.Combine(LanguageFolder(language), id + ".wav");

    /// <summary>Where the take a new one replaced is kept until the parent moves on (or undoes):
    /// voices/&lt;language&gt;/previous/&lt;id&gt;.wav.</summary>
    public string PreviousPath(string language, string id) => Path.Combine(LanguageFolder(language), PreviousFolder, id + ".wav");

    public const string PreviousFolder = "previous";

    public bool HasPrevious(string language, string id) =>
        IsSafeName(language) && IsSafeName(id) && File.Exists(PreviousPath(language, id));

    /// <summary>The ids of the dialogues of a language with a replaced take kept.</summary>
    public List<string> PreviousIds(string language)
    {
        var ids = new List<string>();
        if (!IsSafeName(language)) return ids;
        var dir = Path.Combine(LanguageFolder(language), PreviousFolder);
        if (!Directory.Exists(dir)) return ids;
        foreach (var f in Directory.EnumerateFiles(dir, "*.wav"))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (IsSafeName(name)) ids.Add(name);
        }
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>Puts the replaced take back in place of the dialogue's take (one rename); false when
    /// there is none or it could not be moved.</summary>
    public bool RestorePrevious(string language, string id)
    {
        if (!HasPrevious(language, id)) return false;
        string previous = PreviousPath(language, id), path = TakePath(language, id);
        try
        {
            File.Move(previous, path, true);
            DurableFolder.Sync(LanguageFolder(language));
            DurableFolder.Sync(Path.GetDirectoryName(previous)!);
            Interlocked.Increment(ref version);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System($"Recording {previous} could not be put back: {e.Message}");
            return false;
        }
    }

    /// <summary>Lets the replaced take of a dialogue go (the parent moved on).</summary>
    public void DropPrevious(string language, string id)
    {
        if (!HasPrevious(language, id)) return;
        string previous = PreviousPath(language, id);
        try
        {
            File.Delete(previous);
            DurableFolder.Sync(Path.GetDirectoryName(previous)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System($"Recording {previous} could not be deleted: {e.Message}");
        }
    }

    /// <summary>Copies the dialogue's take to its previous place, written as takes are (a temporary
    /// file, flushed, renamed), so that at every moment one whole copy of it is on disk.</summary>
    void KeepPrevious(string language, string id)
    {
        string path = TakePath(language, id), previous = PreviousPath(language, id);
        string dir = Path.GetDirectoryName(previous)!;
        Directory.CreateDirectory(dir);
        RemoveAbandonedTemporaryFiles(dir);
        string tmp = Path.Combine(dir, "." + id + ".wav" + TempMark + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8));
        try
        {
            using (var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                source.CopyTo(fs);
                fs.Flush(true);
            }
            File.Move(tmp, previous, true);
            tmp = null;
            DurableFolder.Sync(dir);
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    public bool Has(string language, string id) =>
        IsSafeName(language) && IsSafeName(id) && File.Exists(TakePath(language, id));

    /// <summary>The ids of the dialogues recorded in a language.</summary>
    public HashSet<string> RecordedIds(string language)
    {
        var ids = new HashSet<string>();
        if (!IsSafeName(language)) return ids;
        var dir = LanguageFolder(language);
        if (!Directory.Exists(dir)) return ids;
        foreach (var f in Directory.EnumerateFiles(dir, "*.wav"))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (IsSafeName(name)) ids.Add(name);
        }
        return ids;
    }

    /// <summary>The largest take file that is read: a take is at most 30 s of 16-bit mono sound
    /// (2.6 MB at 44.1 kHz), with its timings.</summary>
    public const long MaxTakeBytes = 16L << 20;

    /// <summary>Reads a take; null when there is none. A file that cannot be read (not a regular
    /// file, larger than <see cref="MaxTakeBytes"/>, or not a take) is moved aside and reported
    /// once (the dialogue then has no take and is read with the built-in voice), never deleted.</summary>
    public RecordedTake Load(string language, string id, bool withSamples = true)
    {
        if (!Has(language, id)) return null;
        string path = TakePath(language, id);
        string problem;
        try
        {
            var bytes = SafeFile.Read(path, MaxTakeBytes, out problem);
            if (bytes != null) return Decode(bytes, language, id, path, withSamples);
            if (problem == SafeFile.Missing) return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = e.Message;
        }
        string aside;
        try { aside = SafeFile.MoveAside(path, "unreadable"); }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + moveError.Message + ")"; }
        Log.System($"Recording {path} could not be read ({problem}); moved aside to {aside}");
        return null;
    }

    public static RecordedTake Decode(byte[] bytes, string language, string id, string path, bool withSamples = true)
    {
        var pcm = Wav.Read(bytes, withSamples);
        if (!pcm.chunks.TryGetValue(TimingChunk, out var info)) throw new InvalidDataException("no word timings in the file");
        var o = JsonNode.Parse(Encoding.UTF8.GetString(info)) as JsonObject ?? throw new InvalidDataException("word timings are not an object");
        var take = new RecordedTake
        {
            id = id,
            language = language,
            text = o["text"] is JsonValue said && said.TryGetValue<string>(out var written) ? written : "",
            samples = pcm.samples,
            sampleRate = pcm.sampleRate,
            frames = pcm.frames,
            filePath = path,
        };
        if (o["onsets"] is not JsonArray a || a.Count == 0) throw new InvalidDataException("no word onsets");
        float last = -1;
        foreach (var v in a)
        {
            if (v is not JsonValue value || !value.TryGetValue<float>(out float t)) throw new InvalidDataException("a word onset is not a number");
            if (!float.IsFinite(t) || t < last || t > take.Length + 0.01f) throw new InvalidDataException("word onsets out of order or past the end");
            take.onsets.Add(t);
            last = t;
        }
        return take;
    }

    public static byte[] Encode(RecordedTake take)
    {
        var info = new JsonObject
        {
            ["id"] = take.id,
            ["language"] = take.language,
            ["text"] = take.text ?? "",
            ["onsets"] = new JsonArray(take.onsets.Select(t => (JsonNode)JsonValue.Create(MathF.Round(t, 3))).ToArray()),
        };
        return Wav.Write(take.samples, take.sampleRate, new[] { (TimingChunk, Encoding.UTF8.GetBytes(info.ToJsonString())) });
    }

    /// <summary>Writes a take over the dialogue's old one, atomically; false with the reason when it
    /// could not be written (the old take then stays as it was). With <paramref name="keepPrevious"/>
    /// the old take is first kept whole at <see cref="PreviousPath"/> (the take is not replaced
    /// when it cannot be).</summary>
    public bool Save(RecordedTake take, out string problem, bool keepPrevious = false)
    {
        problem = null;
        if (!IsSafeName(take.language) || !IsSafeName(take.id)) { problem = $"'{take.language}/{take.id}' cannot name a file"; return false; }
        string path = TakePath(take.language, take.id);
        string dir = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(dir);
            RemoveAbandonedTemporaryFiles(dir);
            var bytes = Encode(take);
            // the kept take is put aside first, so a stop between the two steps leaves it to be offered again
            if (keepPrevious && File.Exists(path)) KeepPrevious(take.language, take.id);
            SafeFile.Write(path, bytes, Path.Combine(dir, "." + take.id + ".wav" + TempMark + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8)));
            take.filePath = path;
            Interlocked.Increment(ref version);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {e.Message}";
            return false;
        }
    }

    public bool Delete(string language, string id)
    {
        if (!Has(language, id)) return false;
        try
        {
            File.Delete(TakePath(language, id));
            DurableFolder.Sync(LanguageFolder(language));
            Interlocked.Increment(ref version);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System($"Recording {TakePath(language, id)} could not be deleted: {e.Message}");
            return false;
        }
    }

    /// <summary>Deletes every take of a language; returns how many went.</summary>
    public int DeleteAll(string language)
    {
        int n = 0;
        foreach (var id in PreviousIds(language)) DropPrevious(language, id);
        foreach (var id in RecordedIds(language))
        {
            try { File.Delete(TakePath(language, id)); n++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.System($"Recording {TakePath(language, id)} could not be deleted: {e.Message}");
            }
        }
        if (n > 0)
        {
            DurableFolder.Sync(LanguageFolder(language));
            Interlocked.Increment(ref version);
        }
        return n;
    }

    static int version;

    /// <summary>Takes were written elsewhere (a voice file imported): whoever keeps them loaded looks again.</summary>
    internal static void Changed() => Interlocked.Increment(ref version);

    /// <summary>Moves on at every take written or deleted (by any store, on any thread), so whoever
    /// keeps takes loaded knows when to look again.</summary>
    public static int Version => Volatile.Read(ref version);

    /// <summary>A process killed while writing leaves its temporary file behind; one older than a
    /// minute belongs to no write under way and is deleted.</summary>
    static void RemoveAbandonedTemporaryFiles(string dir)
    {
        try
        {
            foreach (var f in Directory.GetFiles(dir, ".*" + TempMark + "*"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > TimeSpan.FromMinutes(1)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
