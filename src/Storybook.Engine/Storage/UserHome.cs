using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Storybook.Platform;

/// <summary>
/// The user's home folder on Unix systems: HOME when it names an existing folder, else the home
/// folder of the system's user record (the password database), else none. Never a relative path.
/// </summary>
public static class UserHome
{
    /// <summary>The home folder from the given surroundings, or null.</summary>
    public static string? Find(Func<string, string?> variable, Func<string?> userRecordHome, Func<string, bool> folderExists)
    {
        string? home = variable("HOME");
        if (Usable(home, folderExists)) return home;
        string? recorded = null;
        try { recorded = userRecordHome(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return Usable(recorded, folderExists) ? recorded : null;
    }

    /// <summary>
    /// A folder of the user's as the desktop's conventions place it: the XDG variable when it
    /// names a full path (a relative one is ignored: it would put the book's files wherever the
    /// book is started from), else the given special folder on Windows, else the given place
    /// under the home folder (macOS, then the other Unix systems); null without a home.
    /// </summary>
    public static string? Folder(Func<string, string?> variable, Func<string?> userRecordHome, Func<string, bool> folderExists,
        string xdgVariable, Environment.SpecialFolder windowsFolder, string macUnderHome, string unixUnderHome)
    {
        string? baseDir = variable(xdgVariable);
        if (!string.IsNullOrEmpty(baseDir) && Path.IsPathFullyQualified(baseDir)) return baseDir;
        if (OperatingSystem.IsWindows())
        {
            string special = Environment.GetFolderPath(windowsFolder);
            return string.IsNullOrEmpty(special) || !Path.IsPathFullyQualified(special) ? null : special;
        }
        string? home = Find(variable, userRecordHome, folderExists);
        if (home == null) return null;
        return Path.Combine(home, OperatingSystem.IsMacOS() ? macUnderHome : unixUnderHome);
    }

    static bool Usable([NotNullWhen(true)] string? folder, Func<string, bool> folderExists) =>
        !string.IsNullOrEmpty(folder) && Path.IsPathFullyQualified(folder) && folderExists(folder);

    /// <summary>The home folder that the system's user record gives the user running the book, or
    /// null (no record, or a system whose record this does not know how to read).</summary>
    public static string? FromUserRecord()
    {
        bool linux = OperatingSystem.IsLinux();
        bool bsd = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
        if (!linux && !bsd) return null;
        try
        {
            IntPtr entry = getpwuid(getuid());
            if (entry == IntPtr.Zero) return null;
            IntPtr dir;
            if (linux)
                dir = Marshal.PtrToStructure<LinuxPasswd>(entry).pw_dir;
            else
                dir = Marshal.PtrToStructure<BsdPasswd>(entry).pw_dir;
            return dir == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct LinuxPasswd
    {
        public IntPtr pw_name;
        public IntPtr pw_passwd;
        public uint pw_uid;
        public uint pw_gid;
        public IntPtr pw_gecos;
        public IntPtr pw_dir;
        public IntPtr pw_shell;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct BsdPasswd
    {
        public IntPtr pw_name;
        public IntPtr pw_passwd;
        public uint pw_uid;
        public uint pw_gid;
        public long pw_change;
        public IntPtr pw_class;
        public IntPtr pw_gecos;
        public IntPtr pw_dir;
        public IntPtr pw_shell;
        public long pw_expire;
    }

    [DllImport("libc")] static extern uint getuid();
    [DllImport("libc")] static extern IntPtr getpwuid(uint uid);
}
