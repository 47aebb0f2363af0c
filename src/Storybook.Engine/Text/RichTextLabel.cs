using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Storybook.Platform;

/// <summary>
/// The dialogue label: lays its text out in its rectangle with word wrap, keeps a word table and a
/// character table, and one colour per character vertex. Colours are written in place and pushed
/// without laying the text out again; the text is laid out again only when it changes (or the
/// rectangle's size does). It also answers which visible character lies under a window point.
/// Layout, drawing and hit tests use the same font metrics (the backend's), so they agree.
/// </summary>
public sealed class RichTextLabel : Graphic
{
    public float fontSize = 64;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool wrap = true;
    /// <summary>Wrapped lines are evened out, so that no last line holds a lone word (line breaks
    /// only move between words; the word and character tables keep every index).</summary>
    public bool balanceLines = true;
    /// <summary>Shrinks the font (to half at most) until the text fits its rectangle.</summary>
    public bool autoSize = true;
    /// <summary>Whether the run's extra letter and word spacing (<see cref="TextSpacing"/>) applies to this text.</summary>
    public bool useTextSpacing;
    /// <summary>When above 0, the size the font never shrinks below (in place of half its size).</summary>
    public float minimumFontSize;
    /// <summary>The colour of the band behind characters marked <see cref="TextMark.Band"/>.</summary>
    public Color bandColor = new(1f, 0.95f, 0.62f, 0.75f);
    /// <summary>The font; null until the label awakes with none set (then the book's font, when it is there).</summary>
    public FontAsset? font;
    /// <summary>An outline drawn around light glyphs (those at least <see cref="outlineFromLuminance"/>
    /// bright), so that white and other light colours stay readable on a light box. None while clear.</summary>
    public Color outlineColor = Color.clear;
    /// <summary>Width of the outline in canvas units.</summary>
    public float outlineWidth = 3f;
    public float outlineFromLuminance = 0.25f;
    /// <summary>The colour glyphs written pure white are drawn in, without an outline (clear: white
    /// itself, outlined). White is how a reader marks words already read; on a light box this tint
    /// keeps them readable.</summary>
    public Color whiteTint = Color.clear;

    string textValue = "";
    bool dirty = true;
    Vector2 laidOutSize = new(float.NaN, float.NaN);
    float laidOutFontSize;
    readonly List<WordEntry> wordTable = new();
    CharacterEntry[] characterTable = Array.Empty<CharacterEntry>();
    readonly List<GlyphMesh> meshTable = new() { new GlyphMesh() };
    TextMark[] marks = Array.Empty<TextMark>();
    TextMark[] shownMarks = Array.Empty<TextMark>();

    /// <summary>The shown text. Setting it marks the text for layout; <see cref="ForceMeshUpdate"/> lays it out at once.</summary>
    [AllowNull]
    public string text
    {
        get => textValue;
        set { textValue = value ?? ""; dirty = true; }
    }

    /// <summary>How many times the text has been laid out (each text change costs one).</summary>
    public int layoutPasses { get; private set; }

    /// <summary>The font size used by the last layout (smaller than <see cref="fontSize"/> when shrunk to fit).</summary>
    public float shownFontSize { get { EnsureLayout(); return laidOutFontSize; } }

    public IReadOnlyList<WordEntry> words { get { EnsureLayout(); return wordTable; } }
    public IReadOnlyList<CharacterEntry> characters { get { EnsureLayout(); return characterTable; } }
    public IReadOnlyList<GlyphMesh> meshes { get { EnsureLayout(); return meshTable; } }
    public int wordCount => words.Count;
    public int characterCount => characters.Count;
    public int lineCount { get; private set; }

    public override void Awake()
    {
        font ??= BookFont.Load();
    }

    /// <summary>Lays the text out now and rebuilds the tables and the mesh; every vertex takes the
    /// label's own colour again.</summary>
    public void ForceMeshUpdate()
    {
        Layout(resetColours: true);
    }

    /// <summary>Pushes the vertex colours written into <see cref="meshes"/> to what is drawn.</summary>
    public void UpdateVertexData()
    {
        EnsureLayout();
        foreach (var m in meshTable)
        {
            if (m.shown.Length != m.colors32.Length) m.shown = new Color32[m.colors32.Length];
            Array.Copy(m.colors32, m.shown, m.colors32.Length);
        }
        if (shownMarks.Length != marks.Length) shownMarks = new TextMark[marks.Length];
        Array.Copy(marks, shownMarks, marks.Length);
    }

    /// <summary>Sets or clears a mark on a run of characters (shown with the next <see cref="UpdateVertexData"/>;
    /// laying the text out again clears every mark).</summary>
    public void SetMark(int firstCharacter, int count, TextMark mark, bool on)
    {
        EnsureLayout();
        int end = Math.Min(marks.Length, firstCharacter + count);
        for (int i = Math.Max(0, firstCharacter); i < end; i++)
            marks[i] = on ? marks[i] | mark : marks[i] & ~mark;
    }

    /// <summary>Writes one colour into the quads of a word's characters <paramref name="from"/> up to
    /// <paramref name="to"/> (not included; -1: to the word's end), in place (shown with the next
    /// <see cref="UpdateVertexData"/>). A word outside the word table changes nothing.</summary>
    public void PaintWord(int wordIndex, Color32 color, int from = 0, int to = -1)
    {
        EnsureLayout();
        if (wordIndex < 0 || wordIndex >= wordTable.Count) return;
        var word = wordTable[wordIndex];
        int end = to < 0 ? word.characterCount : Math.Min(to, word.characterCount);
        for (int k = Math.Max(0, from); k < end; k++)
        {
            var ch = characterTable[word.firstCharacterIndex + k];
            var colours = meshTable[ch.materialIndex].colors32;
            for (int v = 0; v < 4; v++) colours[ch.vertexIndex + v] = color;
        }
    }

    /// <summary>The marks a character is drawn with, as last pushed.</summary>
    public TextMark ShownMark(int characterIndex)
    {
        EnsureLayout();
        return characterIndex >= 0 && characterIndex < shownMarks.Length ? shownMarks[characterIndex] : TextMark.None;
    }

    /// <summary>The colour a character is drawn in (its first vertex, as last pushed).</summary>
    public Color32 ShownColor(int characterIndex)
    {
        EnsureLayout();
        var ch = characterTable[characterIndex];
        return meshTable[ch.materialIndex].shown[ch.vertexIndex];
    }

    /// <summary>The index of the visible character under a window point, or -1 when there is none.</summary>
    public int FindIntersectingCharacter(Vector2 screenPoint)
    {
        EnsureLayout();
        var toScreen = transform.localToWorld * CanvasMapping.CanvasToScreenMatrix;
        if (!Matrix3x2.Invert(toScreen, out var inv)) return -1;
        var p = Vector2.Transform(screenPoint, inv);
        for (int i = 0; i < characterTable.Length; i++)
        {
            var ch = characterTable[i];
            if (ch.isVisible && ch.box.Contains(p)) return i;
        }
        return -1;
    }

    /// <summary>The centre of a character's box in window pixels (taps in tests and tools).</summary>
    public Vector2 CharacterScreenCenter(int characterIndex)
    {
        EnsureLayout();
        var toScreen = transform.localToWorld * CanvasMapping.CanvasToScreenMatrix;
        return Vector2.Transform(characterTable[characterIndex].box.center, toScreen);
    }

    static readonly Vector2[] OutlineDirections =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };

    /// <summary>The colour a glyph is drawn in: its pushed colour, pure white drawn as
    /// <see cref="whiteTint"/> when one is set.</summary>
    Color Drawn(Color c) => Tinted(c) ? whiteTint.WithAlpha(whiteTint.a * c.a) : c;

    bool Tinted(Color c) => whiteTint.a > 0 && c.r >= 1f && c.g >= 1f && c.b >= 1f;

    public override void Draw(DrawContext ctx)
    {
        EnsureLayout();
        if (ctx.alpha <= 0) return;
        DrawBands(ctx);
        bool outline = outlineColor.a > 0 && outlineWidth > 0;
        if (outline)
        {
            // outlines first, so no outline covers a neighbouring letter
            var oc = outlineColor.WithAlpha(outlineColor.a * ctx.alpha);
            foreach (var ch in characterTable)
            {
                if (!ch.isVisible) continue;
                var c = meshTable[ch.materialIndex].shown[ch.vertexIndex].ToColor();
                // a tinted white reads without one
                if (Tinted(c)) continue;
                if (c.a <= 0 || 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b < outlineFromLuminance) continue;
                foreach (var d in OutlineDirections)
                    ctx.renderer.DrawGlyph(font, ch.codepoint, ch.box.min + d * (outlineWidth * 0.75f), laidOutFontSize, ctx.toScreen, oc.WithAlpha(oc.a * c.a));
            }
        }
        foreach (var ch in characterTable)
        {
            if (!ch.isVisible) continue;
            var c = Drawn(meshTable[ch.materialIndex].shown[ch.vertexIndex].ToColor());
            c = c.WithAlpha(c.a * ctx.alpha);
            if (c.a <= 0) continue;
            ctx.renderer.DrawGlyph(font, ch.codepoint, ch.box.min, laidOutFontSize, ctx.toScreen, c);
        }
        DrawUnderlines(ctx);
    }

    /// <summary>The band behind marked characters: one box a line, from its first marked character to its last.</summary>
    void DrawBands(DrawContext ctx)
    {
        if (bandColor.a <= 0) return;
        var c = bandColor.WithAlpha(bandColor.a * ctx.alpha);
        float pad = laidOutFontSize * 0.08f;
        int i = 0;
        while (i < characterTable.Length)
        {
            if (i >= shownMarks.Length || (shownMarks[i] & TextMark.Band) == 0 || !characterTable[i].isVisible) { i++; continue; }
            int line = characterTable[i].lineNumber;
            float x0 = characterTable[i].box.xMin, x1 = characterTable[i].box.xMax, y0 = characterTable[i].box.yMin, y1 = characterTable[i].box.yMax;
            int j = i + 1;
            for (; j < characterTable.Length && characterTable[j].lineNumber == line && j < shownMarks.Length && (shownMarks[j] & TextMark.Band) != 0; j++)
                if (characterTable[j].isVisible) x1 = characterTable[j].box.xMax;
            ctx.renderer.DrawRect(new Vector2(x1 - x0 + 2 * pad, y1 - y0), Matrix3x2.CreateTranslation(x0 - pad, y0) * ctx.toScreen, c);
            i = j;
        }
    }

    /// <summary>A line under each underlined word, in its letters' colour, within the line's box.</summary>
    void DrawUnderlines(DrawContext ctx)
    {
        float thick = Math.Max(2f, laidOutFontSize * 0.075f);
        int i = 0;
        while (i < characterTable.Length)
        {
            if (i >= shownMarks.Length || (shownMarks[i] & TextMark.Underline) == 0 || !characterTable[i].isVisible) { i++; continue; }
            var first = characterTable[i];
            float x0 = first.box.xMin, x1 = first.box.xMax;
            int j = i + 1;
            for (; j < characterTable.Length && characterTable[j].lineNumber == first.lineNumber && j < shownMarks.Length && (shownMarks[j] & TextMark.Underline) != 0 && characterTable[j].isVisible; j++)
                x1 = characterTable[j].box.xMax;
            var colour = meshTable[first.materialIndex].shown[first.vertexIndex].ToColor();
            colour = colour.WithAlpha(colour.a * ctx.alpha);
            float y = first.box.yMin + first.box.height * 0.86f - thick / 2;
            if (outlineColor.a > 0 && outlineWidth > 0 && 0.2126f * colour.r + 0.7152f * colour.g + 0.0722f * colour.b >= outlineFromLuminance)
                ctx.renderer.DrawRect(new Vector2(x1 - x0 + 2 * outlineWidth, thick + 2 * outlineWidth), Matrix3x2.CreateTranslation(x0 - outlineWidth, y - outlineWidth) * ctx.toScreen,
                                      outlineColor.WithAlpha(outlineColor.a * ctx.alpha));
            ctx.renderer.DrawRect(new Vector2(x1 - x0, thick), Matrix3x2.CreateTranslation(x0, y) * ctx.toScreen, colour);
            i = j;
        }
    }

    void EnsureLayout()
    {
        if (!IsAttached) { if (dirty) Layout(true); return; }
        if (dirty) { Layout(resetColours: true); return; }
        var size = transform.rect.size;
        if (size != laidOutSize) Layout(resetColours: false);
    }

    static IFontMetrics Metrics => Engine.Current?.Backends.Fonts ?? new FixedFontMetrics();

    /// <summary>How the text comes out in the label's rectangle with these metrics: its size (shrunk
    /// to fit) and its lines (evened out), as the label itself lays it out with the backend's.</summary>
    public TextLayout Layout(IFontMetrics metrics)
    {
        font ??= BookFont.Load();
        if (useTextSpacing) metrics = TextSpacing.Apply(metrics);
        var rect = LayoutRect;
        var layout = TextLayout.Fit(textValue, font, fontSize, rect, wrap, alignment, metrics, autoSize, minimumFontSize);
        if (balanceLines && wrap && layout.lineCount > 1 && textValue.IndexOf('\n') < 0)
            layout = TextLayout.Build(TextLayout.Balance(textValue, font, layout.fontSize, rect.width, metrics),
                                      font, layout.fontSize, rect, wrap, alignment, metrics);
        return layout;
    }

    Rect LayoutRect => IsAttached ? transform.rect : new Rect(0, 0, 1000, 1000);

    void Layout(bool resetColours)
    {
        var rect = LayoutRect;
        var layout = Layout(Metrics);
        layoutPasses++;
        dirty = false;
        laidOutSize = rect.size;
        laidOutFontSize = layout.fontSize;
        lineCount = layout.lineCount;

        int n = textValue.Length;
        var table = new CharacterEntry[n];
        for (int i = 0; i < n; i++)
            table[i] = new CharacterEntry { character = textValue[i], codepoint = textValue[i], materialIndex = 0, vertexIndex = 4 * i, lineNumber = -1 };
        foreach (var g in layout.glyphs)
        {
            ref var ch = ref table[g.index];
            ch.codepoint = g.codepoint;
            ch.lineNumber = g.line;
            ch.box = new Rect(g.position.X, g.position.Y, g.advance, layout.lineHeight);
            ch.isVisible = !char.IsWhiteSpace(textValue[g.index]);
        }
        characterTable = table;

        wordTable.Clear();
        foreach (var w in WordDivision.Find(textValue)) wordTable.Add(new WordEntry(w.start, w.length));

        var mesh = meshTable[0];
        var vertices = new Vector2[4 * n];
        for (int i = 0; i < n; i++)
        {
            var b = table[i].box;
            vertices[4 * i] = new Vector2(b.xMin, b.yMin);
            vertices[4 * i + 1] = new Vector2(b.xMax, b.yMin);
            vertices[4 * i + 2] = new Vector2(b.xMax, b.yMax);
            vertices[4 * i + 3] = new Vector2(b.xMin, b.yMax);
        }
        mesh.vertices = vertices;
        if (resetColours || marks.Length != n)
        {
            marks = new TextMark[n];
            shownMarks = new TextMark[n];
        }
        if (resetColours || mesh.colors32.Length != 4 * n)
        {
            var baseColour = color.ToColor32();
            mesh.colors32 = new Color32[4 * n];
            Array.Fill(mesh.colors32, baseColour);
            mesh.shown = (Color32[])mesh.colors32.Clone();
        }
    }
}
