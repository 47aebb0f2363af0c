/*
 * Feeds recorded readings to TakeCheck and asserts whether each is accepted, how its refusal
 * begins and which TakeHeard value that refusal maps to. Static fields load the clips once and
 * join the book's clips with their word times; the tests then pass a reading, the expected text
 * and a list of other texts to Check. The refusal string links the two halves, because Check
 * writes it and WhatWasHeard parses it, so their wording has to change together. The last test
 * builds that list of other texts through Others, with a tiny made-up clip.
 */
using System.Text.Json;

namespace Storybook.Tests.Voice;

/// <summary>
/// The take check on page 3's first two dialogues: the book's clips with their word times, and a
/// stand-in reader of each (another voice at 0.8x the pace).
/// </summary>
public class TakeCheckTests
{
    static double[] Times(string name, string which) =>
        JsonDocument.Parse(File.ReadAllText(Fixtures.Content($"Voice/{name}.times.json"))).RootElement
            .GetProperty(which).EnumerateArray().Select(e => e.GetDouble()).ToArray();

    static readonly SpokenText D2 = Spoken("P3_D2", Wav.ReadFile(Fixtures.Content("Voice/P3_D2.ref.wav")), null);
    static readonly SpokenText D1 = Spoken("P3_D1",
        ReferenceAudio.Read(Path.Combine(Fixtures.BookContent(), "Resources", "Sounds", "English", "P3_D1.ogg")), "the previous dialogue");

    static SpokenText Spoken(string id, (float[] s, int rate) clip, string label) =>
        new() { Id = id, Label = label, Samples = clip.s, Rate = clip.rate, Onsets = Times(id, "referenceTimes") };

    static readonly (float[] s, int rate) ReadsD1 = Wav.ReadFile(Fixtures.Content("Voice/P3_D1.rec.wav"));
    static readonly (float[] s, int rate) ReadsD2 = Wav.ReadFile(Fixtures.Content("Voice/P3_D2.rec.wav"));

    /// <summary>The stand-in's reading of P3_D2 cut just before the onset of its middle word.</summary>
    static (float[] first, float[] second) Halves()
    {
        // The cut falls 20 ms ahead of the middle onset, so that word starts whole in the second
        // half. An onset of 3.0 s at 16000 Hz would give sample 47680.
        var truth = Times("P3_D2", "trueTimes");
        int cut = (int)((truth[truth.Length / 2] - 0.02) * ReadsD2.rate);
        return (ReadsD2.s[..cut], ReadsD2.s[cut..]);
    }

    public static TheoryData<string, string, TakeHeard> WrongTakes => new()
    {
        { "the previous dialogue's reading", "this sounds like the previous dialogue", TakeHeard.PreviousDialogue },
        { "halves swapped", "the two halves of the text come in the wrong order", TakeHeard.HalvesSwapped },
        { "first half only", "the end of the text is missing", TakeHeard.EndMissing },
        { "second half only", "the beginning of the text is missing", TakeHeard.StartMissing },
    };

    [Theory]
    [MemberData(nameof(WrongTakes))]
    public void AWrongTakeIsRefusedNamingWhatItHeard(string what, string heard, TakeHeard kind)
    {
        var (first, second) = Halves();
        // The row's name selects the samples, and the last arm takes any other name, so a new row
        // needs its own arm here.
        float[] take = what switch
        {
            "the previous dialogue's reading" => ReadsD1.s,
            "halves swapped" => [.. second, .. first],
            "first half only" => first,
            _ => second,
        };
        // ReadsD2's rate is passed for every row, also the one with ReadsD1's samples, so both
        // recordings must share one sample rate.
        var a = TakeCheck.Check(take, ReadsD2.rate, D2, [D1]);
        Assert.False(a.Accepted, what);
        Assert.StartsWith(heard, a.Refusal);
        Assert.DoesNotContain("\n", a.Refusal);
        // what the studio's line is made from
        Assert.Equal(kind, TakeCheck.WhatWasHeard(a.Refusal, out _));
    }

    [Fact]
    public void AFarDialogueIsNamedByItsLabelAndOtherRefusalsByNone()
    {
        // The label is what stands between "sounds like" and the bracketed match figures; a
        // refusal about word lengths names no dialogue and gives null.
        Assert.Equal(TakeHeard.OtherDialogue, TakeCheck.WhatWasHeard("this sounds like «Корвелла обнимает…» (match 0.410 against 0.520 for its own text)", out var other));
        Assert.Equal("«Корвелла обнимает…»", other);
        Assert.Equal(TakeHeard.NextDialogue, TakeCheck.WhatWasHeard("this sounds like the next dialogue", out _));
        Assert.Equal(TakeHeard.Unknown, TakeCheck.WhatWasHeard("word 2 would last only 20 ms", out other));
        Assert.Null(other);
    }

    [Fact]
    public void AnHonestTakeIsKeptWithItsTimings()
    {
        var a = TakeCheck.Check(ReadsD2.s, ReadsD2.rate, D2, [D1]);
        Assert.True(a.Accepted, a.Refusal);
        var truth = Times("P3_D2", "trueTimes");
        // Nine words in ten must lie within 80 ms of the truth, so one stray onset in ten is
        // tolerated.
        var errors = a.WordTimes.Zip(truth, (got, want) => Math.Abs(got - want)).ToArray();
        Assert.True(errors.Count(e => e <= 0.080) >= 0.9 * errors.Length, string.Join(" ", errors.Select(e => (e * 1000).ToString("0"))));
        // and the same reading, checked as its neighbour, is heard as this one
        var asNext = new SpokenText { Id = D2.Id, Label = "the next dialogue", Samples = D2.Samples, Rate = D2.Rate, Onsets = D2.Onsets };
        // The roles are swapped: D1 is now the expected text and D2 the neighbour, so the reading
        // just accepted must be refused under the neighbour's label.
        var b = TakeCheck.Check(ReadsD2.s, ReadsD2.rate, D1, [asNext]);
        Assert.False(b.Accepted);
        Assert.StartsWith("this sounds like the next dialogue", b.Refusal);
    }

    [Fact]
    public void OthersAreTheNeighboursByPlaceAndTheRestByTheirLabelAndAnUnreadableOneIsLeftOut()
    {
        var clip = (new float[] { 0.1f }, 16000, (IReadOnlyList<double>)new[] { 0.0 });
        // From B, A and C are the neighbours; D throws and E returns null, and both drop out
        // without failing the call.
        var others = TakeCheck.Others("B", ["A", "B", "C", "D", "E"],
            id => id == "D" ? throw new IOException("gone") : id == "E" ? null : clip, id => "far " + id);
        Assert.Equal(["A", "C"], others.Select(o => o.Id));
        Assert.Equal(["the previous dialogue", "the next dialogue"], others.Select(o => o.Label));
        // A has no previous dialogue, so B comes first as the next one and E, two places away,
        // takes the label from the callback.
        Assert.Equal("far E", TakeCheck.Others("A", ["A", "B", "E"], _ => clip, id => "far " + id)[1].Label);
    }
}
