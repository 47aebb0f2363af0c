namespace Storybook.Platform;

/// <summary>A book on the shelf: where it is, its manifest when it can be opened, else the one
/// line saying why not.</summary>
public sealed class ShelfBook
{
    /// <summary>The book's folder (for a .zip, the folder it was unpacked into; null when it
    /// could not be unpacked).</summary>
    public required string? Folder { get; init; }
    /// <summary>What was placed on the shelf: the folder or the .zip.</summary>
    public required string Source { get; init; }
    /// <summary>Installed with the program (else added by the family).</summary>
    public required bool Installed { get; init; }
    public BookManifest? Manifest { get; init; }
    /// <summary>Why the book cannot be opened (null: it can).</summary>
    public string? Problem { get; init; }

    public bool Opens => Problem == null && Manifest != null && Folder != null;

    /// <summary>The book's id, or the name of what was placed when its manifest cannot be read.</summary>
    public string Id => Manifest?.Id ?? Path.GetFileNameWithoutExtension(Source.TrimEnd(Path.DirectorySeparatorChar));

    /// <summary>Under what the book's progress, words, voices and narrator choice are kept: null
    /// for a book installed with the program that shares the single-book program's (its
    /// preferences file and keys, its voices folder), else the book's id. A family's book always
    /// keeps its own, whatever its manifest says.</summary>
    public string? DataKey => Installed && Manifest?.UserData == BookManifest.SharedData ? null : Id;
}

/// <summary>
/// The books a start finds: those installed with the program (<see cref="ContentLocator"/>),
/// then those in the user's books folder (<see cref="UserFolder()"/>), each folder or .zip there
/// a book. Each is checked (<see cref="BookCheck"/>); a book that fails, or whose id another book
/// before it already has, stays on the shelf with its line and cannot be opened.
/// </summary>
public static class Bookshelf
{
    /// <summary>The user's books folder: <c>$XDG_DATA_HOME/storybook/books</c> (else
    /// <c>~/.local/share/storybook/books</c>; Application Support on macOS, the local
    /// application data folder on Windows); null without a home.</summary>
    public static string? UserFolder(Func<string, string?> variable, Func<string?> userRecordHome, Func<string, bool> folderExists) =>
        UserHome.Folder(variable, userRecordHome, folderExists, "XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData,
            Path.Combine("Library", "Application Support"), Path.Combine(".local", "share")) is string baseDir
            ? Path.Combine(baseDir, CacheFolder.Name, ContentLocator.BooksFolderName) : null;

    public static string? UserFolder() => UserFolder(Environment.GetEnvironmentVariable, UserHome.FromUserRecord, Directory.Exists);

    /// <summary>Where a book that keeps its own data keeps its recorded voices: beside the
    /// single-book program's voices folder, under the book's id (never inside a book folder).</summary>
    public static string? VoicesFolder(string? sharedVoices, string? dataKey) =>
        dataKey == null || sharedVoices == null ? sharedVoices
            : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sharedVoices))!, "book-data", dataKey, "voices");

    /// <summary>The installed books and the user's, the user's .zip files unpacked into
    /// <paramref name="cacheFolder"/> (none unpacked without one).</summary>
    public static List<ShelfBook> Gather(IReadOnlyList<string> installed, string? userFolder, string? cacheFolder)
    {
        // each book is checked on a worker of its own: the checks read every file's header
        var sources = installed.Select(f => (source: f, installed: true)).Concat(UserBooks(userFolder).Select(f => (source: f, installed: false))).ToList();
        var checks = sources.Select(s => Task.Run(() =>
        {
            // whatever a book holds, the shelf stands: what the check did not foresee greys it
            try { return s.installed ? Check(s.source, s.source, installed: true) : UserBook(s.source, cacheFolder); }
            catch (Exception e) { return Refused(s.source, $"the book cannot be checked: {e.GetType().Name}: {e.Message}", s.installed); }
        })).ToArray();
        var books = checks.Select(t => t.GetAwaiter().GetResult()).ToList();
        // one id, one book: the data of a book is kept under its id
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < books.Count; i++)
        {
            var b = books[i];
            if (!b.Opens) continue;
            if (!seen.Add(b.Id))
                books[i] = new ShelfBook { Folder = b.Folder, Source = b.Source, Installed = b.Installed, Manifest = b.Manifest, Problem = $"another book on the shelf has the id '{b.Id}'" };
        }
        return books;
    }

    static ShelfBook UserBook(string source, string? cacheFolder)
    {
        if (!source.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) return Check(source, source, installed: false);
        if (cacheFolder == null) return Refused(source, "there is no cache folder to unpack it into");
        var unpacked = BookArchive.Unpack(source, cacheFolder, out var problem);
        return unpacked == null ? Refused(source, problem ?? "it cannot be unpacked") : Check(unpacked, source, installed: false);
    }

    /// <summary>The folders and .zip files of the user's books folder, in ordinal order (links
    /// included: the check refuses one that leads out).</summary>
    static IEnumerable<string> UserBooks(string? userFolder)
    {
        if (userFolder == null) return Array.Empty<string>();
        try
        {
            if (!Directory.Exists(userFolder)) return Array.Empty<string>();
            return new DirectoryInfo(userFolder).EnumerateFileSystemInfos()
                .Where(e => e is DirectoryInfo || e.Name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
                .Where(e => !e.Name.StartsWith('.'))
                .Select(e => e.FullName)
                .OrderBy(Path.GetFileName, StringComparer.Ordinal)
                .Take(BookCheck.MaxEntries)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
    }

    static ShelfBook Refused(string source, string problem, bool installed = false) =>
        new() { Folder = null, Source = source, Installed = installed, Problem = problem };

    /// <summary>A book folder checked; a link placed in the books folder counts as leading out
    /// of it.</summary>
    public static ShelfBook Check(string folder, string source, bool installed)
    {
        string? problem;
        BookManifest? manifest = null;
        if (!installed && new DirectoryInfo(source).LinkTarget != null) problem = "the book's folder is a link";
        else problem = BookCheck.Problem(folder, out manifest, whole: !installed);
        return new ShelfBook { Folder = Path.GetFullPath(folder), Source = source, Installed = installed, Manifest = manifest, Problem = problem };
    }
}
