using System.Globalization;

namespace Storybook.Platform.Desktop;

/// <summary>What the command line asks of a run.</summary>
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

    public const string Usage =
        "Usage: dotnet run --project src/Storybook [-- options]\n" +
        "  --size WxH              window size in pixels (default 1024x768; e.g. 1280x1024 for 5:4)\n" +
        "  --screenshot FILE.png   save a picture of the window, then leave\n" +
        "  --after SECONDS         when to take the screenshot, in seconds of the book (default 6)\n" +
        "  --frames N              leave after N frames\n" +
        "  --stats                 print how long frames took, when leaving\n" +
        "  --help                  this text";

    /// <summary>Reads the arguments; on a mistake returns null and one line saying what is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        bool afterGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string name = a;
            string? value = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--") && eq > 2) { name = a[..eq]; value = a[(eq + 1)..]; }

            string? Value()
            {
                if (value != null) return value;
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--") && args[i + 1].Length > 2)) return null;
                return args[++i];
            }

            switch (name)
            {
                case "--help": case "-h":
                    o.Help = true;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--size":
                {
                    var v = Value();
                    if (!TryParseSize(v, out o.Width, out o.Height))
                    {
                        error = $"--size needs a size like 1280x1024 (from 320x240 to 16384x16384), not '{v}'";
                        return null;
                    }
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot needs a file name ending in .png, not '{v}'";
                        return null;
                    }
                    o.Screenshot = v;
                    break;
                }
                case "--after":
                {
                    var v = Value();
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s) || double.IsNaN(s))
                    {
                        error = $"--after needs a number of seconds (0 or more), not '{v}'";
                        return null;
                    }
                    o.ScreenshotAfter = s;
                    afterGiven = true;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = $"--frames needs a whole number above 0, not '{v}'";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                default:
                    error = $"unknown option '{a}' (try --help)";
                    return null;
            }
        }
        if (afterGiven && o.Screenshot == null)
        {
            error = "--after goes with --screenshot FILE.png";
            return null;
        }
        return o;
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
