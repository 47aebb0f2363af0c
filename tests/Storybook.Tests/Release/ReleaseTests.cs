/*
 * Builds a throwaway folder of fake books and published files, then checks what the release code
 * makes of it. The constructor writes the inputs and Dispose deletes them; xUnit creates a new
 * instance for each test case, so no case sees another's output. Most tests call Layout.Stage and
 * inspect the returned top folder, and the macOS and Linux ones go on to pack that folder with
 * Archives and read the archive back. Only the books and the published program are fake: the
 * source root is the actual repository, so the icon and version tests depend on its contents.
 */
using System.IO.Compression;
using System.Xml.Linq;
using Storybook.Release;

namespace Storybook.Tests.Release;

/// <summary>
/// The releases' trees and archives, made from a small fake program and content (the real
/// publish is made and started by tools/ci/release-check.sh): where the program and content go
/// on each target, that the program then finds its content there, and that the macOS bundle has
/// the structure macOS opens.
/// </summary>
public sealed class ReleaseTests : IDisposable
{
    /// <summary>
    /// The GUID keeps instances apart, so test runs going on at the same time cannot write into or
    /// delete each other's trees.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "storybook-release-" + Guid.NewGuid().ToString("N"));
    readonly Sources src;
    readonly string published;

    public ReleaseTests()
    {
        // The repository path is read from metadata built into the assembly that holds Sources, so
        // the tests do not depend on the working directory. First throws if the key is missing,
        // which fails each test in the class.
        string repo = typeof(Sources).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "RepositoryRoot").Value;
        src = new Sources { Root = repo, Version = "9.8.7", Books = Path.Combine(dir, "books") };
        Write("books/little-star/Scenes/Boot.json", "{ \"objects\": [] }");
        // This note, the art folder and the story folder are decoys: staging has to leave them
        // out, while Boot.json, the sprite and the sound are run-time content.
        Write("books/little-star/Scenes/README.md", "notes");
        Write("books/little-star/Resources/Sprites/icon.png", "png");
        Write("books/little-star/Resources/Sounds/UI/tap.ogg", "ogg");
        Write("books/little-star/art/icon.svg", "<svg/>");
        Write("books/little-star/story/story.json", "{}");
        published = Path.Combine(dir, "published");
        // Both program names are written, with and without .exe, so this one folder can be staged
        // for Windows, macOS and Linux alike.
        Write("published/Storybook", "apphost");
        Write("published/Storybook.exe", "apphost");
        Write("published/Storybook.dll", "program");
    }

    void Write(string rel, string text)
    {
        string path = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, text);
    }

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Lists files only, so an empty folder does not show. Forward slashes and ordinal order make
    /// the result the same on each system, which lets a test compare a sequence directly.
    /// </summary>
    static List<string> Tree(string top) => Directory.EnumerateFiles(top, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(top, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    [Theory]
    [InlineData("linux-x64", "lib/Storybook", "lib/books/little-star")]
    [InlineData("win-x64", "Storybook.exe", "books/little-star")]
    [InlineData("osx-x64", "Contents/MacOS/Storybook", "Contents/Resources/books/little-star")]
    [InlineData("osx-arm64", "Contents/MacOS/Storybook", "Contents/Resources/books/little-star")]
    public void EachTargetShipsTheRunTimeContentWhereItsProgramFindsIt(string rid, string program, string content)
    {
        string top = Layout.Stage(rid, published, src, Path.Combine(dir, "stage"));
        var files = Tree(top);
        Assert.Contains(program, files);
        Assert.Contains(content + "/Scenes/Boot.json", files);
        Assert.Contains(content + "/Resources/Sounds/UI/tap.ogg", files);
        Assert.DoesNotContain(files, f => f.Contains("/art/") || f.Contains("/story/") || f.EndsWith(".md") || f.EndsWith(".svg"));
        Assert.Contains(files, f => f.StartsWith("LICENSE") || f.EndsWith("/LICENSE"));
        Assert.Contains(files, f => f.Contains("THIRD-PARTY-NOTICES"));

        // the program, started from anywhere, finds the content of its release and nothing else
        string programFolder = Path.GetDirectoryName(Path.Combine(top, program));
        Assert.Equal(Path.GetFullPath(Path.Combine(top, content)), ContentLocator.Find(null, programFolder, null));
        Assert.Equal(Path.GetFullPath(Path.Combine(top, content)), Path.Combine(Layout.BooksFolder(rid, top), "little-star"));
        // and it is the content the manifest lists
        Assert.Empty(ContentManifest.Verify(Path.Combine(top, content), out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void TheWindowsFolderHasOneFileNamedAsTheBook()
    {
        // with the extensions hidden, only the program shows as "Storybook" beside its library
        // (its icon is inside it)
        var files = Tree(Layout.Stage("win-x64", published, src, Path.Combine(dir, "stage")));
        Assert.Equal(new[] { "Storybook.dll", "Storybook.exe" }, files.Where(f => !f.Contains('/') && f.StartsWith("Storybook.")));
    }

    [Fact]
    public void TheMacBundleHasItsPlistIconAndExecutableProgram()
    {
        string top = Layout.Stage("osx-arm64", published, src, Path.Combine(dir, "stage"));
        Assert.Equal("Storybook.app", Path.GetFileName(top));
        var plist = XDocument.Load(Path.Combine(top, "Contents", "Info.plist"));
        var dict = plist.Root.Element("dict").Elements().ToList();
        // A plist dict is a flat run of key and value elements, so a value is the element right
        // after its key. For a missing key FindIndex gives -1 and the lookup lands on element 0,
        // the first key's own name, so the comparison fails instead of the index throwing.
        string Value(string key) => (string)dict[dict.FindIndex(e => e.Name == "key" && e.Value == key) + 1];
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Equal("9.8.7", Value("CFBundleShortVersionString"));
        Assert.Equal(Sources.AppId, Value("CFBundleIdentifier"));
        Assert.True(File.Exists(Path.Combine(top, "Contents", "MacOS", Value("CFBundleExecutable"))));
        var icns = File.ReadAllBytes(Path.Combine(top, "Contents", "Resources", Value("CFBundleIconFile")));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // Bytes 4 to 7 of an icns file hold the length of the whole file, header included, highest
        // byte first: 00 01 02 03 would mean 66051.
        Assert.Equal(icns.Length, (icns[4] << 24) | (icns[5] << 16) | (icns[6] << 8) | icns[7]);
        Assert.Equal("APPL????", File.ReadAllText(Path.Combine(top, "Contents", "PkgInfo")));

        // zipped: one top folder, the program executable, the rest plain
        string zip = Path.Combine(dir, "mac.zip");
        Archives.Zip(top, zip, Layout.Executables("osx-arm64"), DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        using var archive = ZipFile.OpenRead(zip);
        Assert.All(archive.Entries, e => Assert.StartsWith("Storybook.app/", e.FullName));
        // The high 16 bits of the attributes hold the Unix mode. The mask is needed because the
        // attributes are a signed int: 0x81ED in the high half makes it negative, and the shift
        // alone would give 0xFFFF81ED.
        int Mode(string name) => (archive.GetEntry(name).ExternalAttributes >> 16) & 0xFFFF;
        // 0x8000 marks a regular file and the bits below are rwxr-xr-x (octal 755), 0x81ED
        // together. Without the execute bits macOS could not start the unpacked program.
        Assert.Equal(0x8000 | 0b111_101_101, Mode("Storybook.app/Contents/MacOS/Storybook"));
        Assert.Equal(0x8000 | 0b110_100_100, Mode("Storybook.app/Contents/Info.plist"));
        // 0x4000 marks a directory. The name ends in a slash, so the archive must hold an entry
        // for the folder itself, not just for the files in it.
        Assert.Equal(0x4000 | 0b111_101_101, Mode("Storybook.app/Contents/Resources/"));
        Assert.NotNull(archive.GetEntry("Storybook.app/Contents/Resources/books/little-star/Scenes/Boot.json"));
        Assert.NotNull(archive.GetEntry("Storybook.app/Contents/Resources/books/little-star/" + ContentManifest.FileName));
    }

    [Fact]
    public void TheLinuxTreeHasALauncherADesktopEntryIconsAndMetainfo()
    {
        string top = Layout.Stage("linux-x64", published, src, Path.Combine(dir, "stage"));
        Assert.Equal("storybook-9.8.7-linux-x64", Path.GetFileName(top));
        var files = Tree(top);
        Assert.Contains("storybook", files);
        Assert.Contains($"share/applications/{Sources.AppId}.desktop", files);
        Assert.Contains($"share/metainfo/{Sources.AppId}.metainfo.xml", files);
        foreach (int size in Icons.HicolorSizes)
            Assert.Contains($"share/icons/hicolor/{size}x{size}/apps/{Sources.AppId}.png", files);
        Assert.Contains($"Icon={Sources.AppId}", File.ReadAllText(Path.Combine(top, "share", "applications", Sources.AppId + ".desktop")));
        Assert.Contains("lib/Storybook", File.ReadAllText(Path.Combine(top, "storybook")));

        string tgz = Path.Combine(dir, "linux.tar.gz");
        Archives.TarGz(top, tgz, Layout.Executables("linux-x64"), DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
        using var gzip = new GZipStream(File.OpenRead(tgz), CompressionMode.Decompress);
        using var tar = new System.Formats.Tar.TarReader(gzip);
        // The gzip stream can only be read forwards, so the modes are collected in one pass before
        // any is checked. Tar keeps the entry type apart from the mode, so the values expected
        // below have no file-type bits, unlike those in the zip.
        var modes = new Dictionary<string, UnixFileMode>();
        while (tar.GetNextEntry() is { } e) modes[e.Name] = e.Mode;
        Assert.All(modes.Keys, k => Assert.StartsWith("storybook-9.8.7-linux-x64/", k));
        Assert.Equal((UnixFileMode)0b111_101_101, modes["storybook-9.8.7-linux-x64/storybook"]);
        Assert.Equal((UnixFileMode)0b111_101_101, modes["storybook-9.8.7-linux-x64/lib/Storybook"]);
        Assert.Equal((UnixFileMode)0b110_100_100, modes["storybook-9.8.7-linux-x64/lib/Storybook.dll"]);
    }

    [Fact]
    public void IconsAreWellFormed()
    {
        var ico = Icons.Ico(src.Icons);
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = ico[4] | (ico[5] << 8);
        Assert.Equal(7, count);
        for (int i = 0; i < count; i++)
        {
            // The directory follows the 6-byte header in 16-byte entries, with the image's size at
            // byte 8 and its offset at byte 12. Entry 2 starts at 38, so its size is at 46 and its
            // offset at 50.
            int entry = 6 + 16 * i;
            int size = BitConverter.ToInt32(ico, entry + 8), offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.True(offset + size <= ico.Length);
            Assert.Equal(0x89, ico[offset]);   // a PNG
        }
    }

    [Fact]
    public void TheVersionIsTheMetainfosNewestRelease()
    {
        // Only Root is set here, so the version comes from the repository's metainfo and not from
        // the 9.8.7 used elsewhere. The anchors reject any suffix, such as 1.2.3-beta.
        Assert.Matches(@"^\d+\.\d+\.\d+$", Sources.VersionFrom(new Sources { Root = src.Root }.Metainfo));
    }
}
