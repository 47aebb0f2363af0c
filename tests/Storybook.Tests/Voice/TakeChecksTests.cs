/*
 * Exercises the checks a raw take passes before its words are aligned, on sound built in memory.
 * `Bursts` makes quiet noise with tone bursts for speech, and the theory feeds six such takes to
 * `TakeChecks.Check` and compares refusals. The trimming test then passes the speech bounds found
 * by `Check` on to `Trim`.
 */
using Storybook.Voice;
using Xunit;

namespace Storybook.Tests.Voice;

public class TakeChecksTests
{
    const int Rate = 22050;

    /// <summary>Quiet room noise with bursts of "speech" (a tone) of the given seconds each,
    /// 0.2 s apart, after half a second of quiet.</summary>
    static float[] Bursts(int count, float each, float level = 0.3f, float total = 0)
    {
        var rng = new Random(1);
        // `total` can only lengthen the clip: eight bursts of 0.3 s give 0.5 + 8 * 0.5 + 0.5 = 5 s
        // whatever smaller total is asked for.
        int n = (int)(Math.Max(total, 0.5f + count * (each + 0.2f) + 0.5f) * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(rng.NextDouble() - 0.5) * 0.002f;
        for (int b = 0; b < count; b++)
        {
            int from = (int)((0.5f + b * (each + 0.2f)) * Rate), to = from + (int)(each * Rate);
            for (int i = from; i < to && i < n; i++) s[i] += level * MathF.Sin(i * 0.07f);
        }
        return s;
    }

    public static TheoryData<string, float[], int, TakeRefusal> Cases => new()
    {
        { "eight words spoken", Bursts(8, 0.3f), 8, TakeRefusal.None },
        { "nothing but room noise", Bursts(0, 0, total: 5), 8, TakeRefusal.Silent },
        { "a quarter second in all", Bursts(1, 0.05f, total: 0.2f), 8, TakeRefusal.TooShort },
        { "one short burst for twelve words", Bursts(1, 0.4f), 12, TakeRefusal.TooShort },
        { "shouted into the microphone", Bursts(8, 0.3f, level: 1.4f), 8, TakeRefusal.Clipped },
        { "thirty seconds for two words", Bursts(25, 1f), 2, TakeRefusal.TooLong },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ARecordingIsCheckedBeforeItsWordsAreAligned(string what, float[] samples, int words, TakeRefusal expected)
    {
        // Flattens the 1.4 tone at full scale, which is what the clipping case needs; the other
        // cases stay below 1 and pass unchanged.
        var clamped = samples.Select(x => Math.Clamp(x, -1f, 1f)).ToArray();
        var r = TakeChecks.Check(clamped, Rate, words);
        Assert.True(expected == r.refusal, $"{what}: {r.refusal} ({r.detail})");
    }

    [Fact]
    public void TrimmingLeavesFiftyMillisecondsOfQuietOnEachSide()
    {
        var s = Bursts(2, 0.3f);
        var r = TakeChecks.Check(s, Rate, 2);
        var t = TakeChecks.Trim(s, Rate, r.speechStart, r.speechEnd);
        int edge = (int)(0.05f * Rate);
        // Speech spans 0.3 + 0.2 + 0.3 = 0.8 s, 17640 samples, plus 1102 on each side; the slack
        // is 20 ms below and 40 ms above.
        Assert.InRange(t.Length, (int)(0.8f * Rate) + 2 * edge - Rate / 50, (int)(0.8f * Rate) + 2 * edge + Rate / 25);
        Assert.True(t.Take(edge - Rate / 100).All(x => Math.Abs(x) < 0.01f));
        Assert.True(t.Skip(edge + Rate / 50).Take(Rate / 10).Any(x => Math.Abs(x) > 0.2f));
        // speech at the very start of the recording gets its quiet added
        var start = TakeChecks.Trim(s, Rate, 0, r.speechEnd);
        // Exact zeros show added quiet, since copied room noise would hardly ever be exactly 0.
        Assert.True(start.Take(edge).All(x => x == 0));
    }
}
