namespace Storybook.Platform;

/// <summary>A font file.</summary>
public sealed class FontAsset : Asset
{
    /// <summary>What the drawing backend keeps for the font; null until it first draws with it.</summary>
    public object? backendHandle;
}
