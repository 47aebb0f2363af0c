using System.Security.Cryptography;
using System.Text;

namespace Storybook.Platform;

/// <summary>
/// The list of a release's content files with their SHA-256, written when the release is made
/// (tools/Release) as "manifest.sha256" at the top of the content folder, one line per file in
/// the form sha256sum reads ("HASH  path/with/slashes", paths in ordinal order). The program
/// compares the folder with it only when asked (--verify); a source tree has no manifest.
/// </summary>
public static class ContentManifest
{
    public const string FileName = "manifest.sha256";
    /// <summary>The largest manifest that is read (the book's is about 60 KB).</summary>
    public const long MaxBytes = 16L << 20;

    /// <summary>Files a file browser leaves in folders it shows; the book never reads them.</summary>
    static readonly string[] BrowserFiles = { ".DS_Store", "Thumbs.db", "desktop.ini" };

    /// <summary>Every file under the content folder but the manifest (and a file browser's own
    /// files), as relative paths with '/' in ordinal order. Links are never followed (see
    /// <see cref="Links"/>), and nothing but regular files is listed.</summary>
    public static List<string> Files(string contentRoot) => Walk(contentRoot).files;

    /// <summary>The symbolic links under the content folder (a release holds none: each is a
    /// difference in itself, and is never followed), as relative paths in ordinal order.</summary>
    public static List<string> Links(string contentRoot) => Walk(contentRoot).links;

    /// <summary>The folder's regular files and its links, found without following any link.</summary>
    static (List<string> files, List<string> links) Walk(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = new List<string>();
        var links = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = 0, IgnoreInaccessible = true };
        var folders = new Stack<string>();
        folders.Push(root);
        while (folders.Count > 0)
        {
            var folder = folders.Pop();
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options))
            {
                string relative = Path.GetRelativePath(root, entry.FullName).Replace(Path.DirectorySeparatorChar, '/');
                if (entry.LinkTarget != null) links.Add(relative);
                else if (entry is DirectoryInfo) folders.Push(entry.FullName);
                else if (!BrowserFiles.Contains(entry.Name) && relative != FileName) files.Add(relative);
            }
        }
        files.Sort(StringComparer.Ordinal);
        links.Sort(StringComparer.Ordinal);
        return (files, links);
    }

    /// <summary>A file's SHA-256 in hexadecimal; null with the problem when it is not a regular
    /// file that can be read (a pipe in its place is never waited on).</summary>
    public static string? Hash(string file, out string? problem)
    {
        using var stream = SafeFile.Open(file, out problem);
        if (stream == null) return null;
        try { return Convert.ToHexStringLower(SHA256.HashData(stream)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
    }

    public static string Hash(string file) => Hash(file, out var problem) ?? throw new IOException($"{file} {problem}");

    /// <summary>Writes the manifest of the folder's files; returns how many it lists.</summary>
    public static int Write(string contentRoot)
    {
        var text = new StringBuilder();
        var files = Files(contentRoot);
        foreach (var f in files) text.Append(Hash(Path.Combine(contentRoot, f))).Append("  ").Append(f).Append('\n');
        File.WriteAllText(Path.Combine(contentRoot, FileName), text.ToString(), new UTF8Encoding(false));
        return files.Count;
    }

    /// <summary>The manifest's entries (path to hash), or null and a reason when it cannot be read.</summary>
    public static Dictionary<string, string>? Read(string contentRoot, out string? problem)
    {
        problem = null;
        string path = Path.Combine(contentRoot, FileName);
        if (!SafeFile.AnythingAt(path)) { problem = $"{path} does not exist (a release carries one; a source tree has none)"; return null; }
        var text = SafeFile.ReadText(path, MaxBytes, out var notRead);
        if (text == null) { problem = $"{path} {notRead}"; return null; }
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        int number = 0;
        foreach (var line in text.Split('\n'))
        {
            number++;
            if (line.Length == 0) continue;
            // "HASH  path": 64 hex digits, two spaces (or space and '*', sha256sum's binary mark), a relative path
            bool hex = line.Length > 66 && line.Take(64).All(Uri.IsHexDigit);
            string file = hex ? line[66..] : "";
            if (!hex || line[64] != ' ' || (line[65] != ' ' && line[65] != '*') || !SafeRelative(file) || !entries.TryAdd(file, line[..64].ToLowerInvariant()))
            {
                problem = $"{path} line {number} is not 'SHA256  relative/path' (or names a file twice)";
                return null;
            }
        }
        return entries;
    }

    static bool SafeRelative(string file) =>
        file.Length > 0 && !file.StartsWith('/') && !file.Contains('\\') && !file.Contains(':')
        && file.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    /// <summary>
    /// What differs between the folder and its manifest, one line each ("changed: ...",
    /// "missing: ...", "not listed: ...", "a link: ...": a link is a difference itself, and
    /// what it leads to is never looked at): empty when every file is the one listed. Null and a
    /// reason when there is no readable manifest.
    /// </summary>
    public static List<string>? Verify(string contentRoot, out string? problem)
    {
        var listed = Read(contentRoot, out problem);
        if (listed == null) return null;
        var differences = new List<string>();
        var (files, links) = Walk(contentRoot);
        var present = new HashSet<string>(files, StringComparer.Ordinal);
        var linked = new HashSet<string>(links, StringComparer.Ordinal);
        foreach (var (file, hash) in listed.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (linked.Contains(file) || links.Any(l => file.StartsWith(l + "/", StringComparison.Ordinal))) continue;
            if (!present.Contains(file)) differences.Add($"missing: {file}");
            else if (Hash(Path.Combine(contentRoot, file), out var unread) is not string found) differences.Add($"changed: {file} ({unread})");
            else if (found != hash) differences.Add($"changed: {file}");
        }
        foreach (var link in links) differences.Add($"a link: {link} (never followed)");
        foreach (var file in present.Order(StringComparer.Ordinal))
            if (!listed.ContainsKey(file)) differences.Add($"not listed: {file}");
        return differences;
    }
}
