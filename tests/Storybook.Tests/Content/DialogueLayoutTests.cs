using Storybook.Platform.Desktop;
using Storybook.Tests.Reader;

namespace Storybook.Tests.Content;

/// <summary>
/// Every dialogue of the book (each page, each language) in the page's own text box: it fits the
/// box, and the headless host lays it out exactly as the window does (the same size, the same
/// line breaks), so what a headless test sees of a dialogue is what a reader sees. So in every
/// combination of the text options (normal or large text, with or without extra spacing; the
/// highlight styles draw inside each line's box and move no letter): with an option on, a
/// dialogue is never smaller than the book's size, and the box grows to hold it within its limit.
/// Every dialogue of a language is drawn at one size (the box grows for a longer one instead of
/// its text shrinking), and the window's metrics choose the same size as the headless host's.
/// </summary>
public class DialogueLayoutTests
{
    /// <summary>A dialogue as laid out: its size, the first character of each line, its height
    /// and its widest word.</summary>
    sealed record Shape(float size, string lineStarts, int lines, float height, float widestWord);

    static Shape ShapeOf(RichTextLabel label, IFontMetrics metrics)
    {
        var layout = label.Layout(metrics);
        var starts = layout.glyphs.GroupBy(g => g.line).Select(g => g.Min(x => x.index));
        return new Shape(layout.fontSize, string.Join(",", starts), layout.lineCount, layout.size.Y,
                         TextLayout.WidestWord(label.text, label.font, layout.fontSize, metrics));
    }

    public static TheoryData<bool, bool> TextOptions() => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(TextOptions))]
    public void EveryDialogueFitsItsBoxAtTheSameSizeAndBreaksHeadlessAsInTheWindow(bool large, bool spacing)
    {
        var host = BookPagesTests.ToTitleMenu(out _);
        ReadingOptions.SetSize(large ? ReadingOptions.TextSize.Large : ReadingOptions.TextSize.Normal);
        ReadingOptions.SetSwitch(ReadingOptions.ExtraSpacingKey, spacing);
        // the headless host reads the book's font itself: no fixed metrics stand in
        var headless = Assert.IsType<TrueTypeFonts>(host.Engine.Backends.Fonts);
        Assert.NotNull(headless.Metrics(null, out _));
        // the window's metrics, read as the desktop host reads the book's font
        var window = new DesktopFonts(BookFont.FileIn(host.Engine.Backends.ContentRoot));

        var problems = new List<string>();
        var sizes = new Dictionary<string, SortedSet<float>>();
        int count = 0;
        for (int p = 1; p <= Books.PageCount(Books.Shipped); p++)
        {
            string scene = $"Page{p}Scene";
            SceneManager.LoadScene(scene);
            Assert.True(host.AdvanceUntilScene(scene, 1), scene);
            var flow = PageSceneController.instance;
            var label = flow.pageSceneObjects.dialogueText;
            foreach (var language in ContentTests.LanguageNames)
                foreach (var d in flow.pageReference.pageController.dialoguesPage)
                {
                    count++;
                    label.text = Localization.GetTerm(d.ID, language);
                    DialogueTextFit.Apply(label, language);
                    var box = label.transform.rect;
                    float made = 64;   // the book's size of the dialogue text
                    string what = $"{language} {d.ID} (large {large}, spacing {spacing})";
                    Shape h = ShapeOf(label, headless), w = ShapeOf(label, window);
                    if (h != w) problems.Add($"{what}: headless {h}, window {w}");
                    // the label itself (through the host's backend) comes out as the window has it
                    if (label.shownFontSize != w.size || label.lineCount != w.lines) problems.Add($"{what}: shown at {label.shownFontSize} in {label.lineCount} lines");
                    if (w.height > box.height + 0.5f || w.widestWord > box.width + 0.5f)
                        problems.Add($"{what}: {w.lines} lines at {w.size:0.#} do not fit the {box.width:0} x {box.height:0} box");
                    if ((large || spacing) && w.size < made - 0.01f) problems.Add($"{what}: shrunk to {w.size:0.#}, under the book's size");
                    float tallest = large || spacing ? DialogueTextFit.MaxBoxHeight : DialogueTextFit.MaxNormalBoxHeight;
                    if (label.transform.parent.sizeDelta.Y > tallest + 0.01f) problems.Add($"{what}: the box grew past its limit");
                    (sizes.TryGetValue(language, out var set) ? set : sizes[language] = new()).Add(w.size);
                }
            if (p == 1)
                foreach (var language in ContentTests.LanguageNames)
                {
                    float inWindow = DialogueTextFit.SizeFor(label, language, window), inHost = DialogueTextFit.SizeFor(label, language, headless);
                    if (inWindow != inHost) problems.Add($"{language}: the window chooses {inWindow}, the headless host {inHost}");
                }
        }
        Assert.Equal(Books.DialogueCount(Books.Shipped) * ContentTests.LanguageNames.Length, count);
        foreach (var (language, set) in sizes)
            if (set.Count != 1) problems.Add($"{language} (large {large}, spacing {spacing}): dialogues at {set.Count} sizes, {set.Min:0.#} to {set.Max:0.#}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.DoesNotContain(host.Log, l => l.Text.Contains("No font file") || l.Text.Contains("could not be read"));
    }
}
