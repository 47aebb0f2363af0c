using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// The book being read: its manifest, read once per run from the content folder the host opened.
/// Every language conversion of the game (number, name, code, system locale) goes through its
/// language table. A content folder without a manifest of its own (a scene fixture, a folder of the
/// old layout) reads with the installed book's; one whose manifest cannot be used says why once
/// and does the same.
/// </summary>
public static class Book
{
    sealed class Held
    {
        public BookManifest manifest;
    }

    static readonly Lazy<(BookManifest manifest, string problem)> installed = new(ReadInstalled, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The running book's manifest.</summary>
    public static BookManifest Manifest
    {
        get
        {
            var held = Engine.Local<Held>();
            return held.manifest ??= Load(Engine.Current?.Backends.ContentRoot);
        }
    }

    /// <summary>The book's language of a number, or null when the book has none of that number.</summary>
    public static BookLanguage Language(Constants.Language language) => Manifest.ByNumber((int)language);

    /// <summary>Whether the book has a language of this number.</summary>
    public static bool Has(Constants.Language language) => Language(language) != null;

    /// <summary>The book's language numbers, lowest first.</summary>
    public static IEnumerable<Constants.Language> Languages =>
        Manifest.Languages.Select(l => (Constants.Language)l.Number).OrderBy(n => n);

    /// <summary>One more than the highest language number: the length of a table indexed by it.</summary>
    public static int LanguageSlots => Manifest.Languages.Max(l => l.Number) + 1;

    /// <summary>The book's default language (the table's "defaultLanguage").</summary>
    public static Constants.Language DefaultLanguage =>
        (Constants.Language)(Manifest.ByCode(Manifest.DefaultLanguage) ?? Manifest.Languages[0]).Number;

    static BookManifest Load(string root)
    {
        if (root != null && File.Exists(Path.Combine(root, BookManifest.FileName)))
        {
            var own = BookManifest.Read(root, out var problem);
            if (own != null) return own;
            Log.System($"The book in {root} cannot be used as it is ({problem}); reading it with the installed book's language table");
        }
        var (manifest, installedProblem) = installed.Value;
        return manifest ?? throw new InvalidOperationException($"No book manifest can be read: {installedProblem}");
    }

    static (BookManifest, string) ReadInstalled()
    {
        var folder = ContentLocator.Find();
        if (folder == null || !File.Exists(Path.Combine(folder, BookManifest.FileName)))
        {
            // a content variable naming a folder without a manifest: the first installed book's
            var books = ContentLocator.FindBooks();
            folder = books == null ? null : ContentLocator.BooksIn(books).FirstOrDefault(b => File.Exists(Path.Combine(b, BookManifest.FileName)));
        }
        if (folder == null) return (null, "no installed book has a " + BookManifest.FileName);
        var manifest = BookManifest.Read(folder, out var problem);
        return (manifest, problem);
    }
}
