namespace Storybook.Platform;

/// <summary>
/// A run with a shelf: the shelf has an engine of its own, and each book opened from it gets a
/// new engine on its own folder (its resources, texts, scenes and user data), so nothing of one
/// book's run reaches another's. A tap on the shelf asks for a book and the book's title menu
/// asks for the shelf; the host does what was asked between two frames (<see cref="Apply"/>),
/// and steps and draws <see cref="Current"/>.
/// </summary>
public sealed class BookSwitch
{
    public IReadOnlyList<ShelfBook> Books { get; }
    /// <summary>The shelf's engine (null until it is given).</summary>
    public Engine? Shelf { get; private set; }
    /// <summary>The engine the host steps and draws now.</summary>
    public Engine? Current => open?.engine ?? Shelf;
    /// <summary>The book open now, or null on the shelf.</summary>
    public ShelfBook? OpenBook => open?.book;

    readonly Func<ShelfBook, Engine?> openBook;
    readonly Action<Engine> closeBook;
    (ShelfBook book, Engine engine)? open;
    ShelfBook? asked;
    bool askedShelf;

    /// <param name="openBook">Makes a book's engine, current, with its first scene loaded; null
    /// (told in its log) when it cannot be opened.</param>
    /// <param name="closeBook">Ends a book's engine: its sounds stop and what it holds is let go.</param>
    public BookSwitch(IReadOnlyList<ShelfBook> books, Func<ShelfBook, Engine?> openBook, Action<Engine> closeBook)
    {
        Books = books;
        this.openBook = openBook;
        this.closeBook = closeBook;
    }

    /// <summary>Gives the shelf its engine (the shelf scene runs in it).</summary>
    public void SetShelf(Engine shelf)
    {
        Shelf = shelf;
        shelf.Backends.Shelf = this;
    }

    /// <summary>A book to open at the next <see cref="Apply"/> (one that cannot be opened is not).</summary>
    public void Open(ShelfBook book)
    {
        if (!book.Opens || open != null) return;
        asked = book;
    }

    /// <summary>Back to the shelf at the next <see cref="Apply"/>.</summary>
    public void BackToShelf()
    {
        if (open != null) askedShelf = true;
    }

    /// <summary>A book's engine left for the shelf: every sound of it stops and every resource it
    /// holds is let go (its pictures leave the graphics card).</summary>
    static void End(Engine engine)
    {
        engine.MakeCurrent();
        foreach (var source in AudioSource.Live(engine)) source.Stop();
        Resources.ReleaseAll();
    }

    /// <summary>Whether something was asked that <see cref="Apply"/> will do.</summary>
    public bool Pending => asked != null || askedShelf;

    /// <summary>Does what was asked; true when <see cref="Current"/> changed (it is then current).</summary>
    public bool Apply()
    {
        if (askedShelf && open is { } leaving)
        {
            askedShelf = false;
            open = null;
            End(leaving.engine);
            closeBook(leaving.engine);
            Shelf?.MakeCurrent();
            return true;
        }
        askedShelf = false;
        if (asked is { } book)
        {
            asked = null;
            var engine = openBook(book);
            if (engine == null)
            {
                Shelf?.MakeCurrent();
                return false;
            }
            engine.Backends.Shelf = this;
            open = (book, engine);
            engine.MakeCurrent();
            return true;
        }
        return false;
    }
}

/// <summary>What a host needs to open on a shelf: the books (more than one), how the game
/// builds the shelf screen in the shelf's engine, and which preference keys a book keeps of
/// its own.</summary>
public sealed class ShelfPlan
{
    public required IReadOnlyList<ShelfBook> Books { get; init; }
    /// <summary>Builds the shelf scene in the current engine.</summary>
    public required Action<BookSwitch> BuildShelf { get; init; }
    /// <summary>Whether a preference key is a book's own (see <see cref="BookPrefsStore"/>).</summary>
    public required Func<string, bool> PerBookKey { get; init; }

    /// <summary>The preferences a book reads and writes through, over the family's store.</summary>
    public IPrefsStore PrefsOf(ShelfBook book, IPrefsStore shared) =>
        book.DataKey is string key ? new BookPrefsStore(shared, key, PerBookKey) : shared;
}
