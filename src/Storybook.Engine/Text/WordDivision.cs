namespace Storybook.Platform;

/// <summary>
/// How dialogue texts are divided into words: a word is a maximal run of characters other than
/// space, en dash (U+2013) and colon. Punctuation sticks to its word ("hello," is one word), and a
/// line break does not divide. The dialogue label's word table and the tap detector both use this
/// one division, so a word number means the same word everywhere.
/// </summary>
public static class WordDivision
{
    public const char EnDash = '\u2013';

    public static bool IsSeparator(char c) => c == ' ' || c == EnDash || c == ':';

    /// <summary>The words of a text in reading order (none for an empty or missing text).</summary>
    public static List<WordSpan> Find(string text)
    {
        var words = new List<WordSpan>();
        if (string.IsNullOrEmpty(text)) return words;
        int start = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (IsSeparator(text[i]))
            {
                if (start >= 0) { words.Add(new WordSpan(start, i - start)); start = -1; }
            }
            else if (start < 0) start = i;
        }
        if (start >= 0) words.Add(new WordSpan(start, text.Length - start));
        return words;
    }

    public static int Count(string text) => Find(text).Count;
}
