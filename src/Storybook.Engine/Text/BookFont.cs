namespace Storybook.Platform;

/// <summary>The book's font, as its manifest names it ("font": a file under Resources/), as a
/// resource and as a file.</summary>
public static class BookFont
{
    /// <summary>The running book's font as a resource (its path under Resources/, without the
    /// extension); null when no book is running or it names no font.</summary>
    public static string? ResourcePath => ResourcePathOf(Engine.Current?.Backends.Book);

    /// <summary>The running book's font, loaded as a resource; null when it names none (the
    /// backends' default font is then used).</summary>
    public static FontAsset? Load() => ResourcePath is string path ? Resources.Load<FontAsset>(path) : null;

    /// <summary>A book's font as a resource (its path under Resources/, without the extension), or null.</summary>
    public static string? ResourcePathOf(BookManifest? book)
    {
        if (book == null || string.IsNullOrEmpty(book.Font)) return null;
        string font = book.Font.Replace('\\', '/');
        int dot = font.LastIndexOf('.');
        return dot > font.LastIndexOf('/') + 1 ? font[..dot] : font;
    }

    /// <summary>A book's font file as the messages name it ("books/&lt;folder&gt;/Resources/...").</summary>
    public static string Shown(BookManifest book) =>
        $"{ContentLocator.BooksFolderName}/{Path.GetFileName(book.Folder)}/Resources/{book.Font.Replace('\\', '/')}";

    /// <summary>A book's font file (whether or not it is there).</summary>
    public static string PathOf(BookManifest book) => book.ResourceFile(book.Font);

    /// <summary>A book's font file; null when it names none or the file is not there.</summary>
    public static string? FileOf(BookManifest? book)
    {
        if (book == null || string.IsNullOrEmpty(book.Font)) return null;
        string file = PathOf(book);
        return File.Exists(file) ? file : null;
    }

    /// <summary>The font file of a content folder, read from its manifest; null when the folder
    /// has no usable manifest or no font file.</summary>
    public static string? FileIn(string? contentRoot)
    {
        if (string.IsNullOrEmpty(contentRoot)) return null;
        return FileOf(BookManifest.Read(contentRoot, out _));
    }
}
