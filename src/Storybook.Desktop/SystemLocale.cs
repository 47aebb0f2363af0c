namespace Storybook.Platform.Desktop;

/// <summary>The user's locale code from the locale variables; the book's language table picks its
/// language from it (<see cref="BookManifest.LanguageOfLocale"/>).</summary>
public static class SystemLocale
{
    /// <summary>The variables in the order the C library honours them for messages.</summary>
    public static readonly string[] Variables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The locale code of the first locale setting found, without its encoding and
    /// modifier ("fr_FR.UTF-8" gives "fr_FR", "de_AT@euro" "de_AT"); empty when none is set, and
    /// for the C library's own "C" and "POSIX" locales, which name no language.</summary>
    public static string Code(Func<string, string?> getVariable)
    {
        foreach (var name in Variables)
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE is a priority list ("pt_BR:pt:en"); its first entry wins
            if (name == "LANGUAGE") value = value.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (string.IsNullOrWhiteSpace(value)) continue;
            return CodeOf(value);
        }
        return "";
    }

    /// <summary>A locale setting's code: the part before its encoding or modifier, trimmed.</summary>
    public static string CodeOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return "";
        int end = locale.IndexOfAny(new[] { '.', '@' });
        string code = (end < 0 ? locale : locale[..end]).Trim();
        return code is "C" or "POSIX" ? "" : code;
    }
}
