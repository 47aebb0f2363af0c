using Storybook.Core;
using Storybook.Platform;
using Storybook.Voice;

namespace Storybook.Shelf;

/// <summary>
/// Whether a start opens on the shelf: only when more than one book is found, the installed
/// ones (the book STORYBOOK_CONTENT names, else every book of the program's books folder) and
/// those of the user's books folder. With one book the start is the single-book start, untouched.
/// </summary>
public static class ShelfStart
{
    /// <summary>The preference keys a book keeps of its own: its learning progress (words, pages,
    /// round-up words) and its narrator choice per language. The sound switch, the reading
    /// settings and the language are the family's, for every book.</summary>
    public static bool PerBookKey(string key) =>
        key is Constants.learningWordSaveId or Constants.PageVistSaveId or Constants.roundUpWordSaveID
        || key.StartsWith(Narrator.PrefKeyPrefix, StringComparison.Ordinal);

    /// <summary>The plan for this user's start, or null for a single-book start.</summary>
    public static ShelfPlan Find()
    {
        try { return FindHere(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // the books cannot be looked over: the book installed first opens as it always has
            Console.Error.WriteLine($"Storybook: the books could not be looked over ({e.Message}); the first book opens");
            return null;
        }
    }

    static ShelfPlan FindHere()
    {
        string variable = Environment.GetEnvironmentVariable(ContentLocator.Variable);
        IReadOnlyList<string> installed = !string.IsNullOrEmpty(variable)
            ? new[] { Path.GetFullPath(variable) }
            : ContentLocator.FindBooks() is string books ? ContentLocator.BooksIn(books) : Array.Empty<string>();
        return Plan(installed, Bookshelf.UserFolder(), CacheFolder.Find());
    }

    public static ShelfPlan Plan(IReadOnlyList<string> installed, string userFolder, string cacheFolder)
    {
        if (installed.Count <= 1 && !HasEntries(userFolder)) return null;
        var books = Bookshelf.Gather(installed, userFolder, cacheFolder);
        if (books.Count <= 1) return null;
        foreach (var b in books.Where(b => !b.Opens))
            Console.Error.WriteLine($"Storybook: the book {b.Source} cannot be opened: {b.Problem}");
        return new ShelfPlan { Books = books, BuildShelf = s => ShelfScreen.Build(s, Language()), PerBookKey = PerBookKey };
    }

    public const string CheckDescription = "check a book folder or .zip as the shelf does, say what fails, and end";

    /// <summary>--check BOOK: the shelf's check of one family's book (a .zip is unpacked into the
    /// user's cache, else a temporary folder); the line a greyed book shows on the error stream
    /// and exit code 3, or that it can be opened and 0.</summary>
    public static int CheckOne(string source, TextWriter stdout, TextWriter stderr)
    {
        string full = Path.GetFullPath(source);
        string folder = full, problem = null, scratch = null;
        if (full.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            string cache = CacheFolder.Find() ?? (scratch = Directory.CreateTempSubdirectory("storybook-check-").FullName);
            folder = BookArchive.Unpack(full, cache, out problem);
        }
        try
        {
            var book = folder == null ? null : Bookshelf.Check(folder, full, installed: false);
            problem ??= book?.Problem;
            if (problem != null)
            {
                stderr.WriteLine($"Storybook: --check: {full}: {problem}");
                return Platform.Desktop.DesktopHost.ExitNoContent;
            }
            stdout.WriteLine($"Storybook: --check: {full}: the book {book.Id} can be opened");
            return Platform.Desktop.DesktopHost.ExitOk;
        }
        finally
        {
            if (scratch != null) Directory.Delete(scratch, true);
        }
    }

    static bool HasEntries(string folder)
    {
        try { return folder != null && Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The family's reading language, as the books will settle it: the stored choice,
    /// else the system's.</summary>
    static string Language()
    {
        if (PlayerPrefs.HasKey(PlayerPrefKeys.languageSelectionKey))
        {
            int stored = PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey);
            if (Enum.IsDefined(typeof(Constants.Language), stored)) return Constants.LanguageName((Constants.Language)stored);
        }
        string system = Engine.Current?.Backends.Device.SystemLanguage;
        return Enum.GetValues<Constants.Language>().Select(Constants.LanguageName).Contains(system) ? system : "English";
    }
}
