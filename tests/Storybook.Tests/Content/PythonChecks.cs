using System.Diagnostics;

namespace Storybook.Tests.Content;

/// <summary>Runs one of the content tools' own Python self-checks from the repository root and
/// fails with its output when it fails (the tools need python3, and so do these tests).</summary>
static class PythonChecks
{
    /// <summary><paramref name="script"/>: the script and its options, separated by spaces.</summary>
    public static void Pass(string script, string what, int timeoutMs) =>
        Pass(script.Split(' ', StringSplitOptions.RemoveEmptyEntries), what, timeoutMs);

    /// <summary>Runs python3 with these arguments (a script of the repository and its options).</summary>
    public static void Pass(IEnumerable<string> arguments, string what, int timeoutMs)
    {
        string repo = Fixtures.Repo();
        var run = new ProcessStartInfo("python3")
        {
            WorkingDirectory = repo,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in arguments) run.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(run)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"python3 is needed to check {what} ({e.Message})");
            return;
        }
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd() + error.Result;
        Assert.True(process.WaitForExit(timeoutMs), $"{what}'s checks do not end");
        Assert.True(process.ExitCode == 0, output);
    }
}
