namespace Storybook.Platform.Desktop;

/// <summary>The user's language from the locale variables, by the book's language names.</summary>
public static class SystemLocale
{
    /// <summary>The variables in the order the C library honours them for messages.</summary>
    public static readonly string[] Variables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The language name of the first locale setting found ("fr_FR.UTF-8" gives "French");
    /// "English" when none is set or the language is not one the book knows by name.</summary>
    public static string Language(Func<string, string?> getVariable)
    {
        foreach (var name in Variables)
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE is a priority list ("pt_BR:pt:en"); its first entry wins
            if (name == "LANGUAGE") value = value.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (string.IsNullOrWhiteSpace(value)) continue;
            return LanguageOfLocale(value);
        }
        return "English";
    }

    public static string LanguageOfLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "English";
        int end = locale.IndexOfAny(new[] { '_', '-', '.', '@' });
        string code = (end < 0 ? locale : locale[..end]).Trim().ToLowerInvariant();
        return code switch
        {
            "es" => "Spanish",
            "fr" => "French",
            "it" => "Italian",
            "pt" => "Portuguese",
            "ru" => "Russian",
            "de" => "German",
            _ => "English",
        };
    }
}
