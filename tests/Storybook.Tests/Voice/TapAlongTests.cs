/*
 * Covers setting a take's word onsets by hand. The first tests call TapTimings directly with small
 * arrays whose results can be worked out on paper. The last two drive the studio through
 * StudioHost without a microphone: a seeded take is saved, the studio opened and the row played,
 * and then the row's colours or the mending popup are read. Play1 has to come before TapAlong,
 * because that button stays disabled until a take is chosen.
 */
using Storybook.Voice.Studio;

namespace Storybook.Tests.Voice;

public class TapAlongTests
{
    /// <summary>
    /// A null problem means the taps fit. Messages count words and taps from 1, and a tap out of
    /// order shows up as a negative length: 0.3 - 0.5 gives -200 ms for word 2. A tap at 1.99 s in
    /// a 2 s take is refused too, so the last word needs some room before the end.
    /// </summary>
    [Theory]
    // taps, words, take length, fits
    [InlineData(new[] { 0.1f, 0.5f, 0.9f }, 3, 2f, null)]
    [InlineData(new[] { 0.1f, 0.5f }, 3, 2f, "2 taps for 3 words")]
    [InlineData(new[] { 0.1f, 0.5f, 0.9f, 1.2f }, 3, 2f, "4 taps for only 3 words")]
    [InlineData(new[] { 0.1f, 0.5f, 0.3f }, 3, 2f, "word 2 would last only -200 ms")]
    [InlineData(new[] { 0.1f, 0.14f, 0.9f }, 3, 2f, "word 1 would last only 40 ms")]
    [InlineData(new[] { 0.1f, 0.5f, 1.99f }, 3, 2f, "tap 3 is outside the take")]
    [InlineData(new[] { -0.01f, 0.5f, 0.9f }, 3, 2f, "tap 1 is outside the take")]
    public void TapsBecomeTimingsOnlyWhenPlausible(float[] taps, int words, float length, string problem) =>
        Assert.Equal(problem, TapTimings.Problem(taps, words, length));

    [Fact]
    public void ANudgeKeepsAWordBetweenItsNeighboursAndInsideTheTake()
    {
        // The limits come from the neighbours: 0.9 - 0.06 = 0.84 above and 0.2 + 0.06 = 0.26
        // below. The last word stops 60 ms before the end of the 2 s take, and the first can go
        // down to 0.
        var o = new List<float> { 0.2f, 0.5f, 0.9f };
        Assert.Equal(0.52f, TapTimings.Nudge(o, 1, 0.02f, 2)[1], 3);
        Assert.Equal(0.84f, TapTimings.Nudge(o, 1, 1f, 2)[1], 3);          // at most 60 ms before the next
        Assert.Equal(0.26f, TapTimings.Nudge(o, 1, -1f, 2)[1], 3);         // at least 60 ms after the one before
        Assert.Equal(1.94f, TapTimings.Nudge(o, 2, 5f, 2)[2], 3);          // inside the take
        Assert.Equal(0f, TapTimings.Nudge(o, 0, -1f, 2)[0], 3);
    }

    [Fact]
    public void WordsSpacedUnlikeTheBuiltInReadingAreTheUnsureOnes()
    {
        // the built-in reading: four even words; the take is twice as slow, its third word squashed
        var reference = new List<float> { 0, 0.4f, 0.8f, 1.2f };
        // Over 3.2 s the even reference predicts 0.8 s a word. The take gives 0.8, 0.8, 0.05 and
        // 1.55, and only the squashed word, index 2, is reported; the overlong last one is not.
        var take = new List<float> { 0.1f, 0.9f, 1.7f, 1.75f };
        Assert.Equal(new[] { 2 }, TapTimings.Unsure(take, 3.3f, reference, 1.6f));
        Assert.Empty(TapTimings.Unsure(new List<float> { 0.1f, 0.9f, 1.7f, 2.5f }, 3.3f, reference, 1.6f));
        // without a reference only a very short word is doubtful
        Assert.Equal(new[] { 2 }, TapTimings.Unsure(take, 3.3f, null, 0));
    }

    [Fact]
    public void TheStripIsTheTakesPeaksScaledToTheLoudest()
    {
        // Four bars over 400 samples take 100 each, so the peaks fall in bars 0 and 3. The sign is
        // dropped and 0.25 / 0.5 gives the first bar its 0.5.
        var samples = new float[400];
        samples[50] = 0.25f;
        samples[350] = -0.5f;
        Assert.Equal(new[] { 0.5f, 0, 0, 1f }, TapTimings.Peaks(samples, 4));
    }

    [Fact]
    public void APlayedTakeShowsItsDoubtfulWordsInOrangeOnItsRow()
    {
        var s = new StudioHost(microphone: false);
        var take = StudioTests.Seeded("English", "P1_D1");
        // Moving onset 3 back from 1.9 to 1.55 s shortens word 2 and stretches word 3 to 0.75 s;
        // the test only requires word 2 to be doubtful.
        take.onsets[3] = take.onsets[2] + 0.05f; // the third word squashed to 50 ms
        Assert.True(s.store.Save(take, out var problem), problem);
        var studio = s.Open();
        // Doubtful words are not listed until the row has been played.
        Assert.Empty(studio.UnsureWordsOf(0));
        s.Press("Play1");
        Assert.Contains(2, studio.UnsureWordsOf(0));
        // Colours are read once playback is over, since a word being read is lit blue.
        s.host.Advance(take.Length + 1);
        Assert.False(studio.IsPlaying);
        var text = studio.rows[0].transform.Find("Text").GetComponent<RichTextLabel>();
        Assert.Equal(new Color32(217, 115, 26, 255), text.ShownColor(text.words[2].firstCharacterIndex));
        Assert.NotEqual(new Color32(217, 115, 26, 255), text.ShownColor(text.words[5].firstCharacterIndex));
    }

    [Fact]
    public void TappingAlongAtThreeQuartersSpeedSetsTheTimingsAndANudgeMovesOneWord()
    {
        var s = new StudioHost(microphone: false);
        var take = StudioTests.Seeded("English", "P1_D1");
        Assert.True(s.store.Save(take, out var problem), problem);
        var studio = s.Open();
        Assert.False(studio.tapAlong.GetComponent<Button>().IsInteractable()); // no take chosen yet
        s.Press("Play1");
        s.Press("TapAlong");
        Assert.True(studio.IsMending);
        Assert.Equal(1, studio.mendPopup.alpha);
        var wave = studio.mendWave.transform;
        // A strip that ignored the samples would have bars of one height, hence the count of
        // distinct heights.
        Assert.True(Enumerable.Range(0, 100).Select(i => wave.Find("Bar" + i).sizeDelta.Y).Distinct().Count() > 10, "the strip shows the take's sound");

        int words = take.onsets.Count;
        // These onsets differ from the seeded 0.7 + 0.4k at every word, so the old timings cannot
        // pass for tapped ones.
        var want = Enumerable.Range(0, words).Select(k => 0.5f + k * 0.3f).ToList();

        // too quick a double tap: refused with a line, the timings stay
        s.Press("MendStart");
        Assert.True(studio.IsTapping);
        // Two taps, one by key and one by direct call, are fewer than the words, so stopping
        // reports too few and leaves the stored onsets in place.
        Keyboard.Tap(Key.Space);
        s.host.Step();
        studio.Tap();
        s.Press("MendStart"); // stop
        Assert.False(studio.IsTapping);
        Assert.Equal(Localization.GetTerm("UI/Studio/MendTooFew"), studio.mendStatus.text);
        Assert.Equal(s.store.Load("English", "P1_D1").onsets, studio.MendOnsets);

        s.Press("MendSlow");
        s.Press("MendStart");
        double start = s.host.Audio.Played.Last(p => p.Clip == "Voices/English/P1_D1@0.75").Time;
        foreach (var t in want)
        {
            // Onsets are in take time but the clip plays slowed, so each is divided by the pace:
            // 0.5 s is heard at about 0.67 s at 0.75. Advancing to an absolute moment keeps step
            // errors from adding up.
            s.host.Advance(start + t / RecordingStudio.SlowPace - s.host.Time);
            Keyboard.Tap(Key.Space);
            s.host.Step(0.001f);
        }
        // Nothing pressed stop here: the tap for the last word ends the tapping.
        Assert.False(studio.IsTapping);
        Assert.Equal(Localization.GetTerm("UI/Studio/MendTapped"), studio.mendStatus.text);
        // A tap may land up to 30 ms late but hardly early.
        for (int k = 0; k < words; k++) Assert.InRange(studio.MendOnsets[k], want[k] - 0.002f, want[k] + 0.03f);

        // the second word's start nudged 40 ms later on the strip, its marker following
        s.Press("MendNextWord");
        float markerBefore = wave.Find("Marker").anchoredPosition.X;
        float second = studio.MendOnsets[1];
        // Each press moves the chosen word by 20 ms.
        s.Press("MendLater");
        Assert.Equal(second + 0.02f, studio.MendOnsets[1], 3);
        s.Press("MendLater");
        Assert.Equal(second + 0.04f, studio.MendOnsets[1], 3);
        Assert.True(wave.Find("Marker").anchoredPosition.X > markerBefore);

        // Copied before saving, so the comparison does not depend on what the studio does with its
        // list when the popup closes.
        var mended = studio.MendOnsets.ToList();
        s.Press("MendSave");
        Assert.False(studio.IsMending);
        Assert.Equal("UI/Studio/MendSaved", studio.StatusTerm);
        var saved = s.store.Load("English", "P1_D1");
        for (int k = 0; k < words; k++) Assert.Equal(mended[k], saved.onsets[k], 3);
        Assert.Null(s.host.Engine.LastException);
    }
}
