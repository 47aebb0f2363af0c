/*
 * Checks how a book's manifest is read by writing one to disk and reading it back. Sound gives a
 * valid JSON tree, a test may alter it, and Read stores it in the test's own folder and returns
 * the book along with the problem text. A valid manifest gives a book and a null problem, while a
 * spoiled one gives a null book and a message naming the field. The last test adds a third
 * language and checks which one a system locale selects.
 */
using System.Text.Json.Nodes;

namespace Storybook.Tests.Platform;

/// <summary>A book's manifest as the program reads it: a sound one gives its table, a faulty one is
/// refused with a line that names the field.</summary>
public sealed class BookManifestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps cases from sharing a
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "storybook-manifest-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>A small manifest of two languages and two characters.</summary>
    static JsonObject Sound() => JsonNode.Parse("""
        {
          "id": "tiny", "titleTerm": "UI/Title",
          "languages": [
            { "code": "en", "name": "English", "number": 0, "voice": "en", "rate": 130, "locales": ["en"], "typography": "en" },
            { "code": "pt", "name": "Portuguese", "number": 4, "voice": "pt", "rate": 110, "locales": ["pt", "pt_BR"], "typography": "pt" }
          ],
          "defaultLanguage": "en",
          "characters": { "Default": 0, "Hero": 1 },
          "font": "Fonts/Book.ttf", "icon": "Sprites/icon.png", "cover": "Sprites/cover.png",
          "firstScene": "Boot", "titleScene": "TitleMenu", "story": "story/story.json"
        }
        """)!.AsObject();

    /// <summary>
    /// Goes through a real file because the reader takes a folder and looks for its own file name
    /// there.
    /// </summary>
    BookManifest Read(JsonObject manifest, out string problem)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, BookManifest.FileName), manifest.ToJsonString());
        return BookManifest.Read(dir, out problem);
    }

    [Fact]
    public void ASoundManifestGivesItsTable()
    {
        var book = Read(Sound(), out var problem);
        Assert.Null(problem);
        Assert.Equal(new[] { "en", "pt" }, book.Languages.Select(l => l.Code));
        // Lookup goes by the number field and not by position: Portuguese is second in the list
        // but answers to 4, and 1 finds nothing. Codes match whatever their case, so "PT" finds
        // "pt".
        Assert.Equal("Portuguese", book.ByNumber(4).Name);
        Assert.Equal(4, book.ByCode("PT").Number);
        Assert.Null(book.ByNumber(1));
        Assert.Equal("story/story.json", book.Story);
    }

    /// <summary>
    /// Each row holds a label, a change that spoils one thing, and the message expected after the
    /// "book.json: " prefix. For a clash the later entry is blamed: giving row 1 the number 0,
    /// which row 0 already has, must name languages[1].
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Faults => new()
    {
        { "missing field", m => m.Remove("titleScene"), "field 'titleScene' is missing" },
        { "missing row field", m => Row(m, 1).Remove("voice"), "field 'languages[1].voice' is missing" },
        { "wrong type", m => Row(m, 0)["number"] = "0", "field 'languages[0].number': expected a number, found a text" },
        { "not a whole number", m => Row(m, 1)["rate"] = 1.5, "field 'languages[1].rate': not a whole number" },
        { "list for a text", m => m["font"] = new JsonArray(), "field 'font': expected a text, found a list" },
        { "character number twice", m => m["characters"]!["Villain"] = 1, "field 'characters.Villain': number 1 is used twice" },
        { "language number twice", m => Row(m, 1)["number"] = 0, "field 'languages[1].number': 0 is used twice" },
        { "language code twice", m => Row(m, 1)["code"] = "en", "field 'languages[1].code': 'en' is used twice" },
        { "negative number", m => Row(m, 0)["number"] = -1, "field 'languages[0].number': -1 is below 0" },
        { "no language", m => m["languages"] = new JsonArray(), "field 'languages': the book has no language" },
        { "default not in the table", m => m["defaultLanguage"] = "de", "field 'defaultLanguage': 'de' is not one of the book's languages" },
        { "path with ..", m => m["cover"] = "Sprites/../../cover.png", "field 'cover': 'Sprites/../../cover.png' is not a path inside the book's Resources/" },
        { "absolute path", m => m["icon"] = "/etc/icon.png", "field 'icon': '/etc/icon.png' is not a path inside the book's Resources/" },
        { "story outside the book", m => m["story"] = "../story.json", "field 'story': '../story.json' is not a path inside the book's folder" },
        { "scene name with a path", m => m["firstScene"] = "../Boot", "field 'firstScene': '../Boot' is not a scene name" },
    };

    /// <summary>
    /// Returns the live node, not a copy, so a change to the row lands in the manifest that is then
    /// written out. The index must exist; Sound has rows 0 and 1.
    /// </summary>
    static JsonObject Row(JsonObject m, int i) => m["languages"]![i]!.AsObject();

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultyManifestIsRefusedNamingTheField(string fault, Action<JsonObject> spoil, string line)
    {
        // A fresh tree for each case, so that one fault cannot carry over into the next.
        var manifest = Sound();
        spoil(manifest);
        Assert.Null(Read(manifest, out var problem));
        // The whole line must match, not a part of it; Assert.True is used so that a failure can
        // print the fault's label.
        Assert.True(problem == "book.json: " + line, $"{fault}: {problem}");
    }

    /// <summary>
    /// A locale need not be listed literally: "pt-PT.UTF-8" is neither "pt" nor "pt_BR" and still
    /// has to come down to Portuguese, as "de_DE" does to the listed "de". An empty or null locale
    /// falls back to the default language like an unknown one.
    /// </summary>
    [Theory]
    [InlineData("pt_BR", "Portuguese")]
    [InlineData("pt-PT.UTF-8", "Portuguese")]
    [InlineData("de_DE", "German")]
    [InlineData("de", "German")]
    [InlineData("nl_NL", "English")]   // none of the book's: its default
    [InlineData("", "English")]
    [InlineData(null, "English")]
    public void ASystemLocalePicksTheLanguageWhoseLocalesHoldIt(string locale, string language)
    {
        var manifest = Sound();
        // The added row has a code and a number that the other two do not use, since a duplicate
        // would have the manifest refused.
        manifest["languages"]!.AsArray().Add(JsonNode.Parse("""
            { "code": "de", "name": "German", "number": 6, "voice": "de", "rate": 120, "locales": ["de"], "typography": "de" }
            """));
        var book = Read(manifest, out var problem);
        Assert.Null(problem);
        Assert.Equal(language, book.LanguageOfLocale(locale).Name);
    }
}
