using System.Numerics;
using System.Text.RegularExpressions;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The dialogue box's one text size: every dialogue of the book in a language is drawn at the same
/// size, chosen once for the language (and the text options): the largest size, from the book's
/// size down, at which every one of the language's dialogues fits the box's width, wrapping onto
/// as many lines as it needs, within the box's tallest height. The box grows downwards for a
/// dialogue that takes more lines than the book's box holds, so no dialogue is drawn smaller than
/// another to fit.
///
/// The text options (which touch only the story's text; the menus keep their own sizes): extra
/// spacing between letters and words, large text drawn at a quarter more than the book's size, and
/// with large text or extra spacing the size never goes below the book's, the box growing further
/// (up to <see cref="MaxBoxHeight"/>). Kept on the dialogue text, which remembers the sizes it was
/// made with.
/// </summary>
public sealed class DialogueTextFit : Component
{
    /// <summary>The tallest the box grows to with a text option on, in canvas units (the page's picture stays in view below it).</summary>
    public const float MaxBoxHeight = 560;
    /// <summary>The tallest the box grows to with the book's text, in canvas units.</summary>
    public const float MaxNormalBoxHeight = 420;

    static readonly Regex DialogueKey = new(@"^P[0-9]+_D[0-9]+$", RegexOptions.CultureInvariant);

    float madeFontSize = float.NaN, madeBoxHeight;
    bool madeAutoSize;
    string chosenFor = "";
    float chosenSize;

    /// <summary>Sizes the label and its box for its text, a dialogue of <paramref name="language"/>
    /// (the current language when null).</summary>
    public static void Apply(RichTextLabel label, string language = null)
    {
        if (label == null) return;
        var fit = label.GetComponent<DialogueTextFit>() ?? label.AddComponent<DialogueTextFit>();
        fit.Fit(label, language ?? Localization.CurrentLanguage);
    }

    /// <summary>The one size of the language's dialogues in this label's box (as the text options
    /// are now), measured with these metrics.</summary>
    public static float SizeFor(RichTextLabel label, string language, IFontMetrics metrics)
    {
        var fit = label.GetComponent<DialogueTextFit>() ?? label.AddComponent<DialogueTextFit>();
        fit.Remember(label);
        return fit.Choose(label, language, metrics);
    }

    /// <summary>The book's dialogues in a language, in no particular order.</summary>
    public static IEnumerable<string> Dialogues(string language) =>
        Localization.AllTerms.Where(k => DialogueKey.IsMatch(k))
                    .Select(k => Localization.GetTerm(k, language)).OfType<string>();

    void Remember(RichTextLabel label)
    {
        if (!float.IsNaN(madeFontSize)) return;
        madeFontSize = label.fontSize;
        madeAutoSize = label.autoSize;
        madeBoxHeight = label.transform.parent != null ? label.transform.parent.sizeDelta.Y : 0;
    }

    bool Options => ReadingOptions.TextChanged;
    float Target => madeFontSize * (ReadingOptions.Size == ReadingOptions.TextSize.Large ? ReadingOptions.LargeTextScale : 1f);
    float Floor => Options ? madeFontSize : madeFontSize * 0.5f;
    float Tallest => Options ? MaxBoxHeight : MaxNormalBoxHeight;

    /// <summary>The box's height beyond its text's (the text's margins in the box).</summary>
    float Margin(RichTextLabel label)
    {
        var box = label.transform.parent;
        return box == null ? 0 : madeBoxHeight - (label.transform.rect.height - (box.sizeDelta.Y - madeBoxHeight));
    }

    /// <summary>The height the text takes at this size, wrapped in the label's width.</summary>
    static TextLayout Measure(RichTextLabel label, string text, float size, IFontMetrics metrics) =>
        TextLayout.Build(text, label.font, size, new Rect(0, 0, label.transform.rect.width, 100000), label.wrap, label.alignment, metrics);

    float Choose(RichTextLabel label, string language, IFontMetrics metrics)
    {
        metrics = TextSpacing.Apply(metrics);
        float width = label.transform.rect.width;
        float room = (label.transform.parent == null ? label.transform.rect.height : Tallest - Margin(label)) + 0.01f;
        var texts = Dialogues(language).ToList();
        bool Fits(float size) => texts.All(t => TextLayout.WidestWord(t, label.font, size, metrics) <= width + 0.01f
                                               && Measure(label, t, size, metrics).size.Y <= room);
        for (float size = Target; size > Floor; size *= 0.97f)
            if (Fits(size)) return size;
        return Floor;
    }

    void Fit(RichTextLabel label, string language)
    {
        Remember(label);
        var box = label.transform.parent;
        if (box != null) box.sizeDelta = new Vector2(box.sizeDelta.X, madeBoxHeight);
        bool changed = Options;
        label.useTextSpacing = true;
        var fonts = Engine.Current.Backends.Fonts;
        // the size is chosen again only when the language, the options or the box's width change
        string key = $"{language}|{Target}|{Floor}|{ReadingOptions.ExtraSpacing}|{label.transform.rect.width}|{Identity(fonts)}";
        if (key != chosenFor)
        {
            chosenSize = Choose(label, language, fonts);
            chosenFor = key;
        }
        label.fontSize = chosenSize;
        label.minimumFontSize = changed ? madeFontSize : 0;
        label.autoSize = madeAutoSize;
        if (box == null) return;
        // the box grows to hold this dialogue's lines at the one size
        float needed = Measure(label, label.text, chosenSize, TextSpacing.Apply(fonts)).size.Y + Margin(label);
        if (needed > madeBoxHeight) box.sizeDelta = new Vector2(box.sizeDelta.X, Math.Min(Tallest, needed + 0.01f));
    }

    static int Identity(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);
}
