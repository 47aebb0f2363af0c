using System.Diagnostics;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>The computer the book runs on: its language, clock, web opener and window size.</summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>The desktop tells its language by locale code (<see cref="SystemLocaleCode"/>).</summary>
    public string SystemLanguage => "";
    public string SystemLocaleCode { get; } = SystemLocale.Code(Environment.GetEnvironmentVariable);

    public DateTime LocalNow => DateTime.Now;

    /// <summary>The window's drawing size in pixels.</summary>
    public int ScreenWidth => Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib.GetRenderHeight();

    /// <summary>How long the opener is given to say that it failed (a working one hands the
    /// address on and ends at once, or goes on running the browser).</summary>
    const int OpenerVerdictMs = 300;

    /// <summary>Hands the address to the desktop's opener as its one argument; no shell is involved.
    /// False when the opener is missing or ends at once with a failure.</summary>
    public bool Open(Uri address)
    {
        var start = OpenerFor(address, Opener);
        try
        {
            using var p = Process.Start(start);
            if (p == null) return false;
            if (p.WaitForExit(OpenerVerdictMs) && p.ExitCode != 0)
            {
                Log.System($"Could not open '{address.AbsoluteUri}': {start.FileName} ended with code {p.ExitCode}");
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.System($"Could not open '{address.AbsoluteUri}': {start.FileName} failed ({e.Message})");
            return false;
        }
    }

    /// <summary>The program that opens addresses (null: the system's own).</summary>
    public string? Opener { get; init; }

    /// <summary>How the address is handed to the system's opener: the program and one argument.</summary>
    public static ProcessStartInfo OpenerFor(Uri address, string? program = null)
    {
        string opener = program ?? (OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }
}
