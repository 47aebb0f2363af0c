using System.Text;

namespace Storybook.Platform;

/// <summary>
/// The localization table: one row per term, one column per language name. The table is read from
/// the text resource "Localization/terms" (CSV: Key, then English, Spanish, French, Italian,
/// Portuguese, Russian) the first time it is needed.
/// </summary>
public static class Localization
{
    static Dictionary<string, string[]> terms;
    static string[] languages = Array.Empty<string>();
    static string current = "English";

    /// <summary>Raised after the current language changed.</summary>
    public static readonly GameEvent LanguageChanged = new();

    public const string TableResource = "Localization/terms";

    public static string CurrentLanguage
    {
        get => current;
        set
        {
            if (current == value) return;
            current = value;
            LanguageChanged.Invoke();
        }
    }

    public static IReadOnlyList<string> Languages { get { Ensure(); return languages; } }

    /// <summary>The value of a term in the current language; null when the term or its value is missing.</summary>
    public static string GetTerm(string key) => GetTerm(key, current);

    public static string GetTerm(string key, string language)
    {
        if (key == null) return null;
        Ensure();
        if (!terms.TryGetValue(key, out var row)) return null;
        int col = Array.IndexOf(languages, language);
        if (col < 0 || col >= row.Length) return null;
        var v = row[col];
        return string.IsNullOrEmpty(v) ? null : v;
    }

    public static bool HasTerm(string key) { Ensure(); return terms.ContainsKey(key); }

    public static IEnumerable<string> AllTerms { get { Ensure(); return terms.Keys; } }

    static void Ensure()
    {
        if (terms != null) return;
        var asset = Resources.Load<TextAsset>(TableResource);
        if (asset == null)
        {
            Log.System($"Localization table '{TableResource}' not found; texts will be empty");
            terms = new Dictionary<string, string[]>();
            return;
        }
        LoadTable(asset.text);
    }

    /// <summary>Replaces the table with the given CSV text.</summary>
    public static void LoadTable(string csv)
    {
        terms = new Dictionary<string, string[]>();
        var rows = Csv.Parse(csv);
        if (rows.Count == 0) { languages = Array.Empty<string>(); return; }
        languages = rows[0].Skip(1).Select(s => s.Trim()).ToArray();
        foreach (var row in rows.Skip(1))
        {
            if (row.Count == 0 || string.IsNullOrEmpty(row[0])) continue;
            terms[row[0]] = row.Skip(1).ToArray();
        }
    }

    internal static void Reset()
    {
        terms = null;
        current = "English";
        LanguageChanged.Clear();
    }
}
