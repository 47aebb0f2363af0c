/*
 * Puts reading code and the preferences store through damaged input and interrupted writes.
 * Generated cases go from FuzzGenerator to FuzzRunner, which returns null or a failure text, while
 * FuzzTally counts them by kind. The broken-escape files are read by the app's own loader and then
 * checked by the same runner. The preferences tests either kill a real child process through
 * PrefsCrash or lay out leftover temporary files by hand. Each folder name comes from Scratch, so
 * the tests do not meet on disk.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;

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
        // Failures are collected instead of asserted at once, so the tally covers all 4000 cases
        // and the message can show the first five.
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
            // Both sides need at least 50 cases: with 1000 of a kind, 50 to 950 must be malformed.
            // A kind with fewer than 100 cases cannot pass, and one with no malformed case counts
            // as 0 and fails.
            Assert.InRange(tally.Malformed.GetValueOrDefault(kind), 50, tally.Cases[kind] - 50);
        }
    }

    /// <summary>Found by the fuzzer: a value or a key whose escapes leave half a character made the
    /// JSON reader throw out of the loader.</summary>
    [Theory]
    [InlineData("""[{"-code":"en","events":[{"-id":"P1_D1","-time":"0,1"},{"-id":"P1_\uDC00","-time":"0"}]}]""")]
    [InlineData("""[{"-code":"en","events":[{"-id":"P1_D1","-time":"0,1"},{"-id":"P1_D2","-time":"0,\ud800"}]}]""")]
    [InlineData("""[{"-code":"en","events":[{"-id":"P1_D1","-time":"0,1"}]},{"-code":"\ud800e","events":[]}]""")]
    [InlineData("""[{"-code":"en","events":[{"-id":"P1_D1","-time":"0,1"},{"-t\ud800ime":"0","-id":"P2_D4"}]}]""")]
    [InlineData("""[{"-code":"en","events":[{"-id":"P1_D1","-time":"0,1"}]},{"events":[],"-\udc00":1}]""")]
    public void BrokenEscapesStopTheLoadAfterWhatCameBefore(string file)
    {
        string content = Scratch();
        Directory.CreateDirectory(Path.Combine(content, "Resources", "JsonFiles"));
        File.WriteAllText(Path.Combine(content, "Resources", "JsonFiles", "timings.json"), file);
        using var host = new HeadlessHost(content);
        var store = new DialogueDataManager();
        Assert.True(store.ParseUserData());
        // Each file opens with a sound P1_D1 entry and breaks later, so exactly one timing in the
        // first language shows that reading kept what came before and added nothing after.
        Assert.Equal("P1_D1", Assert.Single(store.timingListArray[0]).ID);
        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Text.StartsWith("Timing file JsonFiles/timings, language entry"));
        // and the same as the reference reader
        Assert.Null(new FuzzRunner(Scratch()).Check(new FuzzCase { Kind = FuzzKind.Timing, TimingFile = Encoding.UTF8.GetBytes(file) }));
    }

    /// <summary>
    /// The tool's path is stored in the test assembly as metadata; Single throws if the key is
    /// absent or given twice.
    /// </summary>
    static string FuzzTool() => typeof(FuzzTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "FuzzTool").Value;

    [Fact]
    public void PreferencesFileStaysWholeWhenTheWriterIsKilled()
    {
        string tool = FuzzTool();
        Assert.True(File.Exists(tool), "the fuzz tool is built with the tests: " + tool);
        // The tests may run under another host program; the name "dotnet" is then left for the
        // system to find.
        string dotnet = Environment.ProcessPath.EndsWith("dotnet") ? Environment.ProcessPath : "dotnet";
        // Run hands the same folder to all 40 writers, so each continues from the step the last
        // one left.
        var outcome = PrefsCrash.Run(40, 7, dir => new ProcessStartInfo(dotnet, new[] { tool, "--prefs-writer", dir }));
        Assert.True(outcome.Failure == null, outcome.Failure + " (" + outcome.Summary + ")");
        // the kills must land on a writer that got going; how far it gets depends on the machine's load
        Assert.True(outcome.Steps > 0, outcome.Summary);
    }

    [Fact]
    public void TemporaryFilesOfKilledWritesAreClearedOnceAbandoned()
    {
        string dir = Scratch();
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        // The first two names differ only in their number and soon in age; the third is old too
        // but does not start with prefs.json, so age alone must not be enough to delete a file.
        string old = path + ".tmp-4242-0badf00d", fresh = path + ".tmp-4343-0badf00d", other = Path.Combine(dir, "notes.tmp-1");
        foreach (var f in new[] { old, fresh, other }) File.WriteAllText(f, "{ \"int\": {");
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddMinutes(-5));
        // The clearing happens in the constructor, before any value is read or set.
        var store = new FilePrefsStore(path);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh)); // may be a write under way in another process
        Assert.True(File.Exists(other));
        Assert.True(store.SetInt("Step", 1));
        // A second store has to read the value from disk, so this shows the write reached the
        // file.
        Assert.Equal(1, new FilePrefsStore(path).GetInt("Step", 0));
    }
}
