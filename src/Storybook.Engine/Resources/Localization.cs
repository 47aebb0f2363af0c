using System.Text;

namespace Storybook.Platform;

/// <summary>
/// The localization table: one row per term, one column per language name. The table is read from
/// the text resource "Localization/terms" (CSV: Key, then English, Spanish, French, Italian,
/// Portuguese, Russian) the first time it is needed.
/// </summary>
public static class Localization
{
    /// <summary>One engine's table and language.</summary>
    sealed class State
    {
        public Dictionary<string, string[]> terms = new();
        /// <summary>Whether the table has been read (or found missing) in this run.</summary>
        public bool read;
        public string[] languages = Array.Empty<string>();
        public string current = "English";
        public readonly GameEvent languageChanged = new();
    }

    static State S => Engine.Local<State>();

    /// <summary>Raised after the current language changed.</summary>
    public static GameEvent LanguageChanged => S.languageChanged;

    public const string TableResource = "Localization/terms";

    public static string CurrentLanguage
    {
        get => S.current;
        set
        {
            var s = S;
            if (s.current == value) return;
            s.current = value;
            s.languageChanged.Invoke();
        }
    }

    public static IReadOnlyList<string> Languages => Loaded().languages;

    /// <summary>The value of a term in the current language; null when the term or its value is missing.</summary>
    public static string? GetTerm(string? key) => GetTerm(key, S.current);

    public static string? GetTerm(string? key, string language)
    {
        if (key == null) return null;
        var s = Loaded();
        if (!s.terms.TryGetValue(key, out var row)) return null;
        int col = Array.IndexOf(s.languages, language);
        if (col < 0 || col >= row.Length) return null;
        var v = row[col];
        return string.IsNullOrEmpty(v) ? null : v;
    }

    public static bool HasTerm(string key) => Loaded().terms.ContainsKey(key);

    public static IEnumerable<string> AllTerms => Loaded().terms.Keys;

    /// <summary>Every character the table's texts use, in any language (what a font must be able to draw).</summary>
    public static IReadOnlyCollection<int> Characters()
    {
        var set = new HashSet<int>();
        foreach (var row in Loaded().terms.Values)
            foreach (var text in row)
                for (int i = 0; i < text.Length; i++)
                {
                    int cp = text[i];
                    if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                        cp = char.ConvertToUtf32(text[i], text[++i]);
                    if (cp >= 0x20) set.Add(cp);
                }
        return set;
    }

    /// <summary>The table, read from the resource the first time it is needed in a run.</summary>
    static State Loaded()
    {
        var s = S;
        if (s.read) return s;
        // a line told while the table is read (it cannot be) finds it empty, not read again
        s.read = true;
        var asset = Resources.Load<TextAsset>(TableResource);
        if (asset == null)
        {
            Log.System($"Localization table '{TableResource}' not found; texts will be empty");
            s.terms = new Dictionary<string, string[]>();
            s.read = true;
            return s;
        }
        int rows = asset.text.AsSpan().Count('\n');
        if (rows > MaxRows)
        {
            Log.System($"Localization table '{TableResource}' has {rows} rows, more than the {MaxRows} a table may have; texts will be empty");
            s.terms = new Dictionary<string, string[]>();
            return s;
        }
        Fill(s, asset.text);
        return s;
    }

    /// <summary>The most rows the table may have (the book's has a few hundred): a larger one is
    /// not read at all.</summary>
    public const int MaxRows = 20_000;

    /// <summary>Replaces the table with the given CSV text.</summary>
    public static void LoadTable(string csv) => Fill(S, csv);

    static void Fill(State s, string csv)
    {
        var terms = new Dictionary<string, string[]>();
        var rows = Csv.Parse(csv);
        s.languages = rows.Count == 0 ? Array.Empty<string>() : rows[0].Skip(1).Select(x => x.Trim()).ToArray();
        foreach (var row in rows.Skip(1))
        {
            if (row.Count == 0 || string.IsNullOrEmpty(row[0])) continue;
            terms[row[0]] = row.Skip(1).ToArray();
        }
        s.terms = terms;
        s.read = true;
    }
}
