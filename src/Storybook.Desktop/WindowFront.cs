using System.Runtime.InteropServices;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// A second start of the book on the same preferences file brings the open window to the front
/// instead of opening another. The second start asks (<see cref="AskOpenBook"/>, through the
/// preferences lock's request file); the open book looks for the request twice a second
/// (<see cref="ShowRequests"/>) and brings its own window forward (<see cref="Bring"/>):
/// restored when minimised, then on Windows raised above the others and given the foreground (the
/// second start first lets the open book take it, which Windows gives only to the program the
/// user has just started), on X11 by the window manager's active-window request, elsewhere by the
/// window library's focus.
/// </summary>
public static class WindowFront
{
    /// <summary>How long a second start waits for the open book to answer, where it matters.</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(3);

    [DllImport("user32.dll")] static extern int AllowSetForegroundWindow(int processId);
    [DllImport("user32.dll")] static extern int IsIconic(IntPtr hwnd);
    [DllImport("user32.dll")] static extern int ShowWindow(IntPtr hwnd, int command);
    [DllImport("user32.dll")] static extern int SetWindowPos(IntPtr hwnd, IntPtr after, int x, int y, int width, int height, uint flags);
    [DllImport("user32.dll")] static extern int SetForegroundWindow(IntPtr hwnd);
    const int AnyProcess = -1, SW_RESTORE = 9;
    static readonly IntPtr HWND_TOPMOST = -1, HWND_NOTOPMOST = -2;
    const uint SWP_NOSIZE = 0x1, SWP_NOMOVE = 0x2, SWP_SHOWWINDOW = 0x40;

    /// <summary>Asks the book that holds the lock of <paramref name="prefsPath"/> to bring its
    /// window to the front. With <paramref name="waitForAnswer"/>, waits until it has (at most
    /// <see cref="AnswerWait"/>); true when it was asked (and, if waited for, answered).</summary>
    public static bool AskOpenBook(string prefsPath, bool waitForAnswer)
    {
        if (OperatingSystem.IsWindows())
        {
            try { AllowSetForegroundWindow(AnyProcess); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        if (!PrefsLock.AskToShow(prefsPath)) return false;
        return !waitForAnswer || PrefsLock.ShowAnswered(prefsPath, AnswerWait);
    }

    /// <summary>Brings the book's own window to the front and gives it the focus, on the window's thread.</summary>
    public static void Bring()
    {
        if (OperatingSystem.IsWindows() && BringOnWindows()) return;
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        if (!X11Events.BringToFront()) Raylib.SetWindowFocused();
    }

    /// <summary>Restored when minimised, put above every window and back among the others (so
    /// it is in front even where the foreground is not given to it), then given the foreground.</summary>
    static bool BringOnWindows()
    {
        try
        {
            IntPtr hwnd;
            unsafe { hwnd = (IntPtr)Raylib.GetWindowHandle(); }
            if (hwnd == IntPtr.Zero) return false;
            if (IsIconic(hwnd) != 0) ShowWindow(hwnd, SW_RESTORE);
            SetWindowPos(hwnd, HWND_TOPMOST, 0, 0, 0, 0, SWP_NOMOVE | SWP_NOSIZE | SWP_SHOWWINDOW);
            SetWindowPos(hwnd, HWND_NOTOPMOST, 0, 0, 0, 0, SWP_NOMOVE | SWP_NOSIZE | SWP_SHOWWINDOW);
            SetForegroundWindow(hwnd);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
