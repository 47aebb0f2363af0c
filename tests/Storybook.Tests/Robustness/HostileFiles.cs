using System.Runtime.InteropServices;

namespace Storybook.Tests.Robustness;

/// <summary>What a user's machine may put where the book expects one of its files.</summary>
public enum Hostile
{
    /// <summary>A named pipe that nobody writes to (opening it for reading waits for a writer).</summary>
    Fifo,
    /// <summary>A link to a device that never ends (/dev/zero).</summary>
    LinkToDevice,
    /// <summary>A link to a file outside the folder (with content the reader would take).</summary>
    LinkOut,
    /// <summary>A file one byte larger than its kind may be (sparse: it takes no room on disk).</summary>
    Oversized,
}

/// <summary>Plants hostile entries where the book reads its files, and runs a reader with a
/// guard, so that a reader that would wait forever fails its test instead of stopping the run.</summary>
public static class HostileFiles
{
    public static readonly Hostile[] All = Enum.GetValues<Hostile>();

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/> (whatever was there goes):
    /// the file outside that a <see cref="Hostile.LinkOut"/> leads to holds <paramref name="outside"/>
    /// and is returned (null for the other kinds); <paramref name="cap"/> is the reader's cap.</summary>
    public static string Plant(string path, Hostile kind, long cap, byte[] outside = null)
    {
        Remove(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        switch (kind)
        {
            case Hostile.Fifo:
                if (mkfifo(path, 0x180) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                return null;
            case Hostile.LinkToDevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case Hostile.LinkOut:
                string target = Path.Combine(Path.GetTempPath(), "storybook-outside-" + Guid.NewGuid().ToString("N"), Path.GetFileName(path));
                Directory.CreateDirectory(Path.GetDirectoryName(target));
                File.WriteAllBytes(target, outside ?? "outside"u8.ToArray());
                File.CreateSymbolicLink(path, target);
                return target;
            default:
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(cap + 1);
                return null;
        }
    }

    /// <summary>Removes a file, a pipe or a link (never what a link leads to).</summary>
    public static void Remove(string path)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
    }

    /// <summary>How long a reader may take before it is taken to wait forever: far beyond any
    /// read of a small file, so never a measure of speed.</summary>
    static readonly TimeSpan Forever = TimeSpan.FromSeconds(30);

    /// <summary>Runs a reader on a thread of its own; false when it has not returned long after any
    /// read would have (it would hang the book). What it threw is thrown here.</summary>
    public static bool Returns<T>(Func<T> read, out T result)
    {
        T got = default;
        Exception thrown = null;
        var thread = new Thread(() =>
        {
            try { got = read(); }
            catch (Exception e) { thrown = e; }
        })
        { IsBackground = true };
        thread.Start();
        result = default;
        if (!thread.Join(Forever)) return false;
        if (thrown != null) throw new InvalidOperationException("the reader threw: " + thrown.Message, thrown);
        result = got;
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, int mode);
}
