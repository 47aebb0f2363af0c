/*
 * Writes small scene files into a temporary book folder, loads them through HeadlessHost and
 * checks both what reaches the scene and what the log says at System level. Faults inside a scene
 * cost only the object, component or value they sit in. A file that is no scene at all leaves the
 * current scene up, or stops the start if it is the first one. The last theory holds the check
 * made before the window and the real load to the same verdict.
 */
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Platform;

/// <summary>Scene files with values of the wrong type, and first scenes that cannot be read.</summary>
public class SceneFaultTests
{
    /// <summary>
    /// Scene files name components by full type name, so this must follow the namespace and name of
    /// Probe.
    /// </summary>
    const string ProbeType = "Storybook.Tests.Platform.Probe";

    static string ContentWith(string scene, string text)
    {
        // the log names a scene's file within its book's folder: books/fixture/Scenes/...
        var dir = Path.Combine(Path.GetTempPath(), "storybook-scenes-" + Guid.NewGuid().ToString("N"), "fixture");
        Directory.CreateDirectory(Path.Combine(dir, "Scenes"));
        Directory.CreateDirectory(Path.Combine(dir, "Resources"));
        File.WriteAllText(Path.Combine(dir, "Scenes", scene + ".json"), text);
        return dir;
    }

    static List<string> SystemLines(HeadlessHost host) =>
        host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).ToList();

    [Theory]
    // the faulty object (between two good ones), the path the line names, the field it names
    [InlineData("{ \"name\": 5 }", "objects[1]", "name")]
    [InlineData("{ \"name\": \"Big\", \"size\": \"large\" }", "Big", "size")]
    [InlineData("{ \"name\": \"Off\", \"position\": [\"a\", 1], \"children\": [ { \"name\": \"Lost\" } ] }", "Off", "position")]
    [InlineData("{ \"name\": \"Flag\", \"active\": \"yes\" }", "Flag", "active")]
    [InlineData("{ \"name\": \"Tagged\", \"tag\": 3 }", "Tagged", "tag")]
    [InlineData("{ \"name\": \"Turned\", \"rotation\": \"x\" }", "Turned", "rotation")]
    [InlineData("{ \"name\": \"Kids\", \"children\": {} }", "Kids", "children")]
    [InlineData("{ \"name\": \"Parts\", \"components\": \"Image\" }", "Parts", "components")]
    [InlineData("{ \"name\": \"Copy\", \"template\": 12 }", "Copy", "template")]
    [InlineData("{ \"name\": \"\\ud800\" }", "objects[1]", "name")]
    [InlineData("42", "objects[1]", null)]
    public void AnObjectWithAWronglyTypedValueIsSkippedAloneWithOneLine(string faulty, string path, string field)
    {
        // The faulty object goes in twice, as first child of Before and as second root, each time
        // with a good object after it. This shows that reading goes on past the fault at both
        // depths.
        string scene = $"{{ \"objects\": [ {{ \"name\": \"Before\", \"children\": [ {faulty}, {{ \"name\": \"Sibling\" }} ] }}, {faulty}, {{ \"name\": \"After\", \"components\": [ {{ \"type\": \"{ProbeType}\", \"label\": \"after\" }} ] }} ] }}";
        string content = ContentWith("Faulty", scene);
        var host = new HeadlessHost(content);
        Assert.NotNull(host.Start("Faulty"));
        Assert.NotNull(GameObject.Find("Before"));
        Assert.NotNull(GameObject.Find("Sibling"));
        Assert.Equal("after", GameObject.Find("After").GetComponent<Probe>().label);
        // Children go with their skipped parent; only the "Off" row has a child of this name.
        Assert.Null(GameObject.Find("Lost"));
        // Exactly these two roots in file order: the faulty one leaves neither an empty object nor
        // a gap.
        Assert.Equal(new[] { "Before", "After" }, Engine.Current.Scenes.ActiveScene.GetRootGameObjects().Select(r => r.name));
        // once at the top and once below Before
        var lines = SystemLines(host);
        Assert.Equal(2, lines.Count);
        // For the path "Big" the nested line names "Before/Big"; for "objects[1]" it names
        // "Before/children[0]", since the nested copy comes first among the children.
        string below = path.StartsWith("objects[") ? "Before/children[0]" : "Before/" + path;
        // Before and its children are read ahead of the second root, so the nested line comes
        // first in the log.
        foreach (var (line, where) in lines.Zip(new[] { below, path }))
        {
            Assert.StartsWith("books/fixture/Scenes/Faulty.json: object '" + where + "' skipped", line);
            if (field != null) Assert.Contains($"field '{field}'", line);
        }
    }

    [Fact]
    public void AComponentWithAWronglyTypedTypeOrFlagIsSkippedAlone()
    {
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON stand as written.
        string scene = $$"""
            { "objects": [ { "name": "Root", "children": [ { "name": "Holder", "components": [
                { "type": 7 },
                { "type": "{{ProbeType}}", "label": "flagged", "enabled": "yes" },
                "Image",
                { "type": "{{ProbeType}}", "label": "kept", "count": "many" } ] } ] } ] }
            """;
        string content = ContentWith("Parts", scene);
        var host = new HeadlessHost(content);
        host.Start("Parts");
        // A wrong "enabled" drops its whole component, while a wrong "count" costs only that
        // value: "flagged" is gone and "kept" stays.
        var probe = Assert.Single(GameObject.Find("Holder").GetComponents<Probe>());
        Assert.Equal("kept", probe.label);
        var lines = SystemLines(host);
        // Three skipped components and one unread value. The numbers in the lines are places in
        // the file's list, so skipped entries still count.
        Assert.Equal(4, lines.Count);
        Assert.StartsWith("books/fixture/Scenes/Parts.json: component 0 of object 'Root/Holder' skipped: field 'type'", lines[0]);
        Assert.StartsWith("books/fixture/Scenes/Parts.json: component 1 of object 'Root/Holder' skipped: field 'enabled'", lines[1]);
        Assert.StartsWith("books/fixture/Scenes/Parts.json: component 2 of object 'Root/Holder' skipped", lines[2]);
        Assert.StartsWith("books/fixture/Scenes/Parts.json: value of Probe.count on 'Root/Holder' could not be read", lines[3]);
    }

    /// <summary>
    /// The second text is the start of what is said about the file. White space alone counts as
    /// empty, and "is malformed" covers both broken JSON and an "objects" of the wrong type.
    /// </summary>
    public static TheoryData<string, string> UnreadableScenes => new()
    {
        { "", "is empty" },
        { "  \n", "is empty" },
        { "{ \"objects\": [ { \"name\": ", "is malformed: " },
        { "[]", "holds a list, not a scene object" },
        { "{}", "has no \"objects\" list" },
        { "{ \"objects\": 5 }", "is malformed: \"objects\" is the number 5, not a list" },
    };

    /// <summary>A book on a scene "Shown" that then loads the scene "Broken" of this text.</summary>
    static HeadlessHost LoadingBroken(string text, out string content)
    {
        content = ContentWith("Broken", text);
        File.WriteAllText(Path.Combine(content, "Scenes", "Shown.json"), "{ \"objects\": [ { \"name\": \"ShownRoot\" } ] }");
        var host = new HeadlessHost(content);
        host.Start("Shown");
        SceneManager.LoadScene("Broken");
        // LoadScene only queues the load; this step carries it out and logs any problem.
        host.Step();
        return host;
    }

    [Theory]
    [MemberData(nameof(UnreadableScenes))]
    public void ASceneFileThatIsNoSceneIsReportedAsSuchAndTheSceneOnScreenStays(string text, string problem)
    {
        var host = LoadingBroken(text, out var content);
        Assert.NotNull(GameObject.Find("ShownRoot"));
        // Single also proves that the scene "Shown" loaded without a line of its own.
        var line = Assert.Single(SystemLines(host));
        Assert.StartsWith("Scene 'Broken' couldn't be loaded: its file books/fixture/Scenes/Broken.json " + problem, line);
        Assert.DoesNotContain("\n", line);
    }

    [Theory]
    [MemberData(nameof(UnreadableScenes))]
    public void AFirstSceneThatCannotBeReadStopsTheStartWithOneLineNamingTheFile(string text, string problem)
    {
        var content = Fixtures.WithManifest(ContentWith("Boot", text));
        // Returns the problem as text and opens nothing, so the start can be judged without a
        // window.
        string line = DesktopHost.ContentProblem(content);
        Assert.NotNull(line);
        // This line gives the full path on disk, unlike the log, which names the file from books/
        // on.
        Assert.Contains(Path.Combine(content, "Scenes", "Boot" + ".json"), line);
        Assert.Contains(problem, line);
        Assert.DoesNotContain("\n", line);
        // Pins the exit code, which whoever starts the program sees.
        Assert.Equal(3, DesktopHost.ExitNoContent);
    }

    /// <summary>Scene texts the check before the window and the scene load must judge alike.</summary>
    public static TheoryData<string> SceneTexts => new()
    {
        "{ \"objects\": [] }",
        "{ \"objects\": [ { \"name\": \"A\" }, ], }",
        "// a note\n{ \"objects\": [] /* and another */ }",
        "{ \"objects\": 5, \"objects\": [] }",
        "{ \"objects\": [], \"objects\": 5 }",
        "{ \"obj\\u0065cts\": [] }",
        "{ \"inner\": { \"objects\": [] } }",
        "{ \"objects\": [] } trailing",
        "{ \"objects\": \"a text far longer than the forty characters a line shows\" }",
        "\"just a text\"",
        "12345.5e3",
        "true",
        "null",
        "[1, 2",
        "\uFEFF{ \"objects\": [] }",
        new string('[', 70) + new string(']', 70),
    };

    [Theory]
    [MemberData(nameof(SceneTexts))]
    public void TheFirstScenesCheckFindsWhatItsLoadFinds(string text)
    {
        var host = LoadingBroken(text, out var content);
        const string prefix = "Scene 'Broken' couldn't be loaded: its file books/fixture/Scenes/Broken.json ";
        // The load's verdict with the fixed opening cut off, or null if the scene loaded.
        // SingleOrDefault throws should the load report the same file twice.
        string loaded = SystemLines(host).Where(l => l.StartsWith(prefix)).Select(l => l[prefix.Length..]).SingleOrDefault();
        // No verdict is written down for the texts: null on both sides means both accept the file,
        // and otherwise the wording must match to the letter.
        Assert.Equal(loaded, SceneLoader.SceneFileProblem(Path.Combine(content, "Scenes", "Broken.json")));
    }
}
