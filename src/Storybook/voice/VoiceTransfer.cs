using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>Why a voice file was not taken (one line each in the studio).</summary>
public enum ImportProblem { None, NoFile, Corrupt, TooBig, Unsafe, WrongBook, WrongLanguage, TextChanged, NotSaved }

/// <summary>What a voice file holds, checked whole before anything kept is touched.</summary>
public sealed class ImportPlan
{
    public ImportProblem problem;
    public string detail;
    public string file;
    public string language;
    public string narratorName;
    /// <summary>The takes that fit today's texts, decoded.</summary>
    public List<RecordedTake> takes = new();
    /// <summary>Each take's file as it came (kept as it is, not made again from the decoded sound).</summary>
    public Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    /// <summary>Takes left out: made for a text that has changed since.</summary>
    public int changed;
    /// <summary>The narrator of that name on this computer (0: it is new here).</summary>
    public int narrator;
    /// <summary>Dialogues of <see cref="takes"/> that narrator already has a take of.</summary>
    public List<string> alreadyKept = new();
}

/// <summary>
/// Voices that travel: one narrator's takes of one language of the book as one zip file, with a
/// manifest (<c>manifest.json</c>: format, book id, language, narrator's name, and for each take its
/// dialogue id and a version of the text it was read for, the start of the text's SHA-256) and the
/// takes themselves (<c>takes/&lt;id&gt;.wav</c>, the files as kept). Export writes it whole or not
/// at all (a temporary file, flushed, renamed). Import reads the file through caps (its size, the
/// number of entries, each entry's unpacked size, read, not believed from the header) and takes
/// nothing but the manifest and take entries with safe names: a path with "..", an absolute one, a
/// link or any other entry refuses the whole file; so do a wrong book, a corrupt or oversized file.
/// Takes made for a text that has changed since are left out and counted. Nothing kept is changed
/// before the file passed every check, and a take already kept is replaced only when asked.
/// </summary>
public static class VoiceTransfer
{
    public const string BookId = "storybook";
    public const int Format = 1;
    public const string Manifest = "manifest.json";
    public const string TakesFolder = "takes/";
    public const long MaxFileBytes = 256L << 20;
    public const long MaxEntryBytes = 16L << 20;
    public const long MaxManifestBytes = 1L << 20;
    public const long MaxTotalBytes = 512L << 20;
    public const int MaxEntries = 2000;

    /// <summary>The start of the SHA-256 of a text: the version of the text a take was read for.</summary>
    public static string TextVersion(string text) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? ""))).Substring(0, 16).ToLowerInvariant();

    /// <summary>The folder beside the voices folder where voice files are written and looked for:
    /// <c>storybook/voice-files</c> in the user's data folder.</summary>
    public static string FilesFolder(string voicesRoot) => Path.Combine(Path.GetDirectoryName(voicesRoot.TrimEnd(Path.DirectorySeparatorChar))!, "voice-files");

    /// <summary>Where the studio looks for a voice file to import: the "import" folder inside it.</summary>
    public static string ImportFolder(string voicesRoot) => Path.Combine(FilesFolder(voicesRoot), "import");

    /// <summary>Writes a narrator's takes of a language into <paramref name="folder"/> as
    /// <c>&lt;language&gt;-narrator-&lt;n&gt;.zip</c> (the name never made from the typed name);
    /// the takes whose text is not today's are left out. Returns the file, or null with the reason
    /// (no takes, or it could not be written).</summary>
    public static string Export(VoiceStore store, string language, string narratorName, string folder, Func<string, string> textOf, out int count, out string problem)
    {
        count = 0;
        problem = null;
        var entries = new List<(string id, string version, byte[] bytes)>();
        foreach (var id in store.RecordedIds(language).OrderBy(x => x, StringComparer.Ordinal))
        {
            var take = store.Load(language, id, withSamples: false);
            string text = textOf(id);
            if (take == null || text == null || take.text != text) continue;
            byte[] bytes;
            try { bytes = File.ReadAllBytes(store.TakePath(language, id)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            entries.Add((id, TextVersion(text), bytes));
        }
        if (entries.Count == 0) { problem = "no takes to export"; return null; }
        var manifest = new JsonObject
        {
            ["format"] = Format,
            ["book"] = BookId,
            ["language"] = language,
            ["narrator"] = narratorName,
            ["takes"] = new JsonArray(entries.Select(e => (JsonNode)new JsonObject { ["id"] = e.id, ["text"] = e.version }).ToArray()),
        };
        string name = language + "-narrator-" + store.Narrator + ".zip";
        string path = Path.Combine(folder, name);
        string tmp = Path.Combine(folder, "." + name + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8));
        try
        {
            Directory.CreateDirectory(folder);
            // a file left by an export that was killed is deleted once it is a minute old
            foreach (var old in Directory.GetFiles(folder, ".*.zip.tmp-*"))
                try { if (DateTime.UtcNow - File.GetLastWriteTimeUtc(old) > TimeSpan.FromMinutes(1)) File.Delete(old); } catch (IOException) { }
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var zip = new ZipArchive(fs, ZipArchiveMode.Create, leaveOpen: true))
                {
                    Put(zip, Manifest, Encoding.UTF8.GetBytes(manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
                    foreach (var e in entries) Put(zip, TakesFolder + e.id + ".wav", e.bytes);
                }
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            tmp = null;
            DurableFolder.Sync(folder);
            count = entries.Count;
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: {e.Message}";
            return null;
        }
        finally
        {
            if (tmp != null) try { File.Delete(tmp); } catch (Exception) { }
        }
    }

    static void Put(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>The newest voice file in a folder (regular .zip files only), or null.</summary>
    public static string Newest(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return null;
            return new DirectoryInfo(folder).EnumerateFiles("*.zip")
                .Where(f => !f.Attributes.HasFlag(FileAttributes.ReparsePoint) && !f.Name.StartsWith('.'))
                .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Reads and checks a voice file; nothing is written. <paramref name="textOf"/> gives
    /// today's text of a dialogue of the book in a language (null: no such dialogue);
    /// <paramref name="isLanguage"/> whether the book has a language.</summary>
    public static ImportPlan Check(string file, string voicesRoot, Func<string, string, string> textOf, Func<string, bool> isLanguage)
    {
        var plan = new ImportPlan { file = file };
        ImportPlan Refuse(ImportProblem p, string why) { plan.problem = p; plan.detail = why; plan.takes.Clear(); return plan; }
        if (file == null) return Refuse(ImportProblem.NoFile, "no voice file");
        FileInfo info;
        try { info = new FileInfo(file); }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or NotSupportedException) { return Refuse(ImportProblem.NoFile, e.Message); }
        if (!info.Exists) return Refuse(ImportProblem.NoFile, "no voice file");
        if (info.Attributes.HasFlag(FileAttributes.ReparsePoint) || info.LinkTarget != null) return Refuse(ImportProblem.Unsafe, "the file is a link");
        if (info.Length > MaxFileBytes) return Refuse(ImportProblem.TooBig, $"{info.Length} bytes, more than {MaxFileBytes}");

        var manifestBytes = (byte[])null;
        var wavs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = new ZipArchive(fs, ZipArchiveMode.Read);
            if (zip.Entries.Count > MaxEntries) return Refuse(ImportProblem.TooBig, $"{zip.Entries.Count} entries");
            long total = 0;
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var entry in zip.Entries)
            {
                string name = entry.FullName;
                if (UnsafeName(name)) return Refuse(ImportProblem.Unsafe, $"entry '{name}' leaves the folder");
                // the Unix file type in the entry's attributes: a symbolic link is refused
                int mode = (entry.ExternalAttributes >> 16) & 0xF000;
                if (mode == 0xA000) return Refuse(ImportProblem.Unsafe, $"entry '{name}' is a symbolic link");
                if (name == TakesFolder) continue;
                if (!seen.Add(name)) return Refuse(ImportProblem.Corrupt, $"entry '{name}' twice");
                string id = null;
                bool isManifest = name == Manifest;
                if (!isManifest)
                {
                    if (!name.StartsWith(TakesFolder, StringComparison.Ordinal) || !name.EndsWith(".wav", StringComparison.Ordinal))
                        return Refuse(ImportProblem.Corrupt, $"entry '{name}' is no take");
                    id = name.Substring(TakesFolder.Length, name.Length - TakesFolder.Length - 4);
                    if (!VoiceStore.IsSafeName(id)) return Refuse(ImportProblem.Unsafe, $"entry '{name}' cannot name a take");
                }
                long cap = isManifest ? MaxManifestBytes : MaxEntryBytes;
                byte[] bytes = ReadCapped(entry, cap);
                if (bytes == null) return Refuse(ImportProblem.TooBig, $"entry '{name}' unpacks to more than {cap} bytes");
                total += bytes.Length;
                if (total > MaxTotalBytes) return Refuse(ImportProblem.TooBig, $"more than {MaxTotalBytes} bytes unpacked");
                if (isManifest) manifestBytes = bytes; else wavs[id] = bytes;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Refuse(ImportProblem.Corrupt, e.Message);
        }
        if (manifestBytes == null) return Refuse(ImportProblem.Corrupt, "no manifest");

        JsonObject m;
        try { m = JsonNode.Parse(new UTF8Encoding(false, true).GetString(manifestBytes)) as JsonObject; }
        catch (Exception e) when (e is JsonException or DecoderFallbackException) { return Refuse(ImportProblem.Corrupt, "manifest: " + e.Message); }
        if (m == null) return Refuse(ImportProblem.Corrupt, "the manifest is not an object");
        string book = Str(m, "book"), language = Str(m, "language"), narrator = Str(m, "narrator");
        if (Num(m, "format") != Format) return Refuse(ImportProblem.Corrupt, "unknown format");
        if (book != BookId) return Refuse(ImportProblem.WrongBook, $"made for the book '{book}'");
        if (!VoiceStore.IsSafeName(language) || !isLanguage(language)) return Refuse(ImportProblem.WrongLanguage, $"language '{language}'");
        if (!Narrators.Clean(narrator, out var narratorName)) return Refuse(ImportProblem.Corrupt, "no narrator's name");
        if (m["takes"] is not JsonArray list) return Refuse(ImportProblem.Corrupt, "no list of takes");
        plan.language = language;
        plan.narratorName = narratorName;

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in list)
        {
            if (node is not JsonObject t) return Refuse(ImportProblem.Corrupt, "a take that is no object");
            string id = Str(t, "id"), version = Str(t, "text");
            if (!VoiceStore.IsSafeName(id) || version == null || !listed.Add(id)) return Refuse(ImportProblem.Corrupt, $"take '{id}'");
            if (!wavs.TryGetValue(id, out var bytes)) return Refuse(ImportProblem.Corrupt, $"take '{id}' is missing");
            RecordedTake take;
            try { take = VoiceStore.Decode(bytes, language, id, null); }
            catch (Exception e) when (e is InvalidDataException or JsonException or FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
            {
                return Refuse(ImportProblem.Corrupt, $"take '{id}': {e.Message}");
            }
            string today = textOf(id, language);
            if (today == null || take.text != today || version != TextVersion(today) || take.onsets.Count != WordDivision.Count(today)) { plan.changed++; continue; }
            plan.takes.Add(take);
            plan.files[id] = bytes;
        }
        if (wavs.Count != listed.Count) return Refuse(ImportProblem.Corrupt, "takes not in the manifest");
        if (plan.takes.Count == 0) return Refuse(plan.changed > 0 ? ImportProblem.TextChanged : ImportProblem.Corrupt, plan.changed > 0 ? "every text has changed since" : "no takes");

        plan.narrator = Narrators.Named(voicesRoot, language, narratorName);
        if (plan.narrator == 0 && Narrators.Numbers(voicesRoot, language).Count == 1 && Narrators.Name(voicesRoot, language, 1) == null && !Narrators.HasTakes(voicesRoot, language, 1))
            plan.narrator = 1; // the first narrator, unnamed and without takes, takes the name
        if (plan.narrator > 0)
        {
            var kept = new VoiceStore(voicesRoot, plan.narrator).RecordedIds(language);
            plan.alreadyKept = plan.takes.Where(t => kept.Contains(t.id)).Select(t => t.id).ToList();
        }
        return plan;
    }

    /// <summary>Keeps a checked file's takes: into the narrator of its name (made when new here),
    /// each take written as the studio writes one. Takes already kept are replaced only with
    /// <paramref name="replace"/>. Returns how many were written.</summary>
    public static int Apply(ImportPlan plan, string voicesRoot, bool replace, out string problem)
    {
        problem = null;
        if (plan.problem != ImportProblem.None) { problem = plan.detail; return 0; }
        int narrator = plan.narrator;
        if (narrator == 0)
        {
            narrator = Narrators.Add(voicesRoot, plan.language, plan.narratorName, out problem);
            if (narrator == 0) return 0;
            plan.narrator = narrator;
        }
        else if (Narrators.Name(voicesRoot, plan.language, narrator) == null && !Narrators.Rename(voicesRoot, plan.language, narrator, plan.narratorName, out problem))
            return 0;
        var store = new VoiceStore(voicesRoot, narrator);
        string dir = store.LanguageFolder(plan.language);
        int n = 0;
        try
        {
            Directory.CreateDirectory(dir);
            foreach (var take in plan.takes)
            {
                if (!replace && store.Has(plan.language, take.id)) continue;
                if (!plan.files.TryGetValue(take.id, out var bytes)) bytes = VoiceStore.Encode(take);
                // written as the studio writes a take: whole or not at all
                Narrators.WriteAtomically(dir, take.id + ".wav", bytes);
                n++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{dir}: {e.Message}";
        }
        if (n > 0) VoiceStore.Changed();
        return n;
    }

    static bool UnsafeName(string name) =>
        name.Length == 0 || name.Length > 200 || name.Contains('\\') || name.Contains(':') || name.Contains('\0')
        || name.StartsWith('/') || Path.IsPathRooted(name)
        || name.Split('/').Any(part => part == ".." || part == ".");

    /// <summary>An entry's bytes, read through at most <paramref name="cap"/> (the header's sizes are
    /// not believed); null when there are more.</summary>
    static byte[] ReadCapped(ZipArchiveEntry entry, long cap)
    {
        if (entry.Length > cap) return null;
        using var s = entry.Open();
        using var o = new MemoryStream();
        var buf = new byte[81920];
        int got;
        while ((got = s.Read(buf, 0, buf.Length)) > 0)
        {
            if (o.Length + got > cap) return null;
            o.Write(buf, 0, got);
        }
        return o.ToArray();
    }

    static string Str(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    static int Num(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<int>(out var n) ? n : -1;
}
