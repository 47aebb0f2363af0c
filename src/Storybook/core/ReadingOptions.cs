using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// The reading settings of the parents' page, each under a preferences key of its own (plain keys:
/// the book's one set of settings). Pace is the built-in narration's speed in percent (60, 70, 85
/// or 100); the switches are 1 for on and 0 for off; text size and highlight style are small
/// numbers. A value outside its choices reads as the default.
/// </summary>
public static class ReadingOptions
{
    public const string PaceKey = "ReadingPace";
    public const string CalmModeKey = "CalmMode";
    public const string TextSizeKey = "TextSize";
    public const string ExtraSpacingKey = "ExtraSpacing";
    public const string HighlightStyleKey = "HighlightStyle";
    /// <summary>The read-together switch (1 on, 0 off, off when absent).</summary>
    public const string ReadTogetherKey = "readTogether";

    /// <summary>The paces offered, in percent of the built-in narration's speed, slowest first.</summary>
    public static readonly int[] Paces = { 60, 70, 85, 100 };
    public const int NormalPace = 100;
    /// <summary>The pace of a held word's slow replay.</summary>
    public const float SlowWordPace = 0.6f;

    public enum TextSize { Normal = 0, Large = 1 }
    public enum HighlightStyle { Colour = 0, Underline = 1, Sentence = 2 }

    static bool Prefs => Engine.Current != null;

    /// <summary>The narration's pace as a factor (0.6 to 1.0).</summary>
    public static float Pace => PacePercent / 100f;

    public static int PacePercent
    {
        get
        {
            int p = Prefs ? PlayerPrefs.GetInt(PaceKey, NormalPace) : NormalPace;
            return Array.IndexOf(Paces, p) >= 0 ? p : NormalPace;
        }
    }

    public static bool CalmMode => Switch(CalmModeKey);
    public static bool ExtraSpacing => Switch(ExtraSpacingKey);
    public static bool ReadTogether => Switch(ReadTogetherKey);

    public static TextSize Size => Prefs && PlayerPrefs.GetInt(TextSizeKey, 0) == 1 ? TextSize.Large : TextSize.Normal;

    public static HighlightStyle Highlight
    {
        get
        {
            int v = Prefs ? PlayerPrefs.GetInt(HighlightStyleKey, 0) : 0;
            return v is >= 0 and <= 2 ? (HighlightStyle)v : HighlightStyle.Colour;
        }
    }

    /// <summary>Extra room with extra spacing: after each letter and in each space, in font sizes.</summary>
    public const float ExtraLetterSpacing = 0.06f, ExtraWordSpacing = 0.3f;
    /// <summary>The dialogue text's size when large, against its normal size.</summary>
    public const float LargeTextScale = 1.25f;

    /// <summary>Whether any text option differs from the book as made (normal size, no spacing).</summary>
    public static bool TextChanged => Size != TextSize.Normal || ExtraSpacing;

    static bool Switch(string key) => Prefs && PlayerPrefs.GetInt(key, 0) == 1;

    public static void SetSwitch(string key, bool on)
    {
        PlayerPrefs.SetInt(key, on ? 1 : 0);
        if (key == ExtraSpacingKey) ApplyTextSpacing();
    }

    /// <summary>Gives every text of the run the stored spacing.</summary>
    public static void ApplyTextSpacing()
    {
        bool on = ExtraSpacing;
        TextSpacing.Set(on ? ExtraLetterSpacing : 0, on ? ExtraWordSpacing : 0);
    }
    public static void SetPace(int percent) => PlayerPrefs.SetInt(PaceKey, Array.IndexOf(Paces, percent) >= 0 ? percent : NormalPace);
    public static void SetSize(TextSize size) => PlayerPrefs.SetInt(TextSizeKey, (int)size);
    public static void SetHighlight(HighlightStyle style) => PlayerPrefs.SetInt(HighlightStyleKey, (int)style);
}
