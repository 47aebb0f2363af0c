using Storybook.Platform.Desktop;

namespace Storybook;

public static class Program
{
    /// <summary>Opens the book in a window. Whatever stops it is told in one line, never a stack trace.</summary>
    public static int Main(string[] args)
    {
        try
        {
            args = BenchFlags.Take(args, out var benchError);
            if (args == null)
            {
                Console.Error.WriteLine($"Storybook: {benchError}");
                return DesktopHost.ExitUsage;
            }
            args = DevFlags.Take(args, out var devError);
            if (args == null)
            {
                Console.Error.WriteLine($"Storybook: {devError}");
                return DesktopHost.ExitUsage;
            }
            args = ContentCheck.Take(args, Console.Out, Console.Error, out var verifyCode);
            if (args == null) return verifyCode;
            int code = DesktopHost.Run(args, Console.Out, Console.Error);
            if (code == DesktopHost.ExitOk && args.Any(a => a == "--help" || a == "-h")) Console.Out.WriteLine(DevFlags.Usage + "\n" + ContentCheck.Usage);
            return code;
        }
        catch (Exception e)
        {
            string message = string.Join(" ", (e.Message ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Console.Error.WriteLine($"Storybook stopped: {e.GetType().Name}: {message}");
            return DesktopHost.ExitFailed;
        }
    }
}
