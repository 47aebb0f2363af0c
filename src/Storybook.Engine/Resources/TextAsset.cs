namespace Storybook.Platform;

/// <summary>A text resource (.json, .txt, .csv).</summary>
public sealed class TextAsset : Asset
{
    public string text { get; }

    internal TextAsset(string text) { this.text = text; }
}
