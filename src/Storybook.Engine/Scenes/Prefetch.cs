using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Storybook.Platform;

/// <summary>
/// Pictures of a scene that is likely to come next, handed to the renderer so it can decode them
/// in the background while the current scene is on screen. Nothing is loaded as a resource and
/// nothing changes if the scene never comes: the renderer drops what it decoded ahead when it is
/// asked for another scene's pictures. A renderer without such a cache ignores the call.
/// </summary>
public static class Prefetch
{
    /// <summary>Asks for the pictures named in the scene file (by resource path) to be decoded ahead.</summary>
    public static void ScenePictures(string sceneName)
    {
        var files = PictureFiles(sceneName);
        if (files != null) Engine.Running.Backends.Renderer.Prefetch(files);
    }

    /// <summary>The picture files named in a scene file (by resource path); null when there is no
    /// engine or the scene cannot be read (that is told about when it is loaded).</summary>
    public static List<string>? PictureFiles(string sceneName)
    {
        var engine = Engine.Current;
        if (engine == null || string.IsNullOrEmpty(sceneName) || !SceneLoader.SceneExists(sceneName)) return null;
        var files = new List<string>();
        if (SceneLoader.ReadScene(sceneName, out _) is not JsonElement data) return null;
        Collect(data, files);
        return files;
    }

    static void Collect(JsonElement e, List<string> files)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Collect(p.Value, files);
                break;
            case JsonValueKind.Array:
                foreach (var v in e.EnumerateArray()) Collect(v, files);
                break;
            case JsonValueKind.String:
                string? s = e.GetString();
                if (LooksLikePath(s) && Resources.PictureFile(s) is string file && !files.Contains(file)) files.Add(file);
                break;
        }
    }

    static bool LooksLikePath([NotNullWhen(true)] string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 200 || !s.Contains('/') || s.Contains("..")) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '/' || c == '_' || c == '-' || c == ' ')) return false;
        return true;
    }
}
