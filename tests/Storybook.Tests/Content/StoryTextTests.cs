using System.Diagnostics;
using Xunit;

namespace Storybook.Tests.Content;

/// <summary>The terms builder's checks of the book's texts: each language's typography, name forms,
/// the refrain, the word limit (tools/story/test_build_terms.py). Needs python3, as the builder does.</summary>
public class StoryTextTests
{
    [Fact]
    public void TheTermsBuildersTypographyChecksHold()
    {
        string repo = Path.GetDirectoryName(Path.GetFullPath(Fixtures.BookContent()))!;
        var run = new ProcessStartInfo("python3", "tools/story/test_build_terms.py")
        {
            WorkingDirectory = repo,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        Process process;
        try { process = Process.Start(run)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"python3 is needed to check the terms builder ({e.Message})");
            return;
        }
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the terms builder's checks do not end");
        Assert.True(process.ExitCode == 0, output);
    }
}
