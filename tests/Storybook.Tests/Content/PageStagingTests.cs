namespace Storybook.Tests.Content;

/// <summary>Pages whose staging once did something else outside autoplay than in it, and the end
/// of the book, played on the real pages.</summary>
public partial class ContentTests
{
    /// <summary>The page generator's own checks: its rehearsals of every page in the three modes
    /// (and the faults they must refuse), and that the committed page scenes are what the staging
    /// gives. Needs python3, as the generator does.</summary>
    [Fact]
    public void ThePageGeneratorsRehearsalsAndOutputsHold()
    {
        PythonChecks.Pass("tools/pages/test_build_pages.py", "the page generator", 60000);
    }

    /// <summary>The menu scene generators: the committed scenes are what they make, and an option
    /// is never taken for the file to write (--help once wrote a scene named "--help").</summary>
    [Theory]
    [InlineData("title")]
    [InlineData("tutorial")]
    public void TheMenuScenesAreCurrentAndTheirGeneratorsTakeNoOptionForAFile(string generator)
    {
        PythonChecks.Pass($"tools/menus/{generator}.py --check", $"the {generator} generator", 60000);
        PythonChecks.Pass($"tools/menus/{generator}.py --help", $"the {generator} generator", 60000);
        string repo = Fixtures.Repo();
        Assert.False(File.Exists(Path.Combine(repo, "--help")), "a file named --help was written");
    }

    static AnimationController Character(PageController page, Constants.Bot bot) =>
        page.animationsController.animations.Single(a => a.botName == bot).animation;

    /// <summary>Counts the triggers a character's animator is given, by name.</summary>
    static Dictionary<string, int> Triggers(AnimationController c)
    {
        var seen = new Dictionary<string, int>();
        c.animator.TriggerSet.Subscribe(t => seen[t] = seen.GetValueOrDefault(t) + 1);
        return seen;
    }

    /// <summary>Waits for the shown dialogue's notice (read myself: its showing) and for every
    /// sequence it set off to end, then a little longer.</summary>
    static void WaitUntilQuiet(Book book, PageController page, double extra = 2)
    {
        if (book.Data.gameMode == Constants.ModeType.ReadMyself) book.Host.Advance(0.6);
        else Assert.True(book.Host.AdvanceUntil(() => page.isDialogueCompleted, 60), "the dialogue does not complete");
        Assert.True(book.Host.AdvanceUntil(() => page.animationsController.noOfAnimationsPlaying == 0, 30), "the page does not come to rest");
        book.Host.Advance(extra);
    }

    /// <summary>Page 5: Tazzle jumps out after the first dialogue and Corvella gasps; the bunny
    /// belongs to the second dialogue, where it laughs along with Corvella's giggle. Corvella's gasp
    /// must not set it off, in any mode (outside autoplay her gasp ends under her tap sequence's
    /// name, "Giggle").</summary>
    [Theory]
    [InlineData(Constants.ModeType.Default)]
    [InlineData(Constants.ModeType.ReadMyself)]
    [InlineData(Constants.ModeType.Story)]
    public void OnPage5TheBunnyWaitsForItsDialogue(Constants.ModeType mode)
    {
        var book = new Book(mode, "English");
        book.Open(5);
        var page = book.Page;
        var corvella = Character(page, Constants.Bot.Corvella);
        var bunny = Triggers(Character(page, Constants.Bot.Bunny));
        var gasps = Triggers(corvella);
        if (mode == Constants.ModeType.Story)
        {
            Assert.True(book.Host.AdvanceUntil(() => page.currentDialogue == 1, 120), "autoplay does not reach dialogue 2");
            Assert.Equal(1, gasps.GetValueOrDefault("Gasp"));
            Assert.Equal(0, bunny.GetValueOrDefault("Hop"));
            Assert.True(book.Host.AdvanceUntil(() => bunny.GetValueOrDefault("Hop") > 0 && page.currentDialogue == 1, 60), "the bunny does not hop in dialogue 2");
        }
        else
        {
            WaitUntilQuiet(book, page, 5);
            Assert.Equal(1, gasps.GetValueOrDefault("Gasp"));
            Assert.Equal(0, bunny.GetValueOrDefault("Hop"));

            // in the second dialogue a tap on Corvella makes her giggle, and the bunny laughs too
            PageSceneController.instance.NextButtonHandler();
            WaitUntilQuiet(book, page);
            Assert.Equal(0, bunny.GetValueOrDefault("Hop"));
            Assert.False(corvella.locked);
            book.Host.Tap(corvella.gameObject);
            Assert.Equal(1, gasps.GetValueOrDefault("Giggle"));
            Assert.Equal(1, bunny.GetValueOrDefault("Hop"));
        }
        Assert.Empty(book.NewSystemLines());
    }

    static readonly Constants.Bot[] Friends =
    {
        Constants.Bot.Table, Constants.Bot.Grimbold, Constants.Bot.Dog, Constants.Bot.Kitty, Constants.Bot.Quillo,
        Constants.Bot.Wendrick, Constants.Bot.Mossine, Constants.Bot.Tazzle, Constants.Bot.Corvella,
    };

    /// <summary>Page 18: the breakfast stays in sight while its dialogue is read, in read myself
    /// too (where a dialogue's rules apply as it is shown, the night waits for the reader to turn
    /// on). When night falls every friend at the table is locked and stays locked, even one that
    /// was still playing at that moment (they are under the night picture; a tap there would play
    /// someone unseen). The star in the window opens its eye as the night has fallen, the last
    /// dialogue makes it wink (in read myself, asked for before the eye is open, once it is), and a
    /// tap on it makes it wink again.</summary>
    [Theory]
    [InlineData(Constants.ModeType.Default)]
    [InlineData(Constants.ModeType.ReadMyself)]
    [InlineData(Constants.ModeType.Story)]
    public void TheLastPageEndsAllLockedAndItsStarWinks(Constants.ModeType mode)
    {
        var book = new Book(mode, "English");
        book.Open(PageCount);
        var page = book.Page;
        var night = Character(page, Constants.Bot.Panel2);
        var star = Character(page, Constants.Bot.Lumeric);
        var eye = star.GetComponent<SpriteRenderer>();
        var winks = Triggers(star);
        var friends = Friends.Select(b => Character(page, b)).ToList();
        book.Host.Step();
        Assert.Equal(0f, eye.color.a);        // by day the open eye is not there

        if (mode == Constants.ModeType.Story)
            Assert.True(book.Host.AdvanceUntil(() => page.currentDialogue == 1, 120), "autoplay does not reach dialogue 2");
        else
        {
            WaitUntilQuiet(book, page);
            Assert.All(friends, f => Assert.False(f.locked, $"{f.botname} is not tappable after the first dialogue"));
            PageSceneController.instance.NextButtonHandler();
            if (mode == Constants.ModeType.ReadMyself)
            {
                WaitUntilQuiet(book, page, 8);
                Assert.Equal("Hidden", night.animator.currentStateName);
                Assert.Equal(0f, night.GetComponent<SpriteRenderer>().color.a);
                Assert.All(friends, f => Assert.False(f.locked, $"{f.botname} is not tappable at breakfast"));
                PageSceneController.instance.NextButtonHandler();
            }
            // Corvella is tapped just before the night has faded in: she is still yawning when it has
            Assert.True(book.Host.AdvanceUntil(() => night.animator.currentStateName == "FadeIn" && night.animator.stateTime >= 1.2f, 60),
                $"the night does not fall: {night.animator.currentStateName}");
            var corvella = friends.Single(f => f.botname == Constants.Bot.Corvella);
            Assert.False(corvella.locked);
            book.Host.Tap(corvella.gameObject);
            Assert.Equal("Yawn", corvella.animator.currentStateName);
            Assert.True(book.Host.AdvanceUntil(() => night.animator.stateTime > 1.5f, 5));
            Assert.Equal("Yawn", corvella.animator.currentStateName);
            Assert.True(corvella.locked);
            if (mode == Constants.ModeType.ReadMyself)
            {
                // the last dialogue is shown: its wink waits for the eye, which opens and winks
                Assert.Equal(1, winks.GetValueOrDefault("Wink"));
                Assert.True(book.Host.AdvanceUntil(() => star.animator.currentStateName == "RiseWink", 3), star.animator.currentStateName);
                Assert.True(book.Host.AdvanceUntil(() => eye.color.a == 1f, 1), "the eye does not open");
                Assert.True(book.Host.AdvanceUntil(() => eye.color.a == 0f, 1), "the winking eye is not shown");
            }
            WaitUntilQuiet(book, page, 8);
            Assert.All(friends, f => Assert.True(f.locked, $"{f.botname} can be tapped under the night"));
            Assert.Equal(mode == Constants.ModeType.ReadMyself ? 1 : 0, winks.GetValueOrDefault("Wink"));
            Assert.Equal(1f, eye.color.a);    // the night has fallen: the star looks out with both eyes
            Assert.False(star.locked);        // and, being of the night, can be tapped
            if (mode != Constants.ModeType.ReadMyself) PageSceneController.instance.NextButtonHandler();
        }

        // the last dialogue: the star winks (its open eye is lifted for a moment), the friends stay locked
        Assert.True(book.Host.AdvanceUntil(() => page.currentDialogue == 2, 120));
        if (mode != Constants.ModeType.ReadMyself)
        {
            Assert.True(book.Host.AdvanceUntil(() => winks.GetValueOrDefault("Wink") == 1, 60), "the star does not wink in the last dialogue");
            Assert.True(book.Host.AdvanceUntil(() => eye.color.a == 0f, 1), "the winking eye is not shown");
        }
        Assert.True(book.Host.AdvanceUntil(() => star.animator.currentStateName == "Night" && eye.color.a == 1f, 2));
        Assert.All(friends, f => Assert.True(f.locked, $"{f.botname} can be tapped under the night"));
        if (mode != Constants.ModeType.Story)
        {
            Assert.False(star.locked);
            book.Host.Tap(star.gameObject);
            Assert.Equal(2, winks.GetValueOrDefault("Wink"));
            book.Host.Advance(3);
            Assert.All(friends, f => Assert.True(f.locked, $"{f.botname} can be tapped under the night"));
        }
        else Assert.True(book.Host.AdvanceUntilScene("WordRoundupScene", 30));
        Assert.Empty(book.NewSystemLines());
    }
}
