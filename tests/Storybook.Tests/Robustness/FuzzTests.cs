using System.Diagnostics;
using System.Reflection;
using Xunit;

namespace Storybook.Tests.Robustness;

public class FuzzTests
{
    static string Scratch() => Path.Combine(Path.GetTempPath(), "storybook-fuzz-" + Guid.NewGuid().ToString("N"));

    static string BookTimings() => File.ReadAllText(Path.Combine(Fixtures.BookContent(), "Resources", "JsonFiles", "timings.json"));

    [Fact]
    public void ReadersHoldOnRandomAndMutatedInputs()
    {
        var runner = new FuzzRunner(Scratch());
        var generator = new FuzzGenerator(20261222, BookTimings());
        var tally = new FuzzTally();
        var failures = new List<string>();
        for (int i = 0; i < 4000; i++)
        {
            var c = generator.Case(i);
            string failure = runner.Check(c, tally);
            if (failure != null) failures.Add($"case {i} ({c.Kind}): {failure}\n{c.Describe()}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
        // the run reaches both sides of every reader
        foreach (var kind in Enum.GetValues<FuzzKind>())
        {
            Assert.InRange(tally.Malformed.GetValueOrDefault(kind), 50, tally.Cases[kind] - 50);
        }
    }

    static string FuzzTool() => typeof(FuzzTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "FuzzTool").Value;

    [Fact]
    public void PreferencesFileStaysWholeWhenTheWriterIsKilled()
    {
        string tool = FuzzTool();
        Assert.True(File.Exists(tool), "the fuzz tool is built with the tests: " + tool);
        string dotnet = Environment.ProcessPath.EndsWith("dotnet") ? Environment.ProcessPath : "dotnet";
        var outcome = PrefsCrash.Run(40, 7, dir => new ProcessStartInfo(dotnet, new[] { tool, "--prefs-writer", dir }));
        Assert.True(outcome.Failure == null, outcome.Failure + " (" + outcome.Summary + ")");
        Assert.True(outcome.Steps > 40, outcome.Summary);
    }
}
