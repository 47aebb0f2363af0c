using System.Reflection;

namespace Storybook.Platform;

/// <summary>
/// Finds the books the program shows and the book it opens. Books live in a "books" folder, one
/// folder a book; a folder counts as a book when it holds Scenes/. The books folder is, in order:
///   1. "books" next to the program (a release, or a build with the books copied beside it);
///   2. "../Resources/books" from the program, the place of the books in a macOS app bundle
///      (Storybook.app/Contents/MacOS/Storybook next to Contents/Resources/books);
///   3. for developers, the source tree's books folder, whose path a development build carries
///      in its assembly metadata ("StorybookSourceContent"); a release build has none.
/// $STORYBOOK_CONTENT, when set, names one book's folder and wins over all of these (taken as it
/// is, even when it does not exist: the caller says so). The current folder and its parents are
/// not searched: the book a program shows does not depend on where it was started from.
/// </summary>
public static class ContentLocator
{
    public const string Variable = "STORYBOOK_CONTENT";
    public const string SourceTreeKey = "StorybookSourceContent";
    public const string BooksFolderName = "books";

    public const string NotFound =
        "no 'books' folder with a book (a folder holding Scenes/) was found next to the program (or in the app bundle's Resources); set STORYBOOK_CONTENT to a book's folder";

    /// <summary>The book the program opens first: the variable's, or the first book of the books
    /// folder; null when there is none.</summary>
    public static string? Find() =>
        Find(Environment.GetEnvironmentVariable(Variable), AppContext.BaseDirectory, SourceTreeContent());

    /// <summary>The book folder from these places (see the class), or null.</summary>
    public static string? Find(string? variable, string? programFolder, string? sourceTree)
    {
        if (!string.IsNullOrEmpty(variable)) return Path.GetFullPath(variable);
        var books = FindBooks(programFolder, sourceTree);
        return books == null ? null : BooksIn(books).FirstOrDefault();
    }

    /// <summary>The installed books folder (see the class), or null.</summary>
    public static string? FindBooks() => FindBooks(AppContext.BaseDirectory, SourceTreeContent());

    public static string? FindBooks(string? programFolder, string? sourceTree)
    {
        foreach (var candidate in Candidates(programFolder, sourceTree))
            if (BooksIn(candidate).Count > 0) return candidate;
        return null;
    }

    /// <summary>The books folders looked at, first to last.</summary>
    public static IEnumerable<string> Candidates(string? programFolder, string? sourceTree)
    {
        if (!string.IsNullOrEmpty(programFolder))
        {
            string program = Path.GetFullPath(programFolder);
            yield return Path.Combine(program, BooksFolderName);
            yield return Path.GetFullPath(Path.Combine(program, "..", "Resources", BooksFolderName));
        }
        if (!string.IsNullOrEmpty(sourceTree)) yield return Path.GetFullPath(sourceTree);
    }

    /// <summary>The book folders (holding Scenes/) in a books folder, in ordinal order of their
    /// names; none when the folder does not exist or cannot be read.</summary>
    public static IReadOnlyList<string> BooksIn(string booksFolder)
    {
        try
        {
            if (!Directory.Exists(booksFolder)) return Array.Empty<string>();
            return Directory.GetDirectories(booksFolder)
                .Where(d => Directory.Exists(Path.Combine(d, "Scenes")))
                .OrderBy(d => Path.GetFileName(d), StringComparer.Ordinal)
                .Select(Path.GetFullPath)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>The source tree's books folder that a development build was made from, or null
    /// (a release build).</summary>
    public static string? SourceTreeContent() =>
        typeof(ContentLocator).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == SourceTreeKey)?.Value is { Length: > 0 } path ? path : null;
}
