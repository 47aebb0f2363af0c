namespace Storybook.Platform;

/// <summary>A template of objects (a .json file in the scene format with one root object).</summary>
public sealed class Template : Asset
{
    internal readonly System.Text.Json.JsonElement root;

    internal Template(System.Text.Json.JsonElement root) { this.root = root; }
}
