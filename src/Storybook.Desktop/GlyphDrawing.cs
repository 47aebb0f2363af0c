using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Storybook.Platform.Desktop;

/// <summary>Glyphs drawn from the font's atlas, scaled from the atlas's em to the size asked for;
/// with the library's small built-in font for a book whose font file cannot be read.</summary>
sealed class GlyphDrawing
{
    readonly DesktopFonts fonts;

    public GlyphDrawing(DesktopFonts fonts) { this.fonts = fonts; }

    public void Draw(FontAsset? font, int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color)
    {
        var f = fonts.Get(font);
        if (f == null || !fonts.EnsureAtlas(f)) { DrawBuiltIn(codepoint, position, size, transform, color); return; }
        if (!fonts.TryGlyph(f, codepoint, out var rec, out var offset)) return;
        float k = size / f.atlasEm;
        float pad = f.font.GlyphPadding;
        float baseline = position.Y + DesktopFonts.BaselineOffset(f.metrics, size);
        var origin = new Vector2(position.X + (offset.X - pad) * k, baseline + (offset.Y - f.atlasAscent - pad) * k);
        var quad = new Vector2(rec.Width + 2 * pad, rec.Height + 2 * pad);
        var tex = f.font.Texture;
        float tw = tex.Width, th = tex.Height;
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(origin) * transform;
        Quads.Draw(tex.Id, (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th,
                   quad, m, PixelMath.Premultiplied(color));
    }

    /// <summary>The library's small built-in font, for a book whose font file cannot be read.</summary>
    static unsafe void DrawBuiltIn(int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color)
    {
        var font = Raylib.GetFontDefault();
        int i = Raylib.GetGlyphIndex(font, codepoint);
        if (i < 0 || i >= font.GlyphCount) return;
        var rec = font.Recs[i];
        float k = size / font.BaseSize;
        var tex = font.Texture;
        var m = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(position.X, position.Y + size * 0.1f) * transform;
        var c = color.ToColor32();
        // its atlas is not premultiplied
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Quads.Draw(tex.Id, rec.X / tex.Width, rec.Y / tex.Height, (rec.X + rec.Width) / tex.Width, (rec.Y + rec.Height) / tex.Height,
                   new Vector2(rec.Width, rec.Height), m, new RColor(c.r, c.g, c.b, c.a));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }
}
