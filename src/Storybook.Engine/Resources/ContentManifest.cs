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

    /// <summary>Files a file browser leaves in folders it shows; the book never reads them.</summary>
    static readonly string[] BrowserFiles = { ".DS_Store", "Thumbs.db", "desktop.ini" };

    /// <summary>Every file under the content folder but the manifest (and a file browser's own
    /// files), as relative paths with '/' in ordinal order.</summary>
    public static List<string> Files(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !BrowserFiles.Contains(Path.GetFileName(f)))
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => f != FileName)
            .ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    public static string Hash(string file)
    {
        using var stream = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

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
        if (!File.Exists(path)) { problem = $"{path} does not exist (a release carries one; a source tree has none)"; return null; }
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        int number = 0;
        foreach (var line in File.ReadLines(path))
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
    /// "missing: ...", "not listed: ..."): empty when every file is the one listed. Null and a
    /// reason when there is no readable manifest.
    /// </summary>
    public static List<string>? Verify(string contentRoot, out string? problem)
    {
        var listed = Read(contentRoot, out problem);
        if (listed == null) return null;
        var differences = new List<string>();
        var present = new HashSet<string>(Files(contentRoot), StringComparer.Ordinal);
        foreach (var (file, hash) in listed.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            if (!present.Contains(file)) differences.Add($"missing: {file}");
            else if (Hash(Path.Combine(contentRoot, file)) != hash) differences.Add($"changed: {file}");
        }
        foreach (var file in present.Order(StringComparer.Ordinal))
            if (!listed.ContainsKey(file)) differences.Add($"not listed: {file}");
        return differences;
    }
}
