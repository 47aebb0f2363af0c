using Storybook.Platform.Desktop;

namespace Storybook.Tests.EndToEnd;

/// <summary>
/// The book with one piece of its content gone: a narration clip, a picture, a page scene, the font.
/// Each is told in a clear engine line, and the app goes on without it; nothing is thrown.
/// </summary>
public class MissingContentTests
{
    /// <summary>A copy of the book's content folder (its files linked, not copied) without one file.</summary>
    static string ContentWithout(string relativeFile)
    {
        var book = Fixtures.BookContent();
        var root = Path.Combine(Path.GetTempPath(), "storybook-missing-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Fixtures.Mirror(book, root);
        var gone = Path.Combine(root, relativeFile);
        Assert.True(File.Exists(gone), $"no {relativeFile} in the book's content to remove");
        File.Delete(gone);
        return root;
    }

    static IEnumerable<string> SystemLines(BookDriver run) => run.Host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text);

    static string NarrationFile(string dialogue)
    {
        var csv = File.ReadAllLines(Path.Combine(Fixtures.BookContent(), "Resources", "Localization", "terms.csv"));
        var row = csv.First(l => l.StartsWith("Sounds/" + dialogue + ","));
        var name = row.Split(',')[1].Trim('"');
        var dir = Path.Combine(Fixtures.BookContent(), "Resources", "Sounds", "English");
        return Path.GetRelativePath(Fixtures.BookContent(), Directory.GetFiles(dir, name + ".*").Single());
    }

    /// <summary>Read to me through page 1 and onto page 2.</summary>
    static BookDriver ReadPageOne(string content, Action<HeadlessHost> setUp = null)
    {
        var run = new BookDriver(content);
        setUp?.Invoke(run.Host);
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Default);
        run.WaitFor(() => run.Page != null && run.Page.gameObject.activeInHierarchy, 2, "page 1");
        var page = run.Page;
        for (int d = 0; d < page.dialoguesPage.Length; d++)
        {
            run.WaitFor(() => page.currentDialogue == d && page.isDialogueCompleted, 60, "the dialogue to complete");
            run.Tap(run.Flow.nextButton.gameObject);
        }
        return run;
    }

    [Fact]
    public void AMissingNarrationClipIsToldAndTheDialogueStillRunsOnItsTimings()
    {
        var file = NarrationFile("P1_D1");
        var run = ReadPageOne(ContentWithout(file));
        run.WaitForScene("Page2Scene", 2);
        Assert.Contains(SystemLines(run), l => l.Contains("Sounds/English/" + Path.GetFileNameWithoutExtension(file)));
        run.AssertNoException();
    }

    [Fact]
    public void AMissingPictureIsToldAndThePageIsDrawnWithoutIt()
    {
        var run = new BookDriver(ContentWithout(Path.Combine("Resources", "Sprites", "Backgrounds", "Page1.png")));
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.ReadMyself);
        run.Host.Advance(1);
        var drawn = run.Host.Render();
        Assert.DoesNotContain("Sprites/Backgrounds/Page1", drawn.Textures);
        Assert.Contains(Localization.GetTerm("P1_D1").Replace(" ", ""), drawn.Text);
        Assert.Contains(SystemLines(run), l => l.Contains("Sprites/Backgrounds/Page1") && l.Contains("not found"));
        run.AssertNoException();
    }

    [Fact]
    public void AMissingPageSceneIsToldAndTheReaderStaysOnThePageBefore()
    {
        var run = ReadPageOne(ContentWithout(Path.Combine("Scenes", "Page2Scene.json")));
        run.Host.Advance(1);
        Assert.Contains(SystemLines(run), l => l.Contains("Page2Scene") && l.Contains("couldn't be loaded"));
        Assert.Equal("Page1Scene", run.Scene);
        Assert.Equal(Localization.GetTerm("P1_D3"), run.Text.text);
        Assert.Equal(new[] { 1 }, Constants.Pages);

        // more presses of next neither skip ahead nor count pages that were never shown
        for (int i = 0; i < 20; i++) run.Tap(run.Flow.nextButton.gameObject);
        run.Host.Advance(1);
        Assert.Equal("Page1Scene", run.Scene);
        Assert.Equal(new[] { 1 }, Constants.Pages);
        Assert.Equal(1, run.Data.currentPageNumber);
        run.AssertNoException();
    }

    [Fact]
    public void AMissingTimingFileIsToldAndEachDialogueCompletesWithItsNarration()
    {
        var run = ReadPageOne(ContentWithout(Path.Combine("Resources", "JsonFiles", "timings.json")));
        run.WaitForScene("Page2Scene", 2);
        Assert.Contains("Timing file JsonFiles/timings not found: dialogues are shown without timings", SystemLines(run));
        run.AssertNoException();
    }

    /// <summary>The desktop's text metrics, set up as the desktop host does it (the shipped font when its
    /// file is there, else none), on the headless host.</summary>
    [Fact]
    public void AMissingFontIsToldAndTheTextIsStillLaidOut()
    {
        var book = BookManifest.Read(Fixtures.BookContent(), out _);
        var content = ContentWithout(Path.Combine("Resources", book.Font));
        var run = ReadPageOne(content, host => host.Engine.Backends.Fonts = DesktopFonts.ForBook(BookManifest.Read(content, out _)));
        run.WaitForScene("Page2Scene", 2);
        run.Host.Advance(1);
        Assert.Equal(Localization.GetTerm("P2_D1"), run.Text.text);
        Assert.True(run.Text.wordCount > 3);
        Assert.Contains(SystemLines(run), l => l.Contains("Andika-Regular"));
        run.AssertNoException();
    }
}
