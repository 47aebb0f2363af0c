using System.Text.Json;

namespace Storybook.Tests.Content;

/// <summary>Every installed book has what its manifest names: its files, its first scenes, a scene
/// for each page of its story, and for each language of its table the texts, the word timings and
/// the spoken clips. Each test gathers every problem of a book and reports them at once.</summary>
public class InstalledBookTests
{
    public static IEnumerable<object[]> Installed => Books.Installed;

    [Theory]
    [MemberData(nameof(Installed))]
    public void EveryInstalledBookHasWhatItsManifestNames(string name)
    {
        string folder = Books.Folder(name);
        var book = BookManifest.Read(folder, out var problem);
        Assert.True(book != null, $"{name}: {problem}");
        var problems = new List<string>();
        string Scene(string scene) => Path.Combine(folder, "Scenes", scene + ".json");

        foreach (var (field, file) in new[] { ("font", book.Font), ("icon", book.Icon), ("cover", book.Cover) })
            if (!File.Exists(book.ResourceFile(file))) problems.Add($"{field}: Resources/{file} is missing");
        foreach (var (field, scene) in new[] { ("firstScene", book.FirstScene), ("titleScene", book.TitleScene) })
            if (!File.Exists(Scene(scene))) problems.Add($"{field}: Scenes/{scene}.json is missing");
        Assert.True(book.Story.Length > 0 && File.Exists(Path.Combine(folder, book.Story)), $"{name}: no story file");

        int pages = Books.PageCount(book);
        Assert.True(pages > 0, $"{name}: the story has no page");
        for (int p = 1; p <= pages; p++)
            if (!File.Exists(Scene($"Page{p}Scene"))) problems.Add($"page {p}: Scenes/Page{p}Scene.json is missing");
        if (File.Exists(Scene($"Page{pages + 1}Scene"))) problems.Add($"Scenes/Page{pages + 1}Scene.json is a page the story does not have");

        var columns = File.ReadLines(book.ResourceFile("Localization/terms.csv")).First().Split(',').Skip(1).ToHashSet();
        using var timings = JsonDocument.Parse(File.ReadAllBytes(book.ResourceFile("JsonFiles/timings.json")));
        var timed = timings.RootElement.EnumerateArray().Select(e => e.GetProperty("-code").GetString()).ToHashSet();
        using var story = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, book.Story)));
        var told = story.RootElement.GetProperty("languages").EnumerateArray().Select(l => l.GetProperty("code").GetString()).ToHashSet();
        foreach (var language in book.Languages)
        {
            string at = $"{language.Name} ({language.Code}, {language.Number})";
            if (!columns.Contains(language.Name)) problems.Add($"{at}: no column in the localization table");
            if (!timed.Contains(language.Code)) problems.Add($"{at}: no word timings");
            if (!told.Contains(language.Code)) problems.Add($"{at}: not among the story's languages");
            if (!Directory.Exists(book.ResourceFile("Sounds/" + language.Name))) problems.Add($"{at}: no folder of spoken clips");
            else if (!Directory.EnumerateFiles(book.ResourceFile("Sounds/" + language.Name)).Any()) problems.Add($"{at}: its folder of spoken clips is empty");
        }
        Assert.True(problems.Count == 0, $"{name}:\n" + string.Join("\n", problems));
    }

    /// <summary>Every page of an installed book loads in the engine with no value left unread, and
    /// each character its scenes name is read as the number the book's cast table gives it (a book
    /// whose characters the shipped book does not have included).</summary>
    [Theory]
    [MemberData(nameof(Installed))]
    public void EveryPageLoadsWithItsOwnCast(string name)
    {
        string folder = Books.Folder(name);
        var book = BookManifest.Read(folder, out var problem);
        Assert.True(book != null, $"{name}: {problem}");
        using var host = new HeadlessHost(folder);
        host.Start(book.FirstScene);
        var problems = new List<string>();
        for (int p = 1; p <= Books.PageCount(book); p++)
        {
            int before = host.Log.Count;
            Assert.NotNull(host.Engine.Scenes.LoadNow($"Page{p}Scene", LoadSceneMode.Single));
            problems.AddRange(host.Log.Skip(before).Where(l => l.Level == LogLevel.System && l.Text.Contains("could not be read")).Select(l => l.Text));
            var rules = GameObject.Find($"Page{p}")?.GetComponent<AnimationsController>();
            Assert.True(rules?.animations != null, $"{name}: page {p} has no character table");
            foreach (var entry in rules.animations)
                if (!book.Characters.Values.Contains((int)entry.botName))
                    problems.Add($"page {p}: {entry.botName} is not a character of the book");
        }
        Assert.True(problems.Count == 0, $"{name}:\n" + string.Join("\n", problems));
    }
}
