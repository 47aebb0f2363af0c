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
        foreach (var f in Directory.GetFiles(from))
        {
            string target = Path.Combine(to, Path.GetFileName(f));
            if (OperatingSystem.IsWindows() || link(f, target) != 0) File.Copy(f, target, true);
        }
        foreach (var d in Directory.GetDirectories(from)) Mirror(d, Path.Combine(to, Path.GetFileName(d)));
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
