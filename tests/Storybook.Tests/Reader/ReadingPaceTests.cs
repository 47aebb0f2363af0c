/*
 * Drives the book without a screen and compares what is heard and shown with the timings the pace
 * should give. The page tests start at the title menu through BookPagesTests.ToTitleMenu, set the
 * mode and pace, load a page scene and then step frame by frame, reading word colours and marks
 * from the dialogue text and clips from the host's list of played sounds. The pace is set before
 * the page loads, so its first dialogue is already narrated at it. One test leaves the pages out
 * and calls TimeStretch and PacedNarration directly.
 */
namespace Storybook.Tests.Reader;

/// <summary>
/// The reading pace: at every pace the narration is the clip slowed down with its timings divided
/// by the pace, and every word of every page lights up within one frame of its scaled moment; the
/// slowed sound is made on a worker, of exactly the scaled length, with its pitch kept; a held word
/// is spoken at 0.6 times.
/// </summary>
public class ReadingPaceTests
{
    /// <summary>
    /// The colour of the word being spoken. Tests compare with it exactly, so a changed highlight
    /// colour would show up here as words never lit.
    /// </summary>
    static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Crosses the offered paces with two languages. The names must also parse as
    /// Constants.Language, because the test turns them into that enum.
    /// </summary>
    public static TheoryData<int, string> PacesAndLanguages()
    {
        var data = new TheoryData<int, string>();
        foreach (var pace in ReadingOptions.Paces)
            foreach (var language in new[] { "English", "French" })
                data.Add(pace, language);
        return data;
    }

    /// <summary>
    /// Reads the book in one language at one pace, noting when each word first turns blue, and
    /// gathers the mismatches so that one run reports many of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(PacesAndLanguages))]
    public void EveryWordOfTheBookLightsUpWithinOneFrameOfItsScaledMoment(int pace, string language)
    {
        var host = BookPagesTests.ToTitleMenu(out var data);
        data.gameMode = Constants.ModeType.Default;
        // The language is set in two places that must agree: the game data's value picks the
        // timing list below, while Localization takes the name itself.
        data.setCurrentLanguage(Enum.Parse<Constants.Language>(language));
        Localization.CurrentLanguage = language;
        ReadingOptions.SetPace(pace);
        // The pace is a percentage, so 70 gives a factor of 0.7. One frame is the lateness
        // allowed, since colours are looked at once per frame.
        float factor = pace / 100f, frame = host.FrameTime;
        var store = GameObject.Find("DialogueDataManager").GetComponent<DialogueDataManager>();
        var problems = new List<string>();
        int words = 0;
        for (int p = 1; p <= Books.PageCount(Books.Shipped); p++)
        {
            SceneManager.LoadScene($"Page{p}Scene");
            Assert.True(host.AdvanceUntilScene($"Page{p}Scene", 2));
            var flow = PageSceneController.instance;
            var page = flow.pageReference.pageController;
            var text = flow.pageSceneObjects.dialogueText;
            for (int d = 0; d < page.dialoguesPage.Length; d++)
            {
                var id = page.dialoguesPage[d].ID;
                // Counted before the dialogue is started, so that a sound played earlier cannot
                // pass for this narration.
                int heard = host.Audio.Played.Count;
                // The first dialogue starts by itself after the page loads; only later ones need
                // the button.
                if (d > 0) flow.NextButtonHandler();
                Assert.True(host.AdvanceUntil(() => host.Audio.Played.Skip(heard).Any(s => s.Clip.Contains("/" + id)), 2), $"{language} {id} not narrated");
                var narration = host.Audio.Played.Skip(heard).Last(s => s.Clip.Contains("/" + id));
                Assert.EndsWith(pace == 100 ? "/" + id : "/" + id + "@pace" + pace, narration.Clip);
                var timing = store.timingListArray[(int)data.currentLanguage].Last(m => m.ID == id).TimingList;
                // Null means not yet lit. Only the first blue moment is kept, so later frames
                // cannot overwrite it.
                var lit = new double?[text.wordCount];
                void Look()
                {
                    for (int w = 0; w < text.wordCount; w++)
                        if (lit[w] == null && text.ShownColor(text.words[w].firstCharacterIndex).Equals(Blue)) lit[w] = host.Time;
                }
                // Looks once before stepping, because the first word may be lit in the very frame
                // the narration began.
                Look();
                while (!page.isDialogueCompleted) { host.Step(); Look(); }
                for (int w = 0; w < text.wordCount; w++)
                {
                    words++;
                    // The first word is due with the sound itself, whatever its timing says. For
                    // the others a timing of 1.4 s at a factor of 0.7 is due 2.0 s after the
                    // start.
                    double expected = narration.Time + (w == 0 ? 0 : timing[w] / factor);
                    if (lit[w] is not double at) problems.Add($"{language} {id} word {w}: never lit");
                    else if (at < expected - 1e-6 || at > expected + frame + 1e-6)
                        problems.Add($"{language} {id} word {w}: lit at {at - narration.Time:0.000} s, its moment {expected - narration.Time:0.000} s");
                }
            }
        }
        // Without this a run that found no words would have no problems either, and would pass.
        Assert.True(words > 500, $"only {words} words read");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    /// <summary>Page 1's dialogues (two sentences in the first) read in each highlight style at 0.7:
    /// at every frame exactly the spoken word is marked (in colour, or underlined), and in the
    /// sentence style the band lies on the spoken word's sentence and nowhere else.</summary>
    [Theory]
    [InlineData(ReadingOptions.HighlightStyle.Colour)]
    [InlineData(ReadingOptions.HighlightStyle.Underline)]
    [InlineData(ReadingOptions.HighlightStyle.Sentence)]
    public void EachHighlightStyleMarksTheSpokenWordAndOnlyIt(ReadingOptions.HighlightStyle style)
    {
        var host = BookPagesTests.ToTitleMenu(out var data);
        data.gameMode = Constants.ModeType.Default;
        ReadingOptions.SetPace(70);
        ReadingOptions.SetHighlight(style);
        SceneManager.LoadScene("Page1Scene");
        Assert.True(host.AdvanceUntilScene("Page1Scene", 2));
        var flow = PageSceneController.instance;
        var page = flow.pageReference.pageController;
        var text = flow.pageSceneObjects.dialogueText;
        Assert.True(host.AdvanceUntil(() => page.IsReadingSentence, 2));
        // The underline style is judged by its mark; the colour and sentence styles both by the
        // blue word.
        bool Marked(int w) => style == ReadingOptions.HighlightStyle.Underline
            ? (text.ShownMark(text.words[w].firstCharacterIndex) & TextMark.Underline) != 0
            : text.ShownColor(text.words[w].firstCharacterIndex).Equals(Blue);
        var seen = new HashSet<int>();
        while (page.IsReadingSentence)
        {
            var marked = Enumerable.Range(0, text.wordCount).Where(Marked).ToList();
            // A frame with no marked word is accepted here; the count of seen words after the loop
            // catches a word that was skipped.
            Assert.True(marked.Count <= 1, $"words {string.Join(",", marked)} marked at once");
            if (marked.Count == 1)
            {
                int w = marked[0];
                Assert.Equal(page.highlightingIndex, w);
                seen.Add(w);
                if (style == ReadingOptions.HighlightStyle.Sentence)
                {
                    // the band: from the first to the last letter of the word's sentence
                    string t = text.text;
                    // Searches back from just before the word for the previous sentence's end. In
                    // "Up. Go on." the word "Go" begins at 4, the stop is at 2, and skipping the
                    // space moves the start from 3 to 4. With no earlier stop, -1 + 1 gives 0.
                    int start = t.LastIndexOfAny(".!?".ToCharArray(), Math.Max(0, text.words[w].firstCharacterIndex - 1)) + 1;
                    while (t[start] == ' ') start++;
                    int end = t.IndexOfAny(".!?".ToCharArray(), text.words[w].firstCharacterIndex);
                    // A last sentence without an end mark runs to the end of the text.
                    end = end < 0 ? t.Length - 1 : end;
                    for (int c = 0; c < t.Length; c++)
                        Assert.True(((text.ShownMark(c) & TextMark.Band) != 0) == (c >= start && c <= end), $"character {c} of '{t}' with word {w}");
                }
                else Assert.All(Enumerable.Range(0, text.text.Length), c => Assert.Equal(0, (int)(text.ShownMark(c) & TextMark.Band)));
            }
            host.Step();
        }
        Assert.Equal(text.wordCount, seen.Count);
        Assert.All(Enumerable.Range(0, text.text.Length), c => Assert.Equal(TextMark.None, text.ShownMark(c)));
    }

    [Fact]
    public void TheSlowedNarrationIsMadeOnAWorkerAtItsExactLengthWithItsPitchKept()
    {
        // a 220 Hz tone: slowed to 0.6, it is 1/0.6 times as long and still 220 Hz
        const int rate = 22050;
        var tone = Enumerable.Range(0, rate).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 220 * i / rate)).ToArray();
        var slow = TimeStretch.Stretch(tone, rate, 0.6f);
        Assert.Equal(TimeStretch.FramesAt(rate, 0.6f), slow.Length);
        int crossings = 0;
        // Counts upward zero crossings, one per cycle, in the middle half only, away from the ends
        // of the sound. Of 36750 samples that is 18375, or 0.83 s, so 220 Hz gives about 183
        // crossings. Merely playing the tone slower would give 132 Hz.
        for (int i = slow.Length / 4 + 1; i < slow.Length * 3 / 4; i++) if (slow[i - 1] < 0 && slow[i] >= 0) crossings++;
        double hz = crossings / (slow.Length / 2.0 / rate);
        Assert.InRange(hz, 214, 226);

        // the book's clip, through a backend that plays sound: its length at once, its samples from the worker
        var host = BookPagesTests.ToTitleMenu(out _);
        host.Audio.NeedsSamples = true;
        var clip = Resources.Load<AudioClip>("Sounds/English/P1_D1");
        var paced = PacedNarration.At(clip, 0.7f);
        // Asking again for the same clip and pace must return the same object, and a pace of 1 the
        // clip itself.
        Assert.Same(paced, PacedNarration.At(clip, 0.7f));
        Assert.Same(clip, PacedNarration.At(clip, 1f));
        Assert.Equal(clip.length / 0.7f, paced.length, 3);
        // The length is known at once, but the samples may be read only after the worker has
        // finished.
        PacedNarration.WaitForWorker();
        Assert.True(paced.isReady);
        Assert.Equal((int)Math.Round(paced.length * (double)paced.frequency), paced.samples.Length);
        Assert.Contains(paced.samples, s => Math.Abs(s) > 0.05f);
    }

    [Fact]
    public void AWordHeldDownIsSpokenSlowlyAndItsReleaseTapsNothing()
    {
        var host = BookPagesTests.ToTitleMenu(out var data);
        data.gameMode = Constants.ModeType.ReadMyself;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(host.AdvanceUntilScene("Page1Scene", 1));
        // The first dialogue comes half a second after the page has loaded; until then there is no
        // word to point at.
        host.Advance(0.6);
        var flow = PageSceneController.instance;
        var text = flow.pageSceneObjects.dialogueText;
        var speaker = text.GetComponent<WordSpeaker>();
        Assert.NotNull(speaker);
        var at = text.CharacterScreenCenter(text.words[1].firstCharacterIndex);
        host.PointerMove(at);
        host.PointerDown(at);
        // Holds a little past the threshold, so the press counts as a hold before it is released.
        host.Advance(WordSpeaker.HoldSeconds + 0.1);
        host.PointerUp(at);
        host.Step();
        // Checked after the release: a tap would have cleared lastSlow and played another clip
        // last.
        Assert.True(speaker.lastSlow);
        Assert.Equal(1, speaker.lastSpoken.word);
        var spoken = host.Audio.Played.Last();
        Assert.EndsWith("@slow60", spoken.Clip);
        var (start, end) = (speaker.lastSpoken.start, speaker.lastSpoken.end);
        // The start and end are times in the unslowed narration, so a word of 0.5 s must give a
        // clip of about 0.83 s.
        Assert.Equal((end - start) / 0.6f, speaker.audioSource.clip.length, 2);
        // a quick tap on the same word speaks it at the reading pace
        host.Advance(2);
        host.TapScreen(at);
        host.Step();
        Assert.False(speaker.lastSlow);
        Assert.DoesNotContain("@slow", host.Audio.Played.Last().Clip);
    }
}
