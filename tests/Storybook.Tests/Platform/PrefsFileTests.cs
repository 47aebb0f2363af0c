/*
 * Runs FilePrefsStore against damaged, oversized, locked-away and unwritable files, and checks
 * where the file is placed when home folders are missing. The tests share a pattern: put a file in
 * a fresh folder, build a HeadlessHost to catch log lines, build the store, then compare values,
 * log and folder contents. The store reads when it is constructed and writes on a Set call, so the
 * order of construction, reads and first write matters in these tests. Damage is meant to cost as
 * little as possible: one value, one section, or at worst the whole file, which is then kept under
 * another name.
 */
using System.Text.Json;

namespace Storybook.Tests.Platform;

/// <summary>The preferences file against files that are wrong in part, too large, unreadable or
/// unwritable, and against a user without a home folder.</summary>
public class PrefsFileTests
{
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "storybook-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    static List<string> SystemLines(HeadlessHost host) =>
        host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).ToList();

    /// <summary>
    /// Well typed neighbours placed after the bad value, to show that reading goes on past it.
    /// </summary>
    const string Good = "\"language\": 2, \"firstLaunch\": 1";

    [Theory]
    [InlineData("\"BgMusic\": \"1\"")]
    [InlineData("\"BgMusic\": 1.5")]
    [InlineData("\"BgMusic\": true")]
    [InlineData("\"BgMusic\": null")]
    [InlineData("\"BgMusic\": 3000000000")]
    [InlineData("\"BgMusic\": [1]")]
    [InlineData("\"BgMusic\": {\"on\": 1}")]
    public void AWronglyTypedValueTakesItsDefaultAndTheOthersKeepTheirs(string bad)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // The bad value varies by row, while "Pages" is a number in the string section in all of
        // them, so two values are wrong each time. Among the rows, 3000000000 is a whole number
        // but lies above the int maximum of 2147483647.
        string original = $"{{ \"int\": {{ {bad}, {Good} }}, \"string\": {{ \"Words\": \"AwMD|catdog\", \"Pages\": 5 }} }}";
        File.WriteAllText(path, original);
        var host = new HeadlessHost(Fixtures.Content("platform"));
        var store = new FilePrefsStore(path);

        Assert.False(store.HasKey("BgMusic"));
        Assert.False(store.HasKey("Pages"));
        Assert.Equal(2, store.GetInt("language", -1));
        Assert.Equal(1, store.GetInt("firstLaunch", 0));
        Assert.Equal("AwMD|catdog", store.GetString("Words", ""));
        // Both wrong values share a single line, so a badly damaged file does not flood the log.
        var line = Assert.Single(SystemLines(host));
        Assert.Contains("\"BgMusic\"", line);
        Assert.Contains("\"Pages\"", line);
        Assert.Equal(original, File.ReadAllText(path));   // nothing moved, nothing written yet

        // the first write keeps the file as it was beside it, then writes the values kept
        Assert.True(store.SetInt("BgMusic", 1));
        var copy = Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.Equal(original, File.ReadAllText(copy));
        // The line was logged at load, before the copy existed, so the name announced then has to
        // be the one used at the first write.
        Assert.Contains(Path.GetFileName(copy), line);
        var again = new FilePrefsStore(path);
        Assert.Equal(1, again.GetInt("BgMusic", 0));
        Assert.Equal(2, again.GetInt("language", -1));
        Assert.Equal("AwMD|catdog", again.GetString("Words", ""));
        // The rewrite holds only well typed values: "Pages" is gone and "BgMusic" is now a number,
        // so a fresh load finds nothing to complain about.
        Assert.Equal(0, again.WrongValues);
        store.SetInt("BgMusic", 0);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));   // one copy, before the first rewrite only
    }

    [Fact]
    public void AWholeSectionOfTheWrongTypeLosesOnlyThatSection()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // The int section is a bare number here. The file is still valid JSON, so it stays in
        // place and the string section is read.
        File.WriteAllText(path, "{ \"int\": 7, \"string\": { \"Words\": \"Aw==|\" } }");
        var host = new HeadlessHost(Fixtures.Content("platform"));
        var store = new FilePrefsStore(path);
        Assert.Equal("Aw==|", store.GetString("Words", null));
        Assert.Contains("\"int\"", Assert.Single(SystemLines(host)));
        Assert.Empty(Directory.GetFiles(dir, "*.unreadable-*"));
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsNeverMovedNorWrittenAndValuesStayInMemory()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        const string original = "{ \"int\": { \"BgMusic\": 1 }, \"string\": {} }";
        File.WriteAllText(path, original);
        var host = new HeadlessHost(Fixtures.Content("platform"));
        // The second argument replaces the opening of the file. Throwing from it imitates denied
        // access without touching real permissions, which would not hold back a privileged user.
        var store = new FilePrefsStore(path, p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied."));

        Assert.True(store.InMemoryOnly);
        var line = Assert.Single(SystemLines(host));
        Assert.Contains("cannot be opened", line);
        store.SetInt("language", 3);
        store.SetString("Words", "AwMD|catdog");
        Assert.Equal(3, store.GetInt("language", 0));
        Assert.Equal("AwMD|catdog", store.GetString("Words", ""));
        // The file may hold good values that could not be seen, so writing the in-memory ones over
        // it would lose them.
        Assert.Equal(original, File.ReadAllText(path));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Single(SystemLines(host));   // the writes say nothing more
    }

    [Fact]
    public void AFileOverOneMegabyteIsMovedAsideUnread()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // The filler alone is as long as the limit, so the JSON around it pushes the file over.
        string big = "{ \"int\": { \"BgMusic\": 1 }, \"string\": { \"junk\": \"" + new string('x', (int)FilePrefsStore.MaxFileBytes) + "\" } }";
        File.WriteAllText(path, big);
        var host = new HeadlessHost(Fixtures.Content("platform"));
        // Counts what this thread allocates while the store is built. Reading the file would take
        // at least its own size, so staying under half the limit shows that the size is checked
        // before the content is loaded.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var store = new FilePrefsStore(path);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < FilePrefsStore.MaxFileBytes / 2, "the file was read");
        Assert.False(store.HasKey("BgMusic"));
        Assert.Contains("bytes", Assert.Single(SystemLines(host)));
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.unreadable-*"));
        // The text is plain ASCII, one byte a character, so equal lengths mean that nothing was
        // cut off in the move.
        Assert.Equal(big.Length, new FileInfo(aside).Length);
        Assert.False(File.Exists(path));

        // exactly one megabyte is still a preferences file
        var edge = "{ \"int\": { \"BgMusic\": 1 }, \"string\": { \"junk\": \"\" } }";
        // Trailing spaces are valid after a JSON value, so padding reaches the limit exactly
        // without changing the content. The limit is inclusive.
        File.WriteAllText(path, edge.PadRight((int)FilePrefsStore.MaxFileBytes));
        Assert.Equal(1, new FilePrefsStore(path).GetInt("BgMusic", 0));
    }

    [Fact]
    public void LargeValuesNothingAsksForAreNotWrittenBackAndSmallOnesAre()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // One character over the limit, the smallest size that counts as large.
        string huge = new string('x', FilePrefsStore.MaxUnusedValueChars + 1);
        // "junk" and "Words" have the same size and differ only in being asked for. "future" and
        // "bulky" are sections the store does not know, one small and one large, to show that size
        // decides there too.
        File.WriteAllText(path, JsonSerializer.Serialize(new
        {
            @int = new { BgMusic = 1 },
            @string = new { junk = huge, note = "small", Words = huge },
            future = new { flag = true },
            bulky = new[] { huge },
        }));
        var host = new HeadlessHost(Fixtures.Content("platform"));
        var store = new FilePrefsStore(path);
        // This read comes before the write below, which is the moment when large values are kept
        // or dropped.
        Assert.Equal(huge, store.GetString("Words", ""));   // the book's own value, asked for
        Assert.True(store.SetInt("language", 1));

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.False(root.GetProperty("string").TryGetProperty("junk", out _));
        Assert.False(root.TryGetProperty("bulky", out _));
        Assert.Equal("small", root.GetProperty("string").GetProperty("note").GetString());
        Assert.Equal(huge, root.GetProperty("string").GetProperty("Words").GetString());
        Assert.True(root.GetProperty("future").GetProperty("flag").GetBoolean());
        Assert.Equal(1, root.GetProperty("int").GetProperty("language").GetInt32());
        var line = Assert.Single(SystemLines(host));
        Assert.Contains("\"junk\"", line);
        Assert.Contains("\"bulky\"", line);
    }

    [Fact]
    public void AFailedWriteLeavesNoTemporaryFile()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "prefs.json");
        // A folder sits where the file should go, so the new content can be prepared but not put
        // in place.
        Directory.CreateDirectory(path);   // the rename over it fails
        var host = new HeadlessHost(Fixtures.Content("platform"));
        var store = new FilePrefsStore(path);
        Assert.False(store.SetInt("BgMusic", 1));
        Assert.False(store.SetString("Words", "Aw==|"));
        // The Set call returned false, yet the value is held in memory for the rest of the run.
        Assert.Equal(1, store.GetInt("BgMusic", 0));
        // GetFiles lists files and not folders, so the prefs.json folder does not count and an
        // empty result means no temporary file is left.
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Contains(SystemLines(host), l => l.StartsWith("Preferences could not be written"));
    }

    // ---------------------------------------------------------------- where the file lives

    [Theory]
    // HOME, XDG_CONFIG_HOME, the user record's home, the expected configuration folder (null: none)
    [InlineData("/home/kid", null, "/home/rec", "/home/kid/.config")]
    [InlineData("", null, "/home/rec", "/home/rec/.config")]
    [InlineData(null, null, "/home/rec", "/home/rec/.config")]
    [InlineData("/gone", null, "/home/rec", "/home/rec/.config")]
    [InlineData("relative/home", null, "/home/rec", "/home/rec/.config")]
    [InlineData("/gone", "relative/config", "/home/rec", "/home/rec/.config")]
    [InlineData("/gone", "/xdg", null, "/xdg")]
    [InlineData("", "", null, null)]
    [InlineData("/gone", null, "/gone-too", null)]
    [InlineData("/gone", null, "", null)]
    public void ThePreferencesFileIsNeverPlacedRelativeToTheCurrentFolder(string home, string xdg, string record, string expected)
    {
        // The rows use Unix paths and the XDG variable, so they say nothing on Windows or macOS
        // and the test passes there without checking.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // This set takes the place of the disk: a folder exists only if it is listed, so "/gone"
        // and "/gone-too" are missing ones.
        var folders = new HashSet<string> { "/home/kid", "/home/rec", "/xdg" };
        var vars = new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = xdg };
        // Variables, user record and folder check are passed in, so the real environment has no
        // part. With HOME "/gone" and XDG_CONFIG_HOME "relative/config", the first does not exist
        // and the second is not absolute, so the record's "/home/rec" gives
        // /home/rec/.config/storybook/prefs.json.
        string path = FilePrefsStore.DefaultPath(n => vars.GetValueOrDefault(n), () => record, folders.Contains);
        Assert.Equal(expected == null ? null : Path.Combine(expected, "storybook", "prefs.json"), path);
    }

    [Fact]
    public void TheUserRecordGivesTheHomeFolder()
    {
        if (!OperatingSystem.IsLinux()) return;
        string recorded = UserHome.FromUserRecord();
        Assert.NotNull(recorded);
        Assert.True(Path.IsPathFullyQualified(recorded), recorded);
        // the same as the system's own password database says
        string uid = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("Uid:")).Split('\t', StringSplitOptions.RemoveEmptyEntries)[1];
        // In a passwd line the third field is the user id and the sixth the home folder, hence the
        // indexes 2 and 5 and the need for more than five fields.
        var entry = File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == uid);
        // An account may come from a source other than this file, as with network logins; there is
        // then nothing to compare.
        if (entry != null) Assert.Equal(entry[5], recorded);
    }

    [Fact]
    public void WithoutAHomeFolderProgressIsKeptInMemoryAndSaidOnce()
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        // Null is what DefaultPath gives when no usable folder is found, and Open answers it with
        // a store that has no file.
        var store = FilePrefsStore.Open(null);
        Assert.IsType<MemoryPrefsStore>(store);
        Assert.Contains("kept only while the book is open", Assert.Single(SystemLines(host)));
        Assert.True(store.SetInt("BgMusic", 1));
        Assert.Equal(1, store.GetInt("BgMusic", 0));
    }
}
