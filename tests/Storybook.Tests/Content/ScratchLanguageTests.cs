using System.Text.Json;
using Storybook.Menus;

namespace Storybook.Tests.Content;

/// <summary>
/// A language added to a book by one row of its table and one column of texts, and nothing else:
/// the book command narrates and times it, the language dialog shows a button for it, and page 1
/// read to me in it plays its narration with the words lit by its timings. The two-page book's
/// progress page counts its own pages and words.
/// </summary>
public class ScratchLanguageTests
{
    /// <summary>A copy of the two-page fixture book with Dutch added the way the kit's own check adds
    /// it, built by the book command, and given the start-up scenes, the title menu the menu
    /// generator makes for its table, and the interface's pictures, sounds and font of the shipped
    /// book (the fixture holds only its story). The build runs before the shipped files are linked
    /// in, so it writes only into the copy's own files.</summary>
    static string BuiltCopyWithDutch(string scratch)
    {
        string book = Path.Combine(scratch, "pond");
        BookKitTests.Copy(Fixtures.Content(Path.Combine("books", "pond")), book);
        string shipped = Fixtures.BookContent();
        foreach (var scene in new[] { "Boot", "Logo" })
            File.Copy(Path.Combine(shipped, "Scenes", scene + ".json"), Path.Combine(book, "Scenes", scene + ".json"));

        PythonChecks.Pass(new[] { "tools/kit/test_kit.py", "--add-dutch", book }, "the kit's added language", 60_000);
        Recast(book);
        PythonChecks.Pass(new[] { "tools/book.py", "build", "--book", book, "--jobs", "4" }, "the book command", 300_000);
        PythonChecks.Pass(new[] { "tools/menus/title.py", "--book", book, Path.Combine(book, "Scenes", "TitleMenu.json") },
            "the title menu's generator", 60_000);

        foreach (var folder in new[] { "Fonts", "Sprites", "Prefabs", Path.Combine("Sounds", "UI"), Path.Combine("Sounds", "BackGroundSound") })
            LinkMissing(Path.Combine(shipped, "Resources", folder), Path.Combine(book, "Resources", folder));
        return book;
    }

    /// <summary>The game reads a page's characters by the shipped book's cast names, not by the
    /// book's own "characters" table: the copy's three are renamed to the shipped names of the same
    /// numbers (in its table, its story, its staging and its pictures), so the copy can be read.</summary>
    static void Recast(string book)
    {
        var manifest = Books.Read(book);
        var names = manifest.Characters.Where(c => c.Value != 0)
            .ToDictionary(c => c.Key, c => ((Constants.Bot)c.Value).ToString());
        var word = new System.Text.RegularExpressions.Regex(@"\b(" + string.Join("|", names.Keys) + @")\b");
        foreach (var file in new[] { "book.json", Path.Combine("story", "story.json"), Path.Combine("story", "staging.json") })
        {
            string path = Path.Combine(book, file);
            File.WriteAllText(path, word.Replace(File.ReadAllText(path), m => names[m.Value]));
        }
        string pictures = Path.Combine(book, "Resources", "Sprites", "Characters");
        foreach (var (own, shipped) in names)
            File.Move(Path.Combine(pictures, own + ".png"), Path.Combine(pictures, shipped + ".png"));
    }

    /// <summary>Every file of <paramref name="from"/> the copy does not have of its own, linked in.</summary>
    static void LinkMissing(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            string target = Path.Combine(to, Path.GetFileName(f));
            if (!File.Exists(target)) Fixtures.LinkOrCopy(f, target);
        }
        foreach (var d in Directory.GetDirectories(from)) LinkMissing(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>The word timings of one dialogue in one language, as the timings file holds them.</summary>
    static double[] TimingsOf(string book, string code, string id)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(book, "Resources", "JsonFiles", "timings.json")));
        var language = doc.RootElement.EnumerateArray().Single(l => l.GetProperty("-code").GetString() == code);
        var entry = language.GetProperty("events").EnumerateArray().Single(e => e.GetProperty("-id").GetString() == id);
        return entry.GetProperty("-time").GetString()!.Split(',')
            .Select(t => double.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    [Fact]
    public void ADutchRowAndColumnAreNarratedTimedChosenInTheDialogAndReadToMe()
    {
        // STORYBOOK_SCRATCH_BOOK=DIR keeps the built copy in DIR, for the window (tools/ci/window-scratch-language.sh)
        string kept = Environment.GetEnvironmentVariable("STORYBOOK_SCRATCH_BOOK");
        string scratch = string.IsNullOrEmpty(kept)
            ? Directory.CreateTempSubdirectory("storybook-scratch-language-").FullName
            : Directory.CreateDirectory(kept).FullName;
        try
        {
            string book = BuiltCopyWithDutch(scratch);
            var manifest = Books.Read(book);
            var dutch = (Constants.Language)manifest.ByCode("nl").Number;
            Assert.Equal(manifest.Languages.Count - 1, (int)dutch);   // the next free number

            var run = new BookDriver(book);
            run.BootToTitleMenu();
            run.TapAndWait("MainPanel/Settings");
            run.TapAndWait("OptionsPanel/Card/Language");
            var dialog = run.At("LanguageMenu").GetComponent<LanguageSelectionMenu>();
            run.Tap("LanguageMenu/Card/Lang_Dutch");
            // the button passes the option number of the language's number
            Assert.Equal(dutch, dialog.changeLang);
            run.TapAndWait("LanguageMenu/Card/Ok");
            run.TapAndWait("OptionsPanel/Card/Home");
            Assert.Equal(dutch, run.Data.currentLanguage);
            Assert.Equal("Dutch", Localization.CurrentLanguage);
            run.Language = "Dutch";

            int heard = run.Host.Audio.Played.Count;
            run.ChooseMode(Constants.ModeType.Default);
            if (!run.Host.AdvanceUntil(() => run.Host.Audio.Played.Skip(heard).Any(p => p.Clip == "Sounds/Dutch/P1_D1"), 4))
                Assert.Fail(string.Join("\n", run.Host.Audio.Played.Skip(heard).Select(p => p.Clip)) + "\n--\n" + string.Join("\n", run.Host.Log.Select(l => l.Text).TakeLast(30)));
            var narration = run.Host.Audio.Played.Skip(heard).First(p => p.Clip == "Sounds/Dutch/P1_D1");
            var text = run.Text;
            Assert.Equal("Een kleine kip loopt naar de vijver.", text.text);
            var timings = TimingsOf(book, "nl", "P1_D1");
            Assert.Equal(text.wordCount, timings.Length);

            // each word turns blue at its moment in the Dutch timings (within a frame)
            var blue = new Color32(0, 0, 255, 255);
            var lit = new double?[text.wordCount];
            while (!run.Page.isDialogueCompleted && run.Host.Time < narration.Time + 20)
            {
                for (int w = 0; w < text.wordCount; w++)
                    if (lit[w] == null && text.ShownColor(text.words[w].firstCharacterIndex).Equals(blue)) lit[w] = run.Host.Time;
                run.Host.Step();
            }
            for (int w = 0; w < text.wordCount; w++)
            {
                double expected = narration.Time + (w == 0 ? 0 : timings[w]);
                Assert.True(lit[w] is double at && at >= expected - 1e-6 && at <= expected + run.Host.FrameTime + 1e-6,
                    $"word {w} lit at {lit[w] - narration.Time:0.000} s, its moment {expected - narration.Time:0.000} s");
            }
            run.AssertNoException();

            // the page read to its end counts as one of the book's two
            run.Host.Advance(0.3);
            run.Tap(run.Flow.nextButton.gameObject);
            run.WaitFor(() => run.Page.isDialogueCompleted, 20, "the second dialogue");
            run.Host.Advance(0.3);
            run.Tap(run.Flow.nextButton.gameObject);
            run.WaitForScene("Page2Scene", 5);
            SceneManager.LoadScene("TitleMenu");
            Assert.Equal(("0 / 2 ", "1 / 2 ", "0 / 2 "), run.ReadProgressAsAParent());
            var goals = run.At("LearningGoals").GetComponent<LearningGoals>();
            // one page of two: the middle of the pictures drawn for the shipped book's page count
            Assert.Equal(goals.barImages[(goals.barImages.Length - 2) / 2], goals.pageCompletionBarImage.sprite);
            run.AssertNoException();
        }
        finally
        {
            if (string.IsNullOrEmpty(kept)) Directory.Delete(scratch, true);
        }
    }
}
