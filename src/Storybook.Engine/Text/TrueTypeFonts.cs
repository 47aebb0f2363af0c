namespace Storybook.Platform;

/// <summary>
/// Glyph metrics read from the font files themselves (<see cref="TrueTypeMetrics"/>), the same for
/// every host: the window and the headless host lay a text out alike, with the same line breaks
/// and the same size. Where there is no font file to read (or it cannot be read), the fixed
/// metrics stand in, and one log line says so.
/// </summary>
public sealed class TrueTypeFonts : IFontMetrics
{
    /// <summary>Line height in em.</summary>
    public const float LineSpacing = 1.25f;

    /// <summary>What the log line says is done with the text when no font can be read.</summary>
    public const string LaidOutWithFixedMetrics = "text is laid out with fixed-width metrics";

    readonly Dictionary<string, TrueTypeMetrics?> loaded = new();
    readonly FixedFontMetrics fallback = new();
    readonly object gate = new();
    readonly string fallbackNote;
    readonly string? missingFile;
    bool reportedNoFile;

    /// <summary>The last font asked for and what it gave, so that laying a text out (an advance
    /// a character) neither locks nor looks anything up.</summary>
    sealed record Choice(FontAsset? font, string? file, TrueTypeMetrics? metrics);
    volatile Choice? last;

    /// <summary>The font used when a text names none (null: there is none).</summary>
    public string? DefaultFontFile { get; }

    /// <param name="defaultFontFile">The font used when a text names none.</param>
    /// <param name="fallbackNote">How the log line goes on after "no font": what is done with the text instead.</param>
    /// <param name="missingFile">The font file the book names, as the log line names it when it is
    /// not there (null: the book names none).</param>
    public TrueTypeFonts(string? defaultFontFile, string fallbackNote = LaidOutWithFixedMetrics, string? missingFile = null)
    {
        DefaultFontFile = defaultFontFile;
        this.fallbackNote = fallbackNote;
        this.missingFile = missingFile;
    }

    /// <summary>The metrics of a book's font (fixed ones where it has none).</summary>
    public static TrueTypeFonts ForBook(BookManifest? book, string fallbackNote = LaidOutWithFixedMetrics) =>
        new(BookFont.FileOf(book), fallbackNote, book == null ? null : BookFont.Shown(book));

    /// <summary>The metrics of a font (the default one for null) and the file they were read from;
    /// null when there is no font file or it cannot be read (reported once a file).</summary>
    public TrueTypeMetrics? Metrics(FontAsset? font, out string? file)
    {
        var choice = last;
        if (choice == null || choice.font != font)
            lock (gate)
            {
                string? path = font?.filePath ?? DefaultFontFile;
                last = choice = new Choice(font, path, Read(path));
            }
        file = choice.file;
        return choice.metrics;
    }

    TrueTypeMetrics? Read(string? file)
    {
        if (file == null)
        {
            if (!reportedNoFile)
                Log.System(missingFile != null ? $"No font file ({missingFile} is missing); {fallbackNote}" : $"No font file (the book names none); {fallbackNote}");
            reportedNoFile = true;
            return null;
        }
        if (loaded.TryGetValue(file, out var known)) return known;
        TrueTypeMetrics? metrics = null;
        try { metrics = TrueTypeMetrics.Load(file); }
        catch (Exception e) { Log.System($"Font '{file}' could not be read ({e.Message}); {fallbackNote}"); }
        loaded[file] = metrics;
        return metrics;
    }

    public float Advance(FontAsset? font, int codepoint, float size)
    {
        var m = Metrics(font, out _);
        return m == null ? fallback.Advance(font, codepoint, size) : m.Advance(codepoint, size);
    }

    public float LineHeight(FontAsset? font, float size) => size * LineSpacing;
}
