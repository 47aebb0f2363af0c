using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The dialogue box under the text options (which touch only the story's text; the menus keep
/// their own sizes): extra spacing between letters and words, large text drawn at a quarter more than the book's
/// size, and with large text or extra spacing a dialogue is never shrunk below the book's size;
/// the box grows downwards instead (up to <see cref="MaxBoxHeight"/>), so a longer text wraps onto
/// more lines. With neither option the box and the text are as the book made them. Kept on the
/// dialogue text, which remembers the sizes it was made with.
/// </summary>
public sealed class DialogueTextFit : Component
{
    /// <summary>The tallest the box grows to, in canvas units (the page's picture stays in view below it).</summary>
    public const float MaxBoxHeight = 560;

    float madeFontSize = float.NaN, madeBoxHeight;
    bool madeAutoSize;

    public static void Apply(RichTextLabel label)
    {
        if (label == null) return;
        var fit = label.GetComponent<DialogueTextFit>() ?? label.AddComponent<DialogueTextFit>();
        fit.Fit(label);
    }

    void Fit(RichTextLabel label)
    {
        var box = label.transform.parent;
        if (float.IsNaN(madeFontSize))
        {
            madeFontSize = label.fontSize;
            madeAutoSize = label.autoSize;
            madeBoxHeight = box != null ? box.sizeDelta.Y : 0;
        }
        bool changed = ReadingOptions.TextChanged;
        label.useTextSpacing = true;
        label.fontSize = madeFontSize * (ReadingOptions.Size == ReadingOptions.TextSize.Large ? ReadingOptions.LargeTextScale : 1f);
        label.minimumFontSize = changed ? madeFontSize : 0;
        label.autoSize = madeAutoSize;
        if (box == null) return;
        box.sizeDelta = new Vector2(box.sizeDelta.X, madeBoxHeight);
        if (!changed) return;
        // the height the text takes at its size, and the box that holds it
        float margin = madeBoxHeight - label.transform.rect.height;
        var metrics = TextSpacing.Apply(Engine.Current.Backends.Fonts);
        var rect = label.transform.rect;
        var tall = new Rect(0, 0, rect.width, 10000);
        var layout = TextLayout.Fit(label.text, label.font, label.fontSize, tall, label.wrap, label.alignment, metrics, false);
        float needed = layout.size.Y + margin;
        if (needed > madeBoxHeight) box.sizeDelta = new Vector2(box.sizeDelta.X, Math.Min(MaxBoxHeight, needed));
    }
}
