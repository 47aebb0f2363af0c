using System.Text.Json;

namespace Storybook.Platform;

/// <summary>
/// A book's manifest (book.json at the top of its folder): its id, its language table, its cast
/// with their numbers, and where its title, font, icon, cover and first scenes are. Read with the
/// caps every book file has; a manifest that is missing a field, has one of the wrong kind, or
/// repeats a language or a character number is refused with a line naming the file and the field.
/// Every path it names stays inside the book's folder.
/// </summary>
public sealed class BookManifest
{
    public const string FileName = "book.json";

    /// <summary>How a book's user data is kept: "shared" keeps it where a single-book program
    /// kept it (only for a book installed with the program), "own" under the book's id.</summary>
    public const string SharedData = "shared";
    public const string OwnData = "own";

    public string Folder { get; private init; } = "";
    public string Id { get; private init; } = "";
    public string TitleTerm { get; private init; } = "";
    public IReadOnlyList<BookLanguage> Languages { get; private init; } = Array.Empty<BookLanguage>();
    public string DefaultLanguage { get; private init; } = "";
    public IReadOnlyDictionary<string, int> Characters { get; private init; } = new Dictionary<string, int>();
    /// <summary>Resource files, relative to the book's Resources/ folder, with their extension.</summary>
    public string Font { get; private init; } = "";
    public string Icon { get; private init; } = "";
    public string Cover { get; private init; } = "";
    public string FirstScene { get; private init; } = "";
    public string TitleScene { get; private init; } = "";
    public string UserData { get; private init; } = OwnData;
    /// <summary>The story's texts, relative to the book's folder ("story/story.json"): where its
    /// counts (pages, dialogues, round-up words) come from; empty when the manifest names none.</summary>
    public string Story { get; private init; } = "";

    /// <summary>The language of a number, or null.</summary>
    public BookLanguage? ByNumber(int number) => Languages.FirstOrDefault(l => l.Number == number);

    /// <summary>The language of a name (the texts' column), or null.</summary>
    public BookLanguage? ByName(string? name) => Languages.FirstOrDefault(l => l.Name == name);

    /// <summary>The language of a code ("en"), or null.</summary>
    public BookLanguage? ByCode(string? code) =>
        Languages.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>The book's language for a system locale ("fr_FR.UTF-8", "pt-BR"), else its default.</summary>
    public BookLanguage LanguageOfLocale(string? locale)
    {
        if (!string.IsNullOrWhiteSpace(locale))
        {
            string text = locale.Trim();
            int dot = text.IndexOfAny(new[] { '.', '@' });
            if (dot >= 0) text = text[..dot];
            string full = text.Replace('-', '_');
            int end = full.IndexOf('_');
            string code = end < 0 ? full : full[..end];
            var match = Languages.FirstOrDefault(l => l.Speaks(full)) ?? Languages.FirstOrDefault(l => l.Speaks(code));
            if (match != null) return match;
        }
        return ByCode(DefaultLanguage) ?? Languages[0];
    }

    /// <summary>A resource file of the book, as a path in its folder.</summary>
    public string ResourceFile(string relative) =>
        Path.Combine(Folder, "Resources", relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Reads the manifest of a book folder; null with one line (file and field) when it
    /// cannot be used.</summary>
    public static BookManifest? Read(string folder, out string? problem)
    {
        string path = Path.Combine(folder, FileName);
        var bytes = SafeFile.Read(path, SafeFile.JsonBytes, out problem, folder);
        if (bytes == null) { problem = $"{FileName}: {problem}"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = SafeFile.JsonDepth,
            });
            var manifest = From(doc.RootElement, Path.GetFullPath(folder));
            problem = null;
            return manifest;
        }
        catch (JsonException e)
        {
            problem = $"{FileName}: not JSON ({e.Message.Split('.')[0]})";
            return null;
        }
        catch (ManifestFault fault)
        {
            problem = $"{FileName}: {fault.Message}";
            return null;
        }
    }

    sealed class ManifestFault : Exception
    {
        public ManifestFault(string message) : base(message) { }
    }

    static BookManifest From(JsonElement root, string folder)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ManifestFault("the manifest is not an object");
        string id = Text(root, "id");
        if (!IsPlainName(id)) throw new ManifestFault($"field 'id': '{id}' is not a plain name (letters, digits, '-' and '_')");

        var languages = new List<BookLanguage>();
        var list = Field(root, "languages", JsonValueKind.Array);
        int i = 0;
        foreach (var row in list.EnumerateArray())
        {
            string at = $"languages[{i}]";
            if (row.ValueKind != JsonValueKind.Object) throw new ManifestFault($"field '{at}': not an object");
            var locales = new List<string>();
            foreach (var l in Field(row, "locales", JsonValueKind.Array, at).EnumerateArray())
            {
                if (l.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.GetString()))
                    throw new ManifestFault($"field '{at}.locales': every locale is a text");
                locales.Add(l.GetString()!);
            }
            var language = new BookLanguage(
                Text(row, "code", at), Text(row, "name", at), Number(row, "number", at),
                Text(row, "voice", at), Number(row, "rate", at), locales, Text(row, "typography", at));
            if (!IsPlainName(language.Name)) throw new ManifestFault($"field '{at}.name': '{language.Name}' is not a plain name");
            if (language.Number < 0) throw new ManifestFault($"field '{at}.number': {language.Number} is below 0");
            if (languages.Any(o => o.Number == language.Number)) throw new ManifestFault($"field '{at}.number': {language.Number} is used twice");
            if (languages.Any(o => o.Code == language.Code)) throw new ManifestFault($"field '{at}.code': '{language.Code}' is used twice");
            if (languages.Any(o => o.Name == language.Name)) throw new ManifestFault($"field '{at}.name': '{language.Name}' is used twice");
            languages.Add(language);
            i++;
        }
        if (languages.Count == 0) throw new ManifestFault("field 'languages': the book has no language");

        var characters = new Dictionary<string, int>();
        foreach (var c in Field(root, "characters", JsonValueKind.Object).EnumerateObject())
        {
            if (c.Value.ValueKind != JsonValueKind.Number || !c.Value.TryGetInt32(out int n))
                throw new ManifestFault($"field 'characters.{c.Name}': not a whole number");
            if (characters.ContainsValue(n))
                throw new ManifestFault($"field 'characters.{c.Name}': number {n} is used twice");
            characters[c.Name] = n;
        }

        string defaultLanguage = root.TryGetProperty("defaultLanguage", out _) ? Text(root, "defaultLanguage") : languages[0].Code;
        if (!languages.Any(l => l.Code == defaultLanguage))
            throw new ManifestFault($"field 'defaultLanguage': '{defaultLanguage}' is not one of the book's languages");
        string userData = root.TryGetProperty("userData", out _) ? Text(root, "userData") : OwnData;
        if (userData != SharedData && userData != OwnData)
            throw new ManifestFault($"field 'userData': '{userData}' is neither '{SharedData}' nor '{OwnData}'");

        return new BookManifest
        {
            Folder = folder,
            Id = id,
            TitleTerm = Text(root, "titleTerm"),
            Languages = languages,
            DefaultLanguage = defaultLanguage,
            Characters = characters,
            Font = ResourcePath(root, "font"),
            Icon = ResourcePath(root, "icon"),
            Cover = ResourcePath(root, "cover"),
            FirstScene = SceneName(root, "firstScene"),
            TitleScene = SceneName(root, "titleScene"),
            UserData = userData,
            Story = root.TryGetProperty("story", out _) ? InsidePath(root, "story", "the book's folder") : "",
        };
    }

    static JsonElement Field(JsonElement obj, string name, JsonValueKind kind, string? at = null)
    {
        string where = at == null ? name : $"{at}.{name}";
        if (!obj.TryGetProperty(name, out var value)) throw new ManifestFault($"field '{where}' is missing");
        if (value.ValueKind != kind) throw new ManifestFault($"field '{where}': expected {Kind(kind)}, found {Kind(value.ValueKind)}");
        return value;
    }

    static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "nothing",
    };

    static string Text(JsonElement obj, string name, string? at = null)
    {
        string value = Field(obj, name, JsonValueKind.String, at).GetString()!;
        if (string.IsNullOrWhiteSpace(value)) throw new ManifestFault($"field '{(at == null ? name : at + "." + name)}' is empty");
        return value;
    }

    static int Number(JsonElement obj, string name, string at)
    {
        var value = Field(obj, name, JsonValueKind.Number, at);
        if (!value.TryGetInt32(out int n)) throw new ManifestFault($"field '{at}.{name}': not a whole number");
        return n;
    }

    /// <summary>A path under Resources/ that cannot leave it: relative, no "..", no drive, no
    /// backslash.</summary>
    static string ResourcePath(JsonElement obj, string name) => InsidePath(obj, name, "the book's Resources/");

    static string InsidePath(JsonElement obj, string name, string where)
    {
        string value = Text(obj, name);
        if (!IsInsidePath(value)) throw new ManifestFault($"field '{name}': '{value}' is not a path inside {where}");
        return value;
    }

    static string SceneName(JsonElement obj, string name)
    {
        string value = Text(obj, name);
        if (!IsPlainName(value)) throw new ManifestFault($"field '{name}': '{value}' is not a scene name");
        return value;
    }

    /// <summary>A relative path of plain parts joined by '/': nothing that leads out of a folder.</summary>
    public static bool IsInsidePath(string path) =>
        path.Length > 0 && path.Length < 260 && !path.Contains('\\') && !path.Contains(':') && !path.StartsWith('/')
        && path.Split('/').All(part => part.Length > 0 && part != "." && part != ".." && part.All(c => c >= ' '));

    static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');
}
