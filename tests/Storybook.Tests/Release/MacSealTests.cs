/*
 * Stages a small macOS bundle in a temporary folder, then seals, damages and checks it. The
 * constructor runs anew for each test case: it writes a tiny book and a published folder, and
 * Layout.Stage turns them into a bundle that is not yet sealed. Tests that need a seal call
 * MacBundle.Seal first and then read the list of problems from MacSealCheck.Verify, where an empty
 * list means the bundle is intact. The version and microphone tests work on the unsealed bundle.
 * Dispose removes the folder afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using Storybook.Release;

namespace Storybook.Tests.Release;

/// <summary>
/// The macOS bundle's seal, made and checked on a small bundle whose program and library are
/// small Mach-O files made here: sealed, it verifies; each kind of tampering is named; an
/// unsealed one fails; and natives that need a newer macOS than Info.plist says are refused.
/// </summary>
public sealed class MacSealTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance, so test cases never share or overwrite a bundle.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "storybook-macseal-" + Guid.NewGuid().ToString("N"));
    readonly string app;
    string Contents => Path.Combine(app, "Contents");
    /// <summary>
    /// The repository's path is read from metadata in the release tool's assembly, so the tests
    /// don't depend on the working directory. First throws if the entry is missing.
    /// </summary>
    static readonly string Repo = typeof(Sources).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "RepositoryRoot").Value;

    public MacSealTests()
    {
        // Root is the real repository, but Books points to the small book written below, which
        // keeps the bundle small and its file names known to the tests.
        var src = new Sources { Root = Repo, Version = "9.8.7", Books = Path.Combine(dir, "books") };
        Write("books/little-star/Scenes/Boot.json", "{ \"objects\": [] }");
        Write("books/little-star/Resources/Sounds/UI/tap.ogg", "ogg");
        string published = Path.Combine(dir, "published");
        Directory.CreateDirectory(published);
        // The program needs macOS 12.0 and the library 15.0, so the library sets the bundle's
        // minimum. Different seeds give the two files different contents.
        File.WriteAllBytes(Path.Combine(published, "Storybook"), FakeMachO(MachO.TypeExecute, new Version(12, 0), seed: 1));
        File.WriteAllBytes(Path.Combine(published, "libfake.dylib"), FakeMachO(6, new Version(15, 0), seed: 2));
        // Plain text despite its name, so the seal must list it as an ordinary file and not as
        // nested code.
        Write("published/Storybook.dll", "program");
        app = Layout.Stage("osx-arm64", published, src, Path.Combine(dir, "stage"));
    }

    /// <summary>
    /// Writes a text file below the test folder, creating the folders on its path first.
    /// </summary>
    void Write(string rel, string text)
    {
        string path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// A folder that is already gone or still in use raises an IOException, which is swallowed so
    /// that cleaning up cannot fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>A thin arm64 Mach-O file: a __TEXT segment of three pages (one section from the
    /// second page, the first holding the load commands), a small __LINKEDIT, the macOS it
    /// needs, and no signature.</summary>
    static byte[] FakeMachO(uint fileType, Version minimum, int seed)
    {
        // Three pages of 0x1000 bytes, then 0x100 bytes for __LINKEDIT.
        var data = new byte[0x3000 + 0x100];
        // Fills everything after the first page from a fixed seed, so the file is the same on each
        // run.
        new System.Random(seed).NextBytes(data.AsSpan(0x1000));
        data.AsSpan(32, 0x1000 - 32).Clear();
        void P32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), v);
        void P64(int at, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(data.AsSpan(at), v);
        void Name(int at, string name) => Encoding.ASCII.GetBytes(name).CopyTo(data, at);
        // Three load commands of 152, 72 and 24 bytes follow the 32-byte header and end at byte
        // 280. The rest of the first page, up to the section at 0x1000, stays free for a further
        // command.
        P32(0, MachO.Magic64); P32(4, MachO.CpuArm64); P32(12, fileType); P32(16, 3); P32(20, 152 + 72 + 24);
        int text = 32;                                   // LC_SEGMENT_64 __TEXT with __text
        P32(text, 0x19); P32(text + 4, 152); Name(text + 8, "__TEXT");
        // The segment takes 0x4000 bytes in memory but 0x3000 in the file, which is why __LINKEDIT
        // below starts at 0x100004000 in memory and at 0x3000 in the file.
        P64(text + 24, 0x100000000); P64(text + 32, 0x4000); P64(text + 40, 0); P64(text + 48, 0x3000); P32(text + 64, 1);
        int sec = text + 72;
        Name(sec, "__text"); Name(sec + 16, "__TEXT"); P64(sec + 40, 0x2000); P32(sec + 48, 0x1000);
        int link = text + 152;                           // LC_SEGMENT_64 __LINKEDIT
        P32(link, 0x19); P32(link + 4, 72); Name(link + 8, "__LINKEDIT");
        // This segment ends at 0x3100, exactly the file's end.
        P64(link + 24, 0x100004000); P64(link + 32, 0x4000); P64(link + 40, 0x3000); P64(link + 48, 0x100);
        int build = link + 72;                           // LC_BUILD_VERSION, macOS
        P32(build, 0x32); P32(build + 4, 24); P32(build + 8, 1);
        // Versions are packed with the major number above bit 16 and the minor above bit 8: 16.1
        // becomes 0x00100100.
        P32(build + 12, (uint)(minimum.Major << 16 | minimum.Minor << 8)); P32(build + 16, 15 << 16);
        return data;
    }

    [Fact]
    public void ASealedBundleVerifiesAndSealingAgainChangesNothing()
    {
        // Checks first that the unsealed bundle fails; otherwise the empty list after sealing
        // would prove nothing.
        var before = MacSealCheck.Verify(app);
        Assert.Contains(before, p => p.Contains("not sealed"));
        Assert.Contains(before, p => p.Contains("MacOS/libfake.dylib: code object is not signed at all"));

        MacBundle.Seal(app);
        Assert.Empty(MacSealCheck.Verify(app));
        var program = MachO.Read(File.ReadAllBytes(Path.Combine(Contents, "MacOS", "Storybook")));
        var library = MachO.Read(File.ReadAllBytes(Path.Combine(Contents, "MacOS", "libfake.dylib")));
        Assert.True(program.IsSigned && library.IsSigned);
        // Signing makes the file longer, and __LINKEDIT must grow with it to reach the new end.
        Assert.Equal((ulong)library.Data.Length, library.LinkEdit.FileOffset + library.LinkEdit.FileSize);

        // the seal lists the resources and the library as nested code; Info.plist and the program are not in it
        var seal = Plist.ReadDict(Path.Combine(Contents, "_CodeSignature", "CodeResources"));
        var files2 = (Dictionary<string, object>)seal["files2"];
        Assert.Contains("Resources/books/little-star/Scenes/Boot.json", files2.Keys);
        // Nested code is listed by the hash of its signature's code directory, an ordinary file by
        // a hash of its contents.
        Assert.Contains("cdhash", ((Dictionary<string, object>)files2["MacOS/libfake.dylib"]).Keys);
        Assert.Contains("hash2", ((Dictionary<string, object>)files2["MacOS/Storybook.dll"]).Keys);
        Assert.True(((Dictionary<string, object>)files2["Resources/fr.lproj/InfoPlist.strings"])["optional"] is true);
        Assert.DoesNotContain("Info.plist", files2.Keys);
        Assert.DoesNotContain("MacOS/Storybook", files2.Keys);

        // signing a signed file replaces its signature: a second seal is byte for byte the first
        var first = Directory.EnumerateFiles(app, "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToList();
        // The paths are sorted on both sides because the order of enumeration is not guaranteed;
        // the contents are then compared pair by pair.
        MacBundle.Seal(app);
        var second = Directory.EnumerateFiles(app, "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToList();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Pairs a key of the switch below with the start of the message it must produce. A key without
    /// a case would change nothing, and its message would then be missing.
    /// </summary>
    public static TheoryData<string, string> Tamperings => new()
    {
        { "resource", "file modified: Resources/books/little-star/Scenes/Boot.json" },
        { "info-plist", "MacOS/Storybook: Info.plist modified" },
        { "extra-file", "file added: Resources/books/little-star/Scenes/Extra.json" },
        { "missing-file", "file missing: Resources/LICENSE" },
        { "program-page", "MacOS/Storybook: code modified: 1 page hash(es) differ (first: page 2" },
        { "library-page", "MacOS/libfake.dylib: code modified" },
        { "seal-edited", "MacOS/Storybook: CodeResources modified" },
        { "superblob", "MacOS/libfake.dylib: the superblob's index runs past its end" },
        { "link-outside", "invalid link: Resources/outside points outside the bundle" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void EachTamperingIsNamed(string tampering, string expected)
    {
        MacBundle.Seal(app);
        string F(string rel) => Path.Combine(Contents, rel);
        // Changes one byte in place. XOR with a non-zero value always alters it, and the file
        // keeps its length.
        void Flip(string rel, long at)
        {
            var bytes = File.ReadAllBytes(F(rel));
            bytes[at] ^= 0x5A;
            File.WriteAllBytes(F(rel), bytes);
        }
        switch (tampering)
        {
            case "resource": Flip("Resources/books/little-star/Scenes/Boot.json", 3); break;
            // Info.plist is not among the sealed resources; the program's signature covers it, so
            // the message names the program.
            case "info-plist": File.AppendAllText(F("Info.plist"), " "); break;
            case "extra-file": File.WriteAllText(F("Resources/books/little-star/Scenes/Extra.json"), "{}"); break;
            case "missing-file": File.Delete(F("Resources/LICENSE")); break;
            // Byte 0x2011 lies in the page with index 2, counted from 0, which is the page the
            // message names.
            case "program-page": Flip("MacOS/Storybook", 0x2000 + 17); break;
            case "library-page": Flip("MacOS/libfake.dylib", 0x1000 + 5); break;
            // Adds only a newline after the closing tag: the list still reads the same, but its
            // bytes no longer match the hash in the program's signature.
            case "seal-edited": File.WriteAllText(F("_CodeSignature/CodeResources"), File.ReadAllText(F("_CodeSignature/CodeResources")).Replace("</dict>\n</plist>", "</dict>\n</plist>\n")); break;
            case "superblob":
                var library = MachO.Read(File.ReadAllBytes(F("MacOS/libfake.dylib")));
                var bytes = library.Data;
                // Overwrites the superblob's entry count, which follows its magic and length.
                // Signature data is big-endian, unlike the load commands. At 8 bytes an entry,
                // 65535 entries need far more room than the blob has.
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan((int)library.SignatureOffset + 8), 0xFFFF);
                File.WriteAllBytes(F("MacOS/libfake.dylib"), bytes);
                break;
            case "link-outside":
                // From Contents/Resources the first step up reaches Contents, the second the
                // bundle and the third leaves it. The link is also entered in the seal, so that
                // its target is at fault and not just an unlisted file.
                File.CreateSymbolicLink(F("Resources/outside"), "../../../../published/Storybook.dll");
                var seal = Plist.ReadDict(F("_CodeSignature/CodeResources"));
                ((Dictionary<string, object>)seal["files2"])["Resources/outside"] = new Dictionary<string, object> { ["symlink"] = "../../../../published/Storybook.dll" };
                File.WriteAllBytes(F("_CodeSignature/CodeResources"), Plist.Write(seal));
                break;
        }
        var problems = MacSealCheck.Verify(app);
        // One change can cause several problems, so the expected one need only be among them,
        // matched by its beginning.
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void NativesNeedingANewerMacOSThanInfoPlistSaysAreRefused()
    {
        Assert.Null(MacBundle.CheckMinimum(app));   // 15.0 in Info.plist, the library needs 15.0
        File.WriteAllBytes(Path.Combine(Contents, "MacOS", "libnew.dylib"), FakeMachO(6, new Version(16, 1), seed: 3));
        // The message gives the version in three parts, as it is read back from the packed number.
        Assert.Equal("Info.plist says macOS 15.0, but MacOS/libnew.dylib needs 16.1.0", MacBundle.CheckMinimum(app));
        // The most demanding file is expected first. The third part matters: in .NET, Version(16,
        // 1) does not equal Version(16, 1, 0).
        Assert.Equal(new Version(16, 1, 0), MacBundle.Minimums(Contents)[0].minimum);
    }

    [Fact]
    public void TheMicrophoneIsExplainedInEveryLanguageOfTheBook()
    {
        var info = Plist.ReadDict(Path.Combine(Contents, "Info.plist"));
        Assert.Contains("microphone", (string)info["NSMicrophoneUsageDescription"]);
        var declared = ((List<object>)info["CFBundleLocalizations"]).Cast<string>().ToList();

        // the bundle's languages are the book's: every column of the localization table
        var book = File.ReadLines(Path.Combine(Repo, "books", "little-star", "Resources", "Localization", "terms.csv")).First().Split(',').Skip(1).ToList();
        var manifest = BookManifest.Read(Path.Combine(Repo, "books", "little-star"), out var problem) ?? throw new InvalidOperationException(problem);
        // The bundle declares locale codes while the table has language names, so the manifest
        // translates before the sorted lists are compared.
        Assert.Equal(book.Order(), declared.Select(code => manifest.LanguageOfLocale(code).Name).Order());

        var texts = new HashSet<string>();
        foreach (var code in declared)
        {
            string path = Path.Combine(Contents, "Resources", code + ".lproj", "InfoPlist.strings");
            Assert.Equal(new byte[] { 0xFF, 0xFE }, File.ReadAllBytes(path)[..2]);   // UTF-16 with its byte-order mark
            string text = MacBundle.ReadStrings(path)["NSMicrophoneUsageDescription"];
            Assert.Contains("Storybook", text);
            // Add returns false for a text already in the set, which exposes a language that was
            // given another's wording.
            Assert.True(texts.Add(text), $"{code} repeats another language's text");
        }
        // The general text in Info.plist must be one of the translated ones, not a separate
        // wording.
        Assert.Contains((string)info["NSMicrophoneUsageDescription"], texts);
    }
}
