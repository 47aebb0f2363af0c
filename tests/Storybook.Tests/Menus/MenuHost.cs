namespace Storybook.Tests.Menus;

/// <summary>
/// Runs the real title menu and tutorial scenes over a small start scene (registry, game data and
/// sound manager) with stand-ins for the story and Word Round-Up scenes. The book's pictures,
/// sounds and localization table are used as they are.
/// </summary>
public static class MenuHost
{
    static readonly Lazy<string> root = new(() => Build("storybook-menus-", null));
    static readonly Lazy<string> withGerman = new(() => Build("storybook-menus-de-", Books.WriteWithGerman));

    /// <summary>A content folder: the book's resources, the menu scenes and the fixture scenes.</summary>
    public static string ContentRoot() => root.Value;

    /// <summary>The same with a seventh language in the book's table (German, number 6): its
    /// manifest, and the title menu the menu generator makes for it.</summary>
    public static string ContentRootWithGerman() => withGerman.Value;

    static string Build(string prefix, Action<string> manifest)
    {
        var book = Fixtures.BookContent();
        var dir = Path.Combine(Path.GetTempPath(), prefix + Environment.ProcessId);
        var scenes = Path.Combine(dir, "Scenes");
        Directory.CreateDirectory(scenes);
        foreach (var name in new[] { "TitleMenu", "HowToPlayScene" })
            File.Copy(Path.Combine(book, "Scenes", name + ".json"), Path.Combine(scenes, name + ".json"), true);
        if (manifest != null)
        {
            manifest(dir);
            Storybook.Tests.Content.PythonChecks.Pass($"tools/menus/title.py --book {dir} {Path.Combine(scenes, "TitleMenu.json")}", "the title menu's generator", 60_000);
        }
        foreach (var f in Directory.GetFiles(Path.Combine(Fixtures.Content("menus"), "Scenes")))
            File.Copy(f, Path.Combine(scenes, Path.GetFileName(f)), true);
        var resources = Path.Combine(dir, "Resources");
        if (!Directory.Exists(resources)) Fixtures.Mirror(Path.Combine(book, "Resources"), resources);
        return dir;
    }

    /// <summary>A host with the start scene loaded; <paramref name="prefs"/> seeds the preferences.</summary>
    public static HeadlessHost Boot(Action prefs = null, string content = null)
    {
        var host = new HeadlessHost(content ?? ContentRoot());
        prefs?.Invoke();
        host.Start("MenuBoot");
        return host;
    }

    /// <summary>The title menu over the start scene, after its first frame.</summary>
    public static HeadlessHost TitleMenu(Action prefs = null, string content = null)
    {
        var host = Boot(prefs, content);
        SceneManager.LoadScene("TitleMenu");
        host.Step();
        host.Step();
        return host;
    }

    public static GameDataManager GameData => MainGameController.Instance.GetController<GameDataManager>();

    public static T Find<T>(string objectName) where T : class =>
        GameObject.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no active {typeof(T).Name} on '{objectName}'");

    public static bool Shown(PanelGroup g) => g.alpha == 1 && g.blocksRaycasts && g.interactable;
    public static bool Hidden(PanelGroup g) => g.alpha == 0 && !g.blocksRaycasts && !g.interactable;

    public static int Heard(this HeadlessHost host, string clipName) =>
        host.Audio.Played.Count(p => p.Clip != null && p.Clip.EndsWith("/" + clipName));

    public static string ActiveScene => SceneManager.GetActiveScene()?.name;
}
