namespace Storybook.Tests;

/// <summary>A list of lines kept by the running engine, one per owner type: the journals test
/// components write, which tests running at the same time on other engines never see.</summary>
public static class RunJournal<TOwner>
{
    sealed class Lines { public readonly List<string> items = new(); }

    public static List<string> Items => Engine.Local<Lines>().items;
}

public static class Fixtures
{
    /// <summary>The folder of a fixture content tree copied next to the test assembly.</summary>
    public static string Content(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    /// <summary>The book's own content folder in the repository.</summary>
    public static string BookContent() => ContentLocator.Find();

    /// <summary>The repository this test build was made from (the folder above its books).</summary>
    public static string Repo() => Path.GetDirectoryName(Path.GetFullPath(ContentLocator.SourceTreeContent()))!;

    /// <summary>A tree of the book's files at <paramref name="to"/> without copying them: each file
    /// a hard link to the same data (a regular file of the new tree, as the book reads only
    /// those), or a copy where the system allows no hard link. Tests delete files of the tree,
    /// never write into one (that would change the book's own).</summary>
    public static void Mirror(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) LinkOrCopy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Mirror(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>One file of a mirrored tree: a hard link, or a copy where none can be made.</summary>
    public static void LinkOrCopy(string file, string target)
    {
        if (OperatingSystem.IsWindows() || link(file, target) != 0) File.Copy(file, target, true);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int link(string existing, string created);

    /// <summary>Gives a content folder the shipped book's manifest (its book.json), as every book
    /// folder has one; returns the folder.</summary>
    public static string WithManifest(string dir)
    {
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(BookContent(), BookManifest.FileName), Path.Combine(dir, BookManifest.FileName), true);
        return dir;
    }

    /// <summary>The book's own font file.</summary>
    public static string BookFontFile() =>
        BookFont.FileIn(BookContent()) ?? throw new FileNotFoundException("no font file in the book's content");
}

public static class ProgressAssert
{
    /// <summary>The three progress lists are empty, and stored empty in their encoding.</summary>
    public static void ClearedAndStored()
    {
        Assert.Empty(Constants.Words);
        Assert.Empty(Constants.Pages);
        Assert.Empty(Constants.RoundUpWords);
        Assert.Equal("Aw==|", PlayerPrefs.GetString("Words"));
        Assert.Equal("AQ==", PlayerPrefs.GetString("Pages"));
        Assert.Equal("Aw==|", PlayerPrefs.GetString("RoundUpWords"));
    }
}

/// <summary>The installed books' manifests, and what tests count from them: the languages of a
/// book's table and the pages of its story.</summary>
public static class Books
{
    static readonly Lazy<BookManifest> shipped = new(() => Read(Fixtures.BookContent()));

    /// <summary>The manifest of the book the program opens first (the shipped one).</summary>
    public static BookManifest Shipped => shipped.Value;

    public static BookManifest Read(string folder) =>
        BookManifest.Read(folder, out var problem) ?? throw new InvalidOperationException($"{folder}: {problem}");

    /// <summary>Every installed book folder, one theory row each.</summary>
    public static IEnumerable<object[]> Installed =>
        ContentLocator.BooksIn(ContentLocator.FindBooks()).Select(b => new object[] { Path.GetFileName(b) });

    public static string Folder(string name) => Path.Combine(ContentLocator.FindBooks(), name);

    /// <summary>A book's language names, lowest number first.</summary>
    public static string[] LanguageNames(BookManifest book) => book.Languages.OrderBy(l => l.Number).Select(l => l.Name).ToArray();

    /// <summary>The pages of a book's story (its story file's "pages").</summary>
    public static int PageCount(BookManifest book) => Story(book, pages => pages.GetArrayLength());

    /// <summary>The dialogues of a book's story, all its pages together.</summary>
    public static int DialogueCount(BookManifest book) =>
        Story(book, pages => pages.EnumerateArray().Sum(p => p.GetProperty("dialogues").GetArrayLength()));

    /// <summary>The words of a book's Word Round-Up: its localization table's round-up names.</summary>
    public static int RoundUpCount(BookManifest book) =>
        File.ReadLines(Path.Combine(book.Folder, BookCheck.TermsFile)).Count(l => l.StartsWith(Constants.WordRoundUpString, StringComparison.Ordinal));

    static int Story(BookManifest book, Func<System.Text.Json.JsonElement, int> count)
    {
        using var story = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(book.Folder, book.Story)));
        return count(story.RootElement.GetProperty("pages"));
    }

    /// <summary>The shipped book's manifest with a seventh language (German, number 6, locale "de")
    /// written into <paramref name="folder"/>.</summary>
    public static void WriteWithGerman(string folder)
    {
        var manifest = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(Fixtures.BookContent(), BookManifest.FileName)))!;
        var languages = manifest["languages"]!.AsArray();
        if (!languages.Any(l => (string)l["code"] == "de"))
            languages.Add(System.Text.Json.Nodes.JsonNode.Parse("""
            { "code": "de", "name": "German", "number": 6, "voice": "de+f3", "rate": 110, "locales": ["de"], "typography": "de" }
            """));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, BookManifest.FileName), manifest.ToJsonString());
    }
}
