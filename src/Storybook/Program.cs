using Storybook.Platform;
using Storybook.Platform.Desktop;

namespace Storybook;

public static class Program
{
    /// <summary>Opens the book in a window. Whatever stops it is told in one line, never a stack trace.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, FilePrefsStore.DefaultPath);

    /// <summary>The same with its streams and the place of the preferences file given. A second
    /// start on a preferences file that an open book holds says so and ends (exit code 0).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string> prefsPath)
    {
        PrefsLock instance = null;
        try
        {
            args = BenchFlags.Take(args, out var benchError);
            if (args == null)
            {
                stderr.WriteLine($"Storybook: {benchError}");
                return DesktopHost.ExitUsage;
            }
            args = DevFlags.Take(args, out var devError);
            if (args == null)
            {
                stderr.WriteLine($"Storybook: {devError}");
                return DesktopHost.ExitUsage;
            }
            args = ContentCheck.Take(args, stdout, stderr, out var verifyCode);
            if (args == null) return verifyCode;
            bool help = args.Any(a => a == "--help" || a == "-h");
            string prefs = help ? null : prefsPath();
            if (prefs != null && !PrefsLock.TryTake(prefs, out instance))
            {
                stdout.WriteLine($"Storybook is already open: another window of the book is using {prefs}");
                return DesktopHost.ExitOk;
            }
            int code = DesktopHost.Run(args, stdout, stderr, Voice.VoiceStore.DefaultFolder());
            if (code == DesktopHost.ExitOk && help) stdout.WriteLine(DevFlags.Usage + "\n" + ContentCheck.Usage);
            return code;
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
