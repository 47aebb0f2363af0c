/*
 * Tests the word aligner, the recording check, the silence trimming and the loudness functions, on
 * one fixture dialogue and on signals made in code. The two clips and two lists of onsets are
 * loaded once into static fields that the tests share. Most aligner tests derive a variant
 * (noisier, padded, at half the rate, reversed, repeated) and send it through Align, which holds
 * the reference side fixed. Accepted results are compared with the true onsets, refused ones by a
 * phrase in their reason, so rewording a refusal breaks tests here. LoudnessTests needs no
 * fixture: its sines and clicks have levels that can be worked out by hand.
 */
using Random = System.Random;
using System.Text.Json;

namespace Storybook.Tests.Voice;

/// <summary>
/// The fixture is one dialogue ("Corvella gives him a hug. “Don't be sad. We will take you home!”"):
/// the book's synthesized clip with its word times, and a stand-in reader (another voice, 0.8x the
/// pace, lower pitch) whose true word onsets came from its own synthesis.
/// </summary>
public class VoiceAlignerTests
{
    static readonly (float[] s, int rate) Reference = Wav.ReadFile(Fixtures.Content("Voice/P3_D2.ref.wav"));
    static readonly (float[] s, int rate) Recording = Wav.ReadFile(Fixtures.Content("Voice/P3_D2.rec.wav"));
    static readonly double[] ReferenceTimes, TrueTimes;

    /// <summary>
    /// Runs after the field initialisers above and before the first test. A missing or malformed
    /// fixture makes the type's initialisation throw, which fails every test of the class and not
    /// just one.
    /// </summary>
    static VoiceAlignerTests()
    {
        var doc = JsonDocument.Parse(File.ReadAllText(Fixtures.Content("Voice/P3_D2.times.json"))).RootElement;
        ReferenceTimes = doc.GetProperty("referenceTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        TrueTimes = doc.GetProperty("trueTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray();
    }

    /// <summary>
    /// Uses the default options; a test that needs other limits calls VoiceAligner.Align itself.
    /// </summary>
    static Alignment Align(float[] recording, int rate) =>
        VoiceAligner.Align(recording, rate, Reference.s, Reference.rate, ReferenceTimes);

    /// <summary>
    /// Adds uniform noise between -level and +level to a new array. The fixed seed gives the same
    /// samples in each run, so a test near its limit does not pass and fail by chance.
    /// </summary>
    static float[] WithNoise(float[] x, double level, int seed)
    {
        var r = new Random(seed);
        return x.Select(v => (float)(v + level * (r.NextDouble() * 2 - 1))).ToArray();
    }

    [Fact]
    public void AnotherVoiceAtAnotherPaceIsTimedWordByWord()
    {
        var a = Align(WithNoise(Recording.s, 0.01, 1), Recording.rate);
        Assert.True(a.Accepted, a.Refusal);
        Assert.Equal(TrueTimes.Length, a.WordTimes.Length);
        var errors = a.WordTimes.Zip(TrueTimes, (got, want) => Math.Abs(got - want)).ToArray();
        // Nine onsets in ten must lie within 80 ms; the rest may be further off, and the message
        // lists every error so that a failure shows which words slipped.
        Assert.True(errors.Count(e => e <= 0.080) >= 0.9 * errors.Length,
                    "errors (ms): " + string.Join(" ", errors.Select(e => (e * 1000).ToString("0"))));
        // Onsets must rise strictly: two words at the same time fail as well as two in the wrong
        // order.
        for (int w = 1; w < a.WordTimes.Length; w++) Assert.True(a.WordTimes[w] > a.WordTimes[w - 1]);
    }

    [Fact]
    public void LeadingSilenceAndAnotherSampleRateMoveTheTimesWithTheSpeech()
    {
        // one second more silence in front, and the recording at half its rate's samples (8 kHz)
        var half = new float[Recording.s.Length / 2];
        // Each new sample is the mean of a pair, a plain low-pass before halving the rate; integer
        // division drops an odd last sample.
        for (int i = 0; i < half.Length; i++) half[i] = 0.5f * (Recording.s[2 * i] + Recording.s[2 * i + 1]);
        int rate = Recording.rate / 2;
        // At the new rate, rate samples are one second, so each true onset is now expected one
        // second later.
        var padded = new float[rate + half.Length];
        Array.Copy(half, 0, padded, rate, half.Length);
        var a = Align(WithNoise(padded, 0.003, 2), rate);
        Assert.True(a.Accepted, a.Refusal);
        Assert.InRange(a.WordTimes[0], TrueTimes[0] + 1 - 0.08, TrueTimes[0] + 1 + 0.08);
        // The added second is taken off again before comparing. The share asked for is 0.8 here,
        // against 0.9 at the full rate.
        var errors = a.WordTimes.Zip(TrueTimes, (got, want) => Math.Abs(got - 1 - want)).ToArray();
        Assert.True(errors.Count(e => e <= 0.080) >= 0.8 * errors.Length,
                    "errors (ms): " + string.Join(" ", errors.Select(e => (e * 1000).ToString("0"))));
    }

    /// <summary>The cases by name only: the samples are made when the case runs (long sample
    /// lists in the case data were written out, and read back, at every discovery of the tests).</summary>
    public static TheoryData<string, string> BadRecordings => new()
    {
        { "empty", "empty" },
        { "silent", "no speech" },
        { "a fifth of the text", "too short" },
        { "the text five times", "too long" },
    };

    /// <summary>
    /// Makes the samples for a case name from BadRecordings. The last arm catches any name not
    /// listed above it, so a new case needs its own arm or it gets the text five times.
    /// </summary>
    static float[] BadRecording(string what)
    {
        var (s, rate) = Recording;
        return what switch
        {
            "empty" => Array.Empty<float>(),
            "silent" => new float[rate * 3],
            "a fifth of the text" => s.Take(s.Length / 5).ToArray(),
            _ => Enumerable.Repeat(s, 5).SelectMany(x => x).ToArray(),
        };
    }

    [Theory]
    [MemberData(nameof(BadRecordings))]
    public void AnUnusableRecordingIsRefusedWithAReason(string what, string reason)
    {
        var a = Align(BadRecording(what), Recording.rate);
        Assert.False(a.Accepted, what);
        Assert.Null(a.WordTimes);
        Assert.Contains(reason, a.Refusal);
        Assert.DoesNotContain("\n", a.Refusal);
    }

    [Fact]
    public void ARecordingThatDoesNotFollowTheTextIsRefused()
    {
        // Reversal keeps the length and the sample values, so it is the order of the sounds that
        // has to give the recording away.
        var a = Align(Recording.s.Reverse().ToArray(), Recording.rate);
        Assert.False(a.Accepted, $"accepted (deviation {a.PathDeviation:0.00}, match {a.PathCost:0.00})");
        Assert.Contains("does not sound like the text", a.Refusal);
    }

    [Fact]
    public void APathThatStraysFromTheDiagonalIsRefused()
    {
        // the limit tightened so that the honest reading breaks it
        var a = VoiceAligner.Align(Recording.s, Recording.rate, Reference.s, Reference.rate, ReferenceTimes,
                                   new AlignOptions { MaxDeviation = 0.0 });
        Assert.Contains("strays", a.Refusal);
    }

    /// <summary>
    /// The second number is where the last word ends: with an onset at 1.28 and an end of 1.3, word
    /// 3 lasts 20 ms, under the 40 ms minimum. Words are counted from 1 in the message, and null
    /// means plausible.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1, 0.5, 0.9 }, 1.3, null)]
    [InlineData(new[] { 0.1, 0.12, 0.9 }, 1.3, "word 1 would last only 20 ms")]
    [InlineData(new[] { 0.1, 0.5, 1.28 }, 1.3, "word 3 would last only 20 ms")]
    [InlineData(new[] { 0.1, 0.5, 0.4 }, 1.3, "word 3 would start before word 2")]
    [InlineData(new[] { 0.1, 0.13, 0.9 }, 1.3, null)] // the reference's second word is as quick: left be
    public void SqueezedOrDisorderedWordsAreImplausible(double[] times, double end, string why)
    {
        // Only the last case gets the quick reference, whose first word lasts 50 ms; there a 30 ms
        // word passes although it is under the minimum. The 20 ms case has an expected reason and
        // so keeps the ordinary 300 ms words.
        double[] reference = times[1] - times[0] < 0.05 && why == null ? [0.1, 0.15, 0.6] : [0.1, 0.4, 0.7];
        Assert.Equal(why, VoiceAligner.ImplausibleWord(times, end, reference, 1.0, 0.040));
    }

    [Theory]
    // one word squeezed: its boundary moves into the next word, or into the previous one at the end
    [InlineData(new[] { 0.1, 0.12, 0.5, 0.9, 1.2, 1.5, 1.8 }, 2.1, new[] { 0.1, 0.14, 0.5, 0.9, 1.2, 1.5, 1.8 })]
    [InlineData(new[] { 0.1, 0.4, 0.7, 1.0, 1.3, 1.6, 2.09 }, 2.1, new[] { 0.1, 0.4, 0.7, 1.0, 1.3, 1.6, 2.06 })]
    // two of seven squeezed is no slip: left as it is
    [InlineData(new[] { 0.1, 0.12, 0.5, 0.52, 1.2, 1.5, 1.8 }, 2.1, null)]
    public void AWordSqueezedByASlipIsMendedAndManyAreNot(double[] times, double end, double[] mended)
    {
        double[] reference = [0.1, 0.4, 0.7, 1.0, 1.3, 1.6, 1.9];
        // Mend changes the array it is given, so it works on a copy and the case data stay as
        // written.
        var t = (double[])times.Clone();
        Assert.Equal(mended != null, VoiceAligner.Mend(t, end, reference, 2.2, 0.040));
        if (mended == null) return;
        // A squeezed word gets exactly the 40 ms minimum: 0.1 + 0.04 = 0.14 for the first case,
        // and 2.1 - 0.04 = 2.06 for the last word, which can only grow backwards. Rounding hides
        // floating-point residue.
        Assert.Equal(mended, t.Select(x => Math.Round(x, 3)));
        Assert.Null(VoiceAligner.ImplausibleWord(t, end, reference, 2.2, 0.040));
    }

    [Fact]
    public void RecordingCheckNamesEachFault()
    {
        var (s, rate) = Recording;
        double refSeconds = (double)Reference.s.Length / Reference.rate;
        Assert.Null(RecordingCheck.Problem(s, rate, refSeconds));
        Assert.Contains("empty", RecordingCheck.Problem([], rate, refSeconds));
        Assert.Contains("silent", RecordingCheck.Problem(new float[rate * 2], rate, refSeconds));
        // Steady noise without speech counts as silent too, not only samples of zero.
        Assert.Contains("silent", RecordingCheck.Problem(WithNoise(new float[rate * 2], 0.05, 3), rate, refSeconds));
        // Eight times the level, cut at full scale, flattens the louder waves into runs of samples
        // at exactly 1 or -1.
        var clipped = s.Select(v => Math.Clamp(v * 8, -1f, 1f)).ToArray();
        Assert.Contains("clipped", RecordingCheck.Problem(clipped, rate, refSeconds));
        Assert.Contains("too short", RecordingCheck.Problem(s.Take(s.Length / 5).ToArray(), rate, refSeconds));
        Assert.Contains("too long", RecordingCheck.Problem(s.Concat(s).Concat(s).Concat(s).ToArray(), rate, refSeconds));
    }

    [Fact]
    public void TrimSilenceKeepsFiftyMillisecondsEachSide()
    {
        var (s, rate) = Recording;
        var padded = new float[rate + s.Length + rate];
        Array.Copy(s, 0, padded, rate, s.Length);
        var trimmed = RecordingCheck.TrimSilence(padded, rate, 0.05, out double removed);
        int onset = Array.FindIndex(trimmed, v => Math.Abs(v) > 0.01f);
        int last = Array.FindLastIndex(trimmed, v => Math.Abs(v) > 0.01f);
        Assert.InRange(onset / (double)rate, 0.04, 0.08);
        Assert.InRange((trimmed.Length - 1 - last) / (double)rate, 0.04, 0.08);
        // The seconds cut from the front alone: 1 s of padding less the 0.05 s kept is 0.95, plus
        // whatever silence the clip itself begins with. Counting both ends would give about 1.9.
        Assert.InRange(removed, 0.95, 1.1);
    }
}

public class LoudnessTests
{
    /// <summary>
    /// The phase is in radians, and the sample count is cut down to a whole number.
    /// </summary>
    static float[] Sine(double hz, double amplitude, double seconds, int rate, double phase = 0)
    {
        var x = new float[(int)(seconds * rate)];
        for (int i = 0; i < x.Length; i++) x[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate + phase));
        return x;
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(44100)]
    [InlineData(22050)]
    public void AFullScaleSineAtOneKilohertzMeasuresMinusThreeLufs(int rate)
    {
        // the meter's calibration: a 997 Hz sine at full scale reads -3.01 LUFS
        Assert.InRange(Loudness.Integrated(Sine(997, 1.0, 3, rate), rate), -3.2, -2.8);
        // A tenth of the amplitude is 20 dB less, so the reading falls from about -3 to about -23.
        Assert.InRange(Loudness.Integrated(Sine(997, 0.1, 3, rate), rate), -23.2, -22.8);
    }

    [Fact]
    public void SilenceAndQuietPausesDoNotPullTheLoudnessDown()
    {
        int rate = 22050;
        Assert.True(double.IsNegativeInfinity(Loudness.Integrated(new float[rate * 2], rate)));
        var tone = Sine(997, 0.1, 2, rate);
        var withPause = tone.Concat(new float[rate * 4]).Concat(tone).ToArray();
        // Tone fills 4 of the 8 seconds, so a plain average would read 3 dB lower, near -26.
        // Staying near -23 shows that the silent stretch is left out of the measure.
        Assert.InRange(Loudness.Integrated(withPause, rate), -23.5, -22.5);
    }

    [Fact]
    public void TruePeakSeesBetweenTheSamples()
    {
        // a quarter-rate sine sampled 45 degrees off its crests: every sample at 0.707, the wave at 1
        int rate = 22050;
        // Dividing by 4.0 keeps the half in 5512.5 Hz; with whole numbers the samples would drift
        // off their 45 degree points.
        var x = Sine(rate / 4.0, 1.0, 1, rate, Math.PI / 4);
        Assert.InRange(x.Max(), 0.70f, 0.72f);
        // In decibels, where 0 is a wave peak of 1. Taking the largest sample instead would give
        // about -3 and fail.
        Assert.InRange(Loudness.TruePeak(x, rate), -0.6, 0.3);
    }

    [Fact]
    public void NormaliseReachesTheTargetUnlessThePeakForbidsIt()
    {
        int rate = 22050;
        var quiet = Sine(440, 0.02, 2, rate);
        var n = Loudness.Normalise(quiet, rate, out double gain);
        Assert.InRange(Loudness.Integrated(n, rate), Loudness.NarrationLufs - 0.1, Loudness.NarrationLufs + 0.1);
        Assert.True(gain > 10);
        // a click train: loud peaks, little loudness; the ceiling wins
        var clicks = new float[rate * 2];
        // One sample of 0.5 every tenth of a second, 20 clicks in all. Only the ceiling is
        // asserted for them, since the loudness target may be out of reach.
        for (int i = 0; i < clicks.Length; i += rate / 10) clicks[i] = 0.5f;
        var c = Loudness.Normalise(clicks, rate, out _);
        Assert.True(Loudness.TruePeak(c, rate) <= Loudness.PeakCeilingDbtp + 0.05);
    }
}
