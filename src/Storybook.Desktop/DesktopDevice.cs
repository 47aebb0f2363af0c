using System.Diagnostics;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>The computer the book runs on: its language, clock, web opener and window size.</summary>
public sealed class DesktopDevice : IDevice
{
    public string SystemLanguage { get; } = SystemLocale.Language(Environment.GetEnvironmentVariable);

    public DateTime LocalNow => DateTime.Now;

    /// <summary>The window's drawing size in pixels.</summary>
    public int ScreenWidth => Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib.GetRenderHeight();

    /// <summary>Hands the address to the desktop's opener as its one argument; no shell is involved.</summary>
    public void Open(Uri address)
    {
        var start = OpenerFor(address);
        try
        {
            using var p = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.System($"Could not open '{address.AbsoluteUri}': {start.FileName} failed ({e.Message})");
        }
    }

    /// <summary>How the address is handed to the system's opener: the program and one argument.</summary>
    public static ProcessStartInfo OpenerFor(Uri address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }
}
