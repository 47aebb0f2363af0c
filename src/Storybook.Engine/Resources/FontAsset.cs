namespace Storybook.Platform;

/// <summary>A font file.</summary>
public sealed class FontAsset : Asset
{
    public object backendHandle;
}
