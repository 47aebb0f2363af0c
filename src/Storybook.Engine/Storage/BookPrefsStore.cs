namespace Storybook.Platform;

/// <summary>
/// The preferences a book keeps of its own inside the one preferences file: the keys the game
/// names per book (progress, learning words, narrator choice) are kept as "&lt;book id&gt;/&lt;key&gt;",
/// every other key (the sound switch, the reading settings, the language) is the family's one
/// setting and passes through as it is.
/// </summary>
public sealed class BookPrefsStore : IPrefsStore
{
    readonly IPrefsStore inner;
    readonly string bookId;
    readonly Func<string, bool> perBook;

    public BookPrefsStore(IPrefsStore inner, string bookId, Func<string, bool> perBook)
    {
        this.inner = inner;
        this.bookId = bookId;
        this.perBook = perBook;
    }

    /// <summary>The key a book's value is kept under.</summary>
    public string Key(string key) => perBook(key) ? bookId + "/" + key : key;

    public bool HasKey(string key) => inner.HasKey(Key(key));
    public int GetInt(string key, int fallback) => inner.GetInt(Key(key), fallback);
    public string? GetString(string key, string? fallback) => inner.GetString(Key(key), fallback);
    public bool SetInt(string key, int value) => inner.SetInt(Key(key), value);
    public bool SetString(string key, string? value) => inner.SetString(Key(key), value);
    public void DeleteKey(string key) => inner.DeleteKey(Key(key));
    /// <summary>The store is the family's, shared with every other book: a book empties its own
    /// keys only, through <see cref="DeleteKey"/>.</summary>
    public void DeleteAll() { }
}
