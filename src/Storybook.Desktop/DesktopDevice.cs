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

/// <summary>The user's language from the locale variables, by the book's language names.</summary>
public static class SystemLocale
{
    /// <summary>The variables in the order the C library honours them for messages.</summary>
    public static readonly string[] Variables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The language name of the first locale setting found ("fr_FR.UTF-8" gives "French");
    /// "English" when none is set or the language is not one the book knows by name.</summary>
    public static string Language(Func<string, string> getVariable)
    {
        foreach (var name in Variables)
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE is a priority list ("pt_BR:pt:en"); its first entry wins
            if (name == "LANGUAGE") value = value.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (string.IsNullOrWhiteSpace(value)) continue;
            return LanguageOfLocale(value);
        }
        return "English";
    }

    public static string LanguageOfLocale(string locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "English";
        int end = locale.IndexOfAny(new[] { '_', '-', '.', '@' });
        string code = (end < 0 ? locale : locale[..end]).Trim().ToLowerInvariant();
        return code switch
        {
            "es" => "Spanish",
            "fr" => "French",
            "it" => "Italian",
            "pt" => "Portuguese",
            "ru" => "Russian",
            "de" => "German",
            _ => "English",
        };
    }
}

/// <summary>Prints log lines to the error stream; the engine's own reports are marked.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    readonly TextWriter output;

    public ConsoleLogSink(TextWriter output = null) { this.output = output ?? Console.Error; }

    public void Write(LogLine line)
    {
        string text = Format(line);
        lock (output) output.WriteLine(text);
    }

    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.System => "System: " + line.Text,
        LogLevel.Warning => "Warning: " + line.Text,
        LogLevel.Error => "Error: " + line.Text,
        _ => line.Text,
    };
}
