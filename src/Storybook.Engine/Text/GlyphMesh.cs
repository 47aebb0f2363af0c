using System.Numerics;

namespace Storybook.Platform;

/// <summary>The vertex data of one mesh: four vertices (top-left, top-right, bottom-right,
/// bottom-left) and four colours per character.</summary>
public sealed class GlyphMesh
{
    public Vector2[] vertices = Array.Empty<Vector2>();
    /// <summary>The vertex colours; write them in place, then push them with <see cref="RichTextLabel.UpdateVertexData"/>.</summary>
    public Color32[] colors32 = Array.Empty<Color32>();
    internal Color32[] shown = Array.Empty<Color32>();
}
