/*
 * Measures engine speed and resource release by playing the storybook on a headless host, and
 * reads memory figures from the Linux proc file system. Both runs start a fresh host, bring it to
 * the title menu and set a game mode before loading Page1Scene. One then steps and draws through
 * autoplay, taking snapshots of the resource cache along the way; the other presses next and times
 * the page turns. The cache is reached through reflection on Resources, and the results go into
 * the caller's Report.
 */
using System.Diagnostics;
using System.Reflection;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Headless;
using Storybook.Reader;

namespace Storybook.Benchmarks;

/// <summary>The engine-side figures, on the headless host with its simulated clock.</summary>
public static class HeadlessBench
{
    /// <summary>
    /// 1000 / 24 is about 41.7 ms, the time one frame has at 24 frames per second. It is the
    /// ceiling for the median page turn here and for the longest frame in StudioBench.
    /// </summary>
    public const double OneFrameMs = 1000.0 / 24;
    /// <summary>The whole book in autoplay: at least this many simulated seconds per wall second.</summary>
    public const double AutoplayGoal = 2000;

    /// <summary>
    /// Callers set gameMode on the returned data before they load a page. A missing menu or
    /// GameDataManager throws, so no figure is taken from a game that did not start.
    /// </summary>
    static HeadlessHost ToTitleMenu(string content, out GameDataManager data)
    {
        var host = new HeadlessHost(content);
        host.Start("Boot");
        if (!host.AdvanceUntilScene("TitleMenu", 60)) throw new InvalidOperationException("the title menu was not reached from Boot within 60 s");
        data = GameObject.Find("GameDataManager")?.GetComponent<GameDataManager>()
            ?? throw new InvalidOperationException("no GameDataManager after Boot");
        return host;
    }

    static string Active => SceneManager.GetActiveScene()?.name;

    /// <summary>Autoplay from page 1 to Word Round-Up (or to the last page there is), every frame
    /// stepped and drawn into the recording renderer.</summary>
    public static void WholeBook(string content, List<int> pages, Report report)
    {
        var host = ToTitleMenu(content, out var data);
        data.gameMode = Constants.ModeType.Story;
        // Taken before page 1 is loaded, so that what the menu had already cached can be left out
        // of the stale check after the loop.
        var titleAssets = CachedKeys();
        SceneManager.LoadScene("Page1Scene");

        double sim0 = host.Time;
        long stepTicks = 0, renderTicks = 0;
        var frameMs = new List<double>();
        string scene = Active, lastPage = null;
        // Starts past the messages logged so far; the scan in the loop then reads each later
        // message once.
        int logSeen = host.Log.Count;
        bool end = false, stuck = false;
        string endScene = null;
        var snapshots = new List<(string page, HashSet<(Type, string)> keys, HashSet<(Type, string)> unused, int cached)>();
        // NaN means that no snapshot is due. Opening a page sets this to one simulated second
        // ahead, which gives the page time to settle, and taking the snapshot sets it back to NaN.
        double snapAt = double.NaN;
        // An unfinished book cannot reach Word Round-Up, so the run ends at the log message for
        // the first absent page instead. With three pages the prefix is "Scene 'Page4Scene'
        // couldn't be loaded"; this relies on pages numbered from 1 without gaps and on the
        // engine's exact wording.
        string missing = pages.Count < BookPages.Total ? $"Scene 'Page{pages.Count + 1}Scene' couldn't be loaded" : null;

        while (!end)
        {
            // Stepping and drawing are summed separately because the autoplay goal counts step
            // time alone, while frameMs holds both together.
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            long t1 = Stopwatch.GetTimestamp();
            host.Render();
            long t2 = Stopwatch.GetTimestamp();
            stepTicks += t1 - t0;
            renderTicks += t2 - t1;
            frameMs.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);

            var now = Active;
            // A scene change is accepted only when no load is pending. Until then scene keeps its
            // old value, so the same test is made again on the next frame.
            if (now != scene && !host.Engine.Scenes.HasPendingLoads)
            {
                scene = now;
                if (scene != null && scene.StartsWith("Page", StringComparison.Ordinal)) { lastPage = scene; snapAt = host.Time + 1; }
                if (scene == "WordRoundupScene") { end = true; endScene = scene; }
            }
            if (!double.IsNaN(snapAt) && host.Time >= snapAt)
            {
                snapAt = double.NaN;
                snapshots.Add((scene, CachedKeys(), UnusedKeys(host.Engine), Resources.CachedCount));
            }
            for (; logSeen < host.Log.Count; logSeen++)
                if (missing != null && host.Log[logSeen].Text.StartsWith(missing, StringComparison.Ordinal))
                {
                    end = stuck = true;
                    endScene = lastPage;
                }
            // The limit is on simulated time since page 1 was requested, so a book that loops or
            // waits for input ends with an error naming the scene.
            if (host.Time - sim0 > 3600) throw new InvalidOperationException($"autoplay did not reach Word Round-Up within an hour of book time (stuck on {scene})");
            if (host.Engine.LastException != null) throw new InvalidOperationException("the game failed during autoplay: " + host.Engine.LastException.Message);
        }

        double sim = host.Time - sim0;
        // The sums are raw Stopwatch ticks; passing them as the end of an interval that starts at
        // 0 converts them to seconds at the timer's own frequency.
        double wallStep = Stopwatch.GetElapsedTime(0, stepTicks).TotalSeconds;
        double wallAll = Stopwatch.GetElapsedTime(0, stepTicks + renderTicks).TotalSeconds;
        string over = stuck ? $"pages 1-{pages.Count} (autoplay to the missing Page{pages.Count + 1}Scene)" : "page 1 to Word Round-Up";
        // For example, 1200 simulated seconds stepped in 0.5 s of wall time give 2400 x, above the
        // goal of 2000.
        report.Add("headless autoplay, simulated s per wall s", sim / wallStep, "x", AutoplayGoal, atMost: false,
            $"{sim:0.0} s of book over {over} in {wallStep * 1000:0} ms of steps, {frameMs.Count} frames");
        report.Info($"with every frame also drawn into the recording renderer: {sim / wallAll:0} x; frame work median {BookPages.Median(frameMs):0.000} ms, 99% {BookPages.Percentile(frameMs, 0.99):0.000} ms, max {frameMs.Max():0.0} ms");
        report.Info($"the book ended on {endScene} after {sim:0.0} s of book time");

        // resources of a page left are released: what the previous page held and nothing refers to now
        var stale = new List<string>();
        // Starts at 1 because each page is compared with the one before it. A picture cached on
        // page 4 that is still cached, but unused, one second into page 5 counts against page 5,
        // unless the title menu had it too. The reported figure is the number of such pages, not
        // of resources.
        for (int i = 1; i < snapshots.Count; i++)
        {
            var (page, _, unused, _) = snapshots[i];
            var before = snapshots[i - 1].keys;
            var held = unused.Where(k => before.Contains(k) && !titleAssets.Contains(k) && (k.Item1 == typeof(Texture) || k.Item1 == typeof(AudioClip)))
                .Select(k => $"{k.Item2} ({k.Item1.Name})").ToList();
            if (held.Count > 0) stale.Add($"{page}: {string.Join(", ", held)}");
        }
        report.Info("cached resources one second into each page: " + string.Join(", ", snapshots.Select(s => $"{s.page.Replace("Scene", "")} {s.cached} ({Count(s.keys, typeof(Texture))} pictures, {Count(s.keys, typeof(AudioClip))} sounds)")));
        report.Add("pages whose predecessor's unused pictures/sounds stay cached", stale.Count, "pages", 0, atMost: true,
            stale.Count == 0 ? "Resources.UnloadUnusedAssets released every picture and sound of each page left" : string.Join("; ", stale));
        report.Info($"peak memory of the headless run (VmHWM of this process; pictures are not decoded headless): {ProcStatus.SelfKb("VmHWM:") / 1024.0:0} MB");
    }

    /// <summary>Read myself: on each page, half a second in, next is pressed until the page turns;
    /// the time is the engine's work from that press to the end of the new page's first frame
    /// (its scene built, its first step run and drawn).</summary>
    public static void PageTurns(string content, List<int> pages, Report report)
    {
        if (pages.Count < 2)
        {
            report.Note("Page turns not measured: fewer than two page scenes exist.");
            return;
        }
        var host = ToTitleMenu(content, out var data);
        data.gameMode = Constants.ModeType.ReadMyself;
        data.currentPageNumber = 1;
        SceneManager.LoadScene("Page1Scene");
        if (!host.AdvanceUntilScene("Page1Scene", 5)) throw new InvalidOperationException("page 1 did not open");

        var turns = new List<double>();
        var after = new List<double>();
        var frames = new List<int>();
        // The last page has no successor, so it is left out: pages 1, 2 and 3 give two turns, to
        // Page2Scene and Page3Scene.
        foreach (var p in pages.Take(pages.Count - 1))
        {
            host.Advance(0.5);
            string target = $"Page{p + 1}Scene";
            bool turned = false;
            for (int press = 0; press < 40 && !turned; press++)
            {
                // Restarted on each press, so only the press that really starts a load is timed,
                // not the earlier ones that the page did not answer with a turn.
                long t0 = Stopwatch.GetTimestamp();
                PageSceneController.instance?.NextButtonHandler();
                // No pending load means this press did not turn the page; one frame is stepped
                // before the next try, up to 40 presses.
                if (!host.Engine.Scenes.HasPendingLoads)
                {
                    host.Step();
                    continue;
                }
                int n = 0;
                // Steps until the target is active and its loading is over. The cap of 10 frames
                // keeps a failed turn from looping for ever; the check after the timing then
                // throws.
                while ((Active != target || host.Engine.Scenes.HasPendingLoads) && n < 10) { host.Step(); n++; }
                host.Render();
                turns.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                frames.Add(n);
                if (Active != target) throw new InvalidOperationException($"page {p} did not turn to {target} (on {Active})");
                // the frames right after (the new page's start-up) for information
                long t1 = Stopwatch.GetTimestamp();
                host.Step(); host.Render();
                double second = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                t1 = Stopwatch.GetTimestamp();
                host.Step(); host.Render();
                // Keeps the slower of the two frames that follow the turn. It is shown as detail
                // only and does not enter the median held against the goal.
                after.Add(Math.Max(second, Stopwatch.GetElapsedTime(t1).TotalMilliseconds));
                turned = true;
            }
            if (!turned) throw new InvalidOperationException($"page {p} did not turn after 40 presses of next");
        }
        report.Add("page turn, press to new page's first frame (headless)", BookPages.Median(turns), "ms", OneFrameMs, atMost: true,
            $"median of {turns.Count} turns, max {turns.Max():0.0} ms, {BookPages.Median(frames.Select(f => (double)f)):0} frame(s) from press to new page; the two frames after: max {after.Max():0.0} ms");
    }

    // ------------------------------------------------------------ the resource cache, read through reflection

    static readonly FieldInfo cacheField = typeof(Resources).GetField("cache", BindingFlags.NonPublic | BindingFlags.Static);
    /// <summary>
    /// Type and method are looked up by name, so renaming either in the platform assembly must be
    /// matched here. Without a match collect is null and UnusedKeys treats nothing as in use.
    /// </summary>
    static readonly MethodInfo collect = typeof(Resources).Assembly.GetType("Storybook.Platform.ResourceUsage")?.GetMethod("Collect", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);

    /// <summary>
    /// Yields an empty dictionary when the field is not found or has another type, so the name and
    /// the key and value types must follow those in Resources.
    /// </summary>
    static Dictionary<(Type, string), Asset> Cache => cacheField?.GetValue(null) as Dictionary<(Type, string), Asset> ?? new();

    static HashSet<(Type, string)> CachedKeys() => new(Cache.Keys);

    /// <summary>Cached resources that no live component refers to now (as the release sees it).</summary>
    static HashSet<(Type, string)> UnusedKeys(Engine engine)
    {
        var used = collect?.Invoke(null, new object[] { engine }) as HashSet<Asset> ?? new();
        // A texture may be in use only through a sprite, so the textures of used sprites count as
        // used as well.
        var usedTextures = new HashSet<Asset>(used.OfType<Sprite>().Select(s => (Asset)s.texture));
        return new(Cache.Where(kv => !used.Contains(kv.Value) && !usedTextures.Contains(kv.Value)).Select(kv => kv.Key));
    }

    static int Count(HashSet<(Type, string)> keys, Type t) => keys.Count(k => k.Item1 == t);
}

public static class ProcStatus
{
    /// <summary>A kB figure of /proc/PID/status (0 where there is none).</summary>
    public static long Kb(string statusFile, string key)
    {
        try
        {
            // The key includes its colon, as in "VmHWM:". From a line such as "VmHWM:   123456 kB"
            // the rest is trimmed and its first word, 123456, is returned.
            foreach (var line in File.ReadLines(statusFile))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0]);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when no line has the key or the file cannot be read, as on systems without
        // /proc; callers then show 0.
        return 0;
    }

    public static long SelfKb(string key) => Kb("/proc/self/status", key);
}
