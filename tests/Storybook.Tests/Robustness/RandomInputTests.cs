namespace Storybook.Tests.Robustness;

/// <summary>
/// A child let loose on the app: random taps, drags and back-key presses over every scene for a long
/// stretch of simulated time, from seeded random numbers so that a failure replays exactly. Each long
/// run is a test class of its own (below), so that the runs go at the same time.
/// </summary>
static class RandomInput
{
    const float Width = 2048, Height = 1536;

    static Vector2 AnyPoint(System.Random r) => new((float)(r.NextDouble() * Width), (float)(r.NextDouble() * Height));

    /// <summary>One random action: mostly taps, then drags, then the back key.</summary>
    static string Poke(BookDriver run, System.Random r, Func<Vector2, bool> allowed = null)
    {
        double roll = r.NextDouble();
        var a = AnyPoint(r);
        if (allowed != null && !allowed(a)) return null;
        if (roll < 0.65) { run.Host.TapCanvas(a); return $"tap {a}"; }
        if (roll < 0.9)
        {
            var b = AnyPoint(r);
            if (allowed != null && !allowed(b)) return null;
            run.Host.DragCanvas(a, b);
            return $"drag {a} -> {b}";
        }
        run.Host.PressKey(KeyCode.Escape);
        return "Escape";
    }

    sealed class PageStart
    {
        public int objects, persistent, resources, sceneLoadedHandlers;
        public override string ToString() => $"{objects} objects ({persistent} kept across scenes), {resources} cached resources, {sceneLoadedHandlers} scene-load handlers";
    }

    /// <summary>Twenty minutes of random input over the title menu, its screens, the pages, the navigation
    /// menu and Word Round-Up. Where random input would keep one scene for long, the run moves on the
    /// way a reader would (the mode's button, next, home), so every scene gets its share.</summary>
    public static void OverEveryScene(Constants.ModeType mode, int seed)
    {
        var r = new System.Random(seed);
        var run = new BookDriver { Mode = mode + " (seed " + seed + ")" };
        run.BootToTitleMenu();
        BookPages(run);
        var visited = new HashSet<string>();
        var starts = new Dictionary<int, List<PageStart>>();
        PageController lastPage = null;
        string lastScene = null;
        double sceneSince = 0;
        var recent = new Queue<string>();

        double end = run.Host.Time + 1200;
        while (run.Host.Time < end)
        {
            var scene = run.Scene;
            if (scene != lastScene) { lastScene = scene; sceneSince = run.Host.Time; visited.Add(scene); }
            foreach (var s in SceneManagerScenes()) visited.Add(s);

            var page = run.Page;
            if (page != null && !ReferenceEquals(page, lastPage) && page.gameObject.activeInHierarchy)
            {
                lastPage = page;
                if (!starts.TryGetValue(page.pageID, out var list)) starts[page.pageID] = list = new();
                list.Add(Measure(run));
            }

            if (r.NextDouble() < 0.2)
            {
                // on the title menu the mode buttons are left to the reader's own choice below, so that
                // the options, the parents' area and the tutorial get their share of random input
                var what = Poke(run, r, scene == "TitleMenu" ? p => !OnModeButton(p) : null);
                if (what != null) { recent.Enqueue($"{run.Host.Time:0.00} {scene}: {what}"); if (recent.Count > 12) recent.Dequeue(); }
            }

            // moving on where a scene has had its share
            double stay = run.Host.Time - sceneSince;
            if (scene == "TitleMenu" && stay > 40 && !visited.Contains("HowToPlayScene"))
            {
                // the tutorial, opened from the options screen, gets its share too
                Find<MainMenu>("Menu")?.EnableOptionMenu();
                Find<OptionScreen>("Options")?.HowToUseButtonHandler();
                sceneSince = run.Host.Time;
            }
            else if (scene == "TitleMenu" && stay > 40) { Find<MainMenu>("Menu")?.Buttonpressed(TitleId(mode)); sceneSince = run.Host.Time; }
            else if (scene == "WordRoundupScene" && stay > 20) { Find<WordRoundUp>("WordRoundUp")?.HomeButtonHandler(); sceneSince = run.Host.Time; }
            else if (scene != null && scene.StartsWith("Page") && mode != Constants.ModeType.Story && stay > 6 && r.NextDouble() < 0.05)
                run.Flow?.NextButtonHandler();
            else if (scene != null && scene.StartsWith("Page") && stay > 300)
                Assert.Fail($"Random input: stuck for 300 s at {run.Where()}; last actions:\n{string.Join("\n", recent)}");

            run.Host.Step();
            if (run.Host.Engine.LastException != null)
                Assert.Fail($"Random input: {run.Host.Engine.LastException} at {run.Where()}; last actions:\n{string.Join("\n", recent)}");
        }

        run.AssertNoException();
        Assert.Contains("TitleMenu", visited);
        Assert.Contains("WordRoundupScene", visited);
        Assert.Contains("HowToPlayScene", visited);
        Assert.True(starts.Count >= 2, $"only pages {string.Join(", ", starts.Keys)} were reached");

        // the same page starts with the same world however often it is reached
        foreach (var (pageId, list) in starts)
            foreach (var s in list.Skip(1))
                Assert.True(s.objects == list[0].objects && s.resources <= list[0].resources + 2 && s.sceneLoadedHandlers == list[0].sceneLoadedHandlers,
                    $"page {pageId} started with {list[0]} the first time and with {s} later, mode {mode}, seed {seed}");
        var kept = starts.Values.SelectMany(l => l).Select(s => s.persistent).Distinct().ToList();
        Assert.True(kept.Count == 1, $"objects kept across scenes at page starts: {string.Join(", ", kept)}");
    }

    /// <summary>Autoplay needs no input; taps on the pictures and the text along the way (never on the
    /// navigation menu) must not keep it from reaching Word Round-Up.</summary>
    public static void AutoplayWithTaps(int seed)
    {
        var r = new System.Random(seed);
        var run = new BookDriver();
        run.BootToTitleMenu();
        int pages = BookPages(run);
        run.ChooseMode(Constants.ModeType.Story);
        run.Mode += $" (seed {seed})";

        // the menu toggle's corner and, while it is open, the whole panel are left alone
        bool outsideMenus(Vector2 p)
        {
            var menu = run.Flow?.pageSceneObjects?.navigationMenu;
            if (menu == null) return true;
            if (menu.toggleButtonOpen.transform.CanvasRect.Contains(p) || menu.toggleButtonClose.transform.CanvasRect.Contains(p)) return false;
            return !menu.menuObjRectTransform.CanvasRect.Contains(p);
        }

        var tapsPerPage = new Dictionary<int, int>();
        run.ReadBook(Constants.ModeType.Story, pages, d =>
        {
            if (r.NextDouble() >= 0.25) return;
            var p = AnyPoint(r);
            if (!outsideMenus(p)) return;
            d.Host.TapCanvas(p);
            int id = d.Page?.pageID ?? 0;
            tapsPerPage[id] = tapsPerPage.GetValueOrDefault(id) + 1;
        });
        Assert.Equal(Enumerable.Range(1, pages), run.PagesStarted);
        Assert.All(Enumerable.Range(1, pages), p => Assert.True(tapsPerPage.GetValueOrDefault(p) > 5, $"few taps on page {p}"));
        run.AssertNoException();
    }

    static int BookPages(BookDriver run)
    {
        int n = 0;
        while (File.Exists(Path.Combine(Fixtures.BookContent(), "Scenes", $"Page{n + 1}Scene.json"))) n++;
        Assert.Equal(run.Data.totalPages, n);
        return n;
    }

    static bool OnModeButton(Vector2 canvasPoint) =>
        new[] { "ReadToMe", "ReadMyself", "Autoplay" }.Any(b => GameObject.Find("MainPanel")?.transform.Find(b) is { } t
            && t.CanvasRect.Contains(canvasPoint) && t.gameObject.GetComponentInParent<PanelGroup>().blocksRaycasts);

    static string TitleId(Constants.ModeType mode) => mode switch
    {
        Constants.ModeType.Default => "ReadToMe",
        Constants.ModeType.ReadMyself => "ReadMyself",
        _ => "Story",
    };

    static T Find<T>(string name) where T : Component => GameObject.Find(name)?.GetComponent<T>();

    static IEnumerable<string> SceneManagerScenes() =>
        Engine.Current.Scenes.AllScenes.Where(s => s.name != "DontDestroyOnLoad").Select(s => s.name);

    static PageStart Measure(BookDriver run)
    {
        var engine = run.Host.Engine;
        return new PageStart
        {
            objects = engine.AllObjects().Count(),
            persistent = engine.Scenes.Persistent.roots.Where(g => g != null).Sum(g => Count(g)),
            resources = Resources.CachedCount,
            sceneLoadedHandlers = SceneManager.sceneLoaded.Count,
        };
    }

    static int Count(GameObject go) => 1 + go.transform.children.Sum(c => Count(c.gameObject));
}

public class RandomInputReadToMeTests
{
    [Fact]
    public void RandomInputOverEverySceneRaisesNothingAndLeavesNothingBehindFromPageToPage() => RandomInput.OverEveryScene(Constants.ModeType.Default, 1);
}

public class RandomInputReadMyselfTests
{
    [Fact]
    public void RandomInputOverEverySceneRaisesNothingAndLeavesNothingBehindFromPageToPage() => RandomInput.OverEveryScene(Constants.ModeType.ReadMyself, 2);
}

public class RandomInputAutoplayTests
{
    [Fact]
    public void RandomInputOverEverySceneRaisesNothingAndLeavesNothingBehindFromPageToPage() => RandomInput.OverEveryScene(Constants.ModeType.Story, 3);
}

public class RandomTapsInAutoplayTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void AutoplayWithRandomTapsOutsideTheMenusReachesWordRoundUp(int seed) => RandomInput.AutoplayWithTaps(seed);
}
