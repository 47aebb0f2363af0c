/*
 * Checks how learning progress is encoded into PlayerPrefs strings, read back and kept in step
 * with the in-memory lists in Constants. The lower tests call the array setters and getters of
 * UtilityFunctions directly; the later ones go through the load, add and reset methods built on
 * them. A load replaces the lists in memory, and an add writes the whole list again, so one
 * element that cannot be encoded would block the entire write. Rejected values show up as a false
 * result or an empty array together with an error line in the host's log.
 */
namespace Storybook.Tests.Core;

public class ProgressStoreTests
{
    static HeadlessHost Host() => new(Fixtures.Content("core"));

    /// <summary>
    /// Filters by level because loads and adds also log ordinary lines; the tests can then compare
    /// the exact set of errors.
    /// </summary>
    static string[] Errors(HeadlessHost host) => host.Log.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>
    /// Compares with literal strings, because a round trip alone would still pass if writer and
    /// reader changed together. An empty string list keeps its "|", while integer lists have none.
    /// Words stand after the "|" with no separator between them, so their lengths must come from
    /// the part before it.
    /// </summary>
    [Fact]
    public void EncodingMatchesTheStoredExamples()
    {
        Host();
        UtilityFunctions.SetStringArray("s0", new string[0]);
        UtilityFunctions.SetStringArray("s2", new[] { "cat", "dog" });
        UtilityFunctions.SetIntArray("i0", new int[0]);
        UtilityFunctions.SetIntArray("i2", new[] { 1, 2 });
        Assert.Equal("Aw==|", PlayerPrefs.GetString("s0"));
        Assert.Equal("AwMD|catdog", PlayerPrefs.GetString("s2"));
        Assert.Equal("AQ==", PlayerPrefs.GetString("i0"));
        Assert.Equal("AQEAAAACAAAA", PlayerPrefs.GetString("i2"));
    }

    /// <summary>
    /// A "|" inside a word does no harm because Base64 text cannot contain one: the first "|" in
    /// the value ends the header. The integer extremes and the negative page show that all 32 bits
    /// come back.
    /// </summary>
    [Fact]
    public void ListsSurviveAStoreAndLoadRoundTrip()
    {
        var host = Host();
        // "|" inside a word, an empty word, a character outside the basic plane (two code units),
        // letter case, and exactly 255 code units
        var words = new[] { "a|b", "", "\U0001F31F star", "Cat", "cat", new string('x', 255) };
        Assert.True(UtilityFunctions.SetStringArray("Words", words));
        Assert.Equal(words, UtilityFunctions.GetStringArray("Words"));
        var pages = new[] { 1, 18, -7, int.MaxValue, int.MinValue };
        Assert.True(UtilityFunctions.SetIntArray("Pages", pages));
        Assert.Equal(pages, UtilityFunctions.GetIntArray("Pages"));
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void ElementsAreMeasuredInUtf16CodeUnits()
    {
        var host = Host();
        // 127 stars are 254 code units: one more BMP letter fits, another star does not
        Assert.True(UtilityFunctions.SetStringArray("k", new[] { string.Concat(Enumerable.Repeat("\U0001F31F", 127)) + "a" }));
        string before = PlayerPrefs.GetString("k");
        // 128 stars make 256 code units, one above the limit of 255, although they are only 128
        // visible characters.
        Assert.False(UtilityFunctions.SetStringArray("k", new[] { string.Concat(Enumerable.Repeat("\U0001F31F", 128)) }));
        // One word that is too long rejects the whole array: "ok" is not stored either, and the
        // previous value stays untouched.
        Assert.False(UtilityFunctions.SetStringArray("k", new[] { "ok", new string('y', 256) }));
        Assert.Equal(before, PlayerPrefs.GetString("k"));
        Assert.Equal(new[] { "Strings cannot be longer than 255 characters when setting k", "Strings cannot be longer than 255 characters when setting k" }, Errors(host));

        Assert.False(UtilityFunctions.SetStringArray("k", new[] { "a", null }));
        Assert.Equal("Can't save null entries in the string array when setting k", Errors(host).Last());
        Assert.Equal(before, PlayerPrefs.GetString("k"));
    }

    /// <summary>
    /// Each row breaks one rule of the format. The header before "|" must be Base64, whose padded
    /// length is a multiple of four, so a "|" at 3 cannot be right. The lengths must fit the text:
    /// two words of 3 need 6 characters and "catdo" has 5. An integer list takes 1 + 4n bytes, so 1
    /// + 3 is corrupt. A value of valid shape with the wrong tag gets the "is not a" message
    /// instead.
    /// </summary>
    public static TheoryData<string, string, bool, string> CorruptValues => new()
    {
        // key, stored value, read as string list?, error line
        { "Words", "AwM|ab", true, "Corrupt preference file for Words" },              // "|" at 3
        { "Words", "|", true, "Corrupt preference file for Words" },                   // "|" at 0
        { "Words", "AQEAAAACAAAA", true, "Corrupt preference file for Words" },        // no "|" (an integer list)
        { "Words", "AwMD|catdo", true, "Corrupt preference file for Words" },          // runs past the end
        { "Words", "A*==|ab", true, "Corrupt preference file for Words" },             // not Base64
        { "Words", "AQ==|", true, "Words is not a string array" },                      // tag 1
        { "Pages", "Aw==|", false, "Corrupt preference file for Pages" },              // a string list: not Base64
        { "Pages", "AwMD|catdog", false, "Corrupt preference file for Pages" },
        { "Pages", "AQEAAA==", false, "Corrupt preference file for Pages" },           // 1 + 3 bytes
        { "Pages", "", false, "Corrupt preference file for Pages" },                   // nothing decoded
        { "Pages", "Aw==", false, "Pages is not a Int32 array" },                       // tag 3, right size
        { "Pages", "AgEAAAA=", false, "Pages is not a Int32 array" },
    };

    /// <summary>
    /// A bad value must read as an empty array, not null and not an exception, so callers can use
    /// the result without a check. The exact comparison also fails if a second error line appears.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptValues))]
    public void MalformedValuesReadAsEmptyWithOneErrorLine(string key, string stored, bool strings, string line)
    {
        var host = Host();
        PlayerPrefs.SetString(key, stored);
        int count = strings ? UtilityFunctions.GetStringArray(key).Length : UtilityFunctions.GetIntArray(key).Length;
        Assert.Equal(0, count);
        Assert.Equal(new[] { line }, Errors(host));
    }

    /// <summary>
    /// The two lengths use up six characters, "catdog", and reading stops there. Adding "owl" then
    /// encodes the list held in memory, which never contained the extra text.
    /// </summary>
    [Fact]
    public void TextAfterTheLastElementIsIgnoredAndDroppedOnTheNextWrite()
    {
        var host = Host();
        PlayerPrefs.SetString("Words", "AwMD|catdogEXTRA");
        // The load has to come before the add: the add writes what is in memory, so without it the
        // stored words would be replaced by "owl" alone.
        UtilityFunctions.IntilaizeLearningProgressStatus();
        Assert.Equal(new[] { "cat", "dog" }, Constants.Words);
        UtilityFunctions.AddingWordInWordsList("owl");
        Assert.Equal("AwMDAw==|catdogowl", PlayerPrefs.GetString("Words"));
        Assert.Empty(Errors(host));
    }

    [Fact]
    public void FreshInstallLoadsEmptyWithoutErrorsAndLogsTheSizes()
    {
        var host = Host();
        // Leaves a word in memory to show that loading replaces the list instead of appending to
        // it. A key that was never stored counts as an empty list and not as corruption.
        Constants.Words.Add("left over");
        UtilityFunctions.IntilaizeLearningProgressStatus();
        Assert.Empty(Constants.Words);
        Assert.Empty(Errors(host));
        Assert.Equal(new[] { "value of Constants.Words =0", "value of RoundUpWords =0", "value of Constants.Pages =0" },
            host.Log.Select(l => l.Text));
    }

    [Fact]
    public void StartupReadsTheThreeStoredLists()
    {
        var host = Host();
        PlayerPrefs.SetString("Words", "AwMD|catdog");
        PlayerPrefs.SetString("RoundUpWords", "AwQ=|Star");
        PlayerPrefs.SetString("Pages", "AQEAAAACAAAA");
        UtilityFunctions.IntilaizeLearningProgressStatus();
        Assert.Equal(new[] { "cat", "dog" }, Constants.Words);
        Assert.Equal(new[] { "Star" }, Constants.RoundUpWords);
        Assert.Equal(new[] { 1, 2 }, Constants.Pages);
        Assert.True(host.Logged("value of Constants.Words =2"));
        Assert.True(host.Logged("value of RoundUpWords =1"));
        Assert.True(host.Logged("value of Constants.Pages =2"));
    }

    /// <summary>
    /// The second 2 is a duplicate, so four calls give three pages and three log lines. Words are
    /// compared with case, which makes "Star" and "star" two entries, while the repeated "Star"
    /// changes nothing.
    /// </summary>
    [Fact]
    public void AddsKeepFirstOrderWriteOnceAndLog()
    {
        var host = Host();
        foreach (var p in new[] { 1, 2, 3, 2 }) UtilityFunctions.AddingPageInPageList(p);
        Assert.Equal(new[] { 1, 2, 3 }, Constants.Pages);
        Assert.Equal(new[] { 1, 2, 3 }, UtilityFunctions.GetIntArray("Pages"));
        Assert.Equal(3, host.Log.Count(l => l.Text.StartsWith(" Adding Page ")));
        Assert.True(host.Logged("page List Count 3"));

        UtilityFunctions.AddingWordInWordsList("Star");
        UtilityFunctions.AddingWordInWordsList("star");
        UtilityFunctions.AddingWordInWordsList("Star");
        Assert.Equal(new[] { "Star", "star" }, Constants.Words);
        // This runs before any round-up word is added, and the page lines do not contain "word",
        // so just the lines of the two accepted words remain.
        Assert.Equal(new[] { " Adding word Star", "word List Count 1", " Adding word star", "word List Count 2" },
            host.Log.Where(l => l.Text.Contains("word", StringComparison.Ordinal) && !l.Text.Contains("round")).Select(l => l.Text));

        UtilityFunctions.AddingWordInRoundUpWordsList("Owl");
        UtilityFunctions.AddingWordInRoundUpWordsList("Owl");
        Assert.Equal(new[] { "Owl" }, UtilityFunctions.GetStringArray("RoundUpWords"));
        Assert.True(host.Logged(" Adding round word Owl"));
        Assert.True(host.Logged("RoundUpWord List Count 1"));
        Assert.Single(host.Log, l => l.Text == " Adding round word Owl");
    }

    /// <summary>
    /// If the 256-character word stayed in Constants.Words, each later add would try to encode it
    /// again and fail, and "Kite" would be lost at the next start.
    /// </summary>
    [Fact]
    public void AWordTheEncodingCannotHoldIsNotKeptSoLaterWordsAreStillStored()
    {
        var host = Host();
        UtilityFunctions.AddingWordInWordsList(new string('w', 256));
        UtilityFunctions.AddingWordInWordsList("Kite");
        Assert.Equal(new[] { "Kite" }, Constants.Words);
        Assert.Equal(new[] { "Kite" }, UtilityFunctions.GetStringArray("Words"));
        Assert.Equal(new[] { "Strings cannot be longer than 255 characters when setting Words" }, Errors(host));
    }

    [Fact]
    public void ResetEmptiesAndStoresTheThreeLists()
    {
        var host = Host();
        UtilityFunctions.AddingWordInWordsList("cat");
        UtilityFunctions.AddingPageInPageList(4);
        UtilityFunctions.AddingWordInRoundUpWordsList("Dog");
        UtilityFunctions.ResetLearningProgress();
        ProgressAssert.ClearedAndStored();
        // Loading again after the reset proves that the stored empty lists are readable values and
        // raise no error.
        UtilityFunctions.IntilaizeLearningProgressStatus();
        Assert.Empty(Constants.Words);
        Assert.Empty(Errors(host));
    }
}
