using System.Text.Json;

namespace Storybook.Tests.Content;

/// <summary>
/// Tapping a page's learning word brings the thing the word names to life: the linked character
/// of each page scene is the word's own picture (the character or prop itself, or a part of it
/// that the linked sequence moves), or the staging says why not. Read from the generated scenes,
/// the book, the staging and the animator files, as the app plays them.
/// </summary>
public class LearningWordPictureTests
{
    static string Content => Fixtures.BookContent();

    static JsonElement Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.Clone();
    }

    static JsonElement? Find(JsonElement obj, string name)
    {
        if (obj.TryGetProperty("name", out var n) && n.GetString() == name) return obj;
        if (obj.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
                if (Find(k, name) is { } hit) return hit;
        return null;
    }

    static IEnumerable<JsonElement> Components(JsonElement obj, string type) =>
        obj.TryGetProperty("components", out var cs)
            ? cs.EnumerateArray().Where(c => c.GetProperty("type").GetString() == type)
            : Enumerable.Empty<JsonElement>();

    static string SpriteOf(JsonElement obj)
    {
        foreach (var r in Components(obj, "SpriteRenderer")) return Path.GetFileName(r.GetProperty("sprite").GetString()!);
        // a part turning about a pivot carries its picture one level down
        if (obj.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
                if (k.GetProperty("name").GetString() == "Picture") return SpriteOf(k);
        return null;
    }

    /// <summary>The names of the children a sequence's clip animates, following the definition's bases.</summary>
    static HashSet<string> AnimatedChildren(string definition, string sequence)
    {
        var seen = new HashSet<string>();
        for (string def = definition; def != null;)
        {
            var d = Read(Path.Combine(Content, "Resources", def + ".json"));
            foreach (var s in d.GetProperty("states").EnumerateArray())
            {
                string trigger = s.TryGetProperty("trigger", out var t) ? (t.ValueKind == JsonValueKind.Null ? null : t.GetString())
                                                                       : s.GetProperty("name").GetString();
                if (trigger != sequence || !s.TryGetProperty("clip", out var clip) || clip.ValueKind == JsonValueKind.Null) continue;
                var c = clip.ValueKind == JsonValueKind.String ? Read(Path.Combine(Content, "Resources", clip.GetString() + ".json")) : clip;
                if (c.TryGetProperty("children", out var ch))
                    foreach (var p in ch.EnumerateObject()) seen.Add(p.Name);
                return seen;
            }
            def = d.TryGetProperty("base", out var b) ? b.GetString() : null;
        }
        Assert.Fail($"{definition} has no state for {sequence}");
        return seen;
    }

    [Fact]
    public void EachPagesLearningWordAnimatesItsOwnPicture()
    {
        var book = Read(Path.Combine(Content, "story", "story.json"));
        var staging = Read(Path.Combine(Content, "story", "staging.json"));
        // characters who are the thing their word names (the star is Lumeric)
        var kinds = staging.GetProperty("kinds").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        var problems = new List<string>();
        foreach (var page in book.GetProperty("pages").EnumerateArray())
        {
            int n = page.GetProperty("page").GetInt32();
            string word = page.GetProperty("learningWord").GetString()!;
            var stage = staging.GetProperty("pages").EnumerateArray().Single(p => p.GetProperty("page").GetInt32() == n);
            var scene = Read(Path.Combine(Content, "Scenes", $"Page{n}Scene.json"));
            var root = scene.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == $"Page{n}");
            var details = Components(root, "PageController").Single().GetProperty("dialoguesPage").EnumerateArray()
                .Single(d => d.TryGetProperty("tappableWordIndexDetails", out _)).GetProperty("tappableWordIndexDetails");
            string bot = details.GetProperty("linkedBot").GetString()!;
            string sequence = details.GetProperty("botSequenceName").GetString()!;
            if (Find(root, bot) is not { } obj) { problems.Add($"page {n}: the linked {bot} is not in the scene"); continue; }

            // the word's own picture: the character (by name, kind or picture), or a part its sequence moves
            var names = new List<string> { bot, SpriteOf(obj)?.Split('_')[0] };
            if (kinds.TryGetValue(bot, out var kind)) names.Add(kind);
            string controller = Components(obj, "AnimationController").Single().GetProperty("controller").GetString()!;
            var moved = AnimatedChildren(controller, sequence);
            if (obj.TryGetProperty("children", out var kids))
                foreach (var part in kids.EnumerateArray())
                    if (moved.Contains(part.GetProperty("name").GetString()) && SpriteOf(part) is { } sprite)
                        names.AddRange(sprite.Split('_'));
            if (names.Any(x => string.Equals(x, word, StringComparison.OrdinalIgnoreCase))) continue;
            if (stage.TryGetProperty("wordPictureWhy", out var why) && !string.IsNullOrWhiteSpace(why.GetString())) continue;
            problems.Add($"page {n}: tapping \"{word}\" plays {bot} {sequence}, which is not the {word.ToLowerInvariant()}'s own picture " +
                         $"(it shows {string.Join(", ", names.Where(x => x != null).Distinct())}); link the word to it, or say why in the staging (wordPictureWhy)");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
