/*
 * Checks how narrators are named, numbered and kept apart in a voices folder, working on real
 * folders without the book running. The first narrator's takes lie directly in the language's
 * folder and a further one's in a narrator.N folder within it. Each test starts from a root of its
 * own, so numbering begins afresh.
 */
namespace Storybook.Tests.Voice;

public class NarratorsTests
{
    /// <summary>
    /// Gives only a path; nothing is created until a test or the code it calls writes there.
    /// </summary>
    static string Root() => Path.Combine(Path.GetTempPath(), "storybook-narrators-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The rows cover trimmed outer spaces, both sides of the 24 limit, blank names and control
    /// characters. Length goes by visible characters: Z, o, e with its mark and a space make 4, a
    /// to t make 20, so that row passes with 25 chars.
    /// </summary>
    [Theory]
    // typed, kept (null: refused)
    [InlineData("Mum", "Mum")]
    [InlineData("  Бабушка Оля ", "Бабушка Оля")]
    [InlineData("おばあちゃん", "おばあちゃん")]
    [InlineData("Zoe\u0308 abcdefghijklmnopqrst", "Zoe\u0308 abcdefghijklmnopqrst")] // 24: e and its mark are one
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")] // 24
    [InlineData("abcdefghijklmnopqrstuvwxy", null)]           // 25
    [InlineData("   ", null)]
    [InlineData("Mum\nDad", null)]
    [InlineData("Mu\u0007m", null)]
    public void ANameInAnyScriptIsKeptExactlyAndOnlyWithinItsLimits(string typed, string kept)
    {
        string root = Root();
        bool ok = Narrators.Rename(root, "English", 1, typed, out _);
        Assert.Equal(kept != null, ok);
        // For a refused name kept is null, so this also shows that the refusal stored nothing.
        Assert.Equal(kept, Narrators.Name(root, "English", 1));
        if (kept == null) return;
        // the name never becomes a file or folder name
        Assert.Equal(new[] { Narrators.NameFile }, Directory.GetFiles(Path.Combine(root, "English")).Select(Path.GetFileName));
    }

    [Fact]
    public void FurtherNarratorsKeepTheirTakesApartFromTheFirstAndFromItsPreviousTakes()
    {
        string root = Root();
        var first = new VoiceStore(root);
        Assert.True(first.Save(Storybook.Tests.Robustness.VoiceCrash.Take(1), out var p1), p1);
        // The answer is 2 although the first narrator was never named: number 1 is taken
        // regardless.
        int n = Narrators.Add(root, "English", "Grandad", out var problem);
        Assert.True(n == 2, problem);
        var second = new VoiceStore(root, n);
        var take = Storybook.Tests.Robustness.VoiceCrash.Take(2);
        take.id = "P1_D2";
        Assert.True(second.Save(take, out var p2, keepPrevious: true), p2);
        // Saving the same id again moves the earlier take among the previous ones, which
        // PreviousIds reports below.
        Assert.True(second.Save(take, out p2, keepPrevious: true), p2);

        // the first narrator's takes stay where takes always were
        Assert.True(File.Exists(Path.Combine(root, "English", "P1_D1.wav")));
        Assert.Equal(new[] { "P1_D1" }, first.RecordedIds("English"));
        Assert.Equal(new[] { "P1_D2" }, second.RecordedIds("English"));
        Assert.Equal(new[] { "P1_D2" }, second.PreviousIds("English"));
        Assert.Empty(first.PreviousIds("English"));
        Assert.Equal(new[] { 1, 2 }, Narrators.Numbers(root, "English"));
        Assert.Equal("Grandad", Narrators.Name(root, "English", 2));
        Assert.Equal(2, Narrators.Named(root, "English", "Grandad"));
        Assert.Null(Narrators.Name(root, "English", 1));
        Assert.True(Narrators.HasTakes(root, "English", 2));

        // deleting all of one narrator leaves the other's
        second.DeleteAll("English");
        Assert.Equal(new[] { "P1_D1" }, first.RecordedIds("English"));
    }

    [Fact]
    public void FoldersThatAreNoNarratorAreNotTakenForOne()
    {
        // Each name misses in its own way, such as a leading zero, a letter for the number, or 1,
        // which has no folder of that kind.
        string root = Root();
        foreach (var d in new[] { "previous", "narrator.02", "narrator.x", "narrator.1", "narrator.99", ".narrator.3.tmp-1-abc" })
            Directory.CreateDirectory(Path.Combine(root, "English", d));
        Directory.CreateDirectory(Path.Combine(root, "English", "narrator.3"));
        // Number 1 is listed without any take, and the gap at 2 is not filled.
        Assert.Equal(new[] { 1, 3 }, Narrators.Numbers(root, "English"));
    }
}
