namespace Storybook.Platform.Desktop;

/// <summary>A picture read from its file, premultiplied and mipmapped, waiting to be sent to the graphics card.</summary>
sealed class DecodedPicture
{
    public Raylib_cs.Image img;
    public bool opaque;
    /// <summary>Largest levels left out.</summary>
    public int skip;
    /// <summary>The picture's own size in pixels.</summary>
    public int width, height;
}
