using System.Globalization;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Desktop;
using Storybook.Reader;

namespace Storybook;

/// <summary>
/// Measurement options of the desktop build, used by tools/Benchmarks (left out of the usage text):
///   --bench-events        one line on stdout at the first drawn frame of each scene
///                         ("bench-frame scene=... unix_us=... frame=... engine_s=... hwm_kb=... cached=...")
///   --bench-page N        open page N from the title menu's first frame instead of waiting for a choice
///   --bench-mode M        the reading mode of --bench-page: read-to-me (default), read-myself, autoplay
///   --bench-turns         on each page, half a second after it is drawn, press next once a frame until
///                         the page turns ("bench-press unix_us=..." for the press that turns it)
///   --bench-steps N       engine steps per drawn frame (the book runs N times faster)
/// They are read with the program's other options and act through the window's run hooks.
/// </summary>
public sealed class BenchFlags : IRunHooks
{
    bool events, turns;
    int page, steps = 1;
    Constants.ModeType mode = Constants.ModeType.Default;
    string lastScene;
    bool pageOpened;
    double pageShownAt = -1;
    bool pressed;

    /// <summary>Whether any measurement option was given (else the run needs no hooks of them).</summary>
    public bool Given => Watches || steps > 1;
    bool Watches => events || page > 0 || turns;

    public int StepsPerFrame => steps;

    public void AddTo(OptionTable table) => table
        .Flag("--bench-events", null, () => events = true)
        .Flag("--bench-turns", null, () => turns = true)
        .Value("--bench-page", "N", null, v =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out page) && page >= 1 ? null : "--bench-page needs a page number from 1")
        .Value("--bench-mode", "M", null, v =>
        {
            var named = v == "story" ? null : DevFlags.ModeNamed(v);
            if (named == null) return "--bench-mode needs read-to-me, read-myself or autoplay";
            mode = named.Value;
            return null;
        })
        .Value("--bench-steps", "N", null, v =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out steps) && steps >= 1 && steps <= 100 ? null : "--bench-steps needs a whole number from 1 to 100");

    public void FrameDrawn(Engine engine, long frame)
    {
        if (Watches) AfterFrame(engine, frame);
    }

    void AfterFrame(Engine engine, long frame)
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
