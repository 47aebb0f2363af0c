namespace Storybook.Platform;

/// <summary>One row of a book's language table: how the book names, numbers, speaks and sets a
/// language. <see cref="Name"/> is the column of the book's texts and the folder of its spoken
/// resources; <see cref="Number"/> is what the preferences store for it.</summary>
public sealed record BookLanguage(
    string Code,
    string Name,
    int Number,
    string Voice,
    int Rate,
    IReadOnlyList<string> Locales,
    string Typography)
{
    /// <summary>Whether a locale code ("pt", "pt_BR", "fr-CA") is this language's.</summary>
    public bool Speaks(string localeCode) =>
        Locales.Any(l => string.Equals(l, localeCode, StringComparison.OrdinalIgnoreCase));
}
