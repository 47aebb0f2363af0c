using Storybook.Platform.Desktop;
using Storybook.Tests.Content;
using static Storybook.Tests.Menus.MenuHost;

namespace Storybook.Tests.Menus;

/// <summary>
/// Every label of the menus and the tutorial, in every language, laid out with the book's real
/// font (its TrueType metrics, as the window draws it): each fits its rectangle without breaking a
/// word and within its lines, the labels of one row of buttons share one size, and no label's
/// text touches a picture or another label of its screen. The interface is one canvas of
/// 2048 x 1536 units letterboxed into the window, so what holds here holds at 4:3, 16:9 and 5:4.
/// </summary>
public class LabelLayoutTests
{
    public static IEnumerable<object[]> Languages => ContentTests.Languages;

    /// <summary>Closer than this (canvas units; 10 pixels of the 1024 x 768 window) is crowding.</summary>
    const float Clearance = 20;

    sealed record Box(string owner, string screen, Rect rect, GameObject go);

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLabelFitsAndKeepsClearInEveryLanguage(string language)
    {
        var problems = LayOut(language, out _);
        Assert.True(problems.Count == 0, $"{language}:\n  " + string.Join("\n  ", problems));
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
        Assert.Equal(2, sizes["MenuCanvas/MainPanel/MoreApps/Label"].lines);   // Другие приложения
    }

    static List<string> LayOut(string language, out Dictionary<string, (float size, int lines)> sizes)
    {
        var host = TitleMenu();
        SceneManager.LoadScene("HowToPlayScene", LoadSceneMode.Additive);
        host.Step();
        Localization.CurrentLanguage = language;
        var engine = Engine.Current;
        var all = engine.AllObjects().ToList();
        // every screen at once, so that every label holds its text and joins its row
        foreach (var go in all) if (!go.activeSelf && go.GetComponent<Canvas>() == null) go.SetActive(true);
        var metrics = new DesktopFonts(Fixtures.BookFontFile());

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
            if (image != null && image.sprite != null)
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
                case "Logo": case "MainPanel": return "title";
                case "OptionParentPanel": return s.Length > 2 ? "moreapps" : null;
                case "Options":
                    if (s.Length < 3) return null;
                    string screen = "options/" + s[2];
                    // a question over a screen is a screen of its own
                    int modal = Array.FindIndex(s, x => x is "ResetPopup" or "StudioConfirm");
                    if (modal > 0) return screen + "/" + s[modal];
                    int alt = Array.FindIndex(s, x => x is "MusicOn" or "MusicOff");
                    return alt > 0 ? screen + "|" + s[alt] : screen;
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
