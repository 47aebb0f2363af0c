using System.Globalization;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Desktop;
using Storybook.Reader;

namespace Storybook;

/// <summary>
/// Measurement flags of the desktop build, used by tools/Benchmarks (taken out of the arguments
/// before the ordinary options are read):
///   --bench-events        one line on stdout at the first drawn frame of each scene
///                         ("bench-frame scene=... unix_us=... frame=... engine_s=... hwm_kb=... cached=...")
///   --bench-page N        open page N from the title menu's first frame instead of waiting for a choice
///   --bench-mode M        the reading mode of --bench-page: read-to-me (default), read-myself, autoplay
///   --bench-turns         on each page, half a second after it is drawn, press next once a frame until
///                         the page turns ("bench-press unix_us=..." for the press that turns it)
///   --bench-steps N       engine steps per drawn frame (the book runs N times faster)
/// </summary>
public static class BenchFlags
{
    static bool events, turns;
    static int page;
    static Constants.ModeType mode = Constants.ModeType.Default;
    static string lastScene;
    static bool pageOpened;
    static double pageShownAt = -1;
    static bool pressed;

    /// <summary>The arguments without the measurement flags; null and a reason when one is wrong.</summary>
    public static string[] Take(string[] args, out string error)
    {
        error = null;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--bench-events": events = true; break;
                case "--bench-turns": turns = true; break;
                case "--bench-page":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out page) || page < 1)
                    { error = "--bench-page needs a page number from 1"; return null; }
                    break;
                case "--bench-mode":
                    switch (Next())
                    {
                        case "read-to-me": mode = Constants.ModeType.Default; break;
                        case "read-myself": mode = Constants.ModeType.ReadMyself; break;
                        case "autoplay": mode = Constants.ModeType.Story; break;
                        default: error = "--bench-mode needs read-to-me, read-myself or autoplay"; return null;
                    }
                    break;
                case "--bench-steps":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var steps) || steps < 1 || steps > 100)
                    { error = "--bench-steps needs a whole number from 1 to 100"; return null; }
                    DesktopHost.StepsPerFrame = steps;
                    break;
                default: rest.Add(a); break;
            }
        }
        if (events || page > 0 || turns) DesktopHost.FrameDrawn = AfterFrame;
        return rest.ToArray();
    }

    static void AfterFrame(Engine engine, long frame)
    {
        var scene = engine.Scenes.ActiveScene?.name;
        if (scene == null || engine.Scenes.HasPendingLoads) return;
        bool newScene = scene != lastScene;
        if (newScene)
        {
            lastScene = scene;
            pageShownAt = engine.Time;
            pressed = false;
            if (events)
                Console.Out.WriteLine(FormattableString.Invariant(
                    $"bench-frame scene={scene} unix_us={UnixMicros()} frame={frame} engine_s={engine.Time:0.000} hwm_kb={Status("VmHWM:")} rss_kb={Status("VmRSS:")} cached={Resources.CachedCount}"));
        }

        if (page > 0 && !pageOpened && scene == "TitleMenu")
        {
            pageOpened = true;
            var data = GameObject.Find("GameDataManager")?.GetComponent<GameDataManager>();
            if (data != null)
            {
                data.gameMode = mode;
                data.currentPageNumber = page;
            }
            SceneManager.LoadScene("Page" + page + "Scene", LoadSceneMode.Single);
            return;
        }

        if (turns && !pressed && scene.StartsWith("Page", StringComparison.Ordinal) && engine.Time - pageShownAt >= 0.5)
        {
            PageSceneController.instance?.NextButtonHandler();
            if (engine.Scenes.HasPendingLoads)
            {
                pressed = true;
                Console.Out.WriteLine($"bench-press unix_us={UnixMicros()} frame={frame} from={scene}");
            }
        }
    }

    static long UnixMicros() => (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;

    /// <summary>A kB figure of /proc/self/status (0 where there is none).</summary>
    static long Status(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
