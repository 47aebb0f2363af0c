/*
 * Exercises the platform services the book leans on: stored preferences, opening web addresses and
 * the table of translated terms. The tests build a HeadlessHost, which takes the place of a real
 * window and device and records log lines and opened addresses for the assertions. Static entry
 * points such as PlayerPrefs, Device and Localization work against that host, so it has to exist
 * before they are called.
 */
namespace Storybook.Tests.Platform;

public class PrefsAndDeviceTests
{
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "storybook-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void FileStoreKeepsValuesAcrossRunsAndLeavesNoTemporaryFile()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // Values go in through PlayerPrefs and the host's store, and come back through a second
        // store built from the path alone, so they can only have come from disk.
        using (new HeadlessHost(Fixtures.Content("platform"), new FilePrefsStore(path)))
        {
            PlayerPrefs.SetInt("BgMusic", 1);
            PlayerPrefs.SetString("Words", "AwMD|catdog");
        }
        var again = new FilePrefsStore(path);
        Assert.Equal(1, again.GetInt("BgMusic", 0));
        Assert.Equal("AwMD|catdog", again.GetString("Words", ""));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void UnreadableFileIsMovedAsideAndReported()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{ torn");
        // The host is made before the store so that the report made while loading lands in its
        // log.
        var host = new HeadlessHost(Fixtures.Content("platform"));
        var store = new FilePrefsStore(path);
        Assert.False(store.HasKey("BgMusic"));
        Assert.Contains(host.Log, l => l.Level == LogLevel.System && l.Text.Contains("moved aside"));
        var aside = Directory.GetFiles(dir).Single(f => f.Contains(".unreadable-"));
        Assert.Equal("{ torn", File.ReadAllText(aside));
        // With the torn file out of the way the path is free again, and a normal write and reload
        // work.
        store.SetInt("BgMusic", 1);
        Assert.Equal(1, new FilePrefsStore(path).GetInt("BgMusic", 0));
    }

    /// <summary>
    /// Only the http and https rows open. The row with a line break starts as a good address and is
    /// still refused as a whole.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy-policy/", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("-oProxyCommand=x", false)]
    [InlineData("", false)]
    public void OnlyWebAddressesAreOpened(string address, bool opened)
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        Assert.Equal(opened, Device.OpenURL(address));
        Assert.Equal(opened ? 1 : 0, host.Device.Opened.Count);
    }

    [Fact]
    public void LocalizationReadsQuotedFieldsAndFollowsTheLanguage()
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        // The first quoted field holds a comma, the second a line break and doubled quotes that
        // read as single ones. The French cell of Multi is empty.
        Localization.LoadTable("Key,English,French\r\nHello,\"Hi, you\",Salut\r\nMulti,\"a\nb \"\"c\"\"\",\r\n");
        Assert.Equal("Hi, you", Localization.GetTerm("Hello"));
        Assert.Equal("a\nb \"c\"", Localization.GetTerm("Multi"));
        Localization.CurrentLanguage = "French";
        Assert.Equal("Salut", Localization.GetTerm("Hello"));
        // An empty cell gives null just as an unknown key does; there is no fallback to the
        // English text.
        Assert.Null(Localization.GetTerm("Multi"));
        Assert.Null(Localization.GetTerm("Missing"));
    }
}
