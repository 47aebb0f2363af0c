/*
 * Drives a child's reading turn on the headless book, from the microphone key to its outcome:
 * kept, discarded or refused. ReadMyself brings the book to the first page with the turn waiting,
 * and Read takes it through Opening, Recording and Aligning; each test then checks the step or
 * outcome that follows. Recording, playing and holding run on the host's time, while opening and
 * aligning are awaited in real time with the host stepped meanwhile.
 */
namespace Storybook.Tests.Voice;

/// <summary>The child's turn in read myself, on the real book with a file as the microphone.</summary>
public class ChildTurnTests
{
    static readonly Color32 Blue = new(0, 0, 255, 255);

    static (StudioHost s, ChildTurn turn) ReadMyself(string micFile)
    {
        var s = new StudioHost(micFile);
        s.Data.gameMode = Constants.ModeType.ReadMyself;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(s.host.AdvanceUntilScene("Page1Scene", 1));
        s.host.Advance(1);
        var turn = Engine.Current.FindAll<ChildTurn>().Single();
        Assert.True(turn.micButton.activeSelf);
        return (s, turn);
    }

    /// <summary>Records for <paramref name="seconds"/>, started with M, stopped with the microphone key.</summary>
    static void Read(StudioHost s, ChildTurn turn, double seconds)
    {
        Keyboard.Tap(Key.M);
        s.host.Step();
        // Ends on whatever step follows Opening, so the next assertion is what tells a started
        // recording from a failed one.
        Assert.True(StudioHost.WaitReal(() => { s.host.Step(); return turn.step != ChildTurn.Step.Opening; }));
        Assert.Equal(ChildTurn.Step.Recording, turn.step);
        s.host.Advance(seconds);
        turn.Pressed();
        Assert.True(StudioHost.WaitReal(() => { s.host.Step(); return turn.step != ChildTurn.Step.Aligning; }), "not aligned in time");
    }

    /// <summary>
    /// The kept reading lies beside the voices folder, not in it: for x/voices it is under x, then
    /// ChildTurn.Folder.
    /// </summary>
    static string Kept(StudioHost s) => Path.Combine(Path.GetDirectoryName(s.voices)!, ChildTurn.Folder, "English", "P1_D1.wav");

    [Fact]
    public void TheChildsReadingPlaysWithItsWordsLitAndIsKeptOnlyWhenAGrownUpHoldsKeep()
    {
        var (s, turn) = ReadMyself(StudioHost.TakeFixture);
        Read(s, turn, 6.5);
        Assert.Equal(ChildTurn.Step.Playing, turn.step);
        var text = PageSceneController.instance.pageSceneObjects.dialogueText;
        // Starts at word 1 because word 0 is the first: a blue word here shows the light has moved
        // on.
        Assert.True(s.host.AdvanceUntil(() => Enumerable.Range(1, text.words.Count - 1).Any(w => text.ShownColor(text.words[w].firstCharacterIndex) == Blue), 8),
            "a later word lit while the reading plays");
        Assert.True(s.host.AdvanceUntil(() => turn.step == ChildTurn.Step.Offering, 10));
        Assert.True(turn.keepPanel.activeSelf);

        // a short press keeps nothing
        turn.HoldDown();
        // Relies on HoldSeconds being longer than this one second.
        s.host.Advance(1);
        turn.HoldUp();
        s.host.Advance(0.5);
        Assert.Equal(ChildTurn.Step.Offering, turn.step);
        Assert.False(File.Exists(Kept(s)));

        turn.HoldDown();
        s.host.Advance(ChildTurn.HoldSeconds + 0.1);
        Assert.Equal(ChildTurn.Step.Idle, turn.step);
        Assert.Equal("kept", turn.outcome);
        Assert.True(File.Exists(Kept(s)));
        Assert.False(turn.keepPanel.activeSelf);
        // the narrators' takes are untouched
        Assert.Empty(s.store.RecordedIds("English"));
        Assert.Null(s.host.Engine.LastException);
    }

    [Fact]
    public void AReadingNotKeptGoesWithItsTemporaryFolder()
    {
        var (s, turn) = ReadMyself(StudioHost.TakeFixture);
        // Taken before the reading, so that turn folders already in the shared temporary folder
        // are not counted as this one's.
        var before = Directory.GetDirectories(Path.GetTempPath(), "storybook-turn-*").ToHashSet();
        Read(s, turn, 6.5);
        Assert.True(s.host.AdvanceUntil(() => turn.step == ChildTurn.Step.Offering, 12));
        // no answer: it goes
        s.host.Advance(ChildTurn.OfferSeconds + 0.5);
        Assert.Equal("discarded", turn.outcome);
        Assert.False(File.Exists(Kept(s)));
        Assert.True(StudioHost.WaitReal(() => !Directory.GetDirectories(Path.GetTempPath(), "storybook-turn-*").Any(d => !before.Contains(d)), 5),
            "the temporary folder of the reading is removed");

        // silence does not fit the text: nothing to play, nothing kept
        s.micFile = StudioHost.Silence(4);
        // The host's microphone factory looks up micFile when called, so this second reading on
        // the same page hears the silence.
        Read(s, turn, 3);
        Assert.Equal("refused", turn.outcome);
        Assert.False(File.Exists(Kept(s)));
        Assert.Null(s.host.Engine.LastException);
    }
}
