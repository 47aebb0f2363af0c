/*
 * Exercises the path from book folders and archives to an opened book. SmallBook writes a minimal
 * book that passes the checks, and tests break it, zip it or place it among a family's books.
 * Bookshelf.Gather turns such places into entries carrying either a manifest or a problem line,
 * and ShelfStart.Plan decides whether a shelf is needed and gives each book its preferences.
 * BookSwitch then moves between the shelf's engine and a book's: a tap or key leaves a pending
 * request, and Apply carries it out. Folders and files made here live under one temporary
 * directory per test.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Storybook.Shelf;

namespace Storybook.Tests.Shelf;

public class ShelfTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so tests do not see
    /// one another's books or caches.
    /// </summary>
    readonly string temp = Directory.CreateTempSubdirectory("storybook-shelf-").FullName;

    public void Dispose()
    {
        // A file still held open makes the deletion throw an IOException, which is swallowed so
        // that cleaning up cannot fail a test that passed.
        try { Directory.Delete(temp, true); } catch (IOException) { }
    }

    /// <summary>
    /// Creating a folder that exists is no error, so the same name gives the same folder again
    /// within a test.
    /// </summary>
    string Dir(string name) => Directory.CreateDirectory(Path.Combine(temp, name)).FullName;

    /// <summary>A PNG header of the given size (all the checks and the shelf read of it).</summary>
    static byte[] Png(int width, int height)
    {
        // The 33 bytes are the 8-byte signature and one header chunk of 25: length, type, 13 bytes
        // of data and a checksum left at zero. Width and height are big-endian at offsets 16 and
        // 20. No pixels follow.
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6;
        return b;
    }

    /// <summary>
    /// The language names must match the column headings of terms.csv, and the paths, apart from
    /// the scene names, are relative to Resources. Tests needing another value change it through
    /// EditManifest.
    /// </summary>
    static JsonObject Manifest(string id) => new()
    {
        ["id"] = id,
        ["titleTerm"] = "UI/Title/GameTitle",
        ["languages"] = new JsonArray(
            new JsonObject { ["code"] = "en", ["name"] = "English", ["number"] = 0, ["voice"] = "en", ["rate"] = 140, ["locales"] = new JsonArray("en"), ["typography"] = "en" },
            new JsonObject { ["code"] = "es", ["name"] = "Spanish", ["number"] = 1, ["voice"] = "es", ["rate"] = 100, ["locales"] = new JsonArray("es"), ["typography"] = "es" }),
        ["characters"] = new JsonObject { ["Default"] = 0, ["Owl"] = 1 },
        ["font"] = "Fonts/Book.ttf",
        ["icon"] = "Sprites/icon.png",
        ["cover"] = "Sprites/Cover.png",
        ["firstScene"] = "Boot",
        ["titleScene"] = "TitleMenu",
        ["userData"] = "own",
    };

    /// <summary>A small book that passes every check.</summary>
    string SmallBook(string folder, string id = "owl-book")
    {
        // Writes what the manifest and the story refer to: both named scenes, the scene of page 1,
        // a text for each language, the font, the icon and the cover. Removing any one of these is
        // a way to build a broken book.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "book.json"), Manifest(id).ToJsonString());
        Directory.CreateDirectory(Path.Combine(folder, "Scenes"));
        foreach (var s in new[] { "Boot", "TitleMenu", "Page1Scene" }) File.WriteAllText(Path.Combine(folder, "Scenes", s + ".json"), "{\"objects\": []}");
        Directory.CreateDirectory(Path.Combine(folder, "story"));
        // A page number stands for a scene file, so page 1 here needs Scenes/Page1Scene.json from
        // the line above.
        File.WriteAllText(Path.Combine(folder, "story", "story.json"), "{\"pages\": [{\"page\": 1}]}");
        var res = Path.Combine(folder, "Resources");
        foreach (var d in new[] { "Localization", "Fonts", "Sprites" }) Directory.CreateDirectory(Path.Combine(res, d));
        File.WriteAllText(Path.Combine(res, "Localization", "terms.csv"), "Key,English,Spanish\nUI/Title/GameTitle,The Owl,El búho\n");
        File.WriteAllBytes(Path.Combine(res, "Fonts", "Book.ttf"), new byte[] { 0, 1, 0, 0 });
        File.WriteAllBytes(Path.Combine(res, "Sprites", "icon.png"), Png(64, 64));
        File.WriteAllBytes(Path.Combine(res, "Sprites", "Cover.png"), Png(1024, 768));
        return folder;
    }

    /// <summary>
    /// Parses the manifest, lets the caller change the tree and writes it back, so fields the
    /// caller does not touch keep their values.
    /// </summary>
    static void EditManifest(string folder, Action<JsonObject> edit)
    {
        var m = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "book.json")))!;
        edit(m);
        File.WriteAllText(Path.Combine(folder, "book.json"), m.ToJsonString());
    }

    /// <summary>
    /// The small book must be sound before the tests that break it mean anything: otherwise a
    /// refusal could come from the fixture and not from the fault put in.
    /// </summary>
    [Fact]
    public void ASmallBookPassesAndTheShippedBookToo()
    {
        Assert.Null(BookCheck.Problem(SmallBook(Path.Combine(temp, "ok")), out var manifest));
        Assert.Equal("owl-book", manifest.Id);
        Assert.Null(BookCheck.Problem(Fixtures.BookContent(), out var shipped));
        Assert.Equal("little-star", shipped.Id);
    }

    /// <summary>A book installed with the program is part of it: what opening it needs is checked,
    /// not every file; a family's book with the same fault deep inside is greyed.</summary>
    [Fact]
    public void OnlyAFamilysBookIsCheckedFileByFile()
    {
        string folder = SmallBook(Path.Combine(temp, "deep"));
        Directory.CreateDirectory(Path.Combine(folder, "Resources", "JsonFiles"));
        // Nested 70 deep, over the limit of 64, in a file that neither the manifest nor the story
        // names. Only a check that visits every file can come upon it.
        File.WriteAllText(Path.Combine(folder, "Resources", "JsonFiles", "extra.json"), new string('[', 70) + new string(']', 70));
        Assert.Null(Bookshelf.Check(folder, folder, installed: true).Problem);
        Assert.Contains("extra.json", Bookshelf.Check(folder, folder, installed: false).Problem);
    }

    /// <summary>
    /// The first text selects a case of the switch in ABrokenBookIsRefusedWithItsLine. A row
    /// without a matching case would leave the book whole, and the test would fail because it
    /// opens. The second text is compared as the start of the problem line, so it may stop early.
    /// </summary>
    public static TheoryData<string, string> BrokenBooks => new()
    {
        // what is broken, a part of the line the shelf shows
        { "missing field", "book.json: field 'titleScene' is missing" },
        { "wrong type", "book.json: field 'font': expected a text, found a number" },
        { "character twice", "book.json: field 'characters.Owl': number 0 is used twice" },
        { "absolute path", "book.json: field 'cover': '/etc/cover.png' is not a path inside" },
        { "dot-dot path", "book.json: field 'icon': '../icon.png' is not a path inside" },
        { "missing scene", "book.json: field 'titleScene': Scenes/TitleMenu.json does not exist" },
        { "page named but absent", "story/story.json: page 2: Scenes/Page2Scene.json does not exist" },
        { "language without texts", "Resources/Localization/terms.csv: the language Spanish (es) has no texts" },
        { "picture too big", "Resources/Sprites/Cover.png is a picture of 9000x600 px, over the 8192 px" },
        { "json too deep", "Scenes/Page1Scene.json is nested deeper than 64" },
        { "json too large", "Scenes/Page1Scene.json is larger than the 16777216 bytes" },
        { "link out", "Resources/Sprites/outside is a link that leads out of the book's folder" },
    };

    [Theory]
    [MemberData(nameof(BrokenBooks))]
    public void ABrokenBookIsRefusedWithItsLine(string broken, string line)
    {
        string book = SmallBook(Path.Combine(temp, "b"));
        switch (broken)
        {
            case "missing field": EditManifest(book, m => m.Remove("titleScene")); break;
            case "wrong type": EditManifest(book, m => m["font"] = 3); break;
            // Default already has number 0, and the line names the second character that claims
            // it.
            case "character twice": EditManifest(book, m => m["characters"]!["Owl"] = 0); break;
            case "absolute path": EditManifest(book, m => m["cover"] = "/etc/cover.png"); break;
            case "dot-dot path": EditManifest(book, m => m["icon"] = "../icon.png"); break;
            case "missing scene": File.Delete(Path.Combine(book, "Scenes", "TitleMenu.json")); break;
            case "page named but absent": File.WriteAllText(Path.Combine(book, "story", "story.json"), "{\"pages\": [{\"page\": 1}, {\"page\": 2}]}"); break;
            case "language without texts": File.WriteAllText(Path.Combine(book, "Resources", "Localization", "terms.csv"), "Key,English\nUI/Title/GameTitle,The Owl\n"); break;
            // The width alone is over the limit of 8192; the height of 600 is well inside it.
            case "picture too big": File.WriteAllBytes(Path.Combine(book, "Resources", "Sprites", "Cover.png"), Png(9000, 600)); break;
            // One byte over the limit is the smallest size refused. The bytes are zeros and not
            // JSON, yet the expected line speaks of the size, so size must be judged before the
            // content is parsed.
            case "json too large": File.WriteAllBytes(Path.Combine(book, "Scenes", "Page1Scene.json"), new byte[SafeFile.JsonBytes + 1]); break;
            case "json too deep": File.WriteAllText(Path.Combine(book, "Scenes", "Page1Scene.json"), new string('[', 70) + new string(']', 70)); break;
            // The link's target is a real folder beside the book, so what is refused is leaving
            // the book's folder and not a dangling link.
            case "link out": File.CreateSymbolicLink(Path.Combine(book, "Resources", "Sprites", "outside"), Dir("elsewhere")); break;
        }
        // The temporary directory itself plays the family's books folder, so the cache and the
        // link's target lie beside the book. That is why the entry is picked out by its source.
        var shelf = Bookshelf.Gather(Array.Empty<string>(), temp, Dir("cache"));
        var found = Assert.Single(shelf, b => b.Source == book);
        Assert.False(found.Opens);
        Assert.StartsWith(line, found.Problem);
    }

    /// <summary>
    /// Writes the entry names exactly as given, which allows names that an archive made from a
    /// folder would not contain. The target file must not exist yet.
    /// </summary>
    static void Zip(string file, params (string name, byte[] data)[] entries)
    {
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            // Closed at the end of each round, because an archive being created allows one open
            // entry at a time.
            using var s = zip.CreateEntry(name).Open();
            s.Write(data);
        }
    }

    [Fact]
    public void AZipIsUnpackedIntoTheCacheAndCheckedAsAFolder()
    {
        string books = Dir("books"), cache = Dir("cache");
        string source = SmallBook(Path.Combine(temp, "src"), "zipped-owl");
        string zip = Path.Combine(books, "owl.zip");
        // Including the base directory puts the whole book one level down, under src/, so the
        // manifest has to be found there and not at the top of the archive.
        ZipFile.CreateFromDirectory(source, zip, CompressionLevel.Fastest, includeBaseDirectory: true);
        Zip(Path.Combine(books, "sneaky.zip"), ("book.json", "{}"u8.ToArray()), ("../../outside.txt", "x"u8.ToArray()));
        Zip(Path.Combine(books, "absolute.zip"), ("/tmp/owl.txt", "x"u8.ToArray()));

        var shelf = Bookshelf.Gather(Array.Empty<string>(), books, cache);
        var owl = Assert.Single(shelf, b => b.Id == "zipped-owl");
        Assert.True(owl.Opens, owl.Problem);
        Assert.StartsWith(cache, owl.Folder);
        // The key under which a family's book keeps its data is the id from its manifest, not the
        // name of the archive or its folder.
        Assert.Equal("zipped-owl", owl.DataKey);
        Assert.Equal("the archive's entry '../../outside.txt' leads out of the book's folder", shelf.Single(b => b.Source.EndsWith("sneaky.zip")).Problem);
        Assert.Equal("the archive's entry '/tmp/owl.txt' leads out of the book's folder", shelf.Single(b => b.Source.EndsWith("absolute.zip")).Problem);
        // From a folder directly inside the cache, two levels up is the temporary directory, so
        // this is where the entry would have landed.
        Assert.False(File.Exists(Path.Combine(temp, "outside.txt")));
        // nothing is written beside the family's books, and a second start takes what was unpacked
        Assert.Equal(new[] { "absolute.zip", "owl.zip", "sneaky.zip" }, Directory.GetFileSystemEntries(books).Select(Path.GetFileName).Order());
        Assert.Equal(owl.Folder, Bookshelf.Gather(Array.Empty<string>(), books, cache).Single(b => b.Id == "zipped-owl").Folder);
        // a new copy of the archive is unpacked again, and the old unpacked folder goes
        File.SetLastWriteTimeUtc(zip, DateTime.UtcNow.AddMinutes(1));
        // Only the archive's time was changed, not its bytes; the time alone is enough for a new
        // unpacking into a folder of another name.
        var again = Bookshelf.Gather(Array.Empty<string>(), books, cache).Single(b => b.Id == "zipped-owl");
        Assert.NotEqual(owl.Folder, again.Folder);
        Assert.False(Directory.Exists(owl.Folder));
    }

    [Fact]
    public void AZipOfALinkOrOverItsCapIsRefused()
    {
        string books = Dir("books");
        using (var zip = ZipFile.Open(Path.Combine(books, "link.zip"), ZipArchiveMode.Create))
        {
            var e = zip.CreateEntry("book/Resources/passwd");
            // The upper 16 bits hold the Unix file mode, and this one marks a symbolic link, whose
            // content is the path it points to. The shifted value exceeds the range of int, so the
            // conversion has to be unchecked.
            e.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
            using var s = e.Open();
            s.Write("/etc/passwd"u8);
        }
        // a bomb: small in the archive, over the cap an entry may unpack to
        using (var zip = ZipFile.Open(Path.Combine(books, "bomb.zip"), ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("book/big.bin", CompressionLevel.SmallestSize).Open();
            var zeros = new byte[1 << 20];
            // Writes blocks of 1 MiB, one more than the cap holds: a cap of 3 MiB would get the
            // rounds 0 to 3, which is 4 MiB. Zeros compress to almost nothing, so the archive
            // stays small.
            for (int i = 0; i <= BookArchive.MaxEntryBytes >> 20; i++) s.Write(zeros);
        }
        var shelf = Bookshelf.Gather(Array.Empty<string>(), books, Dir("cache"));
        Assert.Equal("the archive's entry 'book/Resources/passwd' is a symbolic link", shelf.Single(b => b.Source.EndsWith("link.zip")).Problem);
        Assert.Equal($"the archive's entry 'book/big.bin' unpacks to more than {BookArchive.MaxEntryBytes} bytes", shelf.Single(b => b.Source.EndsWith("bomb.zip")).Problem);
    }

    /// <summary>
    /// Works while the shelf's scene is the active one; Single throws if no root, or more than one,
    /// carries the screen.
    /// </summary>
    static ShelfScreen Screen() => SceneManager.GetActiveScene().roots.Select(r => r.GetComponent<ShelfScreen>()).Single(s => s != null);

    [Fact]
    public void TheShelfIsShownWithTwoBooksAndNotWithOne()
    {
        string shipped = Fixtures.BookContent();
        string userBooks = Dir("user-books");
        // A null plan means that no shelf is needed. An empty books folder and one that does not
        // exist both leave the shipped book alone.
        Assert.Null(ShelfStart.Plan(new[] { shipped }, userBooks, Dir("cache")));
        Assert.Null(ShelfStart.Plan(new[] { shipped }, Path.Combine(temp, "none"), Dir("cache")));

        SmallBook(Path.Combine(userBooks, "owl"));
        Directory.CreateDirectory(Path.Combine(userBooks, "empty"));
        var plan = ShelfStart.Plan(new[] { shipped }, userBooks, Dir("cache"));
        // The installed book comes first, then the family's. A folder without a manifest still
        // takes a place, under its folder name because it has no id to show, and cannot be opened.
        Assert.Equal(new[] { "little-star", "empty", "owl-book" }, plan.Books.Select(b => b.Id));
        Assert.Equal(new[] { true, false, true }, plan.Books.Select(b => b.Opens));

        var host = new HeadlessHost(shipped);
        var books = new BookSwitch(plan.Books, _ => null, _ => { });
        books.SetShelf(host.Engine);
        plan.BuildShelf(books);
        host.Step();
        var drawn = host.Render();
        Assert.Equal(ShelfScreen.SceneName, SceneManager.GetActiveScene().name);
        var screen = Screen();
        var texts = screen.GetComponentsInChildren<Label>().Select(l => l.text).ToList();
        Assert.Contains(texts, t => t.Contains("Corvella"));
        Assert.Contains("The Owl", texts);
        Assert.Contains("book.json: does not exist", texts);
        // The cover's path lies in the family's own folder, although the host was started on the
        // shipped book's content.
        Assert.Contains(drawn.Textures, t => t.EndsWith(Path.Combine("owl", "Resources", "Sprites", "Cover.png")));
        Assert.False(screen.CoverOf("empty").interactable);
        Assert.True(screen.CoverOf("owl-book").interactable);

        // the keys choose among the books that open (the greyed one is passed over) and open one
        var opened = new List<string>();
        // This switch only notes which book it was asked to open and returns no engine, so the
        // keys can be tested without starting a book.
        var keyed = new BookSwitch(plan.Books, b => { opened.Add(b.Id); return null; }, _ => { });
        screen.shelf = keyed;
        foreach (var key in new[] { Key.Right, Key.Right, Key.Enter })
        {
            host.PressKey(key);
            host.Step();
        }
        // The covers are numbered as in the plan: 0 for the shipped book, 1 for the greyed one, 2
        // for the owl book. Two presses to the right end at 2, so 1 was skipped.
        Assert.Equal(2, screen.focusedCover);
        keyed.Apply();
        Assert.Equal(new[] { "owl-book" }, opened);
    }

    [Fact]
    public void ABookIsOpenedFromTheShelfAndEscapeOnItsTitleMenuReturns()
    {
        string shipped = Fixtures.BookContent();
        string userBooks = Dir("user-books");
        // a second copy of the shipped book (its files linked, its manifest its own) keeps its own data
        string second = Path.Combine(userBooks, "second");
        Fixtures.Mirror(shipped, second);
        // The quotes are part of the search text, so the id is replaced as a whole value and not
        // inside a longer text.
        var manifest = File.ReadAllText(Path.Combine(shipped, "book.json")).Replace("\"little-star\"", "\"second-star\"");
        // The mirrored file is a link, and writing to it would change the shipped book's manifest.
        // It is deleted first so that the next line creates a separate file.
        File.Delete(Path.Combine(second, "book.json"));
        File.WriteAllText(Path.Combine(second, "book.json"), manifest);
        // Paths and write times are listed before the book is opened and compared at the end,
        // which shows added, removed and rewritten files alike.
        var before = Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList();

        var plan = ShelfStart.Plan(new[] { shipped }, userBooks, Dir("cache"));
        var shared = new MemoryPrefsStore();
        // BookSwitch deals in engines, while the test taps and advances through hosts; this map
        // leads from the current engine back to its host.
        var hosts = new Dictionary<Engine, HeadlessHost>();
        var shelfHost = new HeadlessHost(shipped, shared);
        hosts[shelfHost.Engine] = shelfHost;
        var books = new BookSwitch(plan.Books, book =>
        {
            var host = new HeadlessHost(book.Folder, plan.PrefsOf(book, shared));
            hosts[host.Engine] = host;
            // A first scene that does not start is passed on as null, in place of an engine.
            return host.Start(book.Manifest.FirstScene) == null ? null : host.Engine;
        }, _ => { });
        books.SetShelf(shelfHost.Engine);
        plan.BuildShelf(books);
        shelfHost.Step();

        var secondBook = plan.Books.Single(b => b.Id == "second-star");
        // A null key means the book uses the plain preference names; any other key is put in front
        // of them, as in second-star/Words below.
        Assert.Null(plan.Books[0].DataKey);
        Assert.Equal("second-star", secondBook.DataKey);
        shelfHost.Tap(Screen().CoverOf("second-star").gameObject);
        // The tap only leaves a request. The current engine changes when Apply is called, after
        // the shelf has finished handling its own input.
        Assert.True(books.Pending);
        Assert.True(books.Apply());
        var bookHost = hosts[books.Current];
        Assert.NotSame(shelfHost, bookHost);
        Assert.Equal(second, books.Current.Backends.ContentRoot);
        Assert.True(bookHost.AdvanceUntilScene("TitleMenu", 30));
        UtilityFunctions.AddingWordInWordsList("owl");
        Assert.Equal("AwM=|owl", shared.GetString("second-star/Words", null));
        // Both books write to one store, so the plain key must stay absent: it belongs to the
        // shipped book.
        Assert.False(shared.HasKey("Words"));

        bookHost.PressKey(Key.Escape);
        bookHost.Step();
        Assert.True(books.Apply());
        Assert.Same(shelfHost.Engine, books.Current);
        Assert.Equal(ShelfScreen.SceneName, SceneManager.GetActiveScene().name);
        Assert.Null(books.OpenBook);

        // again, and back with the title menu's shelf button
        shelfHost.Tap(Screen().CoverOf("second-star").gameObject);
        Assert.True(books.Apply());
        // Looked up again, because the delegate above builds a new host and engine each time it is
        // called.
        bookHost = hosts[books.Current];
        Assert.True(bookHost.AdvanceUntilScene("TitleMenu", 30));
        bookHost.Step();
        bookHost.Tap(ShelfButton.ButtonName);
        bookHost.Advance(0.1);
        Assert.True(books.Apply());
        Assert.Same(shelfHost.Engine, books.Current);
        // nothing was written into the book's folder
        Assert.Equal(before, Directory.GetFiles(second, "*", SearchOption.AllDirectories).Select(f => (f, File.GetLastWriteTimeUtc(f))).ToList());
    }

    /// <summary>
    /// The counterpart of the test above: with no BookSwitch set up, the title menu offers no way
    /// back, and Escape leaves its scene in place.
    /// </summary>
    [Fact]
    public void WithoutAShelfTheTitleMenuHasNoShelfButton()
    {
        var host = new HeadlessHost(Fixtures.BookContent());
        host.Start("Boot");
        Assert.True(host.AdvanceUntilScene("TitleMenu", 30));
        host.Advance(0.5);
        Assert.Null(GameObject.Find(ShelfButton.ButtonName));
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal("TitleMenu", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void TheShippedBookReadsThePreferencesOfTheSingleBookProgram()
    {
        string file = Path.Combine(Dir("config"), "prefs.json");
        // The store writes to its file later in this test, so it works on a copy and the fixture
        // stays as it is.
        File.Copy(Path.Combine(Fixtures.Content("shelf"), "prefs-single-book.json"), file);
        string userBooks = Dir("user-books");
        SmallBook(Path.Combine(userBooks, "owl"));
        var plan = ShelfStart.Plan(new[] { Fixtures.BookContent() }, userBooks, Dir("cache"));
        var store = FilePrefsStore.Open(file);

        // The host is not kept; constructing it makes these preferences the ones that the static
        // helpers below read.
        new HeadlessHost(Fixtures.BookContent(), plan.PrefsOf(plan.Books[0], store));
        // Fills the static lists in Constants from the current preferences, so it has to follow
        // the construction of the host.
        UtilityFunctions.IntilaizeLearningProgressStatus();
        Assert.Equal(new[] { "star", "moon" }, Constants.Words);
        Assert.Equal(new[] { 1, 2 }, Constants.Pages);
        Assert.Equal(new[] { "owl" }, Constants.RoundUpWords);
        Assert.Equal(2, Storybook.Voice.Narrator.Chosen("English"));

        // another book starts from nothing, and the family's settings are the same for it
        new HeadlessHost(plan.Books[1].Folder, plan.PrefsOf(plan.Books[1], store));
        // The lists are static and still hold the shipped book's words and pages. They have to be
        // loaded again after the change of host.
        UtilityFunctions.IntilaizeLearningProgressStatus();
        Assert.Empty(Constants.Words);
        Assert.Empty(Constants.Pages);
        // The chosen narrator is kept per book and starts at 0 here, while the language selection
        // in the next line is one of the settings shared by all books.
        Assert.Equal(0, Storybook.Voice.Narrator.Chosen("English"));
        Assert.Equal(2, PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey));
        UtilityFunctions.AddingPageInPageList(1);
        // The file is opened anew, so both lines read what was saved and not what the first store
        // holds in memory. The plain key and the prefixed key keep separate page lists.
        Assert.Equal("AQEAAAACAAAA", FilePrefsStore.Open(file).GetString("Pages", null));
        Assert.Equal("AQEAAAA=", FilePrefsStore.Open(file).GetString("owl-book/Pages", null));
    }

    [Fact]
    public void OnlyAnInstalledBookSharesTheSingleBookData()
    {
        string userBooks = Dir("user-books");
        string book = SmallBook(Path.Combine(userBooks, "owl"));
        // A family's book may ask for shared data in its manifest, but it gets its own key all the
        // same; being installed with the program is also required.
        EditManifest(book, m => m["userData"] = "shared");
        // No cache folder is given, which is enough here because the books are plain folders and
        // nothing has to be unpacked.
        var gathered = Bookshelf.Gather(new[] { Fixtures.BookContent() }, userBooks, null);
        Assert.Null(gathered[0].DataKey);
        Assert.Equal("owl-book", gathered[1].DataKey);
        string voices = Path.Combine(temp, "data", "storybook", "voices");
        Assert.Equal(voices, Bookshelf.VoicesFolder(voices, null));
        // The key puts book-data and the id in front of the last folder: storybook/voices becomes
        // storybook/book-data/owl-book/voices. Without a key the path comes back unchanged.
        Assert.Equal(Path.Combine(temp, "data", "storybook", "book-data", "owl-book", "voices"), Bookshelf.VoicesFolder(voices, "owl-book"));
        // two books with one id: the second cannot be opened (their data would mix)
        SmallBook(Path.Combine(userBooks, "owl-again"));
        Assert.Equal("another book on the shelf has the id 'owl-book'", Bookshelf.Gather(Array.Empty<string>(), userBooks, null)[1].Problem);
    }

    [Fact]
    public void APointerRestingOnACoverSpeaksTheTitleOfABookThatHasItSpoken()
    {
        string userBooks = Dir("user-books");
        string owl = SmallBook(Path.Combine(userBooks, "owl"));
        string menu = Directory.CreateDirectory(Path.Combine(owl, "Resources", "Sounds", "English", "Menu")).FullName;
        // The file name is the manifest's title term with its slashes turned into underscores.
        // 4410 samples at 44100 per second are 0.1 s of silence, enough for a playback to be
        // counted.
        File.WriteAllBytes(Path.Combine(menu, "UI_Title_GameTitle.wav"), Wav.Write(new float[4410], 44100));
        var plan = ShelfStart.Plan(new[] { Fixtures.BookContent() }, userBooks, null);
        var host = new HeadlessHost(Fixtures.BookContent());
        var books = new BookSwitch(plan.Books, _ => null, _ => { });
        books.SetShelf(host.Engine);
        plan.BuildShelf(books);
        host.Step();
        var screen = Screen();

        // the shipped book has no spoken title: resting on it says nothing
        host.PointerMove(CanvasMapping.CanvasToScreen(screen.CoverOf("little-star").transform.CanvasRect.center));
        host.Advance(1);
        Assert.Null(screen.lastSpoken);
        host.PointerMove(CanvasMapping.CanvasToScreen(screen.CoverOf("owl-book").transform.CanvasRect.center));
        // Stops 0.2 s short of the holding time, when nothing may be spoken yet; the 0.3 s that
        // follow end 0.1 s beyond it.
        host.Advance(MenuSpeaker.HoldSeconds - 0.2);
        Assert.Null(screen.lastSpoken);
        host.Advance(0.3);
        // The id in front tells whose recording was used, since another book could have a sound
        // under the same resource path.
        Assert.Equal("owl-book:Sounds/English/Menu/UI_Title_GameTitle", screen.lastSpoken);
        Assert.Single(host.Audio.Played);
        // Resting on a cover must speak the title without asking for the book to be opened.
        Assert.False(books.Pending);
    }

    [Fact]
    public void CheckTellsTheLineTheShelfShows()
    {
        string books = Dir("books");
        string book = SmallBook(Path.Combine(books, "owl"));
        // Runs the program's own entry point with writers in place of the console. Both outputs
        // are joined, so the test fixes the line and the exit code but not the stream that carries
        // it.
        var check = (string source) =>
        {
            var (stdout, stderr) = (new StringWriter(), new StringWriter());
            int code = Program.Run(new[] { "--check", source }, stdout, stderr, () => null);
            return (code, (stdout.ToString() + stderr.ToString()).Trim());
        };
        Assert.Equal((0, $"Storybook: --check: {book}: the book owl-book can be opened"), check(book));
        File.Delete(Path.Combine(book, "Scenes", "Boot.json"));
        // The expected text is taken from the shelf, so the two wordings can change together but
        // must not drift apart. The exit code is 0 for a book that opens and 3 for one that does
        // not.
        string shown = Bookshelf.Gather(Array.Empty<string>(), books, null).Single().Problem;
        Assert.Equal((3, $"Storybook: --check: {book}: {shown}"), check(book));
    }

    [Fact]
    public void TheUserBooksFolderFollowsTheDataFolder()
    {
        string home = Dir("home");
        Func<string, string> env(string data) => v => v switch { "XDG_DATA_HOME" => data, "HOME" => home, _ => null };
        Assert.Equal(Path.Combine("/data", "storybook", "books"), Bookshelf.UserFolder(env("/data"), () => null, Directory.Exists));
        if (!OperatingSystem.IsWindows())
        {
            string under = OperatingSystem.IsMacOS() ? Path.Combine("Library", "Application Support") : Path.Combine(".local", "share");
            // A relative data folder is not used; the path falls back to the platform's usual
            // place under the home folder. The /data path above is absolute and is taken as given.
            Assert.Equal(Path.Combine(home, under, "storybook", "books"), Bookshelf.UserFolder(env("relative/data"), () => null, Directory.Exists));
        }
    }
}
