using Random = System.Random;
using System.Diagnostics;

namespace Storybook.Tests.Robustness;

/// <summary>
/// One round of a kill test: starts a writer, waits until it says it is writing ("ready N"; one
/// round in ten does not wait, so some kills land while it is still starting), lets it run a
/// random few milliseconds and kills it. The writer prints the number of each step it finished.
/// </summary>
public static class KillAtRandom
{
    /// <summary>The last step the writer said it finished (-1 for none), or, when it stopped by
    /// itself before the kill, its exit code in <paramref name="exitedWith"/>.</summary>
    public static int Once(ProcessStartInfo info, Random rng, out int? exitedWith)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var child = Process.Start(info)!;
        int last = -1;
        var ready = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            string line;
            while ((line = child.StandardOutput.ReadLine()) != null)
            {
                // "ready N": the writer found step N finished in the file
                if (line.StartsWith("ready ") && int.TryParse(line.AsSpan(6), out int found)) { last = found; ready.Set(); }
                else if (int.TryParse(line, out int n)) last = n;
            }
            ready.Set();
        });
        reader.Start();
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        bool early = rng.Next(10) == 0;
        if (!early) ready.Wait(TimeSpan.FromSeconds(30));
        Thread.Sleep(rng.Next(early ? 60 : 1, early ? 200 : 40));
        if (child.HasExited) { exitedWith = child.ExitCode; return last; }
        child.Kill();
        child.WaitForExit();
        reader.Join();
        exitedWith = null;
        return last;
    }
}
