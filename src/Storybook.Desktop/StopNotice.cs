using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// A line that ends a run (a wrong option, a second start that could not show the open book, a
/// missing or broken book, no display) told where the person who started the book sees it: on
/// its stream, and where nothing written there is seen, also in a small message box. That is the
/// case on Windows, where the book is a window program: started from Explorer, or from a terminal
/// without its streams redirected, it has no console, and its streams lead nowhere.
/// </summary>
public static class StopNotice
{
    /// <summary>The message box's title.</summary>
    public const string Title = "Storybook";

    const int StdOutput = -11, StdError = -12;
    const uint MB_ICONINFORMATION = 0x40, MB_SETFOREGROUND = 0x10000;

    [DllImport("kernel32.dll")] static extern IntPtr GetStdHandle(int which);
    [DllImport("user32.dll", CharSet = CharSet.Unicode)] static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    /// <summary>Writes the line, and shows it in a message box too where the stream is not seen
    /// (the box waits for its OK).</summary>
    public static void Tell(TextWriter writer, string line)
    {
        writer.WriteLine(line);
        if (Unseen(writer)) Show(line);
    }

    /// <summary>Whether what is written to <paramref name="writer"/> is seen by no one: it is one
    /// of the program's own standard streams, on Windows, with no console, file or pipe behind it.</summary>
    public static bool Unseen(TextWriter writer)
    {
        if (!OperatingSystem.IsWindows()) return false;
        int which = ReferenceEquals(writer, Console.Error) ? StdError : ReferenceEquals(writer, Console.Out) ? StdOutput : 0;
        if (which == 0) return false;
        try
        {
            var handle = GetStdHandle(which);
            return handle == IntPtr.Zero || handle == new IntPtr(-1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    static void Show(string line)
    {
        try { MessageBoxW(IntPtr.Zero, line, Title, MB_ICONINFORMATION | MB_SETFOREGROUND); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
