using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Storybook.Platform;

/// <summary>
/// The one way the book opens the files it reads and writes (its content, the preferences, the
/// window memo, the recorded takes). A file is read only when it is a regular file: a named pipe,
/// a device, a folder or a socket in its place is refused before anything is read from it (it is
/// opened without blocking, so a pipe with no writer never holds the book), and a symbolic link is
/// followed only when where it leads stays inside its folder. It is read up to the cap of its
/// kind, whatever length the system reports for it (a length of 0 is not trusted: one byte past
/// the cap refuses it). A file is written through a fresh temporary name, created exclusively
/// (a link planted under that name is never written through), flushed and renamed over the old
/// one, so a crash leaves the old file or the new one.
/// <para>What is refused comes back as a short problem ("is a named pipe, not a file"), which the
/// caller puts in its own one line: a file the book owns is moved aside, a content file reads as
/// missing.</para>
/// </summary>
public static class SafeFile
{
    /// <summary>A JSON file of the book (a scene, a template, a clip, a state machine, the timings).</summary>
    public const long JsonBytes = 16L << 20;
    /// <summary>How deep a JSON file of the book may nest.</summary>
    public const int JsonDepth = 64;
    /// <summary>A text resource (the localization table).</summary>
    public const long TextBytes = 16L << 20;
    /// <summary>A picture file (the book's largest is well under 1 MB).</summary>
    public const long PictureBytes = 64L << 20;
    /// <summary>The widest and tallest picture that is decoded, read from its header first.</summary>
    public const int PictureSide = 8192;
    /// <summary>A sound file (the book's longest music is under 1 MB).</summary>
    public const long SoundBytes = 64L << 20;
    /// <summary>A font file.</summary>
    public const long FontBytes = 32L << 20;

    /// <summary>The problem told for a file that is not there.</summary>
    public const string Missing = "does not exist";

    /// <summary>Reads a whole file of at most <paramref name="cap"/> bytes; null with the problem
    /// (<see cref="Missing"/> when there is none) otherwise. <paramref name="root"/>: the folder a
    /// link may lead within (null: the file's own folder).</summary>
    public static byte[]? Read(string path, long cap, out string? problem, string? root = null)
    {
        using var stream = Open(path, out problem, root);
        if (stream == null) return null;
        try { return ReadCapped(stream, cap, out problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>The same as text (see <see cref="Text"/>).</summary>
    public static string? ReadText(string path, long cap, out string? problem, string? root = null)
    {
        var bytes = Read(path, cap, out problem, root);
        return bytes == null ? null : Text(bytes);
    }

    /// <summary>A file's bytes as text, as a text file is read: UTF-8 unless a byte-order mark at
    /// its start names another encoding (the mark is no part of the text), bad bytes as U+FFFD.</summary>
    public static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The bytes after a UTF-8 byte-order mark at their start (a text editor on Windows adds one).</summary>
    public static ReadOnlySpan<byte> WithoutMark(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>Reads an opened file to its end, at most <paramref name="cap"/> bytes; null with the
    /// problem when it holds more.</summary>
    public static byte[]? ReadAll(Stream stream, long cap, out string? problem) => ReadCapped(stream, cap, out problem);

    static byte[]? ReadCapped(Stream stream, long cap, out string? problem)
    {
        problem = null;
        long reported = 0;
        try { reported = stream.Length; }
        catch (NotSupportedException) { }
        if (reported > cap)
        {
            problem = TooLarge(cap);
            return null;
        }
        // the length told is a hint only: a file read to it is made sure to end there (one byte
        // more read into a scratch byte), so the common case takes one array of its exact size;
        // a file that holds more is read on to one byte past the cap
        if (reported > 0 && stream.CanSeek)
        {
            var exact = new byte[reported];
            int got = 0, m;
            while (got < exact.Length && (m = stream.Read(exact, got, exact.Length - got)) > 0) got += m;
            Span<byte> probe = stackalloc byte[1];
            if (got == exact.Length && stream.Read(probe) == 0) return exact;
            stream.Seek(0, SeekOrigin.Begin);
        }
        var buffer = new byte[(int)Math.Min(Math.Max(reported, 0) + 1, cap + 1)];
        int read = 0, n;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (read > cap) break;
                Array.Resize(ref buffer, (int)Math.Min(cap + 1, Math.Max(buffer.Length * 2L, 4096)));
            }
            n = stream.Read(buffer, read, buffer.Length - read);
            if (n <= 0) break;
            read += n;
        }
        if (read > cap)
        {
            problem = TooLarge(cap);
            return null;
        }
        if (read < buffer.Length) Array.Resize(ref buffer, read);
        return buffer;
    }

    static string TooLarge(long cap) => $"is larger than the {Size(cap)} a file of its kind may have";

    static string Size(long bytes) => $"{bytes} bytes";

    /// <summary>Opens a file for reading as <see cref="Read"/> does, for a reader that streams it;
    /// null with the problem otherwise.</summary>
    public static FileStream? Open(string path, out string? problem, string? root = null)
    {
        problem = null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = "is not a usable file name";
            return null;
        }
        string? target = Target(full, root, out problem);
        if (target == null) return null;
        try
        {
            if (OperatingSystem.IsWindows())
                return new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            return OpenUnix(target, out problem);
        }
        catch (FileNotFoundException) { problem = Missing; }
        catch (DirectoryNotFoundException) { problem = Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = "cannot be opened: " + e.Message; }
        return null;
    }

    /// <summary>What is in the place of a file when it is not a regular one (or not there), without
    /// opening it; null when it is a regular file the book may read.</summary>
    public static string? NotAFile(string path, string? root = null)
    {
        try { return Target(Path.GetFullPath(path), root, out var problem) == null ? problem : null; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "is not a usable file name"; }
    }

    /// <summary>The folder a link in a file's path may lead within: <paramref name="folder"/> (a
    /// book's content folder) when the file is inside it, else null (the file's own folder).</summary>
    public static string? RootFor(string file, string? folder)
    {
        if (folder == null) return null;
        try { return Inside(Path.GetFullPath(folder), Path.GetFullPath(file)) ? folder : null; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>Whether a regular file is at the path itself (not a link to one).</summary>
    public static bool IsPlainFile(string path) => Entry(path, out _) == EntryKind.File;

    /// <summary>Whether something other than nothing is at the path (a file, a folder, a pipe, a
    /// link even to nothing).</summary>
    public static bool AnythingAt(string path) => Entry(path, out _) != EntryKind.None;

    /// <summary>The file to open for a path: the path itself, or where its link leads inside its
    /// folder; null with the problem otherwise.</summary>
    static string? Target(string full, string? root, out string? problem)
    {
        problem = null;
        string folder = root != null ? Path.GetFullPath(root) : Path.GetDirectoryName(full) ?? full;
        var kind = Entry(full, out _);
        if (kind == EntryKind.None) { problem = Missing; return null; }
        string target = full;
        if (kind == EntryKind.Link)
        {
            string? resolved = Resolved(full);
            if (resolved == null || Entry(resolved, out _) == EntryKind.None) { problem = "is a link to nothing"; return null; }
            if (!Inside(Resolved(folder) ?? folder, resolved)) { problem = "is a link that leads out of its folder"; return null; }
            target = resolved;
            kind = Entry(target, out _);
        }
        else if (root != null && Path.GetDirectoryName(full) is string dir && Resolved(dir) is string realDir && !Inside(Resolved(folder) ?? folder, realDir + Path.DirectorySeparatorChar))
        {
            problem = "is in a folder linked from outside its book";
            return null;
        }
        if (kind != EntryKind.File) { problem = Describe(kind); return null; }
        return target;
    }

    static bool Inside(string folder, string path)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string withSlash = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(withSlash, comparison);
    }

    /// <summary>The path with every link in it resolved, or null when it cannot be (a link to nothing, a loop).</summary>
    static string? Resolved(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var info = new FileInfo(path);
                if (info.LinkTarget == null) return info.FullName;
                return info.ResolveLinkTarget(true)?.FullName;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        IntPtr p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    enum EntryKind { None, File, Folder, Link, Pipe, Device, Socket, Other }

    static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Folder => "is a folder, not a file",
        EntryKind.Pipe => "is a named pipe, not a file",
        EntryKind.Device => "is a device, not a file",
        EntryKind.Socket => "is a socket, not a file",
        EntryKind.Link => "is a link",
        _ => "is not a regular file",
    };

    /// <summary>What is at a path, the last link not followed.</summary>
    static EntryKind Entry(string path, out long length)
    {
        length = 0;
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return EntryKind.Link;
            if (Directory.Exists(path)) return EntryKind.Folder;
            if (!info.Exists) return EntryKind.None;
            length = info.Length;
            return EntryKind.File;
        }
        if (SystemNative_LStat(path, out var status) != 0) return EntryKind.None;
        length = status.Size;
        return KindOf(status.Mode);
    }

    static EntryKind KindOf(int mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.File,
        0x4000 => EntryKind.Folder,
        0xA000 => EntryKind.Link,
        0x1000 => EntryKind.Pipe,
        0x2000 or 0x6000 => EntryKind.Device,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Other,
    };

    /// <summary>Opens without following a last link and without blocking (a pipe with no writer
    /// opens at once), then asks the opened file what it is: only a regular file is read.</summary>
    static FileStream? OpenUnix(string path, out string? problem)
    {
        problem = null;
        int fd = open(path, OpenFlags());
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno == 2 ? Missing : errno == (OperatingSystem.IsLinux() ? 40 : 62) ? "is a link" : "cannot be opened: " + Marshal.GetPInvokeErrorMessage(errno);
            return null;
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (SystemNative_FStat(handle, out var status) != 0 || KindOf(status.Mode) != EntryKind.File)
        {
            problem = Describe(status.Mode == 0 ? EntryKind.Other : KindOf(status.Mode));
            handle.Dispose();
            return null;
        }
        return new FileStream(handle, FileAccess.Read, 1);
    }

    /// <summary>O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_NOCTTY | O_CLOEXEC as this system numbers them.</summary>
    static int OpenFlags()
    {
        if (OperatingSystem.IsLinux())
        {
            bool arm = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
            return 0x800 | (arm ? 0x8000 : 0x20000) | 0x100 | 0x80000;
        }
        if (OperatingSystem.IsMacOS()) return 0x4 | 0x100 | 0x20000 | 0x1000000;
        // FreeBSD
        return 0x4 | 0x100 | 0x8000 | 0x100000;
    }

    /// <summary>The file's status as the runtime's own system layer gives it (the same layout on
    /// every Unix system): its type and permission bits, and its length.</summary>
    [StructLayout(LayoutKind.Sequential)]
    unsafe struct FileStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size;
        // the times, device and inode numbers and flags that follow, with room to spare
        fixed long rest[32];
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    static extern int SystemNative_LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    static extern int SystemNative_FStat(SafeFileHandle fd, out FileStatus status);
    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);
    [DllImport("libc")]
    static extern void free(IntPtr p);

    // ------------------------------------------------------------------ writing

    const string TempMark = ".tmp-";

    /// <summary>A fresh temporary name beside a file, of this write alone.</summary>
    public static string TemporaryName(string path) =>
        path + TempMark + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N").Substring(0, 8);

    /// <summary>Writes a file atomically: <paramref name="write"/> fills a temporary file created
    /// exclusively (at <paramref name="temporary"/>, or a fresh name beside the file), which is
    /// flushed and renamed over the file (a link in its place is replaced, never written
    /// through); the folder is flushed too when <paramref name="durable"/>. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; the temporary file
    /// is gone then.</summary>
    public static void Write(string path, Action<Stream> write, string? temporary = null, bool durable = true)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = temporary ?? TemporaryName(path);
        bool renamed = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(durable);
            }
            File.Move(tmp, path, true);
            renamed = true;
            if (durable) DurableFolder.Sync(dir);
        }
        finally
        {
            if (!renamed)
            {
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The same with the file's bytes.</summary>
    public static void Write(string path, byte[] bytes, string? temporary = null, bool durable = true) =>
        Write(path, s => s.Write(bytes), temporary, durable);

    // ------------------------------------------------------------------ moving aside

    /// <summary>How many copies of each kind are kept beside a file (the newest).</summary>
    public const int CopiesKept = 3;

    /// <summary>Moves what is at <paramref name="path"/> (a file, a pipe, a link: never what a link
    /// leads to) aside to PATH.KIND-TIME and gives that name; when it is a file the same as the
    /// newest copy of that kind, it is removed instead and that copy's name is given. Only the
    /// newest <see cref="CopiesKept"/> copies of the kind are kept. Throws as <see cref="File.Move(string, string)"/>.</summary>
    public static string MoveAside(string path, string kind)
    {
        var entry = Entry(path, out long length);
        string? same = entry == EntryKind.File ? SameCopy(path, kind, length, null) : null;
        if (same != null)
        {
            File.Delete(path);
            return same;
        }
        string aside = FreeName(path, kind);
        if (entry == EntryKind.Folder) Directory.Move(path, aside);
        else File.Move(path, aside, false);
        Prune(path, kind);
        return aside;
    }

    /// <summary>The name a copy of these bytes is kept under beside the file (see
    /// <see cref="KeepCopy"/>): the newest copy of the kind when it holds the same bytes, else a
    /// new PATH.KIND-TIME.</summary>
    public static string CopyName(string path, string kind, byte[] bytes) =>
        SameCopy(path, kind, bytes.Length, bytes) ?? FreeName(path, kind);

    /// <summary>Keeps a copy of a file's old bytes beside it under <paramref name="name"/> (from
    /// <see cref="CopyName"/>; nothing is written when a copy of the same bytes is there) and
    /// gives the name it is kept under; only the newest <see cref="CopiesKept"/> of the kind are
    /// kept. Throws as a write does.</summary>
    public static string KeepCopy(string path, string kind, byte[] bytes, string name)
    {
        if (AnythingAt(name))
        {
            if (SameCopy(path, kind, bytes.Length, bytes) is string same) return same;
            name = FreeName(path, kind);
        }
        using (var fs = new FileStream(name, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        Prune(path, kind);
        return name;
    }

    /// <summary>The copies of a kind beside a file, oldest first.</summary>
    public static List<string> Copies(string path, string kind)
    {
        var list = new List<string>();
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir == null || !Directory.Exists(dir)) return list;
        string prefix = Path.GetFileName(path) + "." + kind + "-";
        foreach (var f in Directory.EnumerateFileSystemEntries(dir, prefix + "*"))
            if (Path.GetFileName(f).Length > prefix.Length) list.Add(f);
        // the time in the name orders them; a second one within a second carries "-N"
        list.Sort((a, b) => string.CompareOrdinal(Order(a), Order(b)));
        return list;
    }

    static string Order(string name)
    {
        int dash = name.LastIndexOf('-');
        string tail = name[(dash + 1)..];
        // "...-20260101120000" or "...-20260101120000-2"
        if (tail.Length < 14 && dash > 0 && int.TryParse(tail, out int n))
            return name[..dash] + "-" + n.ToString("000");
        return name + "-000";
    }

    static string? SameCopy(string path, string kind, long length, byte[]? bytes)
    {
        var copies = Copies(path, kind);
        if (copies.Count == 0) return null;
        string newest = copies[^1];
        try
        {
            if (Entry(newest, out long copyLength) != EntryKind.File || copyLength != length) return null;
            using var a = new FileStream(newest, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Stream b = bytes != null ? new MemoryStream(bytes, false) : Open(path, out _) ?? throw new IOException("gone");
            using (b) return SameBytes(a, b) ? newest : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static bool SameBytes(Stream a, Stream b)
    {
        var x = new byte[65536];
        var y = new byte[65536];
        while (true)
        {
            int n = a.ReadAtLeast(x, x.Length, false), m = b.ReadAtLeast(y, y.Length, false);
            if (n != m || !x.AsSpan(0, n).SequenceEqual(y.AsSpan(0, m))) return false;
            if (n == 0) return true;
        }
    }

    static void Prune(string path, string kind)
    {
        var copies = Copies(path, kind);
        for (int i = 0; i < copies.Count - CopiesKept; i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static string Stamp() => DateTime.UtcNow.ToString("yyyyMMddHHmmss");

    /// <summary>A new copy's name, PATH.KIND-TIME, with "-N" after the newest of the same second
    /// (never the name of one removed as older: it would pass for the oldest).</summary>
    static string FreeName(string path, string kind)
    {
        string name = path + "." + kind + "-" + Stamp();
        int newest = 0;
        foreach (var copy in Copies(path, kind))
        {
            if (copy == name) newest = Math.Max(newest, 1);
            else if (copy.StartsWith(name + "-", StringComparison.Ordinal) && int.TryParse(copy.AsSpan(name.Length + 1), out int n)) newest = Math.Max(newest, n);
        }
        return newest == 0 && !AnythingAt(name) ? name : name + "-" + Math.Max(2, newest + 1);
    }
}
