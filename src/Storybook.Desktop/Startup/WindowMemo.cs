using System.Runtime.InteropServices;
using System.Text;

namespace Storybook.Platform.Desktop;

/// <summary>
/// What the last start found out about opening a window here, kept in the user's cache folder:
/// that the display and the OpenGL driver took a window (see <see cref="GlxCheck"/>, whose
/// answer takes the driver's loading, tens of milliseconds, before the window may open), and
/// the window's title. A start on the same display server, with the same libraries on disk and
/// the same graphics settings in the environment, opens its window at once.
/// <para>Only a display that took a window is remembered; any difference (another server or one
/// started with other extensions, a library updated, a variable set) means the display is asked
/// again. The memo is deleted while the window opens and written again once it is open, so a
/// start that fails there is never taken as the answer for the next one.</para>
/// </summary>
public static class WindowMemo
{
    public const string Header = "storybook window 1";
    public const string FileName = "window-check";
    public const long MaxBytes = 1 << 20;

    /// <summary>A file as the memo knows it: its length and last write time (UTC ticks).</summary>
    public readonly record struct FileStamp(string Path, long Length, long WriteTicks);

    /// <summary>The memo's text: the key of the display and settings, the title, and the
    /// libraries that were loaded when the window opened.</summary>
    public static string Format(string key, string title, IEnumerable<FileStamp> libraries)
    {
        var s = new StringBuilder();
        s.Append(Header).Append('\n');
        s.Append("key ").Append(key).Append('\n');
        s.Append("title ").Append(OneLine(title)).Append('\n');
        foreach (var l in libraries)
            s.Append("lib ").Append(l.Length).Append(' ').Append(l.WriteTicks).Append(' ').Append(l.Path).Append('\n');
        return s.ToString();
    }

    /// <summary>The remembered title when the memo is for this key and every library it names is
    /// as it was; null otherwise (a memo of another version, cut short or not one at all).</summary>
    public static string? TitleIfSame(string text, string key, Func<string, FileStamp?> stamp)
    {
        var lines = text.Split('\n');
        if (lines.Length < 4 || lines[0] != Header || lines[1] != "key " + key || !lines[2].StartsWith("title ", StringComparison.Ordinal))
            return null;
        int openGl = 0;
        for (int i = 3; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var parts = lines[i].Split(' ', 4);
            if (parts.Length != 4 || parts[0] != "lib" || !long.TryParse(parts[1], out long length) || !long.TryParse(parts[2], out long ticks))
                return null;
            if (stamp(parts[3]) is not { } now || now.Length != length || now.WriteTicks != ticks) return null;
            if (IsOpenGl(parts[3])) openGl++;
        }
        // a memo that names no OpenGL library (none at all, or only others) says nothing of the driver
        if (openGl == 0) return null;
        string title = lines[2]["title ".Length..];
        return title.Length > 0 ? title : null;
    }

    /// <summary>Whether a library is one of OpenGL's own (libGL, libGLX, libGLX_mesa and the
    /// like), which every window that opened had loaded.</summary>
    static bool IsOpenGl(string path) => System.IO.Path.GetFileName(path).StartsWith("libGL", StringComparison.Ordinal);

    /// <summary>The key: the display, its server (vendor, release, protocol, depth and its
    /// extensions, which tell a server started without OpenGL support) and the environment's
    /// settings that choose or tune the graphics and window libraries.</summary>
    public static string Key(string display, string serverDescription, System.Collections.IDictionary environment)
    {
        var settings = new List<string>();
        foreach (System.Collections.DictionaryEntry v in environment)
            if (v.Key is string name && Chooses(name)) settings.Add(name + "=" + v.Value);
        settings.Sort(StringComparer.Ordinal);
        var s = new StringBuilder();
        s.Append("display=").Append(display).Append('\n').Append(serverDescription).Append('\n');
        foreach (var setting in settings) s.Append(setting).Append('\n');
        return Fnv1a(s.ToString()).ToString("x16");
    }

    /// <summary>Whether an environment variable may change which graphics driver is loaded or how.</summary>
    public static bool Chooses(string name) =>
        name is "LD_LIBRARY_PATH" or "LD_PRELOAD" or "XDG_SESSION_TYPE" or "XCOMPOSEFILE"
        || name.StartsWith("LIBGL_", StringComparison.Ordinal) || name.StartsWith("MESA_", StringComparison.Ordinal)
        || name.StartsWith("GALLIUM_", StringComparison.Ordinal) || name.StartsWith("LP_", StringComparison.Ordinal)
        || name.StartsWith("__GL", StringComparison.Ordinal) || name.StartsWith("__EGL", StringComparison.Ordinal)
        || name.StartsWith("DRI_", StringComparison.Ordinal) || name.StartsWith("GLFW_", StringComparison.Ordinal)
        || name.StartsWith("VK_", StringComparison.Ordinal);

    /// <summary>The shared libraries mapped into this process, from a /proc/self/maps text; null
    /// when one of them has been replaced on disk since it was loaded (the one a new start
    /// would load is not the one this window opened with).</summary>
    public static List<string>? MappedLibraries(string maps)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in maps.Split('\n'))
        {
            int slash = line.IndexOf(" /", StringComparison.Ordinal);
            if (slash < 0) continue;
            string path = line[(slash + 1)..].Trim();
            bool replaced = path.EndsWith(" (deleted)", StringComparison.Ordinal);
            if (replaced) path = path[..^" (deleted)".Length];
            string name = System.IO.Path.GetFileName(path);
            if (!(name.EndsWith(".so", StringComparison.Ordinal) || name.Contains(".so.", StringComparison.Ordinal))) continue;
            if (replaced) return null;
            if (seen.Add(path)) found.Add(path);
        }
        return found;
    }

    /// <summary>A 64-bit FNV-1a hash of the text's UTF-16 units (no cryptographic library is
    /// loaded for it while the window waits).</summary>
    static ulong Fnv1a(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in text)
        {
            h = (h ^ (byte)c) * 1099511628211UL;
            h = (h ^ (byte)(c >> 8)) * 1099511628211UL;
        }
        return h;
    }

    public static FileStamp? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(path, info.Length, info.LastWriteTimeUtc.Ticks) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    static string OneLine(string text) => text.Replace('\n', ' ').Replace('\r', ' ');

    // ------------------------------------------------------------ on this system

    /// <summary>Where the memo of this display is kept, its key, and the title it remembers
    /// (null when it does not hold here).</summary>
    public sealed record Memo(string File, string Key, string? Title);

    /// <summary>The memo for this display connection and environment; null where none is kept
    /// (not X11, no cache folder, no X11 library).</summary>
    public static Memo? ForDisplay(IntPtr display)
    {
        if (display == IntPtr.Zero || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        if (CacheFolder.Find() is not string folder) return null;
        string file = System.IO.Path.Combine(folder, FileName);
        try
        {
            string key = KeyHere(display);
            // a memo may spare the driver's slow loading, never the display's own word that it
            // serves OpenGL at all (one round trip): without it the window library crashes
            string? title = Recall(file, key);
            if (title != null && !GlxCheck.ServerOffersGlx(display)) title = null;
            return new Memo(file, key, title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>The remembered title if the memo holds for this key and its libraries, else null.</summary>
    public static string? Recall(string file, string key)
    {
        try
        {
            // a memo is a few kilobytes: anything far larger is not one, nor anything but a file
            var text = SafeFile.ReadText(file, MaxBytes, out _);
            return text != null ? TitleIfSame(text, key, Stamp) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Deletes the memo: while the window opens there is none, so that a start that fails
    /// there leaves the next one to ask the display.</summary>
    public static void Forget(Memo memo)
    {
        try { File.Delete(memo.File); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Writes the memo for a window that opened (failures to write are of no account:
    /// the next start asks the display again).</summary>
    public static void Remember(string file, string key, string title)
    {
        try
        {
            var mapped = MappedLibraries(File.ReadAllText("/proc/self/maps"));
            var libraries = mapped?.Select(Stamp).OfType<FileStamp>().ToList();
            if (libraries == null || libraries.Count == 0) return;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
            // through a fresh name: a link planted in the cache folder is never written through
            SafeFile.Write(file, Encoding.UTF8.GetBytes(Format(key, title, libraries)), durable: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The display server as the key describes it (one round trip, for its extensions).
    /// The library's functions are called through their addresses: no call stub is made for each.</summary>
    public static unsafe string DescribeServer(IntPtr display)
    {
        var x11 = NativeLibrary.Load("libX11.so.6");
        try
        {
            var vendor = (delegate* unmanaged[Cdecl]<IntPtr, byte*>)NativeLibrary.GetExport(x11, "XServerVendor");
            var release = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XVendorRelease");
            var version = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XProtocolVersion");
            var revision = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XProtocolRevision");
            var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var defaultDepth = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDefaultDepth");
            var screenCount = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XScreenCount");
            var listExtensions = (delegate* unmanaged[Cdecl]<IntPtr, int*, byte**>)NativeLibrary.GetExport(x11, "XListExtensions");
            var freeExtensionList = (delegate* unmanaged[Cdecl]<byte**, int>)NativeLibrary.GetExport(x11, "XFreeExtensionList");

            var s = new StringBuilder();
            int screen = defaultScreen(display);
            s.Append("vendor=").Append(Marshal.PtrToStringUTF8((IntPtr)vendor(display))).Append(" release=").Append(release(display));
            s.Append(" protocol=").Append(version(display)).Append('.').Append(revision(display));
            s.Append(" screens=").Append(screenCount(display)).Append(" screen=").Append(screen).Append(" depth=").Append(defaultDepth(display, screen));
            int count = 0;
            byte** list = listExtensions(display, &count);
            var names = new List<string>();
            if (list != null)
            {
                for (int i = 0; i < count; i++)
                    if (Marshal.PtrToStringUTF8((IntPtr)list[i]) is string name) names.Add(name);
                freeExtensionList(list);
            }
            names.Sort(StringComparer.Ordinal);
            s.Append(" extensions=").Append(string.Join(',', names));
            return s.ToString();
        }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>The key for this process's display connection and environment.</summary>
    public static string KeyHere(IntPtr display) =>
        Key(Environment.GetEnvironmentVariable("DISPLAY") ?? "", DescribeServer(display), Environment.GetEnvironmentVariables());
}
