using System.Numerics;

namespace Storybook.Platform;

/// <summary>Draws in canvas units (2048 x 1536, y down); the backend maps the canvas to its window.</summary>
public interface IRenderer
{
    void BeginFrame(Color clear);
    /// <summary>Draws a region of a texture mapped onto the quad of <paramref name="size"/> placed by <paramref name="transform"/>.</summary>
    void DrawTexture(Texture texture, Rect source, Vector2 size, Matrix3x2 transform, Color tint);
    void DrawRect(Vector2 size, Matrix3x2 transform, Color color);
    /// <summary>Draws a filled shape inside the quad of <paramref name="size"/> placed by
    /// <paramref name="transform"/>, its edges smoothed over about a window pixel.</summary>
    void DrawShape(ShapeKind shape, Vector2 size, Matrix3x2 transform, Color color);
    /// <summary>Draws one glyph with its top-left corner at <paramref name="position"/> (canvas units),
    /// in the font (null: the book's font).</summary>
    void DrawGlyph(FontAsset? font, int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color);
    void PushClip(Rect canvasRect);
    void PopClip();
    void EndFrame();
    /// <summary>Releases what the backend holds for a texture.</summary>
    void Release(Texture texture);
    /// <summary>Pictures (files) likely to be drawn soon: a renderer may decode them ahead, dropping
    /// what it decoded ahead for an earlier call.</summary>
    void Prefetch(IReadOnlyList<string> files) { }
}
