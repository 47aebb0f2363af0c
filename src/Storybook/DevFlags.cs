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
/// </summary>
public static class DevFlags
{
    public const string Usage =
        "Developer options:\n" +
        "  --scene NAME            open that scene once Boot has started (e.g. Page7Scene, TitleMenu)\n" +
        "  --lang CODE             reading language: en es fr it pt ru\n" +
        "  --mode M                reading mode: read-to-me, read-myself, story";

    static string scene;
    static Constants.Language? language;
    static Constants.ModeType? mode;
    static bool applied;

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
                default: rest.Add(a); break;
            }
        }
        if (scene != null || language != null || mode != null)
        {
            var before = DesktopHost.FrameDrawn;
            DesktopHost.FrameDrawn = (engine, frame) => { before?.Invoke(engine, frame); AfterFrame(engine); };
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
}
