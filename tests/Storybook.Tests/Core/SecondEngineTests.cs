using Flow = Storybook.Reader.PageSceneController;
using Page = Storybook.Reader.PageController;

namespace Storybook.Tests.Core;

/// <summary>The game's long-lived instances, progress lists and events belong to the engine that made
/// them: a later engine in the same process starts from nothing, whatever the earlier one left.</summary>
public class SecondEngineTests
{
    /// <summary>Boots the book and opens page 1 in autoplay; the host is left running as it is.</summary>
    static (HeadlessHost host, Page page) OpenPageOne()
    {
        var host = new HeadlessHost(Fixtures.BookContent());
        host.Start("Boot");
        Assert.True(host.AdvanceUntilScene("TitleMenu", 60));
        MainGameController.Instance.GetController<GameDataManager>().gameMode = Constants.ModeType.Story;
        SceneManager.LoadScene("Page1Scene");
        Assert.True(host.AdvanceUntilScene("Page1Scene", 30));
        host.Advance(0.5);
        // Uses null-conditional steps so that a missing page arrives as null and fails in the
        // caller's own assertion.
        return (host, Flow.instance?.pageReference?.pageController);
    }

    [Fact]
    public void PageOneOfASecondEngineHasItsDirectorAndOnlyItsOwnSubscriber()
    {
        var (first, firstPage) = OpenPageOne();
        Assert.NotNull(firstPage);
        // Changes the first run's list, so a list shared between engines would show "star" in the
        // second run.
        UtilityFunctions.AddingWordInWordsList("star");

        var (second, page) = OpenPageOne();
        Assert.Same(second.Engine, Engine.Current);
        Assert.NotNull(page);
        Assert.NotSame(firstPage, page);
        var director = page.animationsController;
        Assert.NotNull(director);
        Assert.True(director.isActiveAndEnabled);
        // The first page was never closed. A subscriber list shared between engines would
        // therefore count 2 here, and the next line shows that the one subscriber is this page's
        // director.
        Assert.Equal(1, Page.on_play_linked_anim.Count);
        Assert.Equal(1, Page.on_play_linked_anim.CountFor(director));
        Assert.DoesNotContain("star", Constants.Words);
        Assert.Null(second.Engine.LastException);
    }

    /// <summary>Boots the book on the calling thread (its own), once both threads are ready, and
    /// says what the engine, a worker of its own and the game's registry see there.</summary>
    static (Engine engine, Engine seen, Engine worker, MainGameController registry, string scene, string language, Exception failure) RunOnItsThread(string language, Barrier start)
    {
        var host = new HeadlessHost(Fixtures.BookContent());
        host.Device.SystemLanguage = language;
        start.SignalAndWait();
        host.Start("Boot");
        host.AdvanceUntilScene("TitleMenu", 60);
        var fromWorker = Task.Run(() => Engine.Current).GetAwaiter().GetResult();
        return (host.Engine, Engine.Current, fromWorker, MainGameController.Instance, SceneManager.GetActiveScene()?.name, Localization.CurrentLanguage, host.Engine.LastException);
    }

    [Fact]
    public async Task TwoEnginesSteppedAtOnceOnTwoThreadsEachKeepTheirOwnRunAndTheirWorkersFindThem()
    {
        using var start = new Barrier(2);
        var results = await Task.WhenAll(
            Task.Factory.StartNew(() => RunOnItsThread("English", start), TaskCreationOptions.LongRunning),
            Task.Factory.StartNew(() => RunOnItsThread("French", start), TaskCreationOptions.LongRunning));
        foreach (var r in results)
        {
            Assert.Same(r.engine, r.seen);
            Assert.Same(r.engine, r.worker);
            Assert.Equal("TitleMenu", r.scene);
            Assert.NotNull(r.registry);
            Assert.Null(r.failure);
        }
        Assert.NotSame(results[0].registry, results[1].registry);
        Assert.Equal(("English", "French"), (results[0].language, results[1].language));
    }
}
