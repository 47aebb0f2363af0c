using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The book reads keys, never typed text, so the X11 input method that the window library opens
/// needs no table of composed characters: reading the locale's (thousands of lines, read a
/// character at a time) took a quarter of the window's opening. While the window opens, the
/// input method is pointed at an empty table, unless the user has chosen a table of their own;
/// the setting is taken back as soon as the window is open, so nothing started later sees it.
/// </summary>
static class ComposeTable
{
    public const string Variable = "XCOMPOSEFILE";

    [DllImport("libc", EntryPoint = "getenv")] static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libc", EntryPoint = "setenv")] static extern int SetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
    [DllImport("libc", EntryPoint = "unsetenv")] static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>Leaves the table out until the returned scope ends (null when nothing was changed).</summary>
    public static IDisposable? LeftOut()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return null;
        try
        {
            if (GetEnv(Variable) != IntPtr.Zero || SetEnv(Variable, "/dev/null", 0) != 0) return null;
            return new Scope();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    sealed class Scope : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            UnsetEnv(Variable);
        }
    }
}
