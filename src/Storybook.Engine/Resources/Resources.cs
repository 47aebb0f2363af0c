namespace Storybook.Platform;

/// <summary>
/// Resources by path without extension, under the book's Resources/ folder (for example
/// "Sounds/English/P1_D1" or "JsonFiles/timings"). A path that does not exist, or that holds
/// another kind of resource than asked, gives null.
/// </summary>
public static class Resources
{
    /// <summary>The files a kind of resource is read from, and how: the reader gives null for a file
    /// that holds no such resource.</summary>
    sealed record Loader(string[] extensions, Func<string, Asset?> load);

    static readonly Dictionary<Type, Loader> loaders = new();
    /// <summary>What one engine's run has loaded, and the folders it has listed.</summary>
    sealed class Cache
    {
        public readonly Dictionary<(Type, string), Asset> assets = new();
        public readonly Dictionary<string, string[]> dirs = new();
    }

    static Dictionary<(Type, string), Asset> cache => Engine.Local<Cache>().assets;
    static Dictionary<string, string[]> dirCache => Engine.Local<Cache>().dirs;

    static Resources()
    {
        Register<TextAsset>(new[] { ".json", ".txt", ".csv" }, f => new TextAsset(ReadText(f, SafeFile.TextBytes)));
        Register<Template>(new[] { ".json" }, f =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(ReadText(f, SafeFile.JsonBytes), SceneLoader.DocumentOptions);
            return new Template(doc.RootElement.Clone());
        });
        Register<AudioClip>(new[] { ".ogg", ".wav" }, f => AudioClip.FromFile(f, ContentFolder));
        Register<Texture>(new[] { ".png" }, Texture.FromFile);
        // a sprite shares the cached texture of the same path
        Register<Sprite>(new[] { ".png" }, f => null);
        Register<FontAsset>(new[] { ".ttf", ".otf" }, f => new FontAsset());
    }

    /// <summary>Teaches the loader a new kind of resource.</summary>
    public static void Register<T>(string[] extensions, Func<string, Asset?> load) where T : Asset =>
        loaders[typeof(T)] = new Loader(extensions, load);

    public static bool IsResourceType(Type t) => loaders.ContainsKey(t);

    public static string Root => Path.Combine(ContentFolder, "Resources");

    /// <summary>The book's folder: a link inside it may lead anywhere within it, never out.</summary>
    internal static string ContentFolder => Engine.Running.Backends.ContentRoot ?? "content";

    /// <summary>How messages name the book's folder: "books/&lt;the folder's name&gt;".</summary>
    public static string ContentLabel =>
        $"{ContentLocator.BooksFolderName}/{Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Engine.Current?.Backends.ContentRoot ?? "content")))}";

    /// <summary>A content file's bytes through the one routine for files (a regular file inside
    /// the book, at most <paramref name="cap"/> bytes); otherwise an <see cref="IOException"/>
    /// saying what is there instead, which the loader's one line tells.</summary>
    internal static byte[] ReadBytes(string file, long cap) =>
        SafeFile.Read(file, cap, out var problem, ContentFolder) ?? throw new IOException("the file " + problem);

    /// <summary>The same as UTF-8 text.</summary>
    internal static string ReadText(string file, long cap) => SafeFile.Text(ReadBytes(file, cap));

    public static T? Load<T>(string? path) where T : Asset => (T?)Load(typeof(T), path);

    public static Asset? Load(Type type, string? path)
    {
        if (string.IsNullOrEmpty(path) || !loaders.TryGetValue(type, out var loader)) return null;
        path = path.Replace('\\', '/').TrimStart('/');
        if (path.Contains("..")) return null;
        if (cache.TryGetValue((type, path), out var hit)) return hit;
        if (type == typeof(Sprite))
        {
            var tex = (Texture?)Load(typeof(Texture), path);
            if (tex == null) return null;
            var sprite = Sprite.Whole(tex);
            sprite.resourcePath = path;
            sprite.filePath = tex.filePath;
            sprite.name = tex.name;
            cache[(type, path)] = sprite;
            return sprite;
        }
        string? file = FindFile(path, loader.extensions);
        if (file == null) return null;
        Asset? asset;
        try { asset = loader.load(file); }
        catch (Exception e)
        {
            Log.System($"Resource '{path}' could not be read: {e.Message}");
            return null;
        }
        if (asset == null) return null;
        asset.resourcePath = path;
        asset.filePath = file;
        asset.name = Path.GetFileName(path);
        cache[(type, path)] = asset;
        return asset;
    }

    /// <summary>A picture or a sound of another book than the one open (the shelf shows every
    /// book's cover and speaks its title): <paramref name="relative"/> under that book's
    /// Resources/, read within its folder; null (told in the log when it is there but cannot be
    /// read) otherwise.</summary>
    public static T? LoadFromBook<T>(string bookFolder, string relative) where T : Asset
    {
        if (!BookManifest.IsInsidePath(relative)) return null;
        string root = Path.GetFullPath(bookFolder);
        string file = Path.Combine(root, "Resources", relative.Replace('/', Path.DirectorySeparatorChar));
        string key = "book:" + file;
        if (cache.TryGetValue((typeof(T), key), out var hit)) return (T)hit;
        if (!SafeFile.AnythingAt(file)) return null;
        Asset? asset;
        try
        {
            asset = typeof(T) == typeof(Sprite) ? Sprite.Whole(Texture.FromFile(file, root))
                : typeof(T) == typeof(Texture) ? Texture.FromFile(file, root)
                : typeof(T) == typeof(AudioClip) ? AudioClip.FromFile(file, root)
                : null;
        }
        catch (Exception e)
        {
            Log.System($"Resource '{file}' could not be read: {e.Message}");
            return null;
        }
        if (asset is not T found) return null;
        found.resourcePath = key;
        found.filePath = file;
        found.name = Path.GetFileNameWithoutExtension(file);
        if (found is Sprite s && s.texture != null) { s.texture.filePath = file; s.texture.resourcePath = key; }
        cache[(typeof(T), key)] = found;
        return found;
    }

    /// <summary>Whether a resource of the type exists at the path (without loading it).</summary>
    public static bool Exists<T>(string path) where T : Asset =>
        loaders.TryGetValue(typeof(T), out var l) && FindFile(path.Replace('\\', '/').TrimStart('/'), l.extensions) != null;

    /// <summary>The file of the picture at a resource path, or null.</summary>
    internal static string? PictureFile(string path) =>
        loaders.TryGetValue(typeof(Texture), out var l) ? FindFile(path.Replace('\\', '/').TrimStart('/'), l.extensions) : null;

    static string? FindFile(string path, string[] extensions)
    {
        string full = Path.Combine(Root, path);
        string dir = Path.GetDirectoryName(full) ?? Root;
        string stem = Path.GetFileName(full);
        if (!dirCache.TryGetValue(dir, out var files))
        {
            files = Directory.Exists(dir) ? Directory.GetFiles(dir) : Array.Empty<string>();
            dirCache[dir] = files;
        }
        foreach (var ext in extensions)
        {
            string want = Path.Combine(dir, stem + ext);
            foreach (var f in files)
                if (f == want) return f;
        }
        return null;
    }

    /// <summary>Releases every cached resource that no live component refers to any more.</summary>
    public static void UnloadUnusedAssets()
    {
        var engine = Engine.Current;
        if (engine == null || cache.Count == 0) return;
        var used = ResourceUsage.Collect(engine);
        foreach (var (key, asset) in cache.ToArray())
        {
            if (used.Contains(asset)) continue;
            if (asset is Sprite s && used.Contains(s.texture)) continue;
            if (asset is Texture tex && used.Any(u => u is Sprite sp && sp.texture == tex)) continue;
            cache.Remove(key);
            asset.ReleaseBackend();
        }
    }

    /// <summary>Releases every cached resource of the running engine (a book is closed).</summary>
    public static void ReleaseAll()
    {
        if (Engine.Current == null) return;
        foreach (var asset in cache.Values.ToArray()) asset.ReleaseBackend();
        cache.Clear();
        dirCache.Clear();
    }

    public static int CachedCount => cache.Count;
}
