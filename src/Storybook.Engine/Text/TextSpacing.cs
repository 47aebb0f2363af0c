namespace Storybook.Platform;

/// <summary>
/// Extra room between letters and between words for the texts of a run that take it (a rich-text
/// label with <see cref="RichTextLabel.useTextSpacing"/>: the story's text), as fractions of the
/// font size; none by default. The label's layout, drawing and hit tests all go through
/// <see cref="Apply"/>, so they agree on where each letter stands.
/// </summary>
public static class TextSpacing
{
    sealed class State
    {
        public float letter, word;
        public readonly Dictionary<(IFontMetrics, float, float), IFontMetrics> spaced = new();
    }

    static State state => Engine.Local<State>();

    /// <summary>Extra room after each letter, in font sizes.</summary>
    public static float Letter => Engine.Current == null ? 0 : state.letter;
    /// <summary>Extra room in each space between words, in font sizes.</summary>
    public static float Word => Engine.Current == null ? 0 : state.word;

    public static void Set(float letter, float word)
    {
        var s = state;
        s.letter = Math.Max(0, letter);
        s.word = Math.Max(0, word);
    }

    /// <summary>The metrics with the run's spacing (the same metrics when there is none; one
    /// instance per spacing, so a cache that compares metrics keeps working).</summary>
    public static IFontMetrics Apply(IFontMetrics metrics)
    {
        if (Engine.Current == null || metrics is Spaced) return metrics;
        var s = state;
        if (s.letter == 0 && s.word == 0) return metrics;
        var key = (metrics, s.letter, s.word);
        if (!s.spaced.TryGetValue(key, out var spaced)) s.spaced[key] = spaced = new Spaced(metrics, s.letter, s.word);
        return spaced;
    }

    sealed class Spaced : IFontMetrics
    {
        readonly IFontMetrics inner;
        readonly float letter, word;
        public Spaced(IFontMetrics inner, float letter, float word) { this.inner = inner; this.letter = letter; this.word = word; }
        public float Advance(FontAsset? font, int codepoint, float size) =>
            inner.Advance(font, codepoint, size) + size * (codepoint == ' ' ? word : codepoint == '\n' ? 0 : letter);
        public float LineHeight(FontAsset? font, float size) => inner.LineHeight(font, size);
    }
}
