/*
 * Checks PrefsLock, which lets one running book hold a preferences file, and what Program.Run does
 * when the file is already held. One test plays both books in this process and follows the show
 * request from the second start to the first; another puts the holder in a child process and kills
 * it; the last uses a path where no lock file can be made. Each works in a temporary folder of its
 * own, so their locks never meet.
 */
using System.Diagnostics;
using System.Reflection;

namespace Storybook.Tests.Platform;

/// <summary>One window of the book per preferences file.</summary>
public class OneWindowTests
{
    /// <summary>
    /// Makes the folder but not the preferences file; only the path is needed.
    /// </summary>
    static string TempPrefs()
    {
        var d = Path.Combine(Path.GetTempPath(), "storybook-lock-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return Path.Combine(d, "prefs.json");
    }

    [Fact]
    public void ASecondStartOnTheSameFileAsksTheOpenBookToShowItsWindowSaysSoInOneLineAndEndsWithZero()
    {
        string prefs = TempPrefs();
        Assert.True(PrefsLock.TryTake(prefs, out var first));
        using (first)
        {
            Assert.False(first.TakeShowRequest());
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // The second start runs in this process and gets the held path through its last
            // argument, so it ends at the lock with code 0.
            int code = Storybook.Program.Run(Array.Empty<string>(), stdout, stderr, () => prefs);
            Assert.Equal(0, code);
            var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("already open", line);
            Assert.Contains(prefs, line);
            Assert.Equal("", stderr.ToString());
            // the open book finds the request once, and the second start sees it answered
            Assert.False(PrefsLock.ShowAnswered(prefs, TimeSpan.Zero));
            // Taking the request is what answers it: ShowAnswered is false before this call and
            // true after, and a second take finds nothing.
            Assert.True(first.TakeShowRequest());
            Assert.False(first.TakeShowRequest());
            Assert.True(PrefsLock.ShowAnswered(prefs, TimeSpan.Zero));
        }
        // once the first has ended, a start takes the file again
        Assert.True(PrefsLock.TryTake(prefs, out var next));
        next.Dispose();
    }

    [Fact]
    public async Task TheLockGoesWithAKilledBook()
    {
        string prefs = TempPrefs();
        // The tool's path is put into the assembly's metadata at build time; Single throws if it
        // is missing.
        string tool = typeof(OneWindowTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "FuzzTool").Value;
        string dotnet = Environment.ProcessPath.EndsWith("dotnet") ? Environment.ProcessPath : "dotnet";
        var info = new ProcessStartInfo(dotnet, new[] { tool, "--hold-prefs-lock", prefs }) { RedirectStandardOutput = true, UseShellExecute = false };
        using var holder = Process.Start(info)!;
        try
        {
            var said = holder.StandardOutput.ReadLineAsync();
            // The holder prints its line once it has the lock, so waiting for it keeps the TryTake
            // below from running too early. The delay turns a silent holder into a failure instead
            // of a hang.
            Assert.True(await Task.WhenAny(said, Task.Delay(TimeSpan.FromSeconds(60))) == said, "the holder did not start");
            Assert.Equal("locked", await said);
            Assert.False(PrefsLock.TryTake(prefs, out _));
        }
        finally
        {
            holder.Kill();
            // Kill only asks for the end; the lock can be relied on to be free once the process
            // has exited.
            holder.WaitForExit();
        }
        Assert.True(PrefsLock.TryTake(prefs, out var after));
        after.Dispose();
    }

    [Fact]
    public void AFolderThatAllowsNoLockFileDoesNotStopTheBook()
    {
        // TempPrefs ends in prefs.json, so this path runs through prefs.json/sub. Going up two
        // levels gives that first prefs.json, which is written as a plain file and so cannot hold
        // the folder.
        string prefs = Path.Combine(TempPrefs(), "sub", "prefs.json");
        File.WriteAllText(Path.GetDirectoryName(Path.GetDirectoryName(prefs))!, "");   // a file where the folder would be
        // True with a null lock means "go on without one", so a caller must expect null even on
        // success.
        Assert.True(PrefsLock.TryTake(prefs, out var none));
        Assert.Null(none);
    }
}
