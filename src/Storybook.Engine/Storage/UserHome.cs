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
