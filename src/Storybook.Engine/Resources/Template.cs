namespace Storybook.Platform;

/// <summary>A template of objects (a .json file in the scene format with one root object).</summary>
public sealed class Template : Asset
{
    internal System.Text.Json.JsonElement root;
}
