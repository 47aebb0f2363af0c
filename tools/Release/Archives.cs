using System.Formats.Tar;
using System.IO.Compression;

namespace Storybook.Release;

/// <summary>
/// Writes a staged folder as a .tar.gz or .zip whose only top entry is the folder itself.
/// Entries are in ordinal order with fixed modes (0755 for folders and the executables named,
/// 0644 for the rest) and one time stamp, so an archive depends only on the files. Pictures and
/// sounds, compressed already, are stored in a zip as they are; the rest is deflated.
/// </summary>
public static class Archives
{
    const UnixFileMode Executable = (UnixFileMode)0b111_101_101;   // 0755
    const UnixFileMode Plain = (UnixFileMode)0b110_100_100;        // 0644
    static readonly string[] Stored = { ".ogg", ".png", ".icns", ".ico", ".zip", ".gz" };

    /// <summary>The folders and files under top as archive paths ("Top/a/b"), in ordinal order.</summary>
    static List<(string entry, string path, bool folder)> Entries(string top)
    {
        string name = Path.GetFileName(top.TrimEnd(Path.DirectorySeparatorChar));
        var list = new List<(string, string, bool)> { (name + "/", top, true) };
        foreach (var dir in Directory.EnumerateDirectories(top, "*", SearchOption.AllDirectories))
            list.Add((name + "/" + Rel(top, dir) + "/", dir, true));
        foreach (var file in Directory.EnumerateFiles(top, "*", SearchOption.AllDirectories))
            list.Add((name + "/" + Rel(top, file), file, false));
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    static string Rel(string top, string path) => Path.GetRelativePath(top, path).Replace(Path.DirectorySeparatorChar, '/');

    static UnixFileMode ModeOf(string top, string path, bool folder, HashSet<string> executables) =>
        folder || executables.Contains(Rel(top, path)) ? Executable : Plain;

    public static void TarGz(string top, string archive, IEnumerable<string> executables, DateTimeOffset stamp)
    {
        var exec = new HashSet<string>(executables, StringComparer.Ordinal);
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var (entry, path, folder) in Entries(top))
        {
            var e = new PaxTarEntry(folder ? TarEntryType.Directory : TarEntryType.RegularFile, entry)
            {
                Mode = ModeOf(top, path, folder, exec),
                ModificationTime = stamp,
                Uid = 0, Gid = 0, UserName = "", GroupName = "",
            };
            if (!folder) e.DataStream = File.OpenRead(path);
            tar.WriteEntry(e);
            e.DataStream?.Dispose();
        }
    }

    public static void Zip(string top, string archive, IEnumerable<string> executables, DateTimeOffset stamp)
    {
        var exec = new HashSet<string>(executables, StringComparer.Ordinal);
        if (File.Exists(archive)) File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (entry, path, folder) in Entries(top))
        {
            var level = folder || Stored.Contains(Path.GetExtension(path).ToLowerInvariant()) ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize;
            var e = zip.CreateEntry(entry, level);
            e.LastWriteTime = stamp;
            // the Unix mode in the high half (file type and permissions): unpackers on macOS and
            // Linux make the program executable from it
            int type = folder ? 0x4000 : 0x8000;
            e.ExternalAttributes = ((type | (int)ModeOf(top, path, folder, exec)) << 16) | (folder ? 0x10 : 0);
            if (folder) continue;
            using var input = File.OpenRead(path);
            using var output = e.Open();
            input.CopyTo(output);
        }
    }
}
