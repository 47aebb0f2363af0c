using System.Globalization;

namespace Storybook.Platform.Desktop;

/// <summary>What the command line asks of the window: its options are the window host's part of
/// the program's <see cref="OptionTable"/>.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 1024;
    public const int DefaultHeight = 768;
    /// <summary>Seconds of the book's time before a screenshot when --after is not given.</summary>
    public const double DefaultScreenshotAfter = 6;

    public int Width = DefaultWidth;
    public int Height = DefaultHeight;
    /// <summary>Where to save a screenshot of the window before leaving, if anywhere.</summary>
    public string? Screenshot;
    public double ScreenshotAfter = DefaultScreenshotAfter;
    /// <summary>Leave after this many frames (0: run until the window closes).</summary>
    public long Frames;
    public bool Help;
    /// <summary>Print frame timings when leaving.</summary>
    public bool Stats;

    bool afterGiven;

    /// <summary>The window's options, with the usage text's first line, added to the table; they
    /// are read into this object.</summary>
    public void AddTo(OptionTable table) => table
        .Heading(UsageLine(ContentLocator.SourceTreeContent() == null,
            OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "linux"))
        .Value("--size", "WxH", "window size in pixels (default 1024x768; e.g. 1280x1024 for 5:4)", v =>
            TryParseSize(v, out Width, out Height) ? null : $"--size needs a size like 1280x1024 (from 320x240 to 16384x16384), not '{v}'")
        .Value("--screenshot", "FILE.png", "save a picture of the window, then leave", v =>
        {
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot needs a file name ending in .png, not '{v}'";
            Screenshot = v;
            return null;
        })
        .Value("--after", "SECONDS", "when to take the screenshot, in seconds of the book (default 6)", v =>
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s) || double.IsNaN(s))
                return $"--after needs a number of seconds (0 or more), not '{v}'";
            ScreenshotAfter = s;
            afterGiven = true;
            return null;
        })
        .Value("--frames", "N", "leave after N frames", v =>
        {
            if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                return $"--frames needs a whole number above 0, not '{v}'";
            Frames = n;
            return null;
        })
        .Flag("--stats", "print how long frames took, when leaving", () => Stats = true)
        .Flag("--help", "this text", () => Help = true, alias: "-h")
        .Check(() => afterGiven && Screenshot == null ? "--after goes with --screenshot FILE.png" : null);

    /// <summary>The usage text's first line, naming the program as it is started: a development
    /// build with dotnet run from the repository; a release (<paramref name="release"/>) by its
    /// own program on <paramref name="system"/> ("windows", "macos" or "linux"): Storybook.exe,
    /// the bundle's program, or the launcher in the release's folder.</summary>
    public static string UsageLine(bool release, string system) => !release
        ? "Usage: dotnet run --project src/Storybook [-- options]"
        : system switch
        {
            "windows" => "Usage: Storybook.exe [options]",
            "macos" => "Usage: Storybook.app/Contents/MacOS/Storybook [options]",
            _ => "Usage: storybook [options]",
        };

    /// <summary>Reads arguments that hold the window's options only; on a mistake returns null and
    /// one line saying what is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        var table = new OptionTable();
        o.AddTo(table);
        return table.TryParse(args, out error) ? o : null;
    }

    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width >= 320 && height >= 240 && width <= 16384 && height <= 16384;
    }
}
