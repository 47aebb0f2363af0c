using System.Numerics;

namespace Storybook.Platform;

/// <summary>A plain interface text, wrapped in its rectangle.</summary>
public class Label : Graphic
{
    public string text = "";
    public float fontSize = 64;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool wrap = true;
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool autoSize = true;
    /// <summary>The font; null until the label awakes with none set (then the book's font, when it is there).</summary>
    public FontAsset? font;
    /// <summary>When above 0: the text takes at most this many lines, wrapped between words only
    /// and evenly, before its size goes down (a button's label: wrapped to two lines before it
    /// shrinks). The text then never breaks inside a word.</summary>
    public int maxLines;
    /// <summary>Labels that share a group name (a row of buttons) are drawn at one size, the
    /// smallest that fits every shown label of the group.</summary>
    public string? sizeGroup;
    /// <summary>Wrapped lines are evened out so that no last line holds a lone word.</summary>
    public bool balanceLines;

    sealed class SizeGroups { public readonly Dictionary<string, List<Label>> byName = new(); }

    /// <summary>The shown labels of each size group, in the current engine's run.</summary>
    static Dictionary<string, List<Label>> groups => Engine.Local<SizeGroups>().byName;

    // the last fit: its inputs and the size it gave
    string? fitText; float fitFontSize; Vector2 fitRect; IFontMetrics? fitMetrics; float fitSize;

    public Label() { raycastTarget = false; color = new Color(0.2f, 0.16f, 0.12f, 1); }

    public override void Awake()
    {
        font ??= BookFont.Load();
    }

    public override void OnEnable()
    {
        if (string.IsNullOrEmpty(sizeGroup)) return;
        if (!groups.TryGetValue(sizeGroup, out var list)) groups[sizeGroup] = list = new List<Label>();
        if (!list.Contains(this)) list.Add(this);
    }

    public override void OnDisable()
    {
        if (!string.IsNullOrEmpty(sizeGroup) && groups.TryGetValue(sizeGroup, out var list)) list.Remove(this);
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>The size this label's own text fits at (its font size when nothing needs fitting).</summary>
    public float FittedSize(IFontMetrics metrics)
    {
        var r = transform.rect;
        if (fitMetrics == metrics && fitText == text && fitFontSize == fontSize && fitRect == r.size) return fitSize;
        fitMetrics = metrics; fitText = text; fitFontSize = fontSize; fitRect = r.size;
        if (string.IsNullOrEmpty(text) || !autoSize) fitSize = fontSize;
        else if (maxLines > 0) fitSize = TextLayout.FitSize(text, font, fontSize, r, maxLines, metrics);
        else fitSize = TextLayout.Fit(text, font, fontSize, r, wrap, alignment, metrics, true).fontSize;
        return fitSize;
    }

    /// <summary>The size the label is drawn at: its own fitted size, or its group's smallest.</summary>
    public float DrawnSize(IFontMetrics metrics)
    {
        float size = FittedSize(metrics);
        if (!string.IsNullOrEmpty(sizeGroup) && groups.TryGetValue(sizeGroup, out var list))
            foreach (var other in list)
                if (other != this && other.gameObject.activeInHierarchy && !string.IsNullOrEmpty(other.text))
                    size = Math.Min(size, other.FittedSize(metrics));
        return size;
    }

    /// <summary>The text laid out as it is drawn.</summary>
    public TextLayout Layout(IFontMetrics metrics)
    {
        var r = transform.rect;
        if (maxLines > 0 || !string.IsNullOrEmpty(sizeGroup))
        {
            float size = DrawnSize(metrics);
            bool wrapped = maxLines != 1 && wrap;
            string shown = wrapped && (balanceLines || maxLines > 1) ? TextLayout.Balance(text, font, size, r.width, metrics) : text;
            return TextLayout.Build(shown, font, size, r, wrapped, alignment, metrics);
        }
        var layout = TextLayout.Fit(text, font, fontSize, r, wrap, alignment, metrics, autoSize);
        if (balanceLines && wrap && layout.lineCount > 1)
            layout = TextLayout.Build(TextLayout.Balance(text, font, layout.fontSize, r.width, metrics), font, layout.fontSize, r, wrap, alignment, metrics);
        return layout;
    }

    public override void Draw(DrawContext ctx)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color.WithAlpha(color.a * ctx.alpha);
        if (c.a <= 0) return;
        var layout = Layout(ctx.fonts);
        foreach (var g in layout.glyphs)
            if (g.codepoint != ' ' && g.codepoint != '\n') ctx.renderer.DrawGlyph(font, g.codepoint, g.position, layout.fontSize, ctx.toScreen, c);
    }
}
