using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Storybook.Platform;

/// <summary>
/// Preferences in one JSON file: {"int": {key: number}, "string": {key: text}}. Every write replaces
/// the file atomically (a temporary file is written, flushed to disk and renamed over the old one,
/// then the folder is flushed), so a crash leaves either the old or the new file, never a torn one.
/// <para>Each value is read on its own: one of the wrong type is reported and left out (its key
/// reads as absent, so it takes its default), the others keep their values, and the file as it was
/// is copied to prefs.json.bad-TIME before it is first written again. A file that is not a JSON
/// object, or is larger than <see cref="MaxFileBytes"/>, or anything but a regular file in its place
/// (a pipe, a device, a folder, a link out of the folder; see <see cref="SafeFile"/>), is moved
/// aside (prefs.json.unreadable-TIME) and the store starts empty. Of each kind of copy the newest
/// three are kept, never two the same. A UTF-8 byte-order mark at the file's start is skipped. A file that cannot be opened (no permission, an input/output error)
/// is never moved or written: the store keeps its values in memory for this run.</para>
/// <para>Members the book does not know are carried over when the file is written, except those
/// larger than <see cref="MaxUnusedValueChars"/> that nothing asked for in this run.</para>
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    /// <summary>The largest preferences file that is read: the book stores a few hundred bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>A value nothing asked for in this run is dropped when the file is written if its
    /// text (for a member the book does not know, its JSON) is longer than this.</summary>
    public const int MaxUnusedValueChars = 4096;
    /// <summary>How deep the file's JSON may nest (the book's own values are two levels deep).</summary>
    const int MaxDepth = 256;

    readonly string path;
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();
    // members of the file other than "int" and "string", as their JSON
    readonly Dictionary<string, string> others = new();
    // keys asked for or set in this run: these are the book's and are always written back
    readonly HashSet<string> used = new();
    // the file as it was read when some of its values were of the wrong type, and the name it is
    // kept under beside it: written there before the first rewrite
    (byte[] bytes, string copyPath)? badFile;

    public string FilePath => path;

    /// <summary>True when the file could not be opened: values live in memory only and the file is
    /// left as it is.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>How many values of the file were of the wrong type (and were left out).</summary>
    public int WrongValues { get; private set; }

    public FilePrefsStore(string path) : this(path, null) { }

    /// <summary>A store whose file is opened for reading by <paramref name="openForReading"/> (tests
    /// give one that fails as a file without permission does).</summary>
    internal FilePrefsStore(string path, Func<string, Stream>? openForReading)
    {
        this.path = path;
        Load(openForReading);
    }

    /// <summary>The store of the preferences file in the user's configuration folder, or one in
    /// memory (with one line saying so) when this user has no home folder.</summary>
    public static IPrefsStore OpenDefault() => Open(DefaultPath());

    /// <summary>The store of a preferences file, or one in memory (with one line) when there is no file to use.</summary>
    public static IPrefsStore Open(string? file)
    {
        if (file != null) return new FilePrefsStore(file);
        Log.System("No home folder was found for this user (HOME is not set or names no folder, and the system's user record has none): settings and progress are kept only while the book is open");
        return new MemoryPrefsStore();
    }

    /// <summary>The preferences file in the user's configuration folder, or null when there is no
    /// configuration folder to be found. Never a path relative to the current folder.
    /// The first answer holds for the whole run: the one-window lock and the store must agree even
    /// when a library creates a missing home folder meanwhile (the sound system does).</summary>
    public static string? DefaultPath() => defaultPath.Value;

    static readonly Lazy<string?> defaultPath = new(() => DefaultPath(Environment.GetEnvironmentVariable, UserHome.FromUserRecord, Directory.Exists));

    /// <summary>The same from the given surroundings: environment variables, the home folder in the
    /// system's user record, and whether a folder exists.</summary>
    public static string? DefaultPath(Func<string, string?> variable, Func<string?> userRecordHome, Func<string, bool> folderExists) =>
        UserHome.Folder(variable, userRecordHome, folderExists, "XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData,
            Path.Combine("Library", "Preferences"), ".config") is string baseDir ? Path.Combine(baseDir, "storybook", "prefs.json") : null;

    const string TempMark = ".tmp-";

    void Load(Func<string, Stream>? open)
    {
        RemoveAbandonedTemporaryFiles();
        byte[]? bytes;
        string? problem = null;
        try
        {
            // a folder in its place is left as it is (writing then fails, and says so)
            if (!SafeFile.AnythingAt(path) || Directory.Exists(path)) return;
            // only a regular file is read: a pipe, a device, a folder or a link out of the folder
            // in its place is moved aside (never read, never written through)
            using var fs = open != null ? open(path) : SafeFile.Open(path, out problem);
            if (fs == null)
            {
                if (problem != null && problem.StartsWith("cannot", StringComparison.Ordinal)) throw new IOException(problem);
                MoveAside(problem ?? "it is not a file");
                return;
            }
            bytes = SafeFile.ReadAll(fs, MaxFileBytes, out problem);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            InMemoryOnly = true;
            Log.System($"Preferences file {path} cannot be opened ({e.Message}); it is left as it is, and settings and progress are kept only while the book is open");
            return;
        }
        if (bytes == null)
        {
            MoveAside($"it {problem}");
            return;
        }

        JsonDocument doc;
        // a byte-order mark (a text editor on Windows writes one) is no part of the settings
        int start = bytes.Length - SafeFile.WithoutMark(bytes).Length;
        try { doc = JsonDocument.Parse(bytes.AsMemory(start), new JsonDocumentOptions { MaxDepth = MaxDepth }); }
        catch (JsonException e)
        {
            MoveAside(e.Message);
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                MoveAside($"it holds {Kind(root)}, not an object of settings");
                return;
            }
            var bad = new List<string>();
            foreach (var member in root.EnumerateObject())
            {
                // a name whose escapes leave half a character cannot be held as text
                if (!TryName(member, out string? section))
                {
                    bad.Add("a member whose name is not valid text");
                    continue;
                }
                if (section is not ("int" or "string"))
                {
                    if (TryRaw(member.Value, out string? raw)) others[section] = raw;
                    else bad.Add($"\"{Shown(section)}\" holds text that is not valid UTF-8");
                    continue;
                }
                bool isInt = section == "int";
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    bad.Add($"\"{section}\" is {Kind(member.Value)}, not an object of keys");
                    continue;
                }
                foreach (var entry in member.Value.EnumerateObject())
                {
                    var v = entry.Value;
                    if (!TryName(entry, out string? key))
                        bad.Add($"a key of \"{section}\" that is not valid text");
                    else if (isInt && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int number))
                        ints[key] = number;
                    else if (!isInt && v.ValueKind == JsonValueKind.String && TryText(v, out string? text))
                        strings[key] = text;
                    else
                        bad.Add($"\"{Shown(key)}\" is {Kind(v)}, not {(isInt ? "a whole number" : "a text")}");
                }
            }
            WrongValues = bad.Count;
            if (bad.Count > 0)
            {
                string badCopyPath = SafeFile.CopyName(path, "bad", bytes);
                badFile = (bytes, badCopyPath);
                string listed = string.Join("; ", bad.Take(3)) + (bad.Count > 3 ? $"; and {bad.Count - 3} more" : "");
                Log.System($"Preferences file {path}: {bad.Count} value{(bad.Count == 1 ? "" : "s")} of the wrong type take{(bad.Count == 1 ? "s" : "")} {(bad.Count == 1 ? "its default" : "their defaults")} ({listed}); the other values are kept, and the file as it was is kept as {badCopyPath} before it is written again");
            }
        }
    }

    static bool TryName(JsonProperty p, [NotNullWhen(true)] out string? name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = null; return false; }
    }

    static bool TryText(JsonElement e, [NotNullWhen(true)] out string? text)
    {
        try { text = e.GetString(); return text != null; }
        catch (InvalidOperationException) { text = null; return false; }
    }

    static bool TryRaw(JsonElement e, [NotNullWhen(true)] out string? raw)
    {
        try { raw = e.GetRawText(); return true; }
        catch (InvalidOperationException) { raw = null; return false; }
    }

    /// <summary>A key as a log line shows it: on one line, and short.</summary>
    static string Shown(string key)
    {
        if (key.Length > 40) key = key.Substring(0, 37) + "...";
        var sb = new System.Text.StringBuilder();
        foreach (char c in key) sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return sb.ToString();
    }

    /// <summary>A short description of a JSON value for a log line.</summary>
    static string Kind(JsonElement e)
    {
        string raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.Null => "null",
            _ => TryRaw(e, out var text) ? text : "\"(not valid UTF-8)\"",
        };
        if (raw.Length > 40) raw = raw.Substring(0, 37) + "...";
        return e.ValueKind switch
        {
            JsonValueKind.String => "the text " + raw,
            JsonValueKind.Number => "the number " + raw,
            JsonValueKind.True or JsonValueKind.False => raw,
            _ => raw,
        };
    }

    /// <summary>A file that cannot be read as preferences is moved aside (never deleted) and reported.</summary>
    void MoveAside(string problem)
    {
        ints.Clear();
        strings.Clear();
        others.Clear();
        string aside;
        try { aside = SafeFile.MoveAside(path, "unreadable"); }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // a file that cannot be moved aside is not written over either
            InMemoryOnly = true;
            Log.System($"Preferences file {path} could not be read ({problem}) nor moved aside ({moveError.Message}); it is left as it is, and settings and progress are kept only while the book is open");
            return;
        }
        Log.System($"Preferences file {path} could not be read ({problem}); moved aside to {aside}, starting with empty preferences");
    }

    bool Persist()
    {
        if (InMemoryOnly) return false;
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            if (badFile is (byte[] bad, string badCopyPath))
            {
                // the file as it was, before anything of it is written over (the newest few
                // copies are kept, never two the same)
                SafeFile.KeepCopy(path, "bad", bad, badCopyPath);
                badFile = null;
            }
            DropLargeUnusedValues();
            // through a name of this write alone: two processes that share a process id
            // (containers) or two stores on one file never write into each other's temporary file
            SafeFile.Write(path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteStartObject("int");
                foreach (var (k, v) in ints) w.WriteNumber(k, v);
                w.WriteEndObject();
                w.WriteStartObject("string");
                foreach (var (k, v) in strings) w.WriteString(k, v);
                w.WriteEndObject();
                foreach (var (k, raw) in others)
                {
                    w.WritePropertyName(k);
                    w.WriteRawValue(raw, skipInputValidation: true);
                }
                w.WriteEndObject();
            });
            return true;
        }
        catch (Exception e)
        {
            Log.System($"Preferences could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Values that nothing in this run asked for (left by another version, or put in by
    /// hand) are carried over while they are small; a large one is dropped, with one line.</summary>
    void DropLargeUnusedValues()
    {
        List<string>? dropped = null;
        foreach (var (k, v) in strings)
            if (!used.Contains(k) && v.Length > MaxUnusedValueChars) (dropped ??= new()).Add(k);
        if (dropped != null) foreach (var k in dropped) strings.Remove(k);
        List<string>? droppedOthers = null;
        foreach (var (k, raw) in others)
            if (raw.Length > MaxUnusedValueChars) (droppedOthers ??= new()).Add(k);
        if (droppedOthers != null) foreach (var k in droppedOthers) others.Remove(k);
        var all = (dropped ?? new()).Concat(droppedOthers ?? new()).ToList();
        if (all.Count > 0)
            Log.System($"Preferences file {path}: {string.Join(", ", all.Select(k => "\"" + Shown(k) + "\""))} {(all.Count == 1 ? "is" : "are")} not the book's and larger than {MaxUnusedValueChars} characters; not kept");
    }

    /// <summary>A process killed while writing leaves its temporary file behind; one older than a
    /// minute belongs to no write under way (a write takes milliseconds) and is deleted.</summary>
    void RemoveAbandonedTemporaryFiles()
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            foreach (var f in Directory.GetFiles(dir, Path.GetFileName(path) + TempMark + "*"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > TimeSpan.FromMinutes(1)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public bool HasKey(string key) { used.Add(key); return ints.ContainsKey(key) || strings.ContainsKey(key); }
    public int GetInt(string key, int fallback) { used.Add(key); return ints.TryGetValue(key, out var v) ? v : fallback; }
    [return: NotNullIfNotNull(nameof(fallback))]
    public string? GetString(string key, string? fallback) { used.Add(key); return strings.TryGetValue(key, out var v) ? v : fallback; }

    public bool SetInt(string key, int value)
    {
        used.Add(key);
        strings.Remove(key);
        ints[key] = value;
        return Persist();
    }

    public bool SetString(string key, string? value)
    {
        used.Add(key);
        ints.Remove(key);
        strings[key] = value ?? "";
        return Persist();
    }

    public void DeleteKey(string key)
    {
        used.Add(key);
        if (ints.Remove(key) | strings.Remove(key)) Persist();
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        others.Clear();
        Persist();
    }
}
