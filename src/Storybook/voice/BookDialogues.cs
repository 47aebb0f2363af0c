/*
 * Walks the JSON of the page scenes under a content folder and gathers the page number and
 * dialogue ids of the page controllers in them. Read takes the files one by one and hands their
 * top-level objects to Collect, which descends through the children and adds to the one list they
 * share. A file that fails is logged and the others are still read, so a result can lack pages.
 */
using System.Text.Json;
using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>The book's pages and their dialogue ids in reading order, read from the page scenes'
/// page controllers (the same data the reader shows).</summary>
public static class BookDialogues
{
    public sealed record Page(int number, IReadOnlyList<string> dialogues);

    public static List<Page> Read(string contentRoot)
    {
        var pages = new List<Page>();
        var dir = Path.Combine(contentRoot ?? "content", "Scenes");
        if (!Directory.Exists(dir)) return pages;
        foreach (var file in Directory.GetFiles(dir, "Page*Scene.json"))
        {
            try
            {
                // A null text becomes an IOException, so an unreadable file ends like malformed
                // JSON: logged, and the loop goes on.
                var text = SafeFile.ReadText(file, SafeFile.JsonBytes, out var problem) ?? throw new IOException("the file " + problem);
                using var doc = JsonDocument.Parse(text, SceneLoader.DocumentOptions);
                if (doc.RootElement.TryGetProperty("objects", out var objects) && objects.ValueKind == JsonValueKind.Array)
                    foreach (var o in objects.EnumerateArray()) Collect(o, pages);
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
            {
                Log.System($"Studio: page scene {file} could not be read ({e.Message}); its dialogues are left out");
            }
        }
        // File order will not do: by name, Page10Scene.json comes before Page2Scene.json.
        pages.Sort((a, b) => a.number.CompareTo(b.number));
        return pages;
    }

    static void Collect(JsonElement o, List<Page> pages)
    {
        if (o.ValueKind != JsonValueKind.Object) return;
        if (o.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.GetString() != "PageController") continue;
                // A missing or non-numeric pageID gives 0, which the test below drops, as it drops
                // a page without ids.
                int number = c.TryGetProperty("pageID", out var pid) && pid.ValueKind == JsonValueKind.Number ? pid.GetInt32() : 0;
                var ids = new List<string>();
                if (c.TryGetProperty("dialoguesPage", out var ds) && ds.ValueKind == JsonValueKind.Array)
                    foreach (var d in ds.EnumerateArray())
                        if (d.ValueKind == JsonValueKind.Object && d.TryGetProperty("ID", out var id) && id.ValueKind == JsonValueKind.String)
                            ids.Add(id.GetString());
                if (number > 0 && ids.Count > 0) pages.Add(new Page(number, ids));
            }
        // Runs whether or not this object had components, so a controller is found at any depth.
        if (o.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array)
            foreach (var k in kids.EnumerateArray()) Collect(k, pages);
    }
}
