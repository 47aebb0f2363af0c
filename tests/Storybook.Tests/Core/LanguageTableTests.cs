namespace Storybook.Tests.Core;

/// <summary>The game's languages come from the running book's table: a book with a seventh
/// language reads, stores, times and fills it with no code of its own; the shipped book's
/// enumerations agree with its manifest.</summary>
public sealed class LanguageTableTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "storybook-langs-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const Constants.Language German = (Constants.Language)6;

    /// <summary>A content folder of the shipped table plus German, with a timing file of English
    /// and German.</summary>
    string SevenLanguages()
    {
        Books.WriteWithGerman(dir);
        var json = Path.Combine(dir, "Resources", "JsonFiles");
        Directory.CreateDirectory(json);
        File.WriteAllText(Path.Combine(json, "timings.json"), """
            [ {"-code": "en", "events": [ {"-id": "P1_D1", "-time": "0"} ]},
              {"-code": "de", "events": [ {"-id": "P1_D1", "-time": "0,0.6"} ]} ]
            """);
        return dir;
    }

    static (GameDataManager data, DialogueDataManager timings) Start(HeadlessHost host, int pages = 0)
    {
        var registry = new GameObject("MainGameController");
        registry.Attach<MainGameController>();
        var data = registry.Child("GameDataManager").Attach<GameDataManager>();
        var timings = registry.Child("DialogueDataManager").Attach<DialogueDataManager>();
        data.totalPages = pages;
        CoreTestKit.AddRoot(registry);
        host.Step();
        return (data, timings);
    }

    [Theory]
    [InlineData("de_DE", null, 6, "German")]           // the system's locale picks the seventh language
    [InlineData("de", null, 6, "German")]
    [InlineData("pt_BR", null, 4, "Portuguese")]
    [InlineData("nl_NL", null, 0, "English")]          // none of the book's: its default language
    [InlineData("fr_FR", 6, 6, "German")]              // a stored seventh language is the book's
    [InlineData("de_DE", 9, 6, "German")]              // a number the book does not have is refused
    public void TheReadingLanguageIsSettledByTheBooksTable(string locale, int? stored, int expected, string name)
    {
        var host = CoreTestKit.Host(SevenLanguages());
        host.Device.SystemLocaleCode = locale;
        if (stored is int s) PlayerPrefs.SetInt(PlayerPrefKeys.languageSelectionKey, s);
        var (data, _) = Start(host);
        Assert.Equal((Constants.Language)expected, data.currentLanguage);
        Assert.Equal(name, data.getCurrentLanguage());
        Assert.Equal(name, Localization.CurrentLanguage);
        Assert.Equal(stored == 9, host.Log.Any(l => l.Text.StartsWith("Stored reading language 9 is not one of the book's languages (0, 1, 2, 3, 4, 5, 6)")));
        Assert.Equal(stored ?? -1, PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey, -1));
    }

    [Fact]
    public void ASeventhLanguageHasItsTimingsAndATappableTableOfTheBooksPages()
    {
        var host = CoreTestKit.Host(SevenLanguages());
        var (data, timings) = Start(host);
        Assert.Equal(7, timings.timingListArray.Length);
        data.setCurrentLanguage(German);
        Assert.Equal(new[] { 0f, 0.6f, 1.1f }, Assert.Single(timings.getTimingList()).TimingList);
        Assert.Equal(6, PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey));

        // tables grow to the page count, the authored entries kept; German gets a table of its own
        data.englishTappaleWords = new[] { new TappableWordData { tappableWordIndex = 2 } };
        data.totalPages = 4;
        data.FitTables();
        foreach (var language in Enumerable.Range(0, 7).Select(n => (Constants.Language)n))
            Assert.Equal(4, data.TappableTable(language).Length);
        Assert.Equal(2, data.englishTappaleWords[0].tappableWordIndex);
        Assert.Equal(-1, data.TappableTable(German)[3].tappableWordIndex);
        Assert.Same(data.TappableTable(German), Assert.Single(data.otherTappaleWords, t => t.language == 6).words);
        Assert.Null(data.TappableTable((Constants.Language)7));
    }

    [Fact]
    public void TheShippedBooksEnumerationsAgreeWithItsManifest()
    {
        var book = Books.Shipped;
        Assert.Equal(book.Characters.OrderBy(c => c.Value).Select(c => (c.Key, c.Value)),
            Enum.GetValues<Constants.Bot>().Select(b => (b.ToString(), (int)b)));
        // the enumeration names the book's first six; a language beyond them has a number of its own
        Assert.Equal(book.Languages.Select(l => l.Number).Where(n => n <= (int)Constants.Language.Russian).Order(),
            Enum.GetValues<Constants.Language>().Select(l => (int)l));
        Assert.All(book.Languages.Where(l => l.Number > (int)Constants.Language.Russian), l => Assert.False(Enum.IsDefined((Constants.Language)l.Number)));
        CoreTestKit.Host(Fixtures.BookContent());
        foreach (var language in Enum.GetValues<Constants.Language>())
            Assert.Equal(book.ByNumber((int)language).Name, Constants.LanguageName(language));
        Assert.Equal("Portuguese", Constants.LanguageName(Constants.Language.Portugese));
        Assert.Equal("", Constants.LanguageName((Constants.Language)99));
    }
}
