using System.Numerics;

namespace Storybook.Platform.Headless;

/// <summary>Keeps what the last frame drew: pictures by resource path, rectangles, and text.</summary>
public sealed class RecordingRenderer : IRenderer
{
    /// <summary>The pictures drawn, by resource path (null for one made in code).</summary>
    public readonly List<string?> Textures = new();
    public readonly List<DrawnGlyph> Glyphs = new();
    public int Rects;
    /// <summary>The smooth shapes drawn in the frame, in order.</summary>
    public readonly List<ShapeKind> Shapes = new();
    public int Frames;

    public void BeginFrame(Color clear) { Textures.Clear(); Glyphs.Clear(); Rects = 0; Shapes.Clear(); }
    public void DrawTexture(Texture texture, Rect source, Vector2 size, Matrix3x2 transform, Color tint) => Textures.Add(texture.resourcePath);
    public void DrawRect(Vector2 size, Matrix3x2 transform, Color color) => Rects++;
    public void DrawShape(ShapeKind shape, Vector2 size, Matrix3x2 transform, Color color) => Shapes.Add(shape);
    public void DrawGlyph(FontAsset? font, int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color) =>
        Glyphs.Add(new DrawnGlyph(codepoint, Vector2.Transform(position, transform), color));
    public void PushClip(Rect r) { }
    public void PopClip() { }
    public void EndFrame() => Frames++;
    /// <summary>The picture lists asked to be decoded ahead, in order.</summary>
    public readonly List<IReadOnlyList<string>> Prefetched = new();
    public void Prefetch(IReadOnlyList<string> files) => Prefetched.Add(files);
    public void Release(Texture texture) { }

    /// <summary>Every glyph drawn, as one string (spaces are not drawn).</summary>
    public string Text => string.Concat(Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
}
