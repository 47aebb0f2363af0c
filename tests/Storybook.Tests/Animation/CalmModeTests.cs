/*
 * Checks calm mode by tapping through book pages in simulated time and judging afterwards from the
 * records. ReadTapping notes the period in which each sentence was read, then looks for animation
 * starts and character sounds that fall inside one; the whole-book test runs it with calm mode on
 * and again with it off. The other test follows one character through a single sentence on page 1.
 * Log lines are part of the evidence, so both paths switch the log on before loading a page.
 */
using Storybook.Tests.Reader;

namespace Storybook.Tests.Animation;

/// <summary>
/// Calm mode over the whole book, read to me: while a sentence is read (from its narration's start
/// to its completion) no character starts a reaction and no effect sounds, though the child taps
/// every character and the learning word as it is read; the reactions come after the sentence.
/// Without calm mode the same taps answer at once.
/// </summary>
public class CalmModeTests
{
    /// <summary>Reads pages first to last, tapping during each sentence; returns what happened while one was read.</summary>
    static (List<string> during, int reactions, int held) ReadTapping(bool calm, int lastPage)
    {
        var host = BookPagesTests.ToTitleMenu(out var data);
        data.gameMode = Constants.ModeType.Default;
        ReadingOptions.SetSwitch(ReadingOptions.CalmModeKey, calm);
        Log.Enabled = true;
        var during = new List<string>();
        int reactions = 0;
        for (int p = 1; p <= lastPage; p++)
        {
            SceneManager.LoadScene($"Page{p}Scene");
            Assert.True(host.AdvanceUntilScene($"Page{p}Scene", 2));
            var flow = PageSceneController.instance;
            var page = flow.pageReference.pageController;
            var characters = Engine.Current.FindAll<AnimationController>().ToList();
            var names = characters.Select(c => c.gameObject.name).ToHashSet();
            var periods = new List<(double start, double end)>();
            double started = double.NaN;
            // NaN means that no sentence is open, so a completion notice arriving then adds no
            // period. Otherwise the notice closes the period that began at started.
            page.completionNoticeSent.Subscribe(_ => { if (!double.IsNaN(started)) periods.Add((started, host.Time)); started = double.NaN; });
            // Marks where this page's records begin, so that sounds and log lines of earlier pages
            // are not judged against its periods.
            int heard = host.Audio.Played.Count, logged = host.Log.Count;
            for (int d = 0; d < page.dialoguesPage.Length; d++)
            {
                if (d > 0) flow.NextButtonHandler();
                Assert.True(host.AdvanceUntil(() => page.IsReadingSentence, 2), $"page {p} dialogue {d + 1} not read");
                started = host.Time;
                host.Advance(0.4);
                // Taps fall 0.4 s and 1.2 s after the sentence was seen to start. Locked
                // characters are tapped too.
                foreach (var c in characters) c.OnTapAreaDown();
                if (page.GetTotalTappableWordsCount() > 0) page.OnWordTapped(page.GetTappableWordIndex());
                host.Advance(0.8);
                foreach (var c in characters) c.OnTapAreaDown();
                Assert.True(host.AdvanceUntil(() => page.isDialogueCompleted, 60), $"page {p} dialogue {d + 1} never completed");
                // Leaves time for held reactions to start before the next sentence, and before
                // this page's log is examined.
                host.Advance(2.5);
            }
            // Both ends are open by a hair: with a period of 2.0 to 5.0 a reaction at 4.9 is
            // inside, while one released at exactly 5.0 counts as after the sentence.
            bool Inside(double t) => periods.Any(r => t > r.start + 1e-6 && t < r.end - 1e-6);
            var starts = host.Log.Skip(logged).Where(l => l.Text.StartsWith("Animation Start handler: ")).ToList();
            reactions += starts.Count;
            during.AddRange(starts.Where(l => Inside(l.Time)).Select(l => $"page {p} at {l.Time:0.00}: {l.Text}"));
            var played = host.Audio.Played;
            for (int i = heard; i < played.Count; i++)
            {
                // Only sounds whose source bears a character's name are judged; everything else
                // that was played is passed over.
                if (!names.Contains(played[i].Source)) continue;
                var s = played[i];
                if (Inside(s.Time)) { during.Add($"page {p} at {s.Time:0.00}: effect {s.Clip}"); continue; }
                // an effect still sounding when a sentence begins falls quiet then
                double end = s.Time + (Resources.Load<AudioClip>(s.Clip)?.length ?? 0);
                // An effect begun at 1.0 and lasting 3 s overlaps a sentence starting at 2.0, so a
                // stop of its voice must be recorded by 2.0. The index in Played serves as the
                // voice number. A clip that can't be loaded counts as length 0 and overlaps
                // nothing.
                foreach (var (start, _) in periods.Where(r => r.start > s.Time && r.start < end - 1e-6))
                    if (!host.Audio.Stopped.Any(x => x.Voice == i && x.Time <= start + 1e-6))
                        during.Add($"page {p} at {start:0.00}: effect {s.Clip} (from {s.Time:0.00}) sounds on into the sentence");
            }
        }
        int held = host.Log.Count(l => l.Text.EndsWith("waits for the sentence to be read"));
        Assert.Null(host.Engine.LastException);
        return (during, reactions, held);
    }

    [Fact]
    public void ACharacterTappedTwiceWhileASentenceIsReadAnswersOnceAfterIt()
    {
        var host = BookPagesTests.ToTitleMenu(out var data);
        data.gameMode = Constants.ModeType.Default;
        ReadingOptions.SetSwitch(ReadingOptions.CalmModeKey, true);
        Log.Enabled = true;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(host.AdvanceUntilScene("Page1Scene", 2));
        var flow = PageSceneController.instance;
        var page = flow.pageReference.pageController;
        Assert.True(host.AdvanceUntil(() => page.isDialogueCompleted, 30));
        host.Advance(3);
        flow.NextButtonHandler();
        Assert.True(host.AdvanceUntil(() => page.IsReadingSentence, 2));
        // The character must be unlocked, because a locked one starts no animation when tapped and
        // would prove nothing here.
        var character = Engine.Current.FindAll<AnimationController>().First(c => !c.locked);
        string bot = character.botname.ToString();
        int logged = host.Log.Count;
        character.OnTapAreaDown();
        host.Advance(0.3);
        character.OnTapAreaDown();
        // The comma closes the name, so a character whose name merely begins the same is not
        // matched.
        Assert.DoesNotContain(host.Log.Skip(logged), l => l.Text.StartsWith("Animation Start handler: " + bot + ","));
        Assert.True(host.AdvanceUntil(() => page.isDialogueCompleted, 30));
        // One waiting line for two taps shows that the second tap did not register another wait.
        Assert.Single(host.Log.Skip(logged), l => l.Text == $"page1 :: {bot} waits for the sentence to be read");
        Assert.Contains(host.Log.Skip(logged), l => l.Text.StartsWith("Animation Start handler: " + bot + ","));
    }

    [Fact]
    public void InCalmModeNoCharacterReactsAndNoEffectSoundsWhileASentenceIsRead()
    {
        var (during, reactions, held) = ReadTapping(calm: true, lastPage: Books.PageCount(Books.Shipped));
        Assert.True(during.Count == 0, string.Join("\n", during.Take(20)));
        // Guards against an empty success: enough taps must really have been held, and more
        // animations must have started than were held.
        Assert.True(held > 20 && reactions > held, $"{held} reactions held, {reactions} in all");

        // the same taps without calm mode: characters answer while the sentence is read
        var (loud, _, none) = ReadTapping(calm: false, lastPage: 3);
        // The control run: if the same taps left nothing inside a sentence here, the empty list
        // above would say nothing about calm mode.
        Assert.NotEmpty(loud);
        Assert.Equal(0, none);
    }
}
