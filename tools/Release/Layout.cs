using Storybook.Platform;

namespace Storybook.Release;

/// <summary>Where the release's parts come from in the repository.</summary>
public sealed class Sources
{
    public string Root;
    public string Version;
    string books;
    /// <summary>The folder of the books the release ships (the repository's books/ unless set).</summary>
    public string Books { get => books ?? Path.Combine(Root, ContentLocator.BooksFolderName); set => books = value; }
    /// <summary>Every book folder the release ships, in the shelf's order.</summary>
    public IReadOnlyList<string> BookFolders => ContentLocator.BooksIn(Books);
    /// <summary>The first book: the one a release with a single book opens on.</summary>
    public string Content => BookFolders.FirstOrDefault() ?? throw new DirectoryNotFoundException($"no book folder with Scenes/ in {Books}");
    public string Packaging => Path.Combine(Root, "packaging");
    public string Icons => Path.Combine(Packaging, "icons");
    public string License => Path.Combine(Root, "LICENSE");
    public string Notices => Path.Combine(Root, "THIRD-PARTY-NOTICES");

    public const string AppId = "org.storybookauthors.Storybook";
    public string Metainfo => Path.Combine(Packaging, "linux", AppId + ".metainfo.xml");

    /// <summary>The version of the newest release the metainfo file lists (its first &lt;release&gt;).</summary>
    public static string VersionFrom(string metainfo)
    {
        var doc = System.Xml.Linq.XDocument.Load(metainfo);
        return doc.Descendants("release").Select(r => (string)r.Attribute("version")).FirstOrDefault()
            ?? throw new InvalidDataException($"{metainfo} lists no <release version=...>");
    }
}

/// <summary>
/// The folder tree of each target's archive, made from a published program and the repository.
///
///   linux-x64   storybook-V-linux-x64/        storybook (launcher), install.sh, LICENSE,
///                                            THIRD-PARTY-NOTICES, lib/ (program and books/little-star/),
///                                            share/applications, share/icons/hicolor, share/metainfo
///   win-x64     storybook-V-win-x64/          Storybook.exe (the icon inside) and the program,
///                                            books/little-star/, LICENSE.txt, THIRD-PARTY-NOTICES.txt
///   osx-*       Storybook.app/Contents/       Info.plist, PkgInfo, MacOS/ (the program),
///                                            Resources/ (books/little-star/, Storybook.icns, licences,
///                                            LANG.lproj/InfoPlist.strings), and the seal
///                                            _CodeSignature/ (see MacBundle)
///
/// Only the content the book reads at run time ships: books/little-star/Resources and books/little-star/Scenes,
/// without their notes (*.md). The SVG sources (books/little-star/art), the story's sources
/// (books/little-star/story), tools and tests stay in the repository.
/// </summary>
public static class Layout
{
    public static readonly string[] Targets = { "linux-x64", "win-x64", "osx-x64", "osx-arm64" };
    public static readonly string[] ShippedContent = { "Resources", "Scenes" };
    public static readonly string[] ShippedFiles = { "book.json" };

    public static bool IsMac(string rid) => rid.StartsWith("osx-");
    public static bool IsWindows(string rid) => rid.StartsWith("win-");

    public static string PackageName(string rid, string version) => $"storybook-{version}-{rid}";
    public static string ArchiveName(string rid, string version) => PackageName(rid, version) + (rid.StartsWith("linux-") ? ".tar.gz" : ".zip");

    /// <summary>The name of the archive's top folder.</summary>
    public static string TopName(string rid, string version) => IsMac(rid) ? "Storybook.app" : PackageName(rid, version);

    /// <summary>Where the program's own files go inside the top folder.</summary>
    public static string ProgramFolder(string rid, string top) =>
        IsMac(rid) ? Path.Combine(top, "Contents", "MacOS") : IsWindows(rid) ? top : Path.Combine(top, "lib");

    /// <summary>Where the books go: next to the program, or in a bundle's Resources.</summary>
    public static string BooksFolder(string rid, string top) =>
        IsMac(rid) ? Path.Combine(top, "Contents", "Resources", ContentLocator.BooksFolderName) : Path.Combine(ProgramFolder(rid, top), ContentLocator.BooksFolderName);

    /// <summary>Files (relative, with '/') that must be executable in the archive.</summary>
    public static IEnumerable<string> Executables(string rid) => rid switch
    {
        _ when IsMac(rid) => new[] { "Contents/MacOS/Storybook" },
        _ when IsWindows(rid) => Array.Empty<string>(),
        _ => new[] { "storybook", "install.sh", "lib/Storybook" },
    };

    /// <summary>Builds the target's tree under stageRoot from a published program; returns its
    /// top folder. Whatever was there is replaced.</summary>
    public static string Stage(string rid, string published, Sources src, string stageRoot)
    {
        string top = Path.Combine(stageRoot, TopName(rid, src.Version));
        if (Directory.Exists(top)) Directory.Delete(top, true);
        string program = ProgramFolder(rid, top);
        CopyTree(published, program);

        foreach (var book in src.BookFolders)
        {
            string content = Path.Combine(BooksFolder(rid, top), Path.GetFileName(book));
            CopyContent(book, content);
            ContentManifest.Write(content);
        }

        if (IsMac(rid))
        {
            string contents = Path.Combine(top, "Contents");
            string resources = Path.Combine(contents, "Resources");
            Directory.CreateDirectory(resources);
            File.WriteAllText(Path.Combine(contents, "Info.plist"),
                File.ReadAllText(Path.Combine(src.Packaging, "macos", "Info.plist")).Replace("@VERSION@", src.Version));
            File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
            MacBundle.Localize(Path.Combine(src.Packaging, "macos"), resources);
            File.WriteAllBytes(Path.Combine(resources, "Storybook.icns"), Icons.Icns(src.Icons));
            File.Copy(src.License, Path.Combine(resources, "LICENSE"));
            File.Copy(src.Notices, Path.Combine(resources, "THIRD-PARTY-NOTICES"));
        }
        else if (IsWindows(rid))
        {
            // the icon is inside Storybook.exe: no other file beside it is named Storybook.ico
            File.Copy(src.License, Path.Combine(top, "LICENSE.txt"));
            File.Copy(src.Notices, Path.Combine(top, "THIRD-PARTY-NOTICES.txt"));
        }
        else
        {
            string linux = Path.Combine(src.Packaging, "linux");
            File.Copy(Path.Combine(linux, "storybook"), Path.Combine(top, "storybook"));
            File.Copy(Path.Combine(linux, "install.sh"), Path.Combine(top, "install.sh"));
            File.Copy(src.License, Path.Combine(top, "LICENSE"));
            File.Copy(src.Notices, Path.Combine(top, "THIRD-PARTY-NOTICES"));
            string share = Path.Combine(top, "share");
            Directory.CreateDirectory(Path.Combine(share, "applications"));
            Directory.CreateDirectory(Path.Combine(share, "metainfo"));
            File.Copy(Path.Combine(linux, Sources.AppId + ".desktop"), Path.Combine(share, "applications", Sources.AppId + ".desktop"));
            File.Copy(src.Metainfo, Path.Combine(share, "metainfo", Sources.AppId + ".metainfo.xml"));
            foreach (int size in Icons.HicolorSizes)
            {
                string apps = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(apps);
                File.Copy(Icons.Png(src.Icons, size), Path.Combine(apps, Sources.AppId + ".png"));
            }
        }
        return top;
    }

    /// <summary>Copies the content the book reads at run time; returns how many files.</summary>
    public static int CopyContent(string from, string to)
    {
        int count = 0;
        foreach (var part in ShippedContent)
        {
            string root = Path.Combine(from, part);
            if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the content folder has no {part}/ ({root})");
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (file.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
                string target = Path.Combine(to, part, Path.GetRelativePath(root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target));
                File.Copy(file, target);
                count++;
            }
        }
        foreach (var name in ShippedFiles)
        {
            string file = Path.Combine(from, name);
            if (!File.Exists(file)) continue;
            Directory.CreateDirectory(to);
            File.Copy(file, Path.Combine(to, name));
            count++;
        }
        return count;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
    }

    /// <summary>The bytes of every file under a folder.</summary>
    public static long Size(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) : 0;
}
