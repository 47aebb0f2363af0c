/*
 * Covers how takes are kept on disk: saving and loading, damaged or incomplete files, ids that are
 * not plain names, a writer killed at work, and the choice of the voices folder. Tests that touch
 * files work in a fresh scratch folder of their own, so they share no state and can run in any
 * order. Where a log line or the engine's sound clip is needed, a `HeadlessHost` is opened first
 * and disposed at the end of the test.
 */
using System.Diagnostics;
using System.Reflection;
using Storybook.Tests.Robustness;

namespace Storybook.Tests.Voice;

public class VoiceStoreTests
{
    /// <summary>
    /// Only makes up a unique path; the folder does not exist until the store or the test creates
    /// it.
    /// </summary>
    static string Scratch() => Path.Combine(Path.GetTempPath(), "storybook-voicestore-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void ATakeIsOnePlainWavFileWithItsTimingsAndReadsBackAsWritten()
    {
        var store = new VoiceStore(Scratch());
        var take = VoiceCrash.Take(5);
        Assert.True(store.Save(take, out _));
        string path = store.TakePath("English", "P1_D1");
        Assert.Equal(Path.Combine(store.Root, "English", "P1_D1.wav"), path);
        var back = store.Load("English", "P1_D1");
        Assert.Equal(take.text, back.text);
        // Onsets come back rounded to the millisecond, 1.23456 as 1.235, so they are compared
        // after the same rounding.
        Assert.Equal(take.onsets.Select(t => MathF.Round(t, 3)), back.onsets);
        Assert.Equal(take.samples.Length, back.samples.Length);
        Assert.All(take.samples.Zip(back.samples), p => Assert.InRange(p.First - p.Second, -1e-4f, 1e-4f));
        // any player reads it: the engine's own header reader finds its length
        using var host = new HeadlessHost(Scratch());
        var clip = RecordedNarration.TakeClip(back);
        Assert.Equal(take.Length, clip.length, 3);
        Assert.Equal(new[] { "P1_D1" }, store.RecordedIds("English"));
        // The pattern matches names that begin with a dot, so a working file left behind by `Save`
        // would fail here.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path), ".*"));
    }

    [Theory]
    [InlineData("RIFF....WAVEfmt ")]            // cut inside the header
    [InlineData("not a sound file at all")]
    public void AnUnreadableTakeIsMovedAsideNotUsedAndReported(string content)
    {
        using var host = new HeadlessHost(Scratch());
        var store = new VoiceStore(Scratch());
        Directory.CreateDirectory(store.LanguageFolder("English"));
        File.WriteAllText(store.TakePath("English", "P2_D1"), content);
        // The load itself moves the bad file aside, so the checks below depend on it having run.
        Assert.Null(store.Load("English", "P2_D1"));
        Assert.False(store.Has("English", "P2_D1"));
        Assert.Single(Directory.GetFiles(store.LanguageFolder("English"), "P2_D1.wav.unreadable-*"));
        Assert.Contains(host.Log, l => l.Text.StartsWith("Recording ") && l.Text.Contains("could not be read"));
    }

    [Fact]
    public void ATakeWithoutItsTimingsIsNotATake()
    {
        using var host = new HeadlessHost(Scratch());
        var store = new VoiceStore(Scratch());
        Directory.CreateDirectory(store.LanguageFolder("English"));
        // A valid WAV of 0.1 s without onsets: the refusal comes from the missing timings, not
        // from a broken header.
        File.WriteAllBytes(store.TakePath("English", "P2_D2"), Wav.Write(new float[800], 8000));
        Assert.Null(store.Load("English", "P2_D2"));
    }

    [Theory]
    [InlineData("../P1_D1")]
    [InlineData("P1 D1")]
    [InlineData("")]
    public void NamesThatAreNotPlainIdsAreRefused(string id)
    {
        var store = new VoiceStore(Scratch());
        var take = VoiceCrash.Take(1);
        take.id = id;
        Assert.False(store.Save(take, out var problem));
        Assert.NotNull(problem);
        // The root may never have been created, and listing a missing folder throws, hence the
        // check first. "../P1_D1" taken from a language folder would land in the root, which the
        // recursive search covers.
        Assert.False(Directory.Exists(store.Root) && Directory.EnumerateFiles(store.Root, "*", SearchOption.AllDirectories).Any());
    }

    /// <summary>
    /// The build records the tool's path in the assembly's metadata; `Single` throws when the entry
    /// is missing or doubled.
    /// </summary>
    static string FuzzTool() => typeof(VoiceStoreTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "FuzzTool").Value;

    [Fact]
    public void ATakeStaysWholeWhenItsWriterIsKilled()
    {
        string tool = FuzzTool();
        Assert.True(File.Exists(tool), "the fuzz tool is built with the tests: " + tool);
        // The tests may run under a host other than `dotnet`; the command is then looked up on the
        // PATH.
        string dotnet = Environment.ProcessPath.EndsWith("dotnet") ? Environment.ProcessPath : "dotnet";
        var outcome = VoiceCrash.Run(40, 11, dir => new ProcessStartInfo(dotnet, new[] { tool, "--voice-writer", dir }));
        Assert.True(outcome.Failure == null, outcome.Failure + " (" + outcome.Summary + ")");
        // Without any step done, the absence of a failure would prove nothing.
        Assert.True(outcome.Steps > 0, outcome.Summary);
    }

    [Theory]
    // HOME, XDG_DATA_HOME, the user record's home, the expected data folder (null: none)
    [InlineData("/home/kid", null, "/home/rec", "/home/kid/.local/share")]
    [InlineData("/gone", null, "/home/rec", "/home/rec/.local/share")]
    [InlineData("/gone", "relative/data", "/home/rec", "/home/rec/.local/share")]
    [InlineData("/gone", "/xdg", null, "/xdg")]
    [InlineData("", "", null, null)]
    public void TheVoicesFolderIsNeverPlacedRelativeToTheCurrentFolder(string home, string xdg, string record, string expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // The only folders that exist for this test. "/gone" is not among them, so HOME is passed
        // over for the record's home, while a relative XDG_DATA_HOME is ignored.
        var folders = new HashSet<string> { "/home/kid", "/home/rec", "/xdg" };
        var vars = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        // Variables, user record and folder lookup are passed in as functions, so the result does
        // not depend on the machine.
        string folder = VoiceStore.DefaultFolder(n => vars.GetValueOrDefault(n), () => record, folders.Contains);
        Assert.Equal(expected == null ? null : Path.Combine(expected, "storybook", "voices"), folder);
    }
}
