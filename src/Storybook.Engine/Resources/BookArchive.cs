using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Storybook.Platform;

/// <summary>
/// A book given as a .zip: unpacked, entry by entry, into a folder of the user's cache (never
/// beside the archive), and then checked as any book folder is. An entry is refused when its
/// name leads out of the folder (a "..", an absolute or drive name, a backslash), when it is a
/// symbolic link, or when it unpacks to more than its cap; the whole archive is refused over
/// <see cref="MaxEntries"/> entries or <see cref="MaxTotalBytes"/> unpacked (counted while
/// reading, not taken from the headers). An archive that has not changed since it was unpacked
/// is not unpacked again.
/// </summary>
public static class BookArchive
{
    public const long MaxArchiveBytes = 1L << 30;
    public const int MaxEntries = BookCheck.MaxEntries;
    public const long MaxEntryBytes = 64L << 20;
    public const long MaxTotalBytes = 1L << 30;
    const string DoneMark = ".unpacked";

    /// <summary>The folder the archive was unpacked into under <paramref name="cacheFolder"/>;
    /// null with the line saying why it cannot be.</summary>
    public static string? Unpack(string archive, string cacheFolder, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(archive);
            if (info.LinkTarget != null) { problem = "the archive is a link"; return null; }
            if (!info.Exists) { problem = "the archive does not exist"; return null; }
            if (info.Length > MaxArchiveBytes) { problem = $"the archive is larger than {MaxArchiveBytes} bytes"; return null; }
            string stamp = $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}";
            string name = Path.GetFileNameWithoutExtension(archive);
            string key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(stamp)))[..16].ToLowerInvariant();
            string target = Path.Combine(cacheFolder, "books", SafeName(name) + "-" + key);
            if (File.Exists(Path.Combine(target, DoneMark))) return target;
            // what an earlier copy of the archive was unpacked into goes: only the newest is kept
            string books = Path.Combine(cacheFolder, "books");
            if (Directory.Exists(books))
                foreach (var old in Directory.GetDirectories(books, SafeName(name) + "-*"))
                    if (Path.GetFileName(old).Length == SafeName(name).Length + 17 && File.Exists(Path.Combine(old, DoneMark))) Directory.Delete(old, true);

            string temporary = target + ".part-" + Environment.ProcessId;
            if (Directory.Exists(temporary)) Directory.Delete(temporary, true);
            Directory.CreateDirectory(temporary);
            try
            {
                using (var stream = SafeFile.Open(archive, out var openProblem))
                {
                    if (stream == null) { problem = $"the archive {openProblem}"; return null; }
                    using var zip = new ZipArchive(stream, ZipArchiveMode.Read);
                    problem = Extract(zip, temporary);
                    if (problem != null) return null;
                }
                File.WriteAllText(Path.Combine(temporary, DoneMark), stamp);
                if (Directory.Exists(target)) Directory.Delete(target, true);
                Directory.Move(temporary, target);
                return target;
            }
            finally
            {
                if (Directory.Exists(temporary)) Directory.Delete(temporary, true);
            }
        }
        catch (InvalidDataException e) { problem = "the archive is damaged: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = "the archive cannot be unpacked: " + e.Message;
        }
        return null;
    }

    static string? Extract(ZipArchive zip, string folder)
    {
        if (zip.Entries.Count > MaxEntries) return $"the archive holds more than {MaxEntries} entries";
        // a book zipped with its folder has one top folder: the book is what is inside it
        string? top = CommonTop(zip);
        long total = 0;
        var buffer = new byte[81920];
        foreach (var entry in zip.Entries)
        {
            string name = entry.FullName;
            if (!IsSafeName(name)) return $"the archive's entry '{Shown(name)}' leads out of the book's folder";
            // the Unix file type in the high bits of the external attributes: 0xA000 is a link
            if (((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000) return $"the archive's entry '{Shown(name)}' is a symbolic link";
            string relative = top != null ? name[(top.Length + 1)..] : name;
            if (relative.Length == 0) continue;
            string path = Path.Combine(folder, relative.TrimEnd('/').Replace('/', Path.DirectorySeparatorChar));
            if (name.EndsWith('/')) { Directory.CreateDirectory(path); continue; }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var input = entry.Open();
            using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            long written = 0;
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += n;
                total += n;
                if (written > MaxEntryBytes) return $"the archive's entry '{Shown(name)}' unpacks to more than {MaxEntryBytes} bytes";
                if (total > MaxTotalBytes) return $"the archive unpacks to more than {MaxTotalBytes} bytes";
                output.Write(buffer, 0, n);
            }
        }
        return null;
    }

    /// <summary>The one folder every entry is in, when there is one and no book.json beside it.</summary>
    static string? CommonTop(ZipArchive zip)
    {
        string? top = null;
        foreach (var entry in zip.Entries)
        {
            int slash = entry.FullName.IndexOf('/');
            if (slash <= 0) return null;
            string first = entry.FullName[..slash];
            if (top == null) top = first;
            else if (top != first) return null;
        }
        return top;
    }

    /// <summary>A relative name of plain parts: no "..", no absolute or drive name, no backslash.</summary>
    public static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Length > 1024 || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return false;
        var parts = name.TrimEnd('/').Split('/');
        return parts.All(p => p.Length > 0 && p != "." && p != ".." && p.All(c => c >= ' '));
    }

    static string SafeName(string name)
    {
        var kept = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_').Take(48).ToArray());
        return kept.Length == 0 ? "book" : kept;
    }

    static string Shown(string name) => new(name.Select(c => c < ' ' ? '?' : c).Take(120).ToArray());
}
