namespace Storybook.Tests.Voice;

public class StudioTests
{
    /// <summary>
    /// The colour of a word being read. It is compared exactly, so a blue that is still fading in
    /// would not count.
    /// </summary>
    static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>A take made here, not recorded: the fixture's sound with given word onsets.</summary>
    internal static RecordedTake Seeded(string language, string id, List<float> onsets = null)
    {
        var pcm = Wav.Read(File.ReadAllBytes(StudioHost.TakeFixture));
        string text = Localization.GetTerm(id, language);
        int words = WordDivision.Count(text);
        onsets ??= Enumerable.Range(0, words).Select(k => 0.7f + k * 0.4f).ToList();
        return new RecordedTake { id = id, language = language, text = text, samples = pcm.samples, sampleRate = pcm.sampleRate, onsets = onsets };
    }

    /// <summary>
    /// Stops the test with the store's own explanation when a save fails, instead of letting a
    /// later check fail on a missing take.
    /// </summary>
    static void Keep(StudioHost s, RecordedTake take) => Assert.True(s.store.Save(take, out var problem), problem);

    [Fact]
    public void ASilentTakeIsRefusedWithALineAndTheOldTakeStays()
    {
        var s = new StudioHost(StudioHost.Silence(3));
        Keep(s, Seeded("English", "P1_D1"));
        // The whole file is kept for comparison, so even a rewrite with slightly different content
        // would be noticed.
        var before = File.ReadAllBytes(s.store.TakePath("English", "P1_D1"));
        var studio = s.Open();
        Assert.Equal(1, studio.CurrentPage);
        Assert.Equal(new[] { "P1_D1", "P1_D2", "P1_D3" }, studio.ShownDialogues);

        s.Record(1, 2.5);
        // The term is the key of the message and does not depend on the language; the next check
        // ties it to the text on the screen.
        Assert.Equal("UI/Studio/RefusedSilent", studio.StatusTerm);
        Assert.Equal(Localization.GetTerm("UI/Studio/RefusedSilent"), studio.status.text);
        Assert.Contains(s.host.Log, l => l.Text.StartsWith("Studio: take English/P1_D1 refused (Silent"));
        Assert.Equal(before, File.ReadAllBytes(s.store.TakePath("English", "P1_D1")));
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void WithoutAMicrophoneTheStudioSaysSoAndStillPlaysWhatExists()
    {
        var s = new StudioHost(microphone: false);
        var take = Seeded("English", "P1_D2");
        Keep(s, take);
        var studio = s.Open();
        s.Press("Record2");
        Assert.False(studio.IsRecording);
        Assert.Equal("UI/Studio/NoMicrophone", studio.StatusTerm);
        Assert.Equal("No microphone was found", studio.status.text);

        // the recorded take still plays, its words lit at its own onsets
        s.Press("Play2", 0.31);
        Assert.True(studio.IsPlaying);
        // Single also proves that one press started the clip only once. Its start time is the zero
        // from which the onsets count.
        double start = s.host.Audio.Played.Single(p => p.Clip == "Voices/English/P1_D2").Time;
        Assert.False(studio.rows[0].transform.Find("Play1").GetComponent<Button>().IsInteractable()); // row 1 has no take
        var text = studio.rows[1].transform.Find("Text").GetComponent<RichTextLabel>();
        // Advance takes a duration, so the wanted moment is turned into the time still to go. With
        // the seeded onsets that moment is 1.51 s into the take: word 2 began at 1.5 s and word 3
        // follows only at 1.9 s.
        s.host.Advance(start + take.onsets[2] + 0.01 - s.host.Time);
        // Rows and words count from 0 here while button names count from 1, so Play2 belongs to
        // row 1.
        Assert.Equal(2, studio.LitWord(1));
        Assert.Equal(Blue, text.ShownColor(text.words[2].firstCharacterIndex));
        s.host.Advance(take.Length + 1);
        Assert.False(studio.IsPlaying);
    }

    [Fact]
    public void ADeviceThatDeliversSoundFasterThanTimePassesIsNoMicrophone()
    {
        // a null sound card hands over buffers of garbage as fast as they are asked for
        var s = new StudioHost(StudioHost.TakeFixture);
        // This clock runs a hundred times too fast, so half a second of host time offers 50 s of
        // sound. It replaces the microphone set by StudioHost, and must do so before the studio
        // opens one.
        s.host.Engine.Backends.Microphone = () => new FileMicrophone(StudioHost.TakeFixture, () => s.host.Time * 100);
        var studio = s.Open();
        s.Press("Record1", 0.31);
        // Opening goes on in real time, so the test waits for it to finish before judging the
        // outcome.
        Assert.True(StudioHost.WaitReal(() => { s.host.Step(); return !studio.IsOpeningMicrophone; }));
        s.host.Advance(0.5);
        Assert.False(studio.IsRecording);
        Assert.False(studio.IsProcessing);
        Assert.Equal("UI/Studio/NoMicrophone", studio.StatusTerm);
        // Sound did arrive, but none of it may end up as a take.
        Assert.False(s.store.Has("English", "P1_D1"));
    }

    [Fact]
    public void DeletingOneTakeAndAllOfALanguageAfterTheQuestion()
    {
        var s = new StudioHost();
        Keep(s, Seeded("English", "P1_D1"));
        Keep(s, Seeded("English", "P1_D2"));
        Keep(s, Seeded("Spanish", "P1_D1"));
        s.Open();
        // Counts only page 1 in the current language; the Spanish take of P1_D1 does not add to
        // it.
        Assert.Equal("2 of 3 recorded", s.Studio.pageRecorded.text);
        // A single take goes at once, without a question; only deleting all of them opens the
        // popup.
        s.Press("Delete2");
        Assert.False(s.store.Has("English", "P1_D2"));
        Assert.Equal("1 of 3 recorded", s.Studio.pageRecorded.text);

        var confirm = s.Studio.confirmPopup;
        s.Press("DeleteAll");
        // The popup's alpha tells whether it is shown: 1 while it asks, 0 after an answer.
        Assert.Equal(1, confirm.alpha);
        Assert.Contains("English", s.Studio.confirmQuestion.text);
        s.Press("DeleteAllCancel");
        Assert.Equal(0, confirm.alpha);
        Assert.True(s.store.Has("English", "P1_D1"));

        s.Press("DeleteAll");
        s.Press("DeleteAllOk");
        // Only the language named in the question is emptied, so the Spanish take must survive.
        Assert.Empty(s.store.RecordedIds("English"));
        Assert.True(s.store.Has("Spanish", "P1_D1"));
        Assert.Equal("UI/Studio/AllDeleted", s.Studio.StatusTerm);
    }

    /// <summary>The moment (from the narration's start) at which each word turned blue.</summary>
    static List<double> BlueMoments(HeadlessHost host, RichTextLabel text, double start, double until)
    {
        var moments = new List<double>();
        int lit = -1;
        // The parameter until counts from start, not from the host's zero.
        while (host.Time < start + until)
        {
            // The step sets the precision: a word is noticed up to 5 ms after it lit, which is why
            // callers allow 6 ms on the late side.
            host.Step(0.005f);
            // The search starts after the last word found, so no word is counted twice. If a later
            // word turns blue before an earlier one, the earlier one is never added and the list
            // comes out short.
            for (int w = lit + 1; w < text.words.Count; w++)
                if (text.ShownColor(text.words[w].firstCharacterIndex) == Blue) { moments.Add(host.Time - start); lit = w; }
        }
        return moments;
    }

    [Fact]
    public void TheRecordedNarratorReadsWithTheTakesTimingsAndTheBuiltInVoiceWhereThereIsNoTake()
    {
        var s = new StudioHost();
        var take = Seeded("English", "P1_D1", null);
        Keep(s, take);
        var studio = s.Open();
        s.Press("NarratorRecorded");
        // The choice of narrator is kept per language: switching it in the English studio leaves
        // Spanish with the built-in voice.
        Assert.True(Narrator.IsRecorded("English"));
        Assert.False(Narrator.IsRecorded("Spanish"));
        s.Press("Back");

        s.Data.gameMode = Constants.ModeType.Default;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(s.host.AdvanceUntilScene("Page1Scene", 1));
        Assert.True(s.host.AdvanceUntil(() => s.host.Audio.Played.Any(p => p.Clip == "Voices/English/P1_D1"), 2));
        double start = s.host.Audio.Played.Last(p => p.Clip == "Voices/English/P1_D1").Time;
        var flow = PageSceneController.instance;
        var text = flow.pageSceneObjects.dialogueText;
        var page = flow.pageReference.pageController;
        // Runs 0.2 s past the last onset, so that the last word has time to light.
        var moments = BlueMoments(s.host, text, start, take.onsets[^1] + 0.2);
        // the first word is blue from the start; each next one at its onset in the take
        Assert.Equal(take.onsets.Count, moments.Count);
        // 1 ms early allows for rounding, and 6 ms late covers the 5 ms step of BlueMoments.
        for (int k = 1; k < take.onsets.Count; k++) Assert.InRange(moments[k], take.onsets[k] - 0.001, take.onsets[k] + 0.006);
        // the page music steps aside for the recorded voice as for the built-in one
        Assert.True(page.dialogueAudioSource.isPlaying);
        // The music is lowered under the voice but not silenced, hence a lower bound as well.
        Assert.InRange(SoundManager.instance.backgroundMusicPlayer.outputVolume, 0.3f, 0.5f);
        Assert.True(s.host.AdvanceUntil(() => page.isDialogueCompleted, 5));

        // the next dialogue has no take: the built-in clip and its own timings
        flow.NextButtonHandler();
        Assert.Contains(s.host.Audio.Played, p => p.Clip == "Sounds/English/P1_D2");
        Assert.DoesNotContain(s.host.Audio.Played, p => p.Clip == "Voices/English/P1_D2");
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void TheBuiltInNarratorAndATakeForAnotherTextLeaveTheBookAsItWas()
    {
        var s = new StudioHost();
        Keep(s, Seeded("English", "P1_D1"));
        var stale = Seeded("English", "P1_D2");
        // Only the text is changed; language, id and sound would still fit the page, so the text
        // alone can cause the refusal.
        stale.text = "An older text of this dialogue.";
        Keep(s, stale);
        s.Data.gameMode = Constants.ModeType.Default;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(s.host.AdvanceUntilScene("Page1Scene", 1));
        s.host.Advance(0.6);
        // A stored take is not enough: P1_D1 has one with the right text, but the recorded
        // narrator has not been chosen yet.
        Assert.Contains(s.host.Audio.Played, p => p.Clip == "Sounds/English/P1_D1");   // built-in narrator

        // Switched on without going through the studio. From here on a take with the right text
        // would be read, so the next dialogue tests the text and nothing else.
        Narrator.SetRecorded("English", true);
        PageSceneController.instance.NextButtonHandler();
        Assert.Contains(s.host.Audio.Played, p => p.Clip == "Sounds/English/P1_D2");   // the take's text is not the page's
        Assert.Contains(s.host.Log, l => l.Text.Contains("was made for another text"));
    }

    /// <summary>A family's take plays as recorded until a pace is chosen; then it is slowed like
    /// the built-in voice, its word onsets divided by the pace.</summary>
    [Theory]
    [InlineData(100)]
    [InlineData(70)]
    public void ATakeIsReadAtItsOwnPaceUntilAPaceIsChosen(int pace)
    {
        var s = new StudioHost();
        Keep(s, Seeded("English", "P1_D1"));
        Narrator.SetRecorded("English", true);
        ReadingOptions.SetPace(pace);
        s.Data.gameMode = Constants.ModeType.Default;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(s.host.AdvanceUntilScene("Page1Scene", 1));
        var page = PageSceneController.instance.pageReference.pageController;
        var text = PageSceneController.instance.pageSceneObjects.dialogueText;
        Assert.True(s.host.AdvanceUntil(() => page.IsReadingSentence, 2));
        var heard = s.host.Audio.Played.Last(p => p.Clip.StartsWith("Voices/"));
        Assert.Equal(pace == 100 ? "Voices/English/P1_D1" : "Voices/English/P1_D1@pace70", heard.Clip);
        // word 1 turns blue at its onset (0.7 + 0.4 s in the take) divided by the pace
        double at = heard.Time + 1.1 / (pace / 100.0);
        Assert.True(s.host.AdvanceUntil(() => text.ShownColor(text.words[1].firstCharacterIndex).Equals(new Color32(0, 0, 255, 255)), 5));
        Assert.InRange(s.host.Time, at - 1e-6, at + s.host.FrameTime + 1e-6);
    }

    [Theory]
    [InlineData(Constants.ModeType.Story)]
    [InlineData(Constants.ModeType.ReadMyself)]
    public void AutoplayAndReadMyselfRunAsBeforeWithTheRecordedNarrator(Constants.ModeType mode)
    {
        var s = new StudioHost();
        // Every dialogue of the page gets a take, so autoplay has to read all three with the
        // recorded voice.
        foreach (var id in new[] { "P1_D1", "P1_D2", "P1_D3" }) Keep(s, Seeded("English", id));
        Narrator.SetRecorded("English", true);
        s.Data.gameMode = mode;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(s.host.AdvanceUntilScene("Page1Scene", 1));
        if (mode == Constants.ModeType.Story)
        {
            // the page plays itself to its end and turns, every dialogue read with its take
            Assert.True(s.host.AdvanceUntilScene("Page2Scene", 240));
            foreach (var id in new[] { "P1_D1", "P1_D2", "P1_D3" })
                Assert.Contains(s.host.Audio.Played, p => p.Clip == "Voices/English/" + id);
        }
        else
        {
            s.host.Advance(1);
            // Neither voice may speak in this mode. Other sounds may be in the list, so only the
            // two narration prefixes are looked for.
            Assert.DoesNotContain(s.host.Audio.Played, p => p.Clip.StartsWith("Voices/") || p.Clip.StartsWith("Sounds/English/"));
        }
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void AReadingOfThePreviousDialogueIsRefusedNamingItAndNothingIsKept()
    {
        var s = new StudioHost(Fixtures.Content("Voice/P3_D1.rec.wav"));
        var studio = s.Open();
        s.Press("NextPage");
        s.Press("NextPage");
        Assert.Equal("P3_D2", studio.ShownDialogues[1]);
        s.Record(2, 11);
        // the parent is told what the studio heard, not only that the words did not match
        Assert.Equal("UI/Studio/RefusedPrevious", studio.StatusTerm);
        Assert.Contains(s.host.Log, l => l.Text.StartsWith("Studio: take English/P3_D2 refused (NoMatch: this sounds like the previous dialogue"));
        Assert.False(s.store.Has("English", "P3_D2"));
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void ATakeFromTheMicrophoneIsAlignedKeptAndReadWithItsOwnTimings()
    {
        // the stand-in reader of page 3's first dialogue (another voice, a slower pace), whose
        // true word onsets are known
        string rec = Fixtures.Content("Voice/P3_D1.rec.wav");
        var truth = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Fixtures.Content("Voice/P3_D1.times.json")))
            .RootElement.GetProperty("trueTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        var s = new StudioHost(rec);
        var studio = s.Open();
        s.Press("NextPage");
        s.Press("NextPage");
        Assert.Equal(3, studio.CurrentPage);
        Assert.Equal("P3_D1", studio.ShownDialogues[0]);

        s.Record(1, 11);
        Assert.True(studio.StatusTerm == "UI/Studio/Accepted", string.Join("\n", s.host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text)));
        var take = s.store.Load("English", "P3_D1");
        Assert.NotNull(take);
        Assert.Equal(truth.Length, take.onsets.Count);
        Assert.Equal("1 of 3 recorded", studio.pageRecorded.text);
        // the take was trimmed to 50 ms before its first sound: its onsets are the truth moved by
        // what was cut, within the aligner's accuracy
        var (samples, rate) = Wav.ReadFile(rec);
        RecordingCheck.TrimSilence(samples, rate, TakeProcess.EdgeSilence, out double cut);
        var errors = take.onsets.Zip(truth, (got, want) => Math.Abs(got + cut - want)).ToArray();
        Assert.True(errors.Count(e => e <= 0.08) >= 0.9 * errors.Length, "errors (ms): " + string.Join(" ", errors.Select(e => (e * 1000).ToString("0"))));
        // at the book's narration loudness
        Assert.InRange(Loudness.Integrated(take.samples, take.sampleRate), Loudness.NarrationLufs - 1.5, Loudness.NarrationLufs + 1);

        // recording it again with silence: refused, and the kept take is untouched
        var kept = File.ReadAllBytes(s.store.TakePath("English", "P3_D1"));
        // (another microphone file: the studio is left and opened again, as a new device would be)
        s.micFile = StudioHost.Silence(3);
        s.Press("Back");
        studio = s.Open();
        Assert.Equal(3, studio.CurrentPage);
        s.Record(1, 2);
        Assert.Equal("UI/Studio/RefusedSilent", studio.StatusTerm);
        Assert.Equal(kept, File.ReadAllBytes(s.store.TakePath("English", "P3_D1")));

        // the recorded narrator reads page 3 with the take: the words light at the take's onsets
        s.Press("NarratorRecorded");
        s.Press("Back");
        // (the studio played the take when it was kept: only what the page plays counts now)
        int heard = s.host.Audio.Played.Count;
        s.Data.gameMode = Constants.ModeType.Default;
        SceneManager.LoadScene("Page3Scene");
        Assert.True(s.host.AdvanceUntilScene("Page3Scene", 1));
        var flow = PageSceneController.instance;
        var page = flow.pageReference.pageController;
        Assert.True(s.host.AdvanceUntil(() => s.host.Audio.Played.Skip(heard).Any(p => p.Clip == "Voices/English/P3_D1"), 5));
        double start = s.host.Audio.Played.Last(p => p.Clip == "Voices/English/P3_D1").Time;
        var moments = BlueMoments(s.host, flow.pageSceneObjects.dialogueText, start, take.onsets[^1] + 0.2);
        for (int k = 1; k < take.onsets.Count; k++) Assert.InRange(moments[k], take.onsets[k] - 0.001, take.onsets[k] + 0.006);
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void RecordingAgainKeepsTheReplacedTakeUntilTheRowIsLeft()
    {
        var s = new StudioHost(Fixtures.Content("Voice/P3_D1.rec.wav"));
        var good = Seeded("English", "P3_D1");
        Keep(s, good);
        var goodBytes = File.ReadAllBytes(s.store.TakePath("English", "P3_D1"));
        var studio = s.Open();
        s.Press("NextPage");
        s.Press("NextPage");
        var undo = studio.rows[0].transform.Find("Undo1").gameObject;
        Assert.False(undo.activeSelf);

        s.Record(1, 11);
        Assert.Equal("UI/Studio/Accepted", studio.StatusTerm);
        // the new take is in place, the one it replaced is kept whole beside it
        Assert.NotEqual(goodBytes, File.ReadAllBytes(s.store.TakePath("English", "P3_D1")));
        Assert.Equal(goodBytes, File.ReadAllBytes(s.store.PreviousPath("English", "P3_D1")));
        Assert.Equal("P3_D1", studio.UndoId);
        Assert.True(undo.activeSelf && undo.GetComponent<Button>().IsInteractable());
        Assert.Equal("Undo", undo.transform.Find("Label").GetComponent<Label>().text);
        // the book reads with the new take meanwhile; a key of this row keeps the choice open
        s.Press("Play1", 0.31);
        Assert.True(undo.activeSelf);

        // another page: the parent has moved on, the replaced take goes
        s.Press("NextPage");
        Assert.Null(studio.UndoId);
        Assert.False(File.Exists(s.store.PreviousPath("English", "P3_D1")));
        s.Press("PreviousPage");
        Assert.False(undo.activeSelf);
        Assert.True(s.store.Has("English", "P3_D1"));
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void UndoBringsTheReplacedTakeBackAndOneLeftByARunThatEndedIsOfferedAgain()
    {
        var s = new StudioHost(microphone: false);
        var good = Seeded("English", "P2_D2");
        Keep(s, good);
        var goodBytes = File.ReadAllBytes(s.store.TakePath("English", "P2_D2"));
        // a run that ended after a new take was kept, before the parent moved on
        var bad = Seeded("English", "P2_D2", Enumerable.Range(0, good.onsets.Count).Select(k => 0.5f + k * 0.3f).ToList());
        Assert.True(s.store.Save(bad, out var problem, keepPrevious: true), problem);
        Assert.Equal(goodBytes, File.ReadAllBytes(s.store.PreviousPath("English", "P2_D2")));

        var studio = s.Open();
        Assert.True(s.host.AdvanceUntil(() => studio.CurrentPage == 2, 2));
        int row = studio.ShownDialogues.ToList().IndexOf("P2_D2") + 1;
        var undo = studio.rows[row - 1].transform.Find("Undo" + row).gameObject;
        Assert.True(undo.activeSelf);
        Assert.False(studio.rows[row - 1].transform.Find("Mark").gameObject.activeSelf);

        s.Press("Undo" + row);
        Assert.Equal(goodBytes, File.ReadAllBytes(s.store.TakePath("English", "P2_D2")));
        Assert.False(File.Exists(s.store.PreviousPath("English", "P2_D2")));
        Assert.Equal("UI/Studio/Restored", studio.StatusTerm);
        Assert.Equal("The previous take is back.", studio.status.text);
        Assert.False(undo.activeSelf);
        Assert.Null(s.host.Engine.LastException);
    }
}
