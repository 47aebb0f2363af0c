using System.Text.Json.Nodes;

namespace Storybook.Tests.Content;

/// <summary>
/// The book kit: one command builds a book from its folder. A page added by copying the last
/// page in the book's own texts and staging becomes a page of the book (its scene, its tile in the
/// navigation menu, its narration), and the book reads through it to Word Round-Up. The kit's
/// own checks (an added language, the check's fault lines, the generators' command lines) are
/// tools/kit/test_kit.py, run here.
/// </summary>
public class BookKitTests
{
    [Fact]
    public void TheKitsOwnChecksPass() =>
        PythonChecks.Pass("tools/kit/test_kit.py", "the book kit", 600_000);

    [Fact]
    public void TheShippedBookPassesTheBookCheck() =>
        PythonChecks.Pass("tools/book.py check", "the book check", 300_000);

    [Fact]
    public void TheFixtureBookDrawnByHandHasAManifestTheProgramReads()
    {
        var manifest = BookManifest.Read(Fixtures.Content(Path.Combine("books", "pond")), out string problem);
        Assert.True(manifest != null, problem);
        Assert.Equal(new[] { "English", "Spanish" }, manifest.Languages.Select(l => l.Name));
    }

    [Fact]
    public void ALastPageCopiedAsANineteenthBuildsANineteenPageBookThatAutoplaysToWordRoundUp()
    {
        string scratch = Directory.CreateTempSubdirectory("storybook-kit-").FullName;
        try
        {
            string book = Path.Combine(scratch, "little-star");
            Copy(Path.Combine(Fixtures.Repo(), "books", "little-star"), book, skip: "art");
            CopyLastPage(book);

            PythonChecks.Pass(new[] { "tools/book.py", "build", "--book", book, "--page", "19" }, "the book command", 600_000);

            Assert.True(File.Exists(Path.Combine(book, "Scenes", "Page19Scene.json")));
            var controls = File.ReadAllText(Path.Combine(book, "Resources", "Prefabs", "PageControls.json"));
            var tiles = System.Text.RegularExpressions.Regex.Matches(controls, "\"name\": \"PageButton(\\d+)\"")
                .Select(m => int.Parse(m.Groups[1].Value)).ToList();
            Assert.Equal(Enumerable.Range(1, 19), tiles);
            Assert.True(File.Exists(Path.Combine(book, "Resources", "Sounds", "Russian", "P19_D1.ogg")));
            Assert.True(File.Exists(Path.Combine(book, "Resources", "Sounds", "BackGroundSound", "SFX_Page_MUS_19.ogg")));

            var run = new BookDriver(book) { Mode = "Story, 19 pages" };
            run.BootToTitleMenu();
            Assert.Equal(19, run.Data.totalPages);
            run.ChooseMode(Constants.ModeType.Story);
            run.ReadBook(Constants.ModeType.Story, 19);
            Assert.Equal(Enumerable.Range(1, 19), run.PagesStarted);
            Assert.Equal("WordRoundupScene", run.Scene);
            run.AssertNoException();
        }
        finally
        {
            Directory.Delete(scratch, true);
        }
    }

    /// <summary>What an author does by hand to add a page like the last: the page copied in the story
    /// texts (its own learning word id), its staging, its read-together prompts and its picture described.</summary>
    static void CopyLastPage(string book)
    {
        string story = Path.Combine(book, "story");
        Edit(Path.Combine(story, "story.json"), root =>
        {
            var pages = root["pages"]!.AsArray();
            var page = Renumbered(pages[^1]!);
            page["learningWord"] = "Pancakes";
            pages.Add(page);
        });
        Edit(Path.Combine(story, "staging.json"), root =>
        {
            var pages = root["pages"]!.AsArray();
            var page = Renumbered(pages[^1]!);
            page["background"] = "Page18";
            pages.Add(page);
        });
        foreach (var name in new[] { "prompts.json", "descriptions.json" })
            Edit(Path.Combine(story, name), root =>
            {
                var pages = root["pages"]!.AsArray();
                pages.Add(Renumbered(pages[^1]!));
            });
    }

    /// <summary>A copy of page 18's entry as page 19: its number and its dialogues' ids.</summary>
    static JsonNode Renumbered(JsonNode page)
    {
        string text = page.ToJsonString().Replace("\"P18_D", "\"P19_D");
        var copy = JsonNode.Parse(text)!;
        copy["page"] = 19;
        return copy;
    }

    static void Edit(string file, Action<JsonNode> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(file))!;
        change(root);
        File.WriteAllText(file, root.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
    }

    /// <summary>A real copy (the build writes into it, so no file may be shared with the book's own).</summary>
    internal static void Copy(string from, string to, string skip = null)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
            if (Path.GetFileName(d) != skip) Copy(d, Path.Combine(to, Path.GetFileName(d)), skip);
    }
}
