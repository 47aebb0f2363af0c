namespace Storybook.Platform;

/// <summary>A loaded resource: the file it came from.</summary>
public abstract class Asset
{
    public string name { get; internal set; }
    public string resourcePath { get; internal set; }
    public string filePath { get; internal set; }
    /// <summary>Drops what a backend holds for it (textures, decoded sound).</summary>
    protected internal virtual void ReleaseBackend() { }
    public override string ToString() => resourcePath;
}
