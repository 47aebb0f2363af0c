namespace Storybook.Platform;

/// <summary>A loaded resource: the file it came from.</summary>
public abstract class Asset
{
    /// <summary>The file's name without folder or extension; null for one made in code without a name.</summary>
    public string? name { get; internal set; }
    /// <summary>The path it was loaded by; null for one made in code.</summary>
    public string? resourcePath { get; internal set; }
    /// <summary>The file it was read from; null for one with no file.</summary>
    public string? filePath { get; internal set; }
    /// <summary>Drops what a backend holds for it (textures, decoded sound).</summary>
    protected internal virtual void ReleaseBackend() { }
    /// <summary>Drops what the backends hold for it now (a clip of a file about to change, or no
    /// longer wanted); it is made again when it is next played or drawn.</summary>
    public void Release() => ReleaseBackend();
    public override string? ToString() => resourcePath;
}
