/*
 * Checks how DialogueDataManager turns the timing file into one list of word starts for each
 * language, and what it keeps when the file is damaged. ContentWith writes a file into a fresh
 * content folder, and Store starts the manager on it together with the registry and the
 * GameDataManager that supplies the reading language. The load runs during that start, so a test
 * can inspect the lists and the host's error lines straight away. ParseUserData can also be called
 * directly, and its result tells whether the file could be read.
 */
using System.Text.Json;

namespace Storybook.Tests.Core;

public class TimingDataTests
{
    /// <summary>A content folder whose only resource is the given timing file (null: none).</summary>
    static string ContentWith(string timings)
    {
        // The unique name gives each call a folder of its own, so no test can read another's file.
        var root = Path.Combine(Path.GetTempPath(), "storybook-timings-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "Resources", "JsonFiles");
        Directory.CreateDirectory(dir);
        // Null and an empty string are different cases: null leaves no file at all, an empty
        // string writes a file with nothing in it.
        if (timings != null) File.WriteAllText(Path.Combine(dir, "timings.json"), timings);
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        return root;
    }

    /// <summary>Starts a timing store (and the game data it reads the language from) on a timing file.</summary>
    static DialogueDataManager Store(string timings, out HeadlessHost host, string systemLanguage = "English")
    {
        // The host comes first, because the objects made below belong to the engine that is
        // current at that time.
        host = CoreTestKit.Host(ContentWith(timings));
        host.Device.SystemLanguage = systemLanguage;
        var registry = new GameObject("MainGameController");
        registry.Attach<MainGameController>();
        // The store finds the reading language through the registry, so both managers must be its
        // children and be in place before the step that starts them.
        registry.Child("GameDataManager").Attach<GameDataManager>();
        var store = registry.Child("DialogueDataManager").Attach<DialogueDataManager>();
        CoreTestKit.AddRoot(registry);
        host.Step();
        return store;
    }

    /// <summary>
    /// Joined into one string, so that a failed comparison with "" prints the error lines
    /// themselves.
    /// </summary>
    static string Errors(HeadlessHost host) => string.Join("\n", host.Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

    static string[] Ids(List<TimingArrayModel> list) => list.Select(m => m.ID).ToArray();

    [Fact]
    public void EveryWordStartIsReadAndAClosingMomentFollows()
    {
        var store = Store("""
            [ {"-code": "en", "events": [
                {"-id": "P1_D1", "-time": "0,0.35,0.8"},
                {"-id": "P1_D2", "-time": " 1.25 "},
                {"-id": "P1_D3", "-time": "0, 2e-1 ,3"} ]} ]
            """, out var host);
        var en = store.timingListArray[0];
        Assert.Equal(new[] { "P1_D1", "P1_D2", "P1_D3" }, Ids(en));
        // The closing moment lies half a second after the last word start: 0.8 + 0.5 gives 1.3. A
        // single start thus makes two values, 1.25 and 1.75. Spaces around a number and the
        // exponent form 2e-1 are accepted.
        Assert.Equal(new[] { 0f, 0.35f, 0.8f, 1.3f }, en[0].TimingList);
        Assert.Equal(new[] { 1.25f, 1.75f }, en[1].TimingList);
        Assert.Equal(new[] { 0f, 0.2f, 3f, 3.5f }, en[2].TimingList);
        Assert.Equal("", Errors(host));
    }

    [Fact]
    public void TheBooksCodesFillTheirListsAndOthersAreSkipped()
    {
        // The "extra" field stands for a key the loader does not know; it must be passed over
        // without an error.
        string Entry(string code, string id) => $$"""{"-code": "{{code}}", "extra": 1, "events": [{"-id": "{{id}}", "-time": "0"}]}""";
        var store = Store("[" + string.Join(",",
            Entry("ru", "R"), Entry("de", "D"), Entry("pt", "P"), Entry("", "E"), Entry("it", "I"),
            Entry("fr", "F"), Entry("es", "S"), Entry("en", "N"), Entry("EN", "X")) + "]", out var host);
        // The file's order does not matter: each code goes to the index of its language number, so
        // "ru", first in the file, lands at 5 and "de" at 6. The empty code and "EN" match no
        // language and are dropped silently, which makes the match case-sensitive.
        Assert.Equal(new[] { "N", "S", "F", "I", "P", "R", "D" }, store.timingListArray.Select(l => Assert.Single(l).ID));
        Assert.Equal("", Errors(host));
    }

    [Fact]
    public void DuplicateIdsAreBothKeptAndEntriesWithoutATextIdAreSkipped()
    {
        // The second entry has no id and the third has a number for one; both are left out without
        // an error line. Of the repeated id both stay in file order, so es[1] is the one with
        // "0,2".
        var store = Store("""
            [ {"-code": "es", "events": [
                {"-id": "P2_D1", "-time": "0,1"}, {"-time": "0,5"}, {"-id": 7, "-time": "0"},
                {"-id": "P2_D1", "-time": "0,2"} ]} ]
            """, out var host);
        var es = store.timingListArray[1];
        Assert.Equal(new[] { "P2_D1", "P2_D1" }, Ids(es));
        Assert.Equal(2f, es[1].TimingList[1]);
        Assert.Equal("", Errors(host));
    }

    /// <summary>
    /// Entries with the id "Z" follow a broken part and must not be kept, which shows that the load
    /// stops there and does not skip ahead. An entry with one bad number is lost whole: "0,NaN"
    /// leaves nothing of A. In the case with the unclosed bracket even the sound entry A is lost,
    /// since the text must be valid JSON before any entry is read.
    /// </summary>
    public static TheoryData<string, string[], string> Failures => new()
    {
        // file, English ids kept, a word of the error line
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"}, {\"-id\": \"B\", \"-time\": \"0,,1\"}, {\"-id\": \"C\", \"-time\": \"0\"} ]} ]", new[] { "A" }, "not a number" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"}, {\"-id\": \"B\", \"-time\": \"0;1\"} ]} ]", new[] { "A" }, "not a number" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0,NaN\"} ]} ]", new string[0], "not a number" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"}, {\"-id\": \"B\"} ]} ]", new[] { "A" }, "-time" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": [0, 1]} ]} ]", new string[0], "-time" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"}, 5 ]} ]", new[] { "A" }, "not an object" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"} ]}, {\"-code\": \"es\"}, {\"-code\": \"en\", \"events\": [ {\"-id\": \"Z\", \"-time\": \"0\"} ]} ]", new[] { "A" }, "events" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"} ]}, {\"events\": []}, {\"-code\": \"en\", \"events\": [ {\"-id\": \"Z\", \"-time\": \"0\"} ]} ]", new[] { "A" }, "-code" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"} ]}, \"fr\" ]", new[] { "A" }, "not an object" },
        { "[ {\"-code\": \"en\", \"events\": {\"-id\": \"A\", \"-time\": \"0\"} } ]", new string[0], "events" },
        { "{\"-code\": \"en\", \"events\": []}", new string[0], "not an array" },
        { "[ {\"-code\": \"en\", \"events\": [ {\"-id\": \"A\", \"-time\": \"0\"} ]", new string[0], "not valid JSON" },
        { "not json at all", new string[0], "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AMalformedPartStopsTheLoadThereKeepingWhatCameBefore(string file, string[] kept, string reason)
    {
        var store = Store(file, out var host);
        Assert.Equal(kept, Ids(store.timingListArray[0]));
        // The other languages still have lists, empty but not null, so a reader can go through
        // them after a failed load.
        Assert.All(store.timingListArray.Skip(1), l => Assert.Empty(l));
        var errors = host.Log.Where(l => l.Level == LogLevel.Error).ToList();
        // One fault gives one line, and it is logged, not thrown: the engine must hold no
        // exception.
        Assert.Single(errors);
        Assert.Contains(reason, errors[0].Text);
        Assert.Null(host.Engine.LastException);
    }

    [Fact]
    public void AMissingFileIsAnErrorLineAndEmptyListsAndAnEmptyFileReadsFalse()
    {
        var store = Store(null, out var host);
        Assert.All(store.timingListArray, l => Assert.Empty(l));
        // Counted before ParseUserData is called again below, as a second attempt could add a line
        // of its own.
        Assert.Single(host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("JsonFiles/timings"));
        Assert.False(store.ParseUserData());

        var empty = Store("", out _);
        Assert.False(empty.ParseUserData());
        // An empty array is a valid file without entries and reads true, unlike a file with no
        // text.
        Assert.True(Store("[]", out _).ParseUserData());
    }

    [Fact]
    public void ThePageGetsTheListOfTheReadingLanguageSettledAtStart()
    {
        var store = Store("""
            [ {"-code": "en", "events": [ {"-id": "P1_D1", "-time": "0"} ]},
              {"-code": "pt", "events": [ {"-id": "P1_D1", "-time": "0,0.4"} ]} ]
            """, out var host, systemLanguage: "Portuguese");
        // The Portuguese list is chosen, not the English one: starts 0 and 0.4, then 0.4 + 0.5 =
        // 0.9 as the closing moment.
        Assert.Equal(new[] { 0f, 0.4f, 0.9f }, Assert.Single(store.getTimingList()).TimingList);
        MainGameController.Instance.GetController<GameDataManager>().setCurrentLanguage(Constants.Language.Russian);
        // The list is looked up at each call, so a change of language shows without loading again.
        // Russian is not in this file and gives an empty list, with no fallback to English.
        Assert.Empty(store.getTimingList());
        MainGameController.Instance.GetController<GameDataManager>().setCurrentLanguage(Constants.Language.English);
        Assert.Same(store.timingListArray[0], store.getTimingList());
    }

    [Fact]
    public void TheBooksTimingFileLoadsEveryLanguageWithoutErrors()
    {
        var host = CoreTestKit.Host(Fixtures.BookContent());
        var store = new GameObject("DialogueDataManager").Attach<DialogueDataManager>();
        // Called directly, with no registry and no step: reading the file needs no reading
        // language, only getTimingList does.
        Assert.True(store.ParseUserData());
        Assert.DoesNotContain(host.Log, l => l.Level == LogLevel.Error);
        Assert.All(store.timingListArray, l => Assert.NotEmpty(l));
        // Two is the least a valid entry can have, one word start and the closing moment.
        Assert.All(store.timingListArray.SelectMany(l => l), m => Assert.True(m.TimingList.Count >= 2));
    }
}
