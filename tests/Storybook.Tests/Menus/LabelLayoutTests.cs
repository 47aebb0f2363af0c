using Storybook.Platform.Desktop;
using Storybook.Tests.Content;
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

/// <summary>
/// Every label of the menus and the tutorial, in every language, laid out with the book's real
/// font (its TrueType metrics, as the window draws it): each fits its rectangle without breaking a
/// word and within its lines, the labels of one row of buttons share one size, and no label's
/// text touches a picture or another label of its screen, and nothing crowds the edge of its card.
/// Lines set while the book runs (the studio's status) are laid out with their longest text. The interface is one canvas of
/// 2048 x 1536 units letterboxed into the window, so what holds here holds at 4:3, 16:9 and 5:4.
/// </summary>
public class LabelLayoutTests
{
    public static IEnumerable<object[]> Languages => ContentTests.Languages;
    /// <summary>Every language, with and without the reading settings' extra spacing (the text options
    /// touch only the story's text: the menus' labels lay out alike with them on).</summary>
    public static IEnumerable<object[]> LanguagesAndSpacing => ContentTests.Languages.SelectMany(l => new[] { new[] { l[0], false }, new[] { l[0], (object)true } });

    /// <summary>Closer than this (canvas units; 10 pixels of the 1024 x 768 window) is crowding.</summary>
    const float Clearance = 20;
    /// <summary>How far from a card's edge its labels and controls keep (canvas units).</summary>
    const float CardMargin = 50;

    sealed record Box(string owner, string screen, Rect rect, GameObject go);

    [Theory]
    [MemberData(nameof(LanguagesAndSpacing))]
    public void EveryLabelFitsAndKeepsClearInEveryLanguage(string language, bool spacing)
    {
        var problems = LayOut(language, out _, spacing);
        Assert.True(problems.Count == 0, $"{language} (extra spacing {spacing}):\n  " + string.Join("\n  ", problems));
    }

    [Fact]
    public void ARowOfButtonsSharesOneSizeAndWrapsBeforeShrinking()
    {
        LayOut("Spanish", out var sizes);
        // "Lectura automática" is wrapped to two lines, so the row is not shrunk to one line's size
        var autoplay = sizes["MenuCanvas/MainPanel/Autoplay/Label"];
        var readToMe = sizes["MenuCanvas/MainPanel/ReadToMe/Label"];
        Assert.Equal(autoplay.size, readToMe.size);
        Assert.Equal(2, autoplay.lines);
        Assert.True(autoplay.size >= 44, $"the row is drawn at {autoplay.size}");
        LayOut("Russian", out sizes);
        Assert.Equal(2, sizes["MenuCanvas/MainPanel/Quit/Label"].lines);   // Закрыть книгу
    }

    static List<string> LayOut(string language, out Dictionary<string, (float size, int lines)> sizes, bool spacing = false)
    {
        var host = TitleMenu();
        ReadingOptions.SetSwitch(ReadingOptions.ExtraSpacingKey, spacing);
        SceneManager.LoadScene("HowToPlayScene", LoadSceneMode.Additive);
        host.Step();
        Localization.CurrentLanguage = language;
        var engine = Engine.Current;
        var all = engine.AllObjects().ToList();
        // every screen at once, so that every label holds its text and joins its row
        foreach (var go in all) if (!go.activeSelf && go.GetComponent<Canvas>() == null) go.SetActive(true);
        // a grid lays out every button it may show
        foreach (var grid in engine.FindAll<Storybook.Menus.ButtonGrid>()) grid.Arrange();
        var metrics = new DesktopFonts(Fixtures.BookFontFile());
        // the studio's status line, with the longest of the lines it shows
        var status = GameObject.Find("RecordingStudio").transform.Find("Card/Status").GetComponent<Label>();
        status.text = Storybook.Voice.Studio.RecordingStudio.StatusTerms
            .Select(t => string.Format(Localization.GetTerm(t), 100, "~/.local/share/storybook/voice-files/Portuguese-narrator-9.zip", 100))
            .MinBy(t => (TextLayout.FitSize(t, status.font, status.fontSize, status.transform.rect, 2, metrics), -t.Length));

        var problems = new List<string>();
        sizes = new();
        var lines = new List<Box>();
        var pictures = new List<Box>();
        var groups = new Dictionary<string, List<(string path, float size)>>();
        foreach (var go in all)
        {
            string path = PathOf(go);
            string screen = Screen(path);
            if (screen == null) continue;
            var image = go.GetComponent<Image>();
            // a slider draws its track itself
            if (go.GetComponent<Storybook.Menus.VolumeSlider>() != null)
                pictures.Add(new Box(path, screen, go.transform.CanvasRect, go));
            else if (image != null && image.sprite != null)
            {
                var r = go.transform.CanvasRect;
                if (r.width * r.height < 0.4f * Canvas.ReferenceWidth * Canvas.ReferenceHeight)
                    pictures.Add(new Box(path, screen, Visible(image, r), go));
            }
            var label = go.GetComponent<Label>();
            if (label == null || string.IsNullOrEmpty(label.text)) continue;
            // the rolling credits rise through a window that clips them
            bool rolling = go.transform.parent?.gameObject.GetComponent<Storybook.Menus.CreditsRoll>() != null;
            float size = label.DrawnSize(metrics);
            var layout = label.Layout(metrics);
            var rect = go.transform.rect;
            sizes[path] = (size, layout.lineCount);
            if (TextLayout.WidestWord(label.text, label.font, layout.fontSize, metrics) > rect.width + 0.5f)
                problems.Add($"{path}: the word does not fit the width ({label.text})");
            if (label.maxLines > 0 && !TextLayout.FitsInLines(label.text, label.font, size, rect, label.maxLines, metrics))
                problems.Add($"{path}: does not fit {label.maxLines} line(s) at {size:0.#} ({label.text})");
            if (!rolling && layout.size.Y > rect.height + 0.5f)
                problems.Add($"{path}: {layout.lineCount} lines are taller than the label ({label.text})");
            if (!string.IsNullOrEmpty(label.sizeGroup))
            {
                if (!groups.TryGetValue(label.sizeGroup, out var members)) groups[label.sizeGroup] = members = new();
                members.Add((path, size));
            }
            if (rolling) continue;
            var m = go.transform.localToWorld;
            foreach (var line in layout.glyphs.Where(g => g.codepoint != ' ' && g.codepoint != '\n').GroupBy(g => g.line))
            {
                float left = line.Min(g => g.position.X), right = line.Max(g => g.position.X + g.advance);
                // the letters' own height: the line without the spacing above and below it
                float pad = (layout.lineHeight - layout.fontSize) / 2;
                float top = line.First().position.Y + pad, bottom = top + layout.fontSize;
                var a = Vector2.Transform(new Vector2(left, top), m);
                var b = Vector2.Transform(new Vector2(right, bottom), m);
                lines.Add(new Box(path, screen, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), go));
            }
        }

        foreach (var (group, members) in groups)
            if (members.Select(x => MathF.Round(x.size, 2)).Distinct().Count() > 1)
                problems.Add($"row {group} has several sizes: " + string.Join(", ", members.Select(x => $"{Last(x.path)} {x.size:0.#}")));

        var reported = new HashSet<string>();
        foreach (var box in lines.Concat(pictures))
        {
            var card = CardOf(box.go);
            // the round back and close keys sit on the card's corner
            if (card == null || box.go.name is "Back" or "Close") continue;
            var c = card.transform.CanvasRect;
            var r = box.rect;
            if (r.x < c.x + CardMargin || r.y < c.y + CardMargin || r.x + r.width > c.x + c.width - CardMargin || r.y + r.height > c.y + c.height - CardMargin)
                if (reported.Add(box.owner + "|edge")) problems.Add($"{box.owner} crowds the edge of its card");
        }

        foreach (var line in lines)
        {
            foreach (var other in pictures.Concat(lines))
            {
                if (other.go == line.go || !Together(line.screen, other.screen)) continue;
                if (IsAncestor(other.go, line.go) || IsAncestor(line.go, other.go)) continue;
                if (!Overlap(line.rect, other.rect, Clearance)) continue;
                string key = string.CompareOrdinal(line.owner, other.owner) < 0 ? line.owner + "|" + other.owner : other.owner + "|" + line.owner;
                if (reported.Add(key))
                    problems.Add($"{line.owner} touches {other.owner}");
            }
        }
        return problems;
    }

    static GameObject CardOf(GameObject go)
    {
        for (var t = go.transform.parent; t != null; t = t.parent) if (t.gameObject.name == "Card") return t.gameObject;
        return null;
    }

    /// <summary>The part of an image's rectangle where its picture is not transparent.</summary>
    internal static Rect Visible(Image image, Rect r)
    {
        var sprite = image.sprite;
        string file = sprite.texture?.filePath ?? sprite.filePath;
        if (file == null || !File.Exists(file) || sprite.rect.width <= 0 || sprite.rect.height <= 0) return r;
        var o = PngAlpha.OpaqueBounds(file);
        var s = sprite.rect;
        float sx = r.width / s.width, sy = r.height / s.height;
        return new Rect(r.x + (o.x - s.x) * sx, r.y + (o.y - s.y) * sy, o.width * sx, o.height * sy);
    }

    static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    static string Last(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The screen an object shows on, with the alternative it belongs to after a bar
    /// ("options|MusicOff"): objects of one screen are seen together, alternatives only with the
    /// screen's shared objects. Null for what is no part of a screen's layout (backgrounds).</summary>
    static string Screen(string path)
    {
        var s = path.Split('/');
        if (s[0] == "MenuCanvas" && s.Length > 1)
        {
            switch (s[1])
            {
                case "MainPanel" when s.Length > 2 && s[2] == "QuitConfirm": return "title/QuitConfirm";
                case "Logo": case "MainPanel": case "Cast": return "title";
                case "OptionParentPanel": return s.Length > 2 ? "moreapps" : null;
                case "Options":
                    if (s.Length < 3) return null;
                    string screen = "options/" + s[2];
                    // a question over a screen is a screen of its own
                    int modal = Array.FindIndex(s, x => x is "ResetPopup" or "StudioConfirm" or "StudioName" or "StudioMend");
                    if (modal > 0) return screen + "/" + s[modal];
                    // a studio row shows its mark or, in its place, the undo key
                    int alt = Array.FindIndex(s, x => x is "MusicOn" or "MusicOff" or "Mark" || x.StartsWith("Undo"));
                    return alt > 0 ? screen + "|" + (s[alt].StartsWith("Undo") ? "Undo" : s[alt]) : screen;
                default: return null;
            }
        }
        if (s[0] == "TutorialCanvas" && s.Length > 2 && s[2] != "WhiteScreen")
            return s[2].EndsWith("Page1") || s[2] == "Page1" ? "tutorial|1" : s[2].EndsWith("Page2") || s[2] == "Page2" ? "tutorial|2" : "tutorial";
        return null;
    }

    static bool Together(string a, string b)
    {
        var (baseA, altA) = Split(a);
        var (baseB, altB) = Split(b);
        return baseA == baseB && (altA == null || altB == null || altA == altB);
    }

    static (string, string) Split(string key)
    {
        int bar = key.IndexOf('|');
        return bar < 0 ? (key, null) : (key[..bar], key[(bar + 1)..]);
    }

    static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent) if (t.gameObject == a) return true;
        return false;
    }

    static bool Overlap(Rect a, Rect b, float clearance) =>
        a.x - clearance < b.x + b.width && b.x < a.x + a.width + clearance &&
        a.y - clearance < b.y + b.height && b.y < a.y + a.height + clearance;
}
