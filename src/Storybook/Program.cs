using Storybook.Platform;
using Storybook.Platform.Desktop;

namespace Storybook;

public static partial class Program
{
    /// <summary>Opens the book in a window. Whatever stops it is told in one line, never a stack trace.</summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, FilePrefsStore.DefaultPath, asTheProgram: true);

    /// <summary>The same with its streams and the place of the preferences file given. A second
    /// start on a preferences file that an open book holds asks that book to bring its window to
    /// the front, says so and ends (exit code 0).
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
                StopNotice.Tell(stderr, $"Storybook: {error}");
                return DesktopHost.ExitUsage;
            }
            if (options.Window.Help)
            {
                stdout.WriteLine(options.Usage);
                return DesktopHost.ExitOk;
            }
            if (options.CheckBook != null) return Shelf.ShelfStart.CheckOne(options.CheckBook, stdout, stderr);
            if (options.Verify && !ContentCheck.Passes(stdout, stderr, out var verifyCode)) return verifyCode;
            string prefs = prefsPath();
            if (prefs != null && !PrefsLock.TryTake(prefs, out instance))
            {
                // the open book is asked to come to the front; where this line is seen by no one,
                // it is shown only when the open book has not answered
                bool unseen = StopNotice.Unseen(stdout);
                string line = $"Storybook is already open: another window of the book is using {prefs}";
                if (WindowFront.AskOpenBook(prefs, waitForAnswer: unseen)) stdout.WriteLine(line);
                else StopNotice.Tell(stdout, line);
                return DesktopHost.ExitOk;
            }
            if (asTheProgram) StartUpProfile.Begin();
            var hooks = options.Hooks;
            if (instance != null) hooks = hooks.Append(new ShowRequests(instance.TakeShowRequest)).ToList();
            // more than one book (installed, or in the user's books folder) opens on the shelf
            // (looked for and checked on a worker while the window opens)
            var shelf = Task.Run(Shelf.ShelfStart.Find);
            return DesktopHost.Run(options.Window, stdout, stderr, Voice.VoiceStore.DefaultFolder(), hooks, ahead, shelf);
        }
        catch (Exception e)
        {
            string message = string.Join(" ", (e.Message ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            StopNotice.Tell(stderr, $"Storybook stopped: {e.GetType().Name}: {message}");
            return DesktopHost.ExitFailed;
        }
        finally { instance?.Dispose(); }
    }
}
