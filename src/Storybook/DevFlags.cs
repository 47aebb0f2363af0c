using System.Globalization;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Desktop;

namespace Storybook;

/// <summary>
/// Developer flags of the desktop build, for looking at one scene at once (taken out of the
/// arguments before the ordinary options are read):
///   --scene NAME    once Boot has started, open that scene (e.g. Page7Scene, TitleMenu)
///   --lang CODE     the reading language: en, es, fr, it, pt or ru
///   --mode M        the reading mode: read-to-me (default), read-myself, story (autoplay)
///   --trace         one line on the output for each click an interface object receives and each
///                   step of the reader or the round-up ("click: PageControls/NextButton",
///                   "reader: page 2 dialogue 0", "round-up: word 4")
/// </summary>
public static class DevFlags
{
    public const string Usage =
        "Developer options:\n" +
        "  --scene NAME            open that scene once Boot has started (e.g. Page7Scene, TitleMenu)\n" +
        "  --lang CODE             reading language: en es fr it pt ru\n" +
        "  --mode M                reading mode: read-to-me, read-myself, story\n" +
        "  --trace                 print each click and each step of the reader and the round-up";

    static string scene;
    static Constants.Language? language;
    static Constants.ModeType? mode;
    static bool applied, trace;
    static string lastState;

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
                case "--scene":
                    scene = Next();
                    if (string.IsNullOrWhiteSpace(scene) || scene.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
                    { error = "--scene needs a scene name like Page7Scene"; return null; }
                    break;
                case "--lang":
                    switch (Next())
                    {
                        case "en": language = Constants.Language.English; break;
                        case "es": language = Constants.Language.Spanish; break;
                        case "fr": language = Constants.Language.French; break;
                        case "it": language = Constants.Language.Italian; break;
                        case "pt": language = Constants.Language.Portugese; break;
                        case "ru": language = Constants.Language.Russian; break;
                        default: error = "--lang needs en, es, fr, it, pt or ru"; return null;
                    }
                    break;
                case "--mode":
                    switch (Next())
                    {
                        case "read-to-me": mode = Constants.ModeType.Default; break;
                        case "read-myself": mode = Constants.ModeType.ReadMyself; break;
                        case "story": case "autoplay": mode = Constants.ModeType.Story; break;
                        default: error = "--mode needs read-to-me, read-myself or story"; return null;
                    }
                    break;
                case "--trace":
                    trace = true;
                    break;
                default: rest.Add(a); break;
            }
        }
        if (scene != null || language != null || mode != null)
        {
            var before = DesktopHost.FrameDrawn;
            DesktopHost.FrameDrawn = (engine, frame) => { before?.Invoke(engine, frame); AfterFrame(engine); };
        }
        if (trace)
        {
            EventSystem.Clicked += go => Console.Out.WriteLine($"click: {PathOf(go)}");
            var before = DesktopHost.FrameDrawn;
            DesktopHost.FrameDrawn = (engine, frame) => { before?.Invoke(engine, frame); TraceState(); };
        }
        return rest.ToArray();
    }

    /// <summary>After Boot's first frame (its game data has started): the language, the mode, the scene.</summary>
    static void AfterFrame(Engine engine)
    {
        if (applied || engine.Scenes.HasPendingLoads) return;
        var data = GameObject.Find("GameDataManager")?.GetComponent<GameDataManager>();
        if (data == null) return;
        applied = true;
        if (language is Constants.Language l)
        {
            data.setCurrentLanguage(l);
            Localization.CurrentLanguage = data.getCurrentLanguage();
        }
        if (mode is Constants.ModeType m) data.gameMode = m;
        if (scene == null) return;
        if (scene.StartsWith("Page", StringComparison.Ordinal) && scene.EndsWith("Scene", StringComparison.Ordinal)
            && int.TryParse(scene[4..^5], NumberStyles.None, CultureInfo.InvariantCulture, out var page))
            data.currentPageNumber = page;
        SceneManager.LoadScene(scene, LoadSceneMode.Single);
    }

    /// <summary>The object's path from its root, as scenes name objects.</summary>
    internal static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Where the reader or the round-up stands, when it changed since the last frame.</summary>
    internal static string StateLine()
    {
        var data = GameObject.Find("GameDataManager")?.GetComponent<GameDataManager>();
        var reader = Engine.Current.FindAll<Storybook.Reader.PageController>().FirstOrDefault();
        if (reader != null && data != null) return $"reader: page {data.currentPageNumber} dialogue {reader.currentDialogue}";
        var roundUp = Engine.Current.FindAll<Storybook.RoundUp.WordRoundUp>().FirstOrDefault();
        if (roundUp != null) return $"round-up: word {roundUp.currentWordIndex}";
        return null;
    }

    static void TraceState()
    {
        var line = StateLine();
        if (line == null || line == lastState) return;
        lastState = line;
        Console.Out.WriteLine(line);
    }
}
