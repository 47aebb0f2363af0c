using System.Globalization;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Platform.Desktop;

namespace Storybook;

/// <summary>
/// Developer options of the desktop build, for looking at one scene at once:
///   --scene NAME    once Boot has started, open that scene (e.g. Page7Scene, TitleMenu)
///   --lang CODE     the reading language by its code in the book's language table (en, fr, ...)
///   --mode M        the reading mode: read-to-me (default), read-myself, story (autoplay)
///   --read-together read together for this run: the grown-up's prompt card after each page's
///                   last dialogue and the tell-it-back page, whatever the preferences say
///   --trace         one line on the output for each click an interface object receives and each
///                   step of the reader or the round-up ("click: PageControls/NextButton",
///                   "reader: page 2 dialogue 0", "round-up: word 4")
/// They are read with the program's other options and act through the window's run hooks.
/// </summary>
public sealed class DevFlags : IRunHooks
{
    string scene;
    string language;
    Constants.ModeType? mode;
    bool applied, trace, readTogether;
    string lastState;
    bool roundUpSpeaking;

    /// <summary>Whether any developer option was given (else the run needs no hooks of them).</summary>
    public bool Given => Opens || trace || readTogether;
    bool Opens => scene != null || language != null || mode != null;

    public void AddTo(OptionTable table) => table
        .Heading("Developer options:")
        .Value("--scene", "NAME", "open that scene once Boot has started (e.g. Page7Scene, TitleMenu)", v =>
        {
            if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(new[] { '/', '\\', '.' }) >= 0) return "--scene needs a scene name like Page7Scene";
            scene = v;
            return null;
        })
        .Value("--lang", "CODE", "reading language: " + string.Join(' ', BookCodes() ?? new[] { "a code of the book" }), v =>
        {
            var codes = BookCodes();
            if (string.IsNullOrWhiteSpace(v) || (codes != null && !codes.Contains(v)))
                return "--lang needs " + (codes == null ? "a language code of the book" : OneOf(codes));
            language = v;
            return null;
        })
        .Value("--mode", "M", "reading mode: read-to-me, read-myself, story", v =>
        {
            mode = ModeNamed(v);
            return mode == null ? "--mode needs read-to-me, read-myself or story" : null;
        })
        .Flag("--read-together", "read together: the prompt card after each page and the tell-it-back page", () => readTogether = true)
        .Flag("--trace", "print each click and each step of the reader and the round-up", () => trace = true);

    /// <summary>The language codes of the book the program opens, in its table's order; null when
    /// its manifest cannot be read (the code is then looked up once the book is open).</summary>
    static IReadOnlyList<string> BookCodes()
    {
        var folder = ContentLocator.Find();
        var book = folder == null ? null : BookManifest.Read(folder, out _);
        return book?.Languages.Select(l => l.Code).ToList();
    }

    /// <summary>"en, es or fr".</summary>
    static string OneOf(IReadOnlyList<string> codes) =>
        codes.Count == 1 ? codes[0] : string.Join(", ", codes.Take(codes.Count - 1)) + " or " + codes[^1];

    /// <summary>The reading mode by its name on the command line ("autoplay" too for story), or null.</summary>
    internal static Constants.ModeType? ModeNamed(string name) => name switch
    {
        "read-to-me" => Constants.ModeType.Default,
        "read-myself" => Constants.ModeType.ReadMyself,
        "story" or "autoplay" => Constants.ModeType.Story,
        _ => null,
    };

    public void Started(Engine engine)
    {
        if (readTogether) Storybook.Reader.ReadTogether.Forced = true;
        if (trace) EventSystem.Clicked += go => Console.Out.WriteLine($"click: {PathOf(go)}");
    }

    public void FrameDrawn(Engine engine, long frame)
    {
        if (Opens) AfterFrame(engine);
        if (trace) TraceState();
    }

    /// <summary>After Boot's first frame (its game data has started): the language, the mode, the scene.</summary>
    void AfterFrame(Engine engine)
    {
        if (applied || engine.Scenes.HasPendingLoads) return;
        var data = GameObject.Find("GameDataManager")?.GetComponent<GameDataManager>();
        if (data == null) return;
        applied = true;
        if (language != null)
        {
            var row = Book.Manifest.ByCode(language);
            if (row == null)
                Console.Error.WriteLine($"--lang {language}: the book has no such language ({OneOf(Book.Manifest.Languages.Select(l => l.Code).ToList())})");
            else
            {
                data.setCurrentLanguage((Constants.Language)row.Number);
                Localization.CurrentLanguage = data.getCurrentLanguage();
            }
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

    void TraceState()
    {
        TraceRoundUpWord();
        var line = StateLine();
        if (line == null || line == lastState) return;
        lastState = line;
        Console.Out.WriteLine(line);
    }

    /// <summary>A line each time the round-up starts speaking a word.</summary>
    void TraceRoundUpWord()
    {
        var roundUp = Engine.Current.FindAll<Storybook.RoundUp.WordRoundUp>().FirstOrDefault();
        bool speaking = roundUp?.audioSource != null && roundUp.audioSource.isPlaying;
        if (speaking && !roundUpSpeaking) Console.Out.WriteLine($"spoken: {roundUp.centreWord?.wordName}");
        roundUpSpeaking = speaking;
    }
}
