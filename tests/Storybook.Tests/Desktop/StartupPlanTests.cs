using System.Collections.Concurrent;
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

/// <summary>The start-up's scheduler, with steps of its own: each step begins once what it waits
/// for is done, steps that wait for nothing in common run at the same time, the caller's steps
/// run on the caller's thread, and a failing step stops what waits on it with its error.</summary>
public class StartupPlanTests
{
    static readonly TimeSpan Long = TimeSpan.FromSeconds(20);

    sealed class Journal
    {
        readonly ConcurrentQueue<string> events = new();
        public readonly ConcurrentDictionary<string, int> Threads = new();
        public void Add(string e) => events.Enqueue(e);
        public List<string> Events => events.ToList();
        public int At(string e) => Events.IndexOf(e);

        public Action Step(string name, Action inside = null) => () =>
        {
            Threads[name] = Environment.CurrentManagedThreadId;
            Add("begin " + name);
            inside?.Invoke();
            Add("end " + name);
        };
    }

    [Fact]
    public void StepsRunByWhatTheyWaitForAndTogetherWhereNothingOrdersThem()
    {
        var log = new Journal();
        // the two first steps each wait for the other to have begun: they can only both end when
        // they run at the same time
        var both = new Barrier(2);
        void Together() => Assert.True(both.SignalAndWait(Long), "the steps that wait for nothing did not run at the same time");
        var plan = new StartupPlan()
            .Add("display", log.Step("display", Together))
            .Add("content", log.Step("content", Together))
            .Add("memo", log.Step("memo"), "display")
            .Add("engine", log.Step("engine"), "display", "content")
            .Add("first scene", log.Step("first scene"), "engine", "memo")
            .AddOnCaller("window", log.Step("window"), "memo", "content");
        plan.Run();

        foreach (var (step, waitsFor) in new[]
        {
            ("memo", new[] { "display" }), ("engine", new[] { "display", "content" }),
            ("first scene", new[] { "engine", "memo" }), ("window", new[] { "memo", "content" }),
        })
            foreach (var before in waitsFor)
                Assert.True(log.At("end " + before) < log.At("begin " + step), $"{step} began before {before} ended: {string.Join(", ", log.Events)}");
        Assert.Equal(12, log.Events.Count);
        Assert.Equal(Environment.CurrentManagedThreadId, log.Threads["window"]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, log.Threads["engine"]);
        Assert.All(new[] { "display", "content", "memo", "engine", "first scene", "window" }, s => Assert.True(plan.Finished(s)));
        Assert.Equal(6, plan.Timings().Count);
    }

    [Fact]
    public void AFailingStepStopsWhatWaitsOnItWithItsErrorAndTheRestGoesOn()
    {
        var log = new Journal();
        var plan = new StartupPlan()
            .Add("display", () => throw new InvalidOperationException("the display :9 could not be opened"))
            .Add("content", log.Step("content"))
            .Add("memo", log.Step("memo"), "display")
            .Add("engine", log.Step("engine"), "content")
            .Add("first scene", log.Step("first scene"), "engine", "memo")
            .AddOnCaller("window", log.Step("window"), "memo");
        plan.Run();

        Assert.Equal(new[] { "begin content", "end content", "begin engine", "end engine" }, log.Events);
        Assert.Equal("the display :9 could not be opened", Assert.IsType<InvalidOperationException>(plan.Failure("display")).Message);
        foreach (var stopped in new[] { "memo", "first scene", "window" })
        {
            var e = Assert.IsType<StartupPlan.StepStopped>(plan.Failure(stopped));
            Assert.Equal("display", e.Step);
            Assert.Equal("the display :9 could not be opened", e.Message);
            Assert.Same(plan.Failure("display"), StartupPlan.Root(e));
            Assert.False(plan.Finished(stopped));
        }
        Assert.Null(plan.Failure("engine"));
        Assert.True(plan.Finished("engine"));
    }

    [Fact]
    public void StepsAddedOnceThePlanHasBegunWaitOnlyForStepsBeforeThem()
    {
        var log = new Journal();
        var plan = new StartupPlan()
            .Add("display", log.Step("display"))
            .Add("content", () => throw new IOException("no book"));
        plan.Start();
        Assert.Throws<ArgumentException>(() => plan.Add("engine", log.Step("engine"), "sound device"));
        Assert.Throws<ArgumentException>(() => plan.Add("display", log.Step("again")));
        // a step that waits for one that has failed is stopped as it is added; one that waits
        // for a finished step begins at once; a caller's step may wait for a step it needs only
        // sometimes, and is stopped with it when that failed
        plan.Add("engine", log.Step("engine"), "display", "content")
            .Add("sound device", log.Step("sound device"), "display")
            .AddOnCaller("window", log.Step("window", () => plan.Wait("engine")), "display");
        plan.Run();

        Assert.Equal("no book", Assert.IsType<StartupPlan.StepStopped>(plan.Failure("engine")).Message);
        Assert.True(plan.Finished("sound device"));
        var window = Assert.IsType<StartupPlan.StepStopped>(plan.Failure("window"));
        Assert.Equal("content", window.Step);
        Assert.Contains("begin window", log.Events);
        Assert.DoesNotContain("end window", log.Events);
        Assert.DoesNotContain("begin engine", log.Events);
    }
}
