using RTexture = Raylib_cs.Texture2D;

namespace Storybook.Platform.Desktop;

/// <summary>A picture as the graphics card holds it (kept in the texture's backend handle).</summary>
sealed class GpuPicture
{
    public RTexture tex;
    public bool failed;
    /// <summary>Every pixel fully opaque: drawn without blending when not faded.</summary>
    public bool opaque;
    /// <summary>Largest levels left out: the texture is that many times half the picture's size.</summary>
    public int skip;
    /// <summary>The picture's own size in pixels.</summary>
    public int width, height;
}
