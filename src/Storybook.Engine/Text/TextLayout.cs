using System.Numerics;

namespace Storybook.Platform;

/// <summary>Lays a text out in a rectangle: word wrap at spaces, line breaks, alignment.</summary>
public sealed class TextLayout
{
    public readonly List<GlyphPlacement> glyphs = new();
    public float fontSize;
    public float lineHeight;
    public int lineCount;
    public Vector2 size;

    static bool IsVisibleBreak(int cp) => cp == ' ';

    /// <summary>Lays the text out, shrinking the font (to half at most, or to <paramref name="minimumSize"/>)
    /// when <paramref name="shrinkToFit"/> is set and the text is taller than the rectangle.</summary>
    public static TextLayout Fit(string text, FontAsset? font, float fontSize, Rect rect, bool wrap, TextAlign align, IFontMetrics metrics, bool shrinkToFit, float minimumSize = 0)
    {
        var layout = Build(text, font, fontSize, rect, wrap, align, metrics);
        if (!shrinkToFit) return layout;
        float size = fontSize;
        float least = Math.Min(minimumSize, fontSize);
        while ((layout.size.Y > rect.height || (!wrap && layout.size.X > rect.width))
               && (minimumSize > 0 ? size * 0.92f >= least - 0.01f : size > fontSize * 0.5f))
        {
            size *= 0.92f;
            layout = Build(text, font, size, rect, wrap, align, metrics);
        }
        return layout;
    }

    /// <summary>The largest size, from <paramref name="fontSize"/> down to half of it, at which the
    /// text fits the rectangle in at most <paramref name="maxLines"/> lines broken between words
    /// only. At every size one line is tried first, then more: a label wraps before it shrinks.
    /// A text that fits at no size gets half the size.</summary>
    public static float FitSize(string text, FontAsset? font, float fontSize, Rect rect, int maxLines, IFontMetrics metrics)
    {
        float min = fontSize * 0.5f;
        for (float size = fontSize; size > min; size *= 0.97f)
            if (FitsInLines(text, font, size, rect, maxLines, metrics)) return size;
        return min;
    }

    /// <summary>Whether the text, wrapped between words only, takes at most maxLines lines of the
    /// rectangle's width and no more than its height at this size.</summary>
    public static bool FitsInLines(string text, FontAsset? font, float size, Rect rect, int maxLines, IFontMetrics metrics)
    {
        if (WidestWord(text, font, size, metrics) > rect.width + 0.01f) return false;
        var layout = Build(text, font, size, rect, maxLines > 1, TextAlign.UpperLeft, metrics);
        return layout.lineCount <= maxLines && layout.size.Y <= rect.height + 0.01f && layout.size.X <= rect.width + 0.01f;
    }

    /// <summary>The width of the text's widest word (a run between spaces and line breaks).</summary>
    public static float WidestWord(string text, FontAsset? font, float size, IFontMetrics metrics)
    {
        float widest = 0, width = 0;
        foreach (char ch in text ?? "")
        {
            if (ch == ' ' || ch == '\n') { widest = Math.Max(widest, width); width = 0; continue; }
            width += metrics.Advance(font, ch, size);
        }
        return Math.Max(widest, width);
    }

    /// <summary>The text with its wrapped paragraphs evened out: each paragraph that takes several
    /// lines at this width is broken at the narrowest width that keeps its number of lines, so the
    /// lines come out of about one length and no last line holds a lone word. The breaks are line
    /// breaks put in place of spaces, so every character keeps its index.</summary>
    public static string Balance(string text, FontAsset? font, float size, float width, IFontMetrics metrics)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var chars = text.ToCharArray();
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string para = text.Substring(start, end - start);
            var breaks = BreakPoints(para, font, size, width, metrics);
            if (breaks.Count > 0 && WidestWord(para, font, size, metrics) <= width)
            {
                float lo = WidestWord(para, font, size, metrics), hi = width;
                for (int k = 0; k < 14; k++)
                {
                    float mid = (lo + hi) / 2;
                    if (BreakPoints(para, font, size, mid, metrics).Count == breaks.Count) hi = mid; else lo = mid;
                }
                foreach (int b in BreakPoints(para, font, size, hi, metrics)) chars[start + b] = '\n';
            }
            start = end + 1;
        }
        return new string(chars);
    }

    /// <summary>Where greedy wrapping at this width breaks a paragraph: the indexes of the spaces
    /// that end its lines.</summary>
    static List<int> BreakPoints(string para, FontAsset? font, float size, float width, IFontMetrics metrics)
    {
        var breaks = new List<int>();
        float x = 0;
        int i = 0;
        int lastSpace = -1;
        while (i < para.Length)
        {
            if (para[i] == ' ')
            {
                lastSpace = i;
                x += metrics.Advance(font, ' ', size);
                i++;
                continue;
            }
            int end = i;
            float w = 0;
            while (end < para.Length && para[end] != ' ') { w += metrics.Advance(font, para[end], size); end++; }
            if (x > 0 && lastSpace >= 0 && x + w > width)
            {
                breaks.Add(lastSpace);
                x = 0;
            }
            x += w;
            i = end;
        }
        return breaks;
    }

    public static TextLayout Build(string text, FontAsset? font, float fontSize, Rect rect, bool wrap, TextAlign align, IFontMetrics metrics)
    {
        var layout = new TextLayout { fontSize = fontSize, lineHeight = metrics.LineHeight(font, fontSize) };
        text ??= "";
        // code points with their indexes in the text
        var cps = new List<(int index, int cp)>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            int idx = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            cps.Add((idx, cp));
        }

        var lines = new List<List<GlyphPlacement>>();
        var current = new List<GlyphPlacement>();
        float x = 0;
        int k = 0;
        while (k < cps.Count)
        {
            var (idx, cp) = cps[k];
            if (cp == '\n')
            {
                lines.Add(current); current = new(); x = 0; k++;
                continue;
            }
            if (IsVisibleBreak(cp))
            {
                float adv = metrics.Advance(font, cp, fontSize);
                current.Add(new GlyphPlacement { index = idx, codepoint = cp, position = new Vector2(x, 0), advance = adv });
                x += adv;
                k++;
                continue;
            }
            // a word: run up to the next space or line break
            int end = k;
            float wordWidth = 0;
            while (end < cps.Count && cps[end].cp != ' ' && cps[end].cp != '\n')
            {
                wordWidth += metrics.Advance(font, cps[end].cp, fontSize);
                end++;
            }
            if (wrap && x > 0 && x + wordWidth > rect.width)
            {
                // drop trailing spaces of the line from the width, keep them as glyphs
                lines.Add(current); current = new(); x = 0;
            }
            for (int j = k; j < end; j++)
            {
                float adv = metrics.Advance(font, cps[j].cp, fontSize);
                if (wrap && x > 0 && x + adv > rect.width && wordWidth > rect.width)
                {
                    lines.Add(current); current = new(); x = 0;
                }
                current.Add(new GlyphPlacement { index = cps[j].index, codepoint = cps[j].cp, position = new Vector2(x, 0), advance = adv });
                x += adv;
            }
            k = end;
        }
        lines.Add(current);

        float totalHeight = lines.Count * layout.lineHeight;
        float top = align switch
        {
            TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => (rect.height - totalHeight) / 2,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rect.height - totalHeight,
            _ => 0,
        };
        float maxWidth = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            // width without trailing spaces
            float width = 0;
            for (int j = line.Count - 1; j >= 0; j--)
                if (line[j].codepoint != ' ') { width = line[j].position.X + line[j].advance; break; }
            maxWidth = Math.Max(maxWidth, width);
            float left = align switch
            {
                TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => (rect.width - width) / 2,
                TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => rect.width - width,
                _ => 0,
            };
            foreach (var g in line)
            {
                var placed = g;
                placed.position = new Vector2(g.position.X + left, top + li * layout.lineHeight);
                placed.line = li;
                layout.glyphs.Add(placed);
            }
        }
        layout.lineCount = lines.Count;
        layout.size = new Vector2(maxWidth, totalHeight);
        return layout;
    }
}
