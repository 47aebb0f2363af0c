/*
 * Checks that engines sharing a process do not share game state, first one after the other and
 * then at the same time on two threads. OpenPageOne carries the sequential test from boot to the
 * first page, while the threaded test stops at the title menu. Both then look at state reached
 * through static members, such as Engine.Current, MainGameController.Instance and Constants.Words,
 * which must answer for the engine in use.
 */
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

    [Fact]
    public void TwoEnginesSteppedAtOnceOnTwoThreadsEachKeepTheirOwnRunAndTheirWorkersFindThem()
    {
        // Holds both threads until each has built its host, so that the two boots overlap.
        using var start = new Barrier(2);
        (Engine engine, Engine seen, Engine worker, MainGameController registry, string scene, string language, Exception failure) Run(string language)
        {
            var host = new HeadlessHost(Fixtures.BookContent());
            host.Device.SystemLanguage = language;
            start.SignalAndWait();
            host.Start("Boot");
            host.AdvanceUntilScene("TitleMenu", 60);
            // Reads the current engine from a pool thread started here; it must find this run's
            // engine and not the other one's.
            var fromWorker = Task.Run(() => Engine.Current).Result;
            return (host.Engine, Engine.Current, fromWorker, MainGameController.Instance, SceneManager.GetActiveScene()?.name, Localization.CurrentLanguage, host.Engine.LastException);
        }
        // LongRunning asks for a thread of its own, since the run blocks on the barrier and then
        // on its worker.
        var a = Task.Factory.StartNew(() => Run("English"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Run("French"), TaskCreationOptions.LongRunning);
        foreach (var r in new[] { a.Result, b.Result })
        {
            Assert.Same(r.engine, r.seen);
            Assert.Same(r.engine, r.worker);
            Assert.Equal("TitleMenu", r.scene);
            Assert.NotNull(r.registry);
            Assert.Null(r.failure);
        }
        Assert.NotSame(a.Result.registry, b.Result.registry);
        Assert.Equal(("English", "French"), (a.Result.language, b.Result.language));
    }
}
