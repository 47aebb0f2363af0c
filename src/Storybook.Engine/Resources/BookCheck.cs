using System.Text.Json;

namespace Storybook.Platform;

/// <summary>
/// Whether a book folder can be opened, told in one line (the first thing that fails): its
/// manifest; the scenes it names (the first and the title scene, and a scene for every page its
/// story lists); its title term and a column of texts for every language in its table; its font,
/// icon and cover; every JSON file within the caps (16 MB, nested at most 64 deep); every PNG
/// within 8192 px a side, read from its header; and nothing in it (file or folder) a link that
/// leads out of it. Nothing is written; every file is read through <see cref="SafeFile"/>.
/// </summary>
public static class BookCheck
{
    /// <summary>The most entries a book folder may hold (a folder of millions would keep the
    /// start waiting).</summary>
    public const int MaxEntries = 20_000;

    public const string TermsFile = "Resources/Localization/terms.csv";

    /// <summary>Null when the book can be opened (its manifest is given), else the line saying why.
    /// <paramref name="whole"/>: every entry, JSON file and picture header is looked at too (a
    /// family's book); a book installed with the program is part of it (its release checks it,
    /// and --verify checks it against the release), so only what opening it needs is.</summary>
    public static string? Problem(string folder, out BookManifest? manifest, bool whole = true)
    {
        manifest = null;
        try
        {
            if (!Directory.Exists(folder)) return "the book's folder does not exist";
            if (whole && Links(folder) is string linked) return linked;
            var read = BookManifest.Read(folder, out var problem);
            if (read == null) return problem;
            if (Scenes(read) is string scenes) return scenes;
            if (Texts(read) is string texts) return texts;
            foreach (var (field, file) in new[] { ("font", read.Font), ("icon", read.Icon), ("cover", read.Cover) })
                if (SafeFile.NotAFile(read.ResourceFile(file), read.Folder) is string missing)
                    return $"{BookManifest.FileName}: field '{field}': Resources/{file} {missing}";
            if (whole && Files(read.Folder) is string files) return files;
            manifest = read;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the book's folder cannot be read: " + e.Message;
        }
    }

    /// <summary>Every entry of the folder, links not followed, at most <see cref="MaxEntries"/>;
    /// a link is refused when it leads out of the folder (or to nothing).</summary>
    static string? Links(string folder)
    {
        string root = Path.GetFullPath(folder);
        string realRoot = Path.GetFullPath(new DirectoryInfo(root).ResolveLinkTarget(true)?.FullName ?? root);
        int count = 0;
        var pending = new Stack<string>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            foreach (var entry in new DirectoryInfo(pending.Pop()).EnumerateFileSystemInfos())
            {
                if (++count > MaxEntries) return $"the book holds more than {MaxEntries} files and folders";
                string relative = Path.GetRelativePath(root, entry.FullName).Replace('\\', '/');
                if (entry.LinkTarget != null)
                {
                    FileSystemInfo? target = null;
                    try { target = entry.ResolveLinkTarget(true); }
                    catch (IOException) { }
                    if (target == null || !target.Exists) return $"{relative} is a link to nothing";
                    if (!Inside(realRoot, Path.GetFullPath(target.FullName))) return $"{relative} is a link that leads out of the book's folder";
                    continue;
                }
                if (entry is DirectoryInfo) pending.Push(entry.FullName);
            }
        }
        return null;
    }

    static bool Inside(string root, string path) =>
        path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    static string? Scenes(BookManifest book)
    {
        foreach (var (field, scene) in new[] { ("firstScene", book.FirstScene), ("titleScene", book.TitleScene) })
            if (SceneMissing(book, scene) is string missing) return $"{BookManifest.FileName}: field '{field}': {missing}";
        // the story (kept beside the scenes in a source tree) lists the pages the book turns through
        string story = Path.Combine(book.Folder, "story", "story.json");
        if (!SafeFile.AnythingAt(story)) return null;
        using var doc = ParseJson(story, book.Folder, out var problem);
        if (doc == null) return $"story/story.json {problem}";
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("pages", out var pages) || pages.ValueKind != JsonValueKind.Array)
            return "story/story.json: field 'pages' is missing or not a list";
        foreach (var page in pages.EnumerateArray())
        {
            if (page.ValueKind != JsonValueKind.Object || !page.TryGetProperty("page", out var n) || !n.TryGetInt32(out int number))
                return "story/story.json: a page without its number";
            if (SceneMissing(book, $"Page{number}Scene") is string missing) return $"story/story.json: page {number}: {missing}";
        }
        return null;
    }

    static string? SceneMissing(BookManifest book, string scene)
    {
        string file = Path.Combine(book.Folder, "Scenes", scene + ".json");
        return SafeFile.NotAFile(file, book.Folder) is string problem ? $"Scenes/{scene}.json {problem}" : null;
    }

    static string? Texts(BookManifest book)
    {
        string file = Path.Combine(book.Folder, "Resources", "Localization", "terms.csv");
        var text = SafeFile.ReadText(file, SafeFile.TextBytes, out var problem, book.Folder);
        if (text == null) return $"{TermsFile} {problem}";
        var rows = Csv.Parse(text);
        if (rows.Count == 0) return $"{TermsFile} is empty";
        var header = rows[0];
        foreach (var language in book.Languages)
            if (!header.Contains(language.Name)) return $"{TermsFile}: the language {language.Name} ({language.Code}) has no texts";
        if (!rows.Skip(1).Any(r => r.Count > 0 && r[0] == book.TitleTerm))
            return $"{TermsFile}: the title term '{book.TitleTerm}' is missing";
        return null;
    }

    /// <summary>Every JSON file within its caps and every PNG within its side.</summary>
    static string? Files(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
        {
            string relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                using var doc = ParseJson(file, folder, out var problem);
                if (doc == null) return $"{relative} {problem}";
            }
            else if (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && PngProblem(file, folder) is string png)
                return $"{relative} {png}";
        }
        return null;
    }

    static JsonDocument? ParseJson(string file, string root, out string? problem)
    {
        var bytes = SafeFile.Read(file, SafeFile.JsonBytes, out problem, root);
        if (bytes == null) return null;
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = SafeFile.JsonDepth });
        }
        catch (JsonException e)
        {
            problem = e.Message.Contains("depth", StringComparison.OrdinalIgnoreCase)
                ? $"is nested deeper than {SafeFile.JsonDepth}"
                : $"is not JSON ({e.Message.Split('.')[0]})";
            return null;
        }
    }

    /// <summary>What is wrong with a PNG's header (its signature, its size over
    /// <see cref="SafeFile.PictureSide"/> a side), or null.</summary>
    public static string? PngProblem(string file, string root)
    {
        using var stream = SafeFile.Open(file, out var problem, root);
        if (stream == null) return problem;
        Span<byte> head = stackalloc byte[24];
        int got = 0, n;
        while (got < head.Length && (n = stream.Read(head[got..])) > 0) got += n;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (got < head.Length || !head[..8].SequenceEqual(signature) || !head[12..16].SequenceEqual("IHDR"u8))
            return "is not a PNG picture";
        uint width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[16..]);
        uint height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(head[20..]);
        if (width == 0 || height == 0) return "is a picture of no size";
        if (width > SafeFile.PictureSide || height > SafeFile.PictureSide)
            return $"is a picture of {width}x{height} px, over the {SafeFile.PictureSide} px a side a picture may have";
        return null;
    }
}
