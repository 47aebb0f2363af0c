using System.Security.Cryptography;
using System.Text;
using Storybook.Platform.Desktop;

namespace Storybook.Tests.Robustness;

/// <summary>
/// Every reader of the book against what a machine may put in a file's place: a pipe nobody
/// writes to, a link to a device, a link out of the folder, a file past its kind's cap. Each one
/// returns at once with its one line, never reads through a link out of its folder, and a file
/// the book owns is moved aside; and the files the book writes are never written through a link.
/// </summary>
public class HostileFileTests
{
    static string Scratch(string what) => Path.Combine(Path.GetTempPath(), $"storybook-hostile-{what}-" + Guid.NewGuid().ToString("N"));

    static List<string> SystemLines(HeadlessHost host) => host.Log.Where(l => l.Level == LogLevel.System).Select(l => l.Text).ToList();

    /// <summary>What the reader gave; fails when it never returned.</summary>
    static T Returns<T>(Func<T> read)
    {
        Assert.True(HostileFiles.Returns(read, out var result), "the reader never returned (it waits on what is in the file's place)");
        return result;
    }

    static readonly string[] Readers = { "prefs", "take", "memo", "scene", "picture", "sound", "terms", "font", "verify" };

    public static TheoryData<string, Hostile> ReadersAndKinds()
    {
        var data = new TheoryData<string, Hostile>();
        foreach (var reader in Readers)
            foreach (var kind in HostileFiles.All) data.Add(reader, kind);
        return data;
    }

    /// <summary>A PNG's signature and header chunk: what the header reader takes for a picture.</summary>
    static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        b[24] = 8; b[25] = 6;
        return b;
    }

    [Theory]
    [MemberData(nameof(ReadersAndKinds))]
    public void EveryReaderRefusesWhatIsNotItsFileAtOnce(string reader, Hostile kind)
    {
        string dir = Scratch(reader);
        string content = Fixtures.WithManifest(Path.Combine(dir, "content"));
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Boot.json"), "{ \"objects\": [ { \"name\": \"Boot\" } ] }");
        switch (reader)
        {
            case "prefs":
            {
                string path = Path.Combine(dir, "prefs.json");
                string outside = HostileFiles.Plant(path, kind, FilePrefsStore.MaxFileBytes, "{ \"int\": { \"BgMusic\": 1 } }"u8.ToArray());
                using var host = new HeadlessHost(content);
                var store = Returns(() => new FilePrefsStore(path));
                Assert.False(store.HasKey("BgMusic"));
                Assert.False(store.InMemoryOnly);
                Assert.Contains("moved aside", Assert.Single(SystemLines(host)));
                Assert.False(SafeFile.AnythingAt(path));
                Assert.True(store.SetInt("BgMusic", 0));
                Assert.True(SafeFile.IsPlainFile(path));
                if (outside != null) Assert.Equal("{ \"int\": { \"BgMusic\": 1 } }", File.ReadAllText(outside));
                break;
            }
            case "take":
            {
                var store = new VoiceStore(Path.Combine(dir, "voices"));
                string path = store.TakePath("English", "P1_D1");
                HostileFiles.Plant(path, kind, VoiceStore.MaxTakeBytes, VoiceStore.Encode(VoiceCrash.Take(5)));
                using var host = new HeadlessHost(content);
                Assert.Null(Returns(() => store.Load("English", "P1_D1", withSamples: false)));
                Assert.StartsWith("Recording ", Assert.Single(SystemLines(host)));
                Assert.False(store.Has("English", "P1_D1"));
                break;
            }
            case "memo":
            {
                string path = Path.Combine(dir, "cache", WindowMemo.FileName);
                var library = WindowMemo.Stamp(typeof(object).Assembly.Location).Value;
                HostileFiles.Plant(path, kind, WindowMemo.MaxBytes, Encoding.UTF8.GetBytes(WindowMemo.Format("k", "Title", new[] { library })));
                Assert.Null(Returns(() => WindowMemo.Recall(path, "k")));
                break;
            }
            case "scene":
            {
                string path = Path.Combine(content, "Scenes", "Boot.json");
                HostileFiles.Plant(path, kind, SafeFile.JsonBytes, "{ \"objects\": [ { \"name\": \"Boot\" } ] }"u8.ToArray());
                string problem = Returns(() => DesktopHost.ContentProblem(content));
                Assert.StartsWith("its first scene", problem);
                Assert.DoesNotContain("\n", problem);
                break;
            }
            case "picture":
            case "sound":
            case "terms":
            {
                var (file, cap, inside) = reader switch
                {
                    "picture" => ("Sprites/P.png", SafeFile.PictureBytes, PngHeader(10, 10)),
                    "sound" => ("Sounds/S.wav", SafeFile.SoundBytes, Wav.Write(new float[100], 22050)),
                    _ => ("Localization/terms.csv", SafeFile.TextBytes, "Key,English\nUI/X,Hello\n"u8.ToArray()),
                };
                HostileFiles.Plant(Path.Combine(content, "Resources", file), kind, cap, inside);
                using var host = new HeadlessHost(content);
                object loaded = Returns<object>(() => reader switch
                {
                    "picture" => Resources.Load<Texture>("Sprites/P"),
                    "sound" => Resources.Load<AudioClip>("Sounds/S"),
                    _ => Localization.GetTerm("UI/X"),
                });
                Assert.Null(loaded);
                Assert.NotEmpty(SystemLines(host));
                break;
            }
            case "font":
            {
                string path = Path.Combine(content, "Resources", "Fonts", "F.ttf");
                HostileFiles.Plant(path, kind, SafeFile.FontBytes, File.ReadAllBytes(Fixtures.BookFontFile()));
                string outcome = Returns(() =>
                {
                    try { TrueTypeMetrics.Load(path); return "read"; }
                    catch (Exception e) { return e.Message; }
                });
                Assert.NotEqual("read", outcome);
                break;
            }
            case "verify":
            {
                byte[] scene = "{ \"objects\": [ { \"name\": \"A\" } ] }"u8.ToArray();
                File.WriteAllText(Path.Combine(content, ContentManifest.FileName),
                    Convert.ToHexStringLower(SHA256.HashData(scene)) + "  Scenes/A.json\n"
                    + ContentManifest.Hash(Path.Combine(content, "Scenes", "Boot.json")) + "  Scenes/Boot.json\n");
                HostileFiles.Plant(Path.Combine(content, "Scenes", "A.json"), kind, 1000, scene);
                var differences = Returns(() => ContentManifest.Verify(content, out _));
                Assert.NotEmpty(differences);
                break;
            }
        }
    }

    [Fact]
    public void ALinkIsFollowedOnlyWithinItsFolderAndAWriteReplacesItNeverWritingThrough()
    {
        string dir = Scratch("links");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "real.txt"), "inside");
        File.CreateSymbolicLink(Path.Combine(dir, "sub", "near.txt"), Path.Combine(dir, "real.txt"));
        // within the book's folder a link may lead anywhere in it; out of it, nowhere
        Assert.Equal("inside", SafeFile.ReadText(Path.Combine(dir, "sub", "near.txt"), 100, out _, dir));
        Assert.Null(SafeFile.ReadText(Path.Combine(dir, "sub", "near.txt"), 100, out var problem, Path.Combine(dir, "sub")));
        Assert.Equal("is a link that leads out of its folder", problem);
        Assert.Null(SafeFile.ReadText(Path.Combine(dir, "real.txt"), 5, out problem));
        Assert.Contains("larger than the 5 bytes", problem);

        string outside = HostileFiles.Plant(Path.Combine(dir, "written.txt"), Hostile.LinkOut, 0, "theirs"u8.ToArray());
        SafeFile.Write(Path.Combine(dir, "written.txt"), "ours"u8.ToArray());
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.True(SafeFile.IsPlainFile(Path.Combine(dir, "written.txt")));
        Assert.Equal("ours", File.ReadAllText(Path.Combine(dir, "written.txt")));
    }

    /// <summary>The cache folder's files are written through fresh names: a link planted at the
    /// memo (or where its temporary name used to be) or at the runtime's profile never has its
    /// target overwritten.</summary>
    [Theory]
    [InlineData(WindowMemo.FileName)]
    [InlineData(WindowMemo.FileName + ".new")]
    [InlineData(StartUpProfile.FileName)]
    public void ALinkPlantedInTheCacheFolderIsNeverWrittenThrough(string name)
    {
        string cache = Scratch("cache");
        string outside = HostileFiles.Plant(Path.Combine(cache, name), Hostile.LinkOut, 0, "precious"u8.ToArray());
        if (name == StartUpProfile.FileName)
        {
            Assert.False(StartUpProfile.Begin(cache));
            Assert.False(SafeFile.AnythingAt(Path.Combine(cache, name)));
        }
        else WindowMemo.Remember(Path.Combine(cache, WindowMemo.FileName), "k", "Title");
        Assert.Equal("precious", File.ReadAllText(outside));
    }

    /// <summary>Whatever is in the lock's place (a folder, a link even to nothing, a pipe), the
    /// one-window lock holds: a second start on the same file is refused, and no file is made
    /// through a link.</summary>
    [Theory]
    [InlineData("folder")]
    [InlineData("dangling link")]
    [InlineData("pipe")]
    public void WhateverIsAtTheLockTheLockStillHolds(string what)
    {
        string dir = Scratch("lock");
        Directory.CreateDirectory(dir);
        string prefs = Path.Combine(dir, "prefs.json");
        string lockFile = PrefsLock.LockPath(prefs);
        string nowhere = Path.Combine(Scratch("elsewhere"), "made-through-the-link");
        if (what == "folder") Directory.CreateDirectory(lockFile);
        else if (what == "pipe") HostileFiles.Plant(lockFile, Hostile.Fifo, 0);
        else File.CreateSymbolicLink(lockFile, nowhere);

        var first = Returns(() => PrefsLock.TryTake(prefs, out var held) ? held : null);
        Assert.NotNull(first);
        using (first)
        {
            Assert.False(PrefsLock.TryTake(prefs, out _));
        }
        Assert.False(File.Exists(nowhere));
    }

    [Fact]
    public void APreferencesFileWithAByteOrderMarkIsReadAsItIs()
    {
        string dir = Scratch("bom");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{ \"int\": { \"language\": 2 }, \"string\": { \"Words\": \"Aw==|\" } }"u8]);
        using var host = new HeadlessHost(Fixtures.Content("platform"));
        var store = new FilePrefsStore(path);
        Assert.Equal(2, store.GetInt("language", -1));
        Assert.Equal("Aw==|", store.GetString("Words", null));
        Assert.Empty(SystemLines(host));
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }

    /// <summary>Twenty bad starts leave at most three copies of each kind, never two the same.</summary>
    [Fact]
    public void CopiesOfABadFileAreBoundedAndNeverTwoTheSame()
    {
        string dir = Scratch("copies");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "prefs.json");
        using var host = new HeadlessHost(Fixtures.Content("platform"));
        for (int start = 0; start < 20; start++)
        {
            // the same broken file, then five different ones
            File.WriteAllText(path, start < 15 ? "not a preferences file" : "broken " + start);
            new FilePrefsStore(path);
            File.WriteAllText(path, start < 15 ? "{ \"int\": { \"BgMusic\": \"loud\" } }" : "{ \"int\": { \"BgMusic\": \"loud" + start + "\" } }");
            new FilePrefsStore(path).SetInt("language", 1);
        }
        foreach (var kind in new[] { "unreadable", "bad" })
        {
            var copies = SafeFile.Copies(path, kind);
            Assert.Equal(SafeFile.CopiesKept, copies.Count);
            Assert.Equal(copies.Count, copies.Select(File.ReadAllText).Distinct().Count());
            Assert.Contains(copies, c => File.ReadAllText(c).Contains("19"));   // the newest is kept
        }
    }

    /// <summary>A take whose header or timings are hostile is moved aside once, with one line; the
    /// dialogue is then read with the built-in voice.</summary>
    [Theory]
    [InlineData("chunk size near 2^31")]
    [InlineData("null onset")]
    [InlineData("text of the wrong type")]
    public void ABadTakeIsMovedAsideOnceWithOneLine(string fault)
    {
        using var host = new HeadlessHost(Fixtures.Content("platform"));
        var store = new VoiceStore(Scratch("takes"));
        var take = VoiceCrash.Take(5);
        byte[] bytes;
        if (fault == "chunk size near 2^31")
        {
            bytes = VoiceStore.Encode(take);
            // the timing chunk's size, after the sound
            int at = bytes.AsSpan().IndexOf("sbtk"u8);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 4), int.MaxValue - 4);
        }
        else
        {
            string info = fault == "null onset" ? "{\"text\":\"a\",\"onsets\":[0.1,null]}" : "{\"text\":5,\"onsets\":[0.1]}";
            bytes = Wav.Write(take.samples, take.sampleRate, new[] { (VoiceStore.TimingChunk, Encoding.UTF8.GetBytes(info)) });
        }
        Directory.CreateDirectory(store.LanguageFolder("English"));
        File.WriteAllBytes(store.TakePath("English", "P1_D1"), bytes);
        if (fault == "text of the wrong type")
        {
            // a text that is no text reads as none: the take no longer fits its dialogue's text
            Assert.Equal("", store.Load("English", "P1_D1").text);
            return;
        }
        Assert.Null(store.Load("English", "P1_D1"));
        Assert.Null(store.Load("English", "P1_D1"));
        Assert.StartsWith("Recording ", Assert.Single(SystemLines(host)));
        Assert.Single(SafeFile.Copies(store.TakePath("English", "P1_D1"), "unreadable"));
    }

    /// <summary>Content past the bounds a book may have is refused with one line before it is
    /// decoded or built: a picture over 8192 pixels a side (from its header), JSON nested deeper
    /// than 64, a scene of three million objects, a localization table of too many rows.</summary>
    [Theory]
    [InlineData("picture", "larger than the 8192 a side")]
    [InlineData("deep scene", "depth")]
    [InlineData("huge scene", "more than 100000 objects")]
    [InlineData("long table", "more than the 20000")]
    public void ContentPastItsBoundsIsRefusedWithOneLine(string what, string told)
    {
        string content = Scratch("bounds");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        Directory.CreateDirectory(Path.Combine(content, "Resources", "Sprites"));
        Directory.CreateDirectory(Path.Combine(content, "Resources", "Localization"));
        switch (what)
        {
            case "picture": File.WriteAllBytes(Path.Combine(content, "Resources", "Sprites", "P.png"), PngHeader(16000, 16000)); break;
            case "deep scene": File.WriteAllText(Path.Combine(content, "Scenes", "S.json"), "{ \"objects\": [ " + new string('[', 65) + new string(']', 65) + " ] }"); break;
            case "huge scene": File.WriteAllText(Path.Combine(content, "Scenes", "S.json"), "{ \"objects\": [" + string.Join(",", Enumerable.Repeat("{}", 3_000_000)) + "] }"); break;
            default: File.WriteAllText(Path.Combine(content, "Resources", "Localization", "terms.csv"), "Key,English\n" + string.Concat(Enumerable.Range(0, 20_001).Select(i => $"K{i},v\n"))); break;
        }
        using var host = new HeadlessHost(content);
        switch (what)
        {
            case "picture": Assert.Null(Resources.Load<Texture>("Sprites/P")); break;
            case "long table": Assert.Null(Localization.GetTerm("K1")); break;
            default: Assert.Null(host.Engine.Scenes.LoadNow("S", LoadSceneMode.Single)); break;
        }
        Assert.Contains(told, Assert.Single(SystemLines(host)));
    }

    [Theory]
    [InlineData("{ \"objects\": [] }", "builds nothing")]
    [InlineData("{ \"objects\": [ 1, \"two\" ] }", "builds nothing")]
    [InlineData("{ \"objects\": ", "malformed")]
    public void ATitleMenuThatCannotBeReadEndsTheStartWithOneLine(string text, string told)
    {
        string content = Fixtures.WithManifest(Scratch("title"));
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Boot.json"), "{ \"objects\": [ { \"name\": \"Boot\" } ] }");
        File.WriteAllText(Path.Combine(content, "Scenes", "TitleMenu.json"), text);
        string problem = DesktopHost.ContentProblem(content);
        Assert.StartsWith("its title menu", problem);
        Assert.Contains(told, problem);
    }

    /// <summary>--verify lists the folder without following any link: a link to the root of the
    /// file system or a loop is one difference each, and nothing beyond it is looked at.</summary>
    [Fact]
    public void VerifyNeverFollowsALinkAndCountsEachAsADifference()
    {
        string content = Scratch("verify");
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "Boot.json"), "{ \"objects\": [ { \"name\": \"Boot\" } ] }");
        ContentManifest.Write(content);
        Directory.CreateSymbolicLink(Path.Combine(content, "Scenes", "root"), "/");
        Directory.CreateSymbolicLink(Path.Combine(content, "loop"), content);
        var differences = Returns(() => ContentManifest.Verify(content, out _));
        Assert.Equal(new[] { "a link: Scenes/root (never followed)", "a link: loop (never followed)" }, differences.Order(StringComparer.Ordinal));
    }
}
