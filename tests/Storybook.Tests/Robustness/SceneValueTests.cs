/*
 * Damages one structural value at a time in copies of the book's scene files and checks that the
 * loader drops only what holds it. Structural lists the candidate (node, field) pairs of a parsed
 * scene, and Wrong picks a value of a type that field does not take. The test writes the damaged
 * scene into a temporary content folder, starts a host on it with the Boot scene, then loads the
 * scene and reads the host's log. One random generator, seeded from the scene's name length,
 * drives all the rounds of a scene.
 */
using System.Text.Json.Nodes;

namespace Storybook.Tests.Robustness;

/// <summary>
/// The book's own scenes with one structural value given the wrong type, at random: the scene
/// still loads, the one object or component that holds the value is skipped with one line naming
/// the file and the field, and no error escapes the loader.
/// </summary>
public class SceneValueTests
{
    static readonly string[] ObjectStrings = { "name", "tag" };
    static readonly string[] Vectors = { "position", "scale", "anchorMin", "anchorMax", "pivot", "size" };
    static readonly string[] Lists = { "components", "children" };

    /// <summary>
    /// Each list leaves out the types its field accepts: "active" gets no boolean and "rotation" no
    /// number. The last case serves the vectors, including arrays of two entries that are not both
    /// numbers.
    /// </summary>
    static JsonNode Wrong(System.Random rng, string field)
    {
        JsonNode[] choices = field switch
        {
            "name" or "tag" or "type" => new JsonNode[] { 5, true, new JsonArray(), new JsonObject(), null },
            "active" or "enabled" => new JsonNode[] { "yes", 1, new JsonArray(), null },
            "rotation" => new JsonNode[] { "x", new JsonArray(), null, true },
            "components" or "children" => new JsonNode[] { new JsonObject(), "x", 5, null },
            _ => new JsonNode[] { "abc", new JsonArray("a", 1), true, null, new JsonArray(new JsonObject(), 2) },
        };
        // A null choice stays null and is written as an explicit JSON null, so the key is still
        // present.
        return choices[rng.Next(choices.Length)]?.DeepClone();
    }

    /// <summary>Every object and component node of a scene file, with the structural fields it holds.</summary>
    static IEnumerable<(JsonObject node, string field)> Structural(JsonNode root)
    {
        var objects = new List<JsonObject>();
        void Walk(JsonNode n)
        {
            if (n is not JsonObject o) return;
            objects.Add(o);
            if (o["children"] is JsonArray kids) foreach (var k in kids) Walk(k);
        }
        foreach (var o in root["objects"]!.AsArray()) Walk(o);
        foreach (var o in objects)
        {
            // Only fields the object already holds are offered, so a round replaces a value and
            // does not add a key.
            foreach (var f in ObjectStrings.Concat(Vectors).Concat(Lists).Append("active").Append("rotation"))
                if (o.ContainsKey(f)) yield return (o, f);
            if (o["components"] is JsonArray comps)
                foreach (var c in comps.OfType<JsonObject>())
                {
                    yield return (c, "type");
                    if (c.ContainsKey("enabled")) yield return (c, "enabled");
                }
        }
    }

    [Theory]
    [InlineData("Logo")]
    [InlineData("TitleMenu")]
    [InlineData("Page1Scene")]
    [InlineData("WordRoundupScene")]
    public void OneWronglyTypedValueSkipsOnlyItsObjectOrComponent(string scene)
    {
        string book = Fixtures.BookContent();
        string content = Path.Combine(Path.GetTempPath(), "storybook-scene-values-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        Fixtures.Mirror(Path.Combine(book, "Resources"), Path.Combine(content, "Resources"));
        File.Copy(Path.Combine(book, "Scenes", "Boot.json"), Path.Combine(content, "Scenes", "Boot.json"));
        string original = File.ReadAllText(Path.Combine(book, "Scenes", scene + ".json"));
        // A fixed seed per scene makes a failing round repeat: "Logo" gives 4 * 7919 + 14 = 31690.
        var rng = new System.Random(scene.Length * 7919 + 14);
        try
        {
            for (int round = 0; round < 25; round++)
            {
                // Parsed afresh each round, so damage from earlier rounds does not add up and the
                // log can be held to a single skipped line.
                var root = JsonNode.Parse(original, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
                // The list is completed before the edit below, since changing a node while it is
                // still being walked would break the enumeration.
                var places = Structural(root).ToList();
                var (node, field) = places[rng.Next(places.Count)];
                var wrong = Wrong(rng, field);
                node[field] = wrong;
                File.WriteAllText(Path.Combine(content, "Scenes", scene + ".json"), root.ToJsonString());

                using var host = new HeadlessHost(content);
                // the first scene makes the registry and its game data, as in a real start
                host.Start("Boot");
                // Lines logged while Boot loaded are left out of the checks below.
                int before = host.Log.Count;
                var loaded = host.Engine.Scenes.LoadNow(scene, LoadSceneMode.Single);
                string what = $"round {round}: {field} = {wrong?.ToJsonString() ?? "null"}";
                Assert.True(loaded != null, what);
                Assert.Equal(scene, host.Engine.Scenes.ActiveScene.name);
                var lines = host.Log.Skip(before).Where(l => l.Level == LogLevel.System).Select(l => l.Text).ToList();
                Assert.DoesNotContain(lines, l => l.Contains("scene load") || l.Contains("authoring"));
                // Exactly one line must match: none means the value was dropped silently or
                // accepted, two that the skip was reported twice or spread further.
                Assert.True(lines.Count(l => l.StartsWith($"books/{Path.GetFileName(content)}/Scenes/{scene}.json: ") && l.Contains("skipped") && l.Contains($"field '{field}'")) == 1,
                    what + "\n" + string.Join("\n", lines));
            }
        }
        finally { Directory.Delete(content, true); }
    }
}
