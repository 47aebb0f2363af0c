using System.Text.Json;
using System.Text.Json.Nodes;

namespace Storybook.Platform;

/// <summary>The key-value preferences store (integer and string values).</summary>
public static class PlayerPrefs
{
    static IPrefsStore Store => Engine.Current.Backends.Prefs;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Every write is already on disk; kept for callers that ask for it.</summary>
    public static void Save() { }
}

/// <summary>Preferences held in memory only.</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    public int GetInt(string key, int fallback) => ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback) => strings.TryGetValue(key, out var v) ? v : fallback;
    public bool SetInt(string key, int value) { strings.Remove(key); ints[key] = value; return true; }
    public bool SetString(string key, string value) { ints.Remove(key); strings[key] = value ?? ""; return true; }
    public void DeleteKey(string key) { ints.Remove(key); strings.Remove(key); }
    public void DeleteAll() { ints.Clear(); strings.Clear(); }
}

/// <summary>
/// Preferences in one JSON file. Every write replaces the file atomically (a temporary file is
/// written, flushed to disk and renamed over the old one, then the folder is flushed), so a crash
/// leaves either the old or the new file, never a torn one. A file that cannot be read is moved aside and reported; the store
/// then starts empty.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    readonly string path;
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();

    public string FilePath => path;

    public FilePrefsStore(string path)
    {
        this.path = path;
        Load();
    }

    /// <summary>The preferences file in the user's configuration folder.</summary>
    public static string DefaultPath()
    {
        string baseDir = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            if (OperatingSystem.IsWindows())
                baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            else if (OperatingSystem.IsMacOS())
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Preferences");
            else
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }
        return Path.Combine(baseDir, "storybook", "prefs.json");
    }

    const string TempMark = ".tmp-";

    void Load()
    {
        RemoveAbandonedTemporaryFiles();
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not an object");
            if (node["int"] is JsonObject io)
                foreach (var (k, v) in io) ints[k] = v!.GetValue<int>();
            if (node["string"] is JsonObject so)
                foreach (var (k, v) in so) strings[k] = v!.GetValue<string>();
        }
        catch (Exception e)
        {
            ints.Clear();
            strings.Clear();
            string aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, true); }
            catch (Exception moveError) { aside = "(could not be moved: " + moveError.Message + ")"; }
            Log.System($"Preferences file {path} could not be read ({e.Message}); moved aside to {aside}, starting with empty preferences");
        }
    }

    bool Persist()
    {
        try
        {
            var o = new JsonObject();
            var io = new JsonObject();
            foreach (var (k, v) in ints) io[k] = v;
            var so = new JsonObject();
            foreach (var (k, v) in strings) so[k] = v;
            o["int"] = io;
            o["string"] = so;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // a name of this write alone: two processes that share a process id (containers) or
            // two stores on one file never write into each other's temporary file
            string tmp = path + TempMark + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            SyncDirectory(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception e)
        {
            Log.System($"Preferences could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A process killed while writing leaves its temporary file behind; one older than a
    /// minute belongs to no write under way (a write takes milliseconds) and is deleted.</summary>
    void RemoveAbandonedTemporaryFiles()
    {
        try
        {
            string dir = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
            foreach (var f in Directory.GetFiles(dir, Path.GetFileName(path) + TempMark + "*"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > TimeSpan.FromMinutes(1)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes the rename itself durable: on Unix a renamed file only survives a power cut
    /// once its directory is flushed too. Best effort (elsewhere, or without the C library, the
    /// rename is already atomic and this is skipped).</summary>
    static void SyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int close(int fd);

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    public int GetInt(string key, int fallback) => ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback) => strings.TryGetValue(key, out var v) ? v : fallback;

    public bool SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        return Persist();
    }

    public bool SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value ?? "";
        return Persist();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) Persist();
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Persist();
    }
}
