using Storybook.Platform;
using Storybook.Platform.Desktop;

namespace Storybook;

public static class Program
{
    /// <summary>Opens the book in a window. Whatever stops it is told in one line, never a stack trace.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, FilePrefsStore.DefaultPath, asTheProgram: true);

    /// <summary>The same with its streams and the place of the preferences file given. A second
    /// start on a preferences file that an open book holds says so and ends (exit code 0).
    /// <paramref name="asTheProgram"/>: this process is the book's own program, which looks for
    /// its book while it reads its command line, and, going on to the window, compiles ahead what
    /// the last run compiled and keeps its own list for the next (see <see cref="StartUpProfile"/>).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string> prefsPath, bool asTheProgram = false)
    {
        // a signal ends the book whatever it is doing, from the first moment
        using var signals = asTheProgram ? DesktopHost.EndOnSignals() : null;
        var ahead = asTheProgram ? DesktopHost.LookAhead() : null;
        PrefsLock instance = null;
        try
        {
            var options = ProgramOptions.Parse(args, out var error);
            if (options == null)
            {
                stderr.WriteLine($"Storybook: {error}");
                return DesktopHost.ExitUsage;
            }
            if (options.Window.Help)
            {
                stdout.WriteLine(options.Usage);
                return DesktopHost.ExitOk;
            }
            if (options.Verify && !ContentCheck.Passes(stdout, stderr, out var verifyCode)) return verifyCode;
            string prefs = prefsPath();
            if (prefs != null && !PrefsLock.TryTake(prefs, out instance))
            {
                stdout.WriteLine($"Storybook is already open: another window of the book is using {prefs}");
                return DesktopHost.ExitOk;
            }
            if (asTheProgram) StartUpProfile.Begin();
            return DesktopHost.Run(options.Window, stdout, stderr, Voice.VoiceStore.DefaultFolder(), options.Hooks, ahead);
        }
        catch (Exception e)
        {
            string message = string.Join(" ", (e.Message ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            stderr.WriteLine($"Storybook stopped: {e.GetType().Name}: {message}");
            return DesktopHost.ExitFailed;
        }
        finally { instance?.Dispose(); }
    }
}
