using Storybook.Core;
using Xunit;

namespace Storybook.Tests.EndToEnd;

/// <summary>While a page is read, the next page's pictures are asked for ahead, the first page
/// (opened from the title menu) as much as the pages turned to.</summary>
public class PrefetchTests
{
    static string LastAsked(BookDriver run, string file) =>
        run.Host.Renderer.Prefetched.LastOrDefault()?.FirstOrDefault(f => f.Replace('\\', '/').EndsWith(file, StringComparison.Ordinal));

    [Fact]
    public void EveryPageAsksForTheNextPagesPicturesAhead()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Default);
        run.WaitForScene("Page1Scene", 2);
        run.Host.Advance(0.2);
        Assert.NotNull(LastAsked(run, "Backgrounds/Page2.png"));

        run.WaitFor(() =>
        {
            if (run.Page?.pageID == 2 && !run.Host.Engine.Scenes.HasPendingLoads) return true;
            if (run.Flow?.nextButton != null && run.Flow.nextButton.gameObject.activeInHierarchy) run.Tap(run.Flow.nextButton.gameObject);
            run.Host.Advance(0.6);
            return false;
        }, 120, "page 2 by next");
        run.Host.Advance(0.2);
        Assert.NotNull(LastAsked(run, "Backgrounds/Page3.png"));
    }
}
