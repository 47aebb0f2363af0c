/*
 * Taps words of the shown dialogue and looks in the host's list of played sounds for the piece of
 * narration that belongs to them. Such a piece is listed as the clip's path, an @ and its start
 * and end in seconds, so an @ in a name tells a single word from a whole narration. OtherWord
 * picks a word away from the page's tappable one, and TapWord taps it and runs a frame. The tests
 * cover the bounds of the piece, a tap during the narration and the modes without a narrator or
 * without taps.
 */
namespace Storybook.Tests.Controls;

/// <summary>A tap on any word speaks that word alone, cut from the dialogue's narration by its timing.</summary>
public class TapAnyWordTests
{
    static BookDriver OnPage1(Constants.ModeType mode, Constants.Language language = Constants.Language.English)
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        if (language != Constants.Language.English) run.ChooseLanguageInOptions(language);
        run.ChooseMode(mode);
        run.WaitFor(() => run.Page != null && run.Text.text != "", 3, "the first dialogue");
        return run;
    }

    /// <summary>Taps the middle of word <paramref name="word"/> of the shown dialogue.</summary>
    static void TapWord(BookDriver run, int word)
    {
        // Aims at the middle character, so a word of 5 letters starting at character 10 is tapped
        // on character 12.
        var w = run.Text.words[word];
        run.Host.TapScreen(run.Text.CharacterScreenCenter(w.firstCharacterIndex + w.characterCount / 2));
        run.Host.Step();
    }

    /// <summary>
    /// Returns the first word at or after from that is neither tappable itself nor next to the
    /// tappable word: if that is word 4, words 3 and 5 are passed over too. Throws when the
    /// dialogue has no such word.
    /// </summary>
    static int OtherWord(BookDriver run, int from)
    {
        var page = run.Page;
        for (int w = from; w < run.Text.wordCount; w++)
            if (!page.CheckIfTheIndexIsTappable(w) && Math.Abs(w - page.GetTappableWordIndex()) > 1) return w;
        throw new InvalidOperationException("no other word");
    }

    [Theory]
    [InlineData(Constants.Language.English)]
    [InlineData(Constants.Language.Spanish)]
    [InlineData(Constants.Language.Russian)]
    public void AWordIsCutFromItsMomentToTheNextWordsWithShortFades(Constants.Language language)
    {
        var run = OnPage1(Constants.ModeType.Default, language);
        var page = run.Page;
        // Tapping while the narration is still being read would only queue the word, and the span
        // would not be in the list yet.
        run.WaitFor(() => page.isDialogueCompleted && !page.IsReading, 60, "the narration to end");
        var d = page.dialoguesPage[page.currentDialogue];
        string name = Constants.LanguageName(language);
        string clip = $"Sounds/{name}/{Localization.GetTerm("Sounds/" + d.ID)}";
        var speaker = run.Text.GetComponent<WordSpeaker>();
        Assert.NotNull(speaker);

        // The two searches may find the same word, hence Distinct. The last word is added because
        // its end has a rule of its own.
        foreach (int word in new[] { OtherWord(run, 0), OtherWord(run, 2), run.Text.wordCount - 1 }.Distinct())
        {
            // The last word can be the tappable one, which is not the subject of this test.
            if (page.CheckIfTheIndexIsTappable(word)) continue;
            int heard = run.Host.Audio.Played.Count;
            int learned = Constants.Words.Count;
            TapWord(run, word);
            float start = d.TimingArray[word];
            float length = Resources.Load<AudioClip>(clip).length;
            // to the next word's moment (the list's closing moment for the last word), inside the clip
            float end = Math.Min(length, word + 1 < d.TimingArray.Count ? d.TimingArray[word + 1] : length);
            string span = FormattableString.Invariant($"{clip}@{start:0.000}-{end:0.000}");
            Assert.True(run.Host.Audio.Played.Skip(heard).Any(p => p.Clip == span), $"{span} not in {string.Join(", ", run.Host.Audio.Played.Skip(heard).Select(p => p.Clip))} (word {word} of {run.Text.wordCount}, {d.TimingArray.Count} timings)");
            // A word tapped this way is spoken but does not join the words collected in
            // Constants.Words.
            Assert.Equal(learned, Constants.Words.Count);
            // lit in the speaking colour while it sounds, then as it was
            var first = run.Text.words[word].firstCharacterIndex;
            Assert.Equal(new Color(0, 0, 1, 1).ToColor32(), run.Text.ShownColor(first));
            // A tenth of a second past the end of the piece, by when the colour must be gone
            // again.
            run.Host.Advance(end - start + 0.1);
            Assert.NotEqual(new Color(0, 0, 1, 1).ToColor32(), run.Text.ShownColor(first));
        }
        run.AssertNoException();
    }

    [Fact]
    public void ATapWhileTheNarrationPlaysWaitsForItsEnd()
    {
        var run = OnPage1(Constants.ModeType.Default);
        var page = run.Page;
        run.Host.Advance(0.6);
        Assert.True(page.IsReading);
        int word = OtherWord(run, 0);
        int heard = run.Host.Audio.Played.Count;
        TapWord(run, word);
        Assert.DoesNotContain(run.Host.Audio.Played.Skip(heard), p => p.Clip.Contains('@'));
        Assert.True(page.dialogueAudioSource.isPlaying, "the narration goes on");
        // The word was kept from the tap: nothing else is tapped before it sounds, and by then the
        // dialogue is completed.
        run.WaitFor(() => run.Host.Audio.Played.Skip(heard).Any(p => p.Clip.Contains('@')), 60, "the word after the narration");
        Assert.True(page.isDialogueCompleted);
        Assert.Equal(word, run.Text.GetComponent<WordSpeaker>().lastSpoken.word);
    }

    [Fact]
    public void ReadMyselfSpeaksAtOnceAndAutoplayNot()
    {
        var run = OnPage1(Constants.ModeType.ReadMyself);
        run.Host.Advance(0.2);
        int heard = run.Host.Audio.Played.Count;
        TapWord(run, OtherWord(run, 0));
        Assert.Contains(run.Host.Audio.Played.Skip(heard), p => p.Clip.Contains('@'));

        var auto = OnPage1(Constants.ModeType.Story);
        // Waits for the end of the narration, so that the silence after the tap can't be put down
        // to a word still waiting its turn.
        auto.WaitFor(() => auto.Page.isDialogueCompleted, 60, "the narration to end");
        heard = auto.Host.Audio.Played.Count;
        TapWord(auto, 1);
        auto.Host.Advance(0.5);
        Assert.DoesNotContain(auto.Host.Audio.Played.Skip(heard), p => p.Clip.Contains('@'));
    }
}
