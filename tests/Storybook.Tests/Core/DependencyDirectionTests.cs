using System.Text.RegularExpressions;

namespace Storybook.Tests.Core;

/// <summary>
/// The game's folders depend one way: core on nothing above it; reader, animation, roundup, menus
/// and voice on core; controls on core (the screens reach it through the interface they
/// implement); the program's root files on anything. Reader and animation know each other, and
/// animation sees the reader only through the page it directs. Read from the sources: each file's
/// namespace, its using lines, and the names it qualifies or names from another folder.
/// </summary>
public class DependencyDirectionTests
{
    static readonly string[] Folders = { "core", "reader", "animation", "roundup", "menus", "controls", "voice", "shelf" };

    static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["core"] = Array.Empty<string>(),
        ["reader"] = new[] { "core", "animation" },
        ["animation"] = new[] { "core", "reader" },
        ["roundup"] = new[] { "core" },
        ["menus"] = new[] { "core" },
        ["voice"] = new[] { "core" },
        ["controls"] = new[] { "core" },
        ["shelf"] = new[] { "core", "voice" },
    };

    /// <summary>The one reader type animation may name.</summary>
    const string ReaderAsAnimationSeesIt = "IDirectedPage";

    static string NamespaceOf(string folder) => folder == "root" ? "Storybook" : "Storybook." + folder switch
    {
        "roundup" => "RoundUp",
        _ => char.ToUpperInvariant(folder[0]) + folder[1..],
    };

    static string FolderOf(string relative)
    {
        int slash = relative.IndexOf('/');
        return slash > 0 && Folders.Contains(relative[..slash]) ? relative[..slash] : "root";
    }

    /// <summary>The code without comments, strings and characters (names in them are no arrows).</summary>
    static string Code(string source)
    {
        var s = Regex.Replace(source, @"/\*.*?\*/", " ", RegexOptions.Singleline);
        s = Regex.Replace(s, @"@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)'", "\"\"");
        return Regex.Replace(s, @"//[^\n]*", " ");
    }

    static readonly Regex Declaration = new(@"\b(?:class|struct|interface|enum|record)\s+([A-Z]\w*)");

    /// <summary>Every arrow against the order in a set of sources (paths relative to the game's
    /// folder, with '/'), as "file: what".</summary>
    public static List<string> WrongArrows(IReadOnlyDictionary<string, string> sources)
    {
        var code = sources.ToDictionary(kv => kv.Key, kv => Code(kv.Value));
        // which folder declares each type name (top-level and nested alike)
        var declaredIn = new Dictionary<string, HashSet<string>>();
        foreach (var (path, text) in code)
            foreach (Match m in Declaration.Matches(text))
            {
                if (!declaredIn.TryGetValue(m.Groups[1].Value, out var set)) declaredIn[m.Groups[1].Value] = set = new();
                set.Add(FolderOf(path));
            }
        var byNamespace = Folders.Append("root").ToDictionary(NamespaceOf);
        var namespaces = code.Values.Select(t => Regex.Match(t, @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet();
        var wrong = new List<string>();
        foreach (var (path, text) in code)
        {
            string from = FolderOf(path);
            var ns = Regex.Match(text, @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline);
            if (!ns.Success || (ns.Groups[1].Value != NamespaceOf(from) && !ns.Groups[1].Value.StartsWith(NamespaceOf(from) + ".")))
                wrong.Add($"{path}: namespace {(ns.Success ? ns.Groups[1].Value : "(none)")} is not its folder's");
            if (from == "root") continue;

            void Arrow(string to, string what)
            {
                if (to == from) return;
                if (!Allowed[from].Contains(to) || from == "animation" && to == "reader" && what != ReaderAsAnimationSeesIt)
                    wrong.Add($"{path}: {from} -> {to} ({what})");
            }

            // using lines and fully qualified names
            foreach (Match m in Regex.Matches(text, @"\bStorybook\.(\w+)"))
            {
                if (m.Groups[1].Value == "Platform") continue;
                string target = "Storybook." + m.Groups[1].Value;
                if (byNamespace.TryGetValue(target, out var to) && to != "root")
                {
                    // a using line is an arrow of its own; a qualified name is judged by the name it reaches
                    var after = Regex.Match(text[(m.Index + m.Length)..], @"^(?:\.[a-z]\w*)*\.([A-Z]\w*)");
                    bool usingLine = Regex.IsMatch(text[..m.Index], @"\busing\s+(?:static\s+)?$");
                    if (from == "animation" && to == "reader" && usingLine) continue;
                    Arrow(to, usingLine || !after.Success ? "using " + target : after.Groups[1].Value);
                }
            }
            // names qualified by a folder's namespace's last part (the game's namespaces are seen from each other's)
            foreach (Match m in Regex.Matches(text, @"(?<![\w.])(Core|Reader|Animation|RoundUp|Menus|Controls|Voice)\.([A-Z]\w*)"))
            {
                string to = byNamespace["Storybook." + m.Groups[1].Value];
                bool reaches = declaredIn.TryGetValue(m.Groups[2].Value, out var owners) && owners.Contains(to)
                    || namespaces.Contains("Storybook." + m.Groups[1].Value + "." + m.Groups[2].Value);
                if (reaches) Arrow(to, m.Groups[2].Value);
            }
            // names another folder declares, not qualified
            foreach (Match m in Regex.Matches(text, @"(?<![\w.])([A-Z]\w*)\b"))
            {
                if (!declaredIn.TryGetValue(m.Groups[1].Value, out var owners) || owners.Contains(from)) continue;
                foreach (var to in owners)
                    if (to == "root" || Allowed[from].Contains(to) || UsesNamespace(text, to))
                        Arrow(to, m.Groups[1].Value);
            }
            if (from == "animation" && UsesNamespace(text, "reader"))
                foreach (Match m in Regex.Matches(text, @"(?<![\w.])([A-Z]\w*)\b"))
                    if (declaredIn.TryGetValue(m.Groups[1].Value, out var owners) && owners.SetEquals(new[] { "reader" }))
                        Arrow("reader", m.Groups[1].Value);
        }
        return wrong.Distinct().ToList();

        bool UsesNamespace(string text, string folder) =>
            Regex.IsMatch(text, @"\busing\s+" + Regex.Escape(NamespaceOf(folder)) + @"\s*;");
    }

    [Fact]
    public void TheGamesFoldersDependOneWay()
    {
        string game = Path.Combine(Fixtures.Repo(), "src", "Storybook");
        var sources = Directory.GetFiles(game, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(game, f).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/") && !p.StartsWith("obj/"))
            .ToDictionary(p => p, p => File.ReadAllText(Path.Combine(game, p)));
        Assert.Contains(sources.Keys, p => p.StartsWith("controls/"));
        Assert.Empty(WrongArrows(sources));
    }

    [Theory]
    // core names nothing above it
    [InlineData("core/A.cs", "using Storybook.Controls;\nnamespace Storybook.Core;\nclass A {}", "core -> controls")]
    [InlineData("core/A.cs", "namespace Storybook.Core;\nclass A { Storybook.Voice.VoiceStore s; }", "core -> voice (VoiceStore)")]
    // a screen folder reaching another screen folder, by a using line or by a qualified name
    [InlineData("menus/A.cs", "using Storybook.Voice;\nnamespace Storybook.Menus;\nclass A {}", "menus -> voice")]
    [InlineData("controls/A.cs", "namespace Storybook.Controls;\nclass A { object o = Storybook.Menus.Studio.Thing.Make(); }", "controls -> menus")]
    [InlineData("reader/A.cs", "namespace Storybook.Reader;\nclass A { object o = Menus.OptionScreen.X; }", "reader -> menus (OptionScreen)")]
    // animation naming the reader's types other than the page it directs
    [InlineData("animation/A.cs", "using Storybook.Reader;\nnamespace Storybook.Animation;\nclass A { PageController p; }", "animation -> reader (PageController)")]
    // a game folder naming the program's own types (seen from every namespace below it)
    [InlineData("voice/A.cs", "namespace Storybook.Voice;\nclass A { object o = DevFlags.Scene; }", "voice -> root (DevFlags)")]
    // a file whose namespace is not its folder's
    [InlineData("reader/A.cs", "namespace Storybook.Menus;\nclass A {}", "namespace Storybook.Menus is not its folder's")]
    public void AnArrowAgainstTheOrderIsFound(string path, string source, string found)
    {
        var sources = new Dictionary<string, string>
        {
            [path] = source,
            ["Program.cs"] = "namespace Storybook;\npublic static class Program {}\nstatic class DevFlags {}",
            ["menus/OptionScreen.cs"] = "namespace Storybook.Menus;\nclass OptionScreen {}",
            ["menus/Studio/Thing.cs"] = "namespace Storybook.Menus.Studio;\nclass Thing {}",
            ["voice/VoiceStore.cs"] = "namespace Storybook.Voice;\nclass VoiceStore {}",
            ["reader/PageController.cs"] = "namespace Storybook.Reader;\nclass PageController : IDirectedPage {}\ninterface IDirectedPage {}",
        };
        Assert.Contains(WrongArrows(sources), line => line.Contains(found));
    }

    [Theory]
    [InlineData("reader/A.cs", "using Storybook.Animation;\nusing Storybook.Core;\nnamespace Storybook.Reader;\nclass A { AnimationsController d; }")]
    [InlineData("animation/A.cs", "using Storybook.Reader;\nnamespace Storybook.Animation;\nclass A { IDirectedPage p; }")]
    [InlineData("controls/A.cs", "using Storybook.Core;\nnamespace Storybook.Controls;\n// the OptionScreen's keys come through IKeyScreen\nclass A { IKeyScreen s; string t = \"PageController\"; }")]
    [InlineData("Program.cs", "using Storybook.Controls;\nusing Storybook.Voice;\nnamespace Storybook;\nstatic class Program {}")]
    public void TheArrowsOfTheOrderPass(string path, string source)
    {
        var sources = new Dictionary<string, string>
        {
            [path] = source,
            ["animation/AnimationsController.cs"] = "namespace Storybook.Animation;\nclass AnimationsController {}",
            ["reader/PageController.cs"] = "namespace Storybook.Reader;\nclass PageController : IDirectedPage {}\ninterface IDirectedPage {}",
            ["menus/OptionScreen.cs"] = "namespace Storybook.Menus;\nclass OptionScreen {}",
            ["core/IKeyScreen.cs"] = "namespace Storybook.Core;\ninterface IKeyScreen {}",
        };
        Assert.Empty(WrongArrows(sources));
    }
}
