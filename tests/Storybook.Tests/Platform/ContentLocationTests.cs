/*
 * Builds small folder trees in a temporary place and checks two things about them: which book
 * ContentLocator settles on, and what ContentManifest records and later reports. Make creates the
 * files, and a folder counts as a book once it has a scene file. The manifest tests write a list
 * of a book's files, disturb the files and compare the report. The last test runs the program
 * itself with "--verify" and checks its exit code and output.
 */
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Platform;

/// <summary>Where the program looks for its book, and the manifest it checks the book with.</summary>
public sealed class ContentLocationTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "storybook-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Some tests never create the folder; the DirectoryNotFoundException that Delete then throws
    /// is an IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each file's content is its own relative path, so files at different paths differ in content
    /// too.
    /// </summary>
    string Make(string rel)
    {
        string path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, rel);
        return path;
    }

    [Theory]
    // book present (relative to the test folder) | program folder | source tree | variable | expected
    [InlineData("app/books/b", "app", "src/books", null, "app/books/b")]
    [InlineData("Storybook.app/Contents/Resources/books/b", "Storybook.app/Contents/MacOS", "src/books", null, "Storybook.app/Contents/Resources/books/b")]
    [InlineData("src/books/b", "bin/Debug", "src/books", null, "src/books/b")]
    [InlineData("app/books/b", "app", null, "elsewhere", "elsewhere")]
    [InlineData("books/b", "bin/Debug", null, null, null)]        // a book above the program is not looked for
    [InlineData("app/books/b", "app/sub", null, null, null)]
    public void TheBookIsFoundBesideTheProgramInItsBundleOrInTheSourceTree(string book, string program, string source, string variable, string expected)
    {
        Make(book + "/Scenes/Boot.json");
        Directory.CreateDirectory(Path.Combine(dir, program));
        // Null stays null, so a row can leave out the source tree or the variable, or expect no
        // book.
        string Full(string rel) => rel == null ? null : Path.GetFullPath(Path.Combine(dir, rel));
        Assert.Equal(Full(expected), ContentLocator.Find(Full(variable), Full(program), Full(source)));
    }

    [Fact]
    public void AFolderWithoutScenesIsNotABookAndBooksComeInTheirNamesOrder()
    {
        Make("app/books/a/Resources/x.png");
        Assert.Null(ContentLocator.Find(null, Path.Combine(dir, "app"), null));
        // Made in the order c, b, so that the expected b, c must come from sorting and not from
        // the order of creation.
        Make("app/books/c/Scenes/Boot.json");
        Make("app/books/b/Scenes/Boot.json");
        Assert.Equal(new[] { "b", "c" }, ContentLocator.BooksIn(Path.Combine(dir, "app", "books")).Select(Path.GetFileName));
        Assert.Equal(Path.Combine(dir, "app", "books", "b"), ContentLocator.Find(null, Path.Combine(dir, "app"), null));
    }

    [Fact]
    public void ADevelopmentBuildKnowsItsSourceTree()
    {
        string source = ContentLocator.SourceTreeContent();
        Assert.NotNull(source);
        Assert.NotEmpty(ContentLocator.BooksIn(source));
        Assert.All(ContentLocator.BooksIn(source), b => Assert.True(File.Exists(Path.Combine(b, "Scenes", "Boot.json"))));
    }

    [Fact]
    public void TheManifestTellsWhatChangedWentMissingOrWasAdded()
    {
        Make("c/Scenes/Boot.json");
        Make("c/Resources/Sounds/a b.ogg");
        Make("c/Resources/z.png");
        string root = Path.Combine(dir, "c");
        Assert.Equal(3, ContentManifest.Write(root));
        var lines = File.ReadAllLines(Path.Combine(root, ContentManifest.FileName));
        // A line is a SHA-256 digest of 64 hex digits, two separators and then the path, which
        // therefore starts at index 66. The paths are sorted, use forward slashes and may contain
        // spaces.
        Assert.Equal(new[] { "Resources/Sounds/a b.ogg", "Resources/z.png", "Scenes/Boot.json" }, lines.Select(l => l[66..]));
        Assert.Empty(ContentManifest.Verify(root, out _));

        // One added space leaves the JSON valid but changes the digest, so the report must come
        // from the bytes and not from the meaning.
        File.AppendAllText(Path.Combine(root, "Scenes", "Boot.json"), " ");
        File.Delete(Path.Combine(root, "Resources", "z.png"));
        Make("c/Resources/extra.png");
        Make("c/Resources/.DS_Store");   // a file browser's, not the book's
        // The order is part of the check: listed files come first in manifest order, so z.png
        // stands before Boot.json, and unlisted ones follow.
        Assert.Equal(new[] { "missing: Resources/z.png", "changed: Scenes/Boot.json", "not listed: Resources/extra.png" },
            ContentManifest.Verify(root, out _));
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("not a line\n", "line 1")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000  ../outside\n", "line 1")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000  /etc/passwd\n", "line 1")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000  a\n0000000000000000000000000000000000000000000000000000000000000000  a\n", "line 2")]
    public void AManifestThatCannotBeReadIsSaidSo(string manifest, string expected)
    {
        Directory.CreateDirectory(dir);
        if (manifest != null) File.WriteAllText(Path.Combine(dir, ContentManifest.FileName), manifest);
        Assert.Null(ContentManifest.Verify(dir, out var problem));
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void VerifyingASourceTreeSaysItHasNoManifestAndDoesNotOpenTheBook()
    {
        // With the variable set, the program would look at that book instead of the source tree,
        // so the test ends early and counts as passed.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ContentLocator.Variable))) return;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(DesktopHost.ExitNoContent, Program.Run(new[] { "--verify" }, stdout, stderr, () => null));
        Assert.Contains("manifest.sha256 does not exist", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }
}
