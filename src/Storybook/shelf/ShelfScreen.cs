using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Shelf;

/// <summary>
/// The shelf a run with more than one book opens on: every book's cover, large, with its title
/// under it in the family's language (else the book's own first language). A tap on a cover opens
/// that book's title menu; the pointer resting on a cover for <see cref="SpokenLabels.HoldSeconds"/>
/// speaks the title when the book has it spoken ("Sounds/&lt;Language&gt;/Menu/&lt;title term&gt;"), as the
/// menus do. A book that cannot be opened stands greyed, with the one line saying why, and a tap
/// on it does nothing. Built in code, in the shelf's own engine (see <see cref="BookSwitch"/>).
/// </summary>
public sealed class ShelfScreen : Component
{
    public const string SceneName = "Shelf";
    public const string CoverPrefix = "Book:";
    /// <summary>The shelf's colours: a calm night sky, a wooden board, cream frames.</summary>
    static readonly Color Sky = new(0.13f, 0.16f, 0.33f, 1), Board = new(0.55f, 0.36f, 0.2f, 1),
        Frame = new(1f, 0.95f, 0.82f, 1), Grey = new(0.55f, 0.55f, 0.58f, 1), TitleColour = new(1f, 0.96f, 0.86f, 1),
        Focused = new(1f, 0.8f, 0.25f, 1);

    public BookSwitch shelf;
    public string language;
    public AudioSource audioSource;
    /// <summary>The clip last spoken (tests).</summary>
    public string lastSpoken;

    readonly List<(Button button, ShelfBook book)> covers = new();

    /// <summary>Builds the shelf scene in the running engine for the books of <paramref name="shelf"/>.</summary>
    public static ShelfScreen Build(BookSwitch shelf, string language)
    {
        var engine = Engine.Current;
        engine.Scenes.CreateScene(SceneName);
        var root = new GameObject("ShelfCanvas");
        root.AddComponent<Canvas>();
        var screen = root.AddComponent<ShelfScreen>();
        screen.shelf = shelf;
        screen.language = language;
        var sky = Cover(root.transform, "Sky", 2000);
        sky.AddComponent<Image>().color = Sky;

        // a few stars in the sky, always in the same places
        var rng = new System.Random(7);
        for (int i = 0; i < 24; i++)
        {
            var star = Child(root.transform, "Star" + i, new Vector2(rng.Next(-1000, 1000), (i % 2 == 0 ? -1 : 1) * rng.Next(420, 750)), new Vector2(1, 1) * rng.Next(8, 20));
            var disc = star.AddComponent<ShapeGraphic>();
            disc.color = new Color(1f, 0.95f, 0.75f, 0.35f + 0.4f * (float)rng.NextDouble());
            disc.raycastTarget = false;
        }

        var books = shelf.Books;
        // up to three covers a row, two rows; more books make the covers smaller
        int perRow = books.Count <= 3 ? books.Count : books.Count <= 6 ? (books.Count + 1) / 2 : 4;
        int rows = (books.Count + perRow - 1) / perRow;
        float scale = perRow <= 2 ? 1.2f : perRow == 3 ? 0.95f : 0.72f;
        if (rows > 2) scale *= 2f / rows;
        var coverSize = new Vector2(560, 420) * scale;
        float slotW = Canvas.ReferenceWidth / perRow;
        // y grows downwards: each book is its cover on a board, its title and (greyed) its line
        float block = coverSize.Y + 24 * scale + 260 * scale, gap = 70 * scale;
        float top = -(rows * block + (rows - 1) * gap) / 2;
        for (int i = 0; i < books.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, books.Count - row * perRow);
            float x = (col - (inRow - 1) / 2f) * slotW;
            float y = top + row * (block + gap) + (coverSize.Y + 24 * scale) / 2;
            var board = Child(root.transform, "Board" + i, new Vector2(x, y + coverSize.Y / 2 + 24 * scale), new Vector2(coverSize.X + 110 * scale, 26 * scale));
            board.AddComponent<Image>().color = Board;
            screen.AddBook(root.transform, books[i], new Vector2(x, y), coverSize, scale, slotW - 50);
        }
        engine.Scenes.AddRoot(root);
        return screen;
    }

    void AddBook(Transform parent, ShelfBook book, Vector2 at, Vector2 size, float scale, float width)
    {
        var frame = Child(parent, CoverPrefix + book.Id, at, size + new Vector2(24, 24) * scale);
        frame.AddComponent<Image>().color = book.Opens ? Frame : Grey;
        var picture = Child(frame.transform, "Cover", Vector2.Zero, size);
        var image = picture.AddComponent<Image>();
        image.raycastTarget = false;
        image.preserveAspect = false;
        var cover = book.Opens ? Resources.LoadFromBook<Sprite>(book.Folder, book.Manifest.Cover) : null;
        if (cover != null) image.sprite = cover;
        image.color = cover == null ? new Color(0.3f, 0.3f, 0.35f, 1) : book.Opens ? Color.white : new Color(0.45f, 0.45f, 0.45f, 1);
        var button = frame.AddComponent<Button>();
        button.interactable = book.Opens;
        button.onClick.AddListener(() => shelf.Open(book));
        covers.Add((button, book));

        var title = Child(parent, "Title:" + book.Id, at + new Vector2(0, size.Y / 2 + 115 * scale), new Vector2(width, 130 * scale));
        var label = title.AddComponent<Label>();
        label.text = BookTitle(book, language);
        label.fontSize = 60 * scale;
        label.maxLines = 2;
        label.color = book.Opens ? TitleColour : Grey;
        if (!book.Opens)
        {
            var why = Child(parent, "Problem:" + book.Id, at + new Vector2(0, size.Y / 2 + 225 * scale), new Vector2(width, 90 * scale));
            var line = why.AddComponent<Label>();
            line.text = book.Problem ?? "";
            line.fontSize = 30 * scale;
            line.maxLines = 3;
            line.color = new Color(1f, 0.8f, 0.7f, 1);
        }
    }

    /// <summary>The book's title in the language, else in its first language, else its id.</summary>
    public static string BookTitle(ShelfBook book, string language)
    {
        var m = book.Manifest;
        if (m == null || book.Folder == null) return book.Id;
        var text = SafeFile.ReadText(Path.Combine(book.Folder, "Resources", "Localization", "terms.csv"), SafeFile.TextBytes, out _, book.Folder);
        if (text == null) return m.Id;
        var rows = Csv.Parse(text);
        if (rows.Count == 0) return m.Id;
        var row = rows.FirstOrDefault(r => r.Count > 0 && r[0] == m.TitleTerm);
        if (row == null) return m.Id;
        string Column(string name) { int c = rows[0].IndexOf(name); return c > 0 && c < row.Count ? row[c] : ""; }
        string title = Column(language);
        if (string.IsNullOrWhiteSpace(title)) title = Column((m.ByCode(m.DefaultLanguage) ?? m.Languages[0]).Name);
        return string.IsNullOrWhiteSpace(title) ? m.Id : title.Trim();
    }

    /// <summary>The button of a book's cover (tests).</summary>
    public Button CoverOf(string id) => covers.FirstOrDefault(c => c.book.Id == id).button;

    public override void Awake() => audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    /// <summary>The cover the keys have chosen (-1: none yet).</summary>
    public int focusedCover = -1;

    /// <summary>A cover the pointer, or the keys' choice, rests on.</summary>
    sealed class Hold
    {
        public Button button;
        public double since;
        public bool spoken;
    }

    readonly Hold pointer = new(), keys = new();

    public override void Update()
    {
        double now = Engine.Current.RealTime;
        Keys();
        var hit = Input.touchCount == 0 ? EventSystem.Raycast(Input.mousePosition) : null;
        Button under = null;
        for (var t = hit?.transform; t != null && under == null; t = t.parent) under = t.gameObject.GetComponent<Button>();
        Track(pointer, under, now);
        Track(keys, focusedCover >= 0 ? covers[focusedCover].button : null, now);
    }

    /// <summary>Right, Left, Tab and Shift+Tab choose a cover that opens (it is framed in gold);
    /// Enter or Space opens it.</summary>
    void Keys()
    {
        var openable = Enumerable.Range(0, covers.Count).Where(i => covers[i].book.Opens).ToList();
        if (openable.Count == 0) return;
        foreach (var key in Keyboard.pressed)
        {
            int step = key switch { Key.Right => 1, Key.Left => -1, Key.Tab => Keyboard.shift ? -1 : 1, _ => 0 };
            if (step != 0)
            {
                int at = openable.IndexOf(focusedCover);
                at = at < 0 ? (step > 0 ? 0 : openable.Count - 1) : (at + step + openable.Count) % openable.Count;
                Focus(openable[at]);
            }
            else if (key is Key.Enter or Key.Space)
                shelf.Open(covers[focusedCover >= 0 ? focusedCover : openable[0]].book);
        }
    }

    void Focus(int index)
    {
        if (focusedCover >= 0) covers[focusedCover].button.GetComponent<Image>().color = Frame;
        focusedCover = index;
        covers[index].button.GetComponent<Image>().color = Focused;
    }

    void Track(Hold hold, Button button, double now)
    {
        if (!ReferenceEquals(button, hold.button)) { hold.button = button; hold.since = now; hold.spoken = false; return; }
        if (button == null || hold.spoken || now - hold.since < SpokenLabels.HoldSeconds - 1e-6) return;
        hold.spoken = true;
        var book = covers.FirstOrDefault(c => ReferenceEquals(c.button, button)).book;
        if (book != null) SpeakTitle(book);
    }

    /// <summary>Speaks a book's title when it has it spoken in the shelf's language; false otherwise.</summary>
    public bool SpeakTitle(ShelfBook book)
    {
        if (!book.Opens) return false;
        string relative = SpokenLabels.ClipPath(book.Manifest.TitleTerm, language);
        var clip = Resources.LoadFromBook<AudioClip>(book.Folder, relative + ".ogg") ?? Resources.LoadFromBook<AudioClip>(book.Folder, relative + ".wav");
        if (clip == null) return false;
        if (audioSource.isPlaying) audioSource.Stop();
        audioSource.clip = clip;
        audioSource.volume = VolumeSettings.Narration;
        audioSource.Play();
        lastSpoken = book.Id + ":" + relative;
        return true;
    }

    static readonly Vector2 Middle = new(0.5f, 0.5f);

    static GameObject Child(Transform parent, string name, Vector2 position, Vector2 size) =>
        Core.Build.Child(parent, name, Middle, Middle, position, size);

    static GameObject Cover(Transform parent, string name, float margin) => Core.Build.Cover(parent, name, margin);
}
