using System.Numerics;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Draws frames in the window. A frame's calls are recorded (<see cref="FrameRecording"/>), then
/// drawn and put on screen by the <see cref="FramePresenter"/>, only where they changed. Every
/// quad is placed by the matrix the render pass gives (its own frame to window pixels), so
/// pictures may be moved, rotated, scaled and mirrored freely; pictures come through the
/// <see cref="PicturePipeline"/>, glyphs through <see cref="GlyphDrawing"/>. The frame is clipped
/// to the letterboxed canvas: what lies outside the 4:3 page is the bars' colour.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    /// <summary>The colour of the bars around the canvas.</summary>
    public static readonly Color Letterbox = new(0.05f, 0.05f, 0.06f, 1);

    readonly DesktopFonts fonts;
    readonly FrameRecording frame = new();
    readonly FramePresenter presenter;
    readonly PicturePipeline pictures;
    readonly GlyphDrawing glyphs;
    readonly ClipStack clips = new();
    Color clearColor;
    /// <summary>Between BeginFrame and EndFrame: calls are recorded.</summary>
    bool inFrame;

    /// <param name="contentRoot">The book's folder: a link in a picture's path may lead anywhere
    /// within it (null: only within the picture's own folder).</param>
    public RaylibRenderer(DesktopFonts fonts, string? contentRoot = null)
    {
        this.fonts = fonts;
        pictures = new PicturePipeline(contentRoot);
        glyphs = new GlyphDrawing(fonts);
        presenter = new FramePresenter(Paint);
    }

    public int TexturesLoaded => pictures.TexturesLoaded;
    /// <summary>Frames drawn, and frames left as they were on screen because nothing in them changed.</summary>
    public long FramesDrawn => presenter.FramesDrawn;
    public long FramesUnchanged => presenter.FramesUnchanged;

    public void BeginFrame(Color clear)
    {
        inFrame = true;
        frame.Clear();
        clearColor = clear;
    }

    /// <summary>Shows the frame (see <see cref="FramePresenter"/>); then the pictures asked for
    /// ahead start decoding.</summary>
    public void EndFrame()
    {
        if (!inFrame) return;
        inFrame = false;
        presenter.Present(frame, clearColor);
        pictures.StartRequested();
    }

    /// <summary>Saves the picture now on screen as a PNG; "" when saved, else why not.</summary>
    public string SaveScreenshot(string file) => presenter.Capture(frame, file);

    public void DrawTexture(Texture texture, Rect source, Vector2 size, Matrix3x2 transform, Color tint)
    {
        if (!inFrame || tint.a <= 0 || texture == null) return;
        frame.Add(new DrawCall { op = DrawOp.Picture, asset = texture, source = source, size = size, m = transform, color = tint });
    }

    public void DrawRect(Vector2 size, Matrix3x2 transform, Color color)
    {
        if (!inFrame || color.a <= 0) return;
        frame.Add(new DrawCall { op = DrawOp.Rect, size = size, m = transform, color = color });
    }

    public void DrawShape(ShapeKind shape, Vector2 size, Matrix3x2 transform, Color color)
    {
        if (!inFrame || color.a <= 0) return;
        frame.Add(new DrawCall { op = DrawOp.Shape, shape = shape, size = size, m = transform, color = color });
    }

    public void DrawGlyph(FontAsset? font, int codepoint, Vector2 position, float size, Matrix3x2 transform, Color color)
    {
        if (!inFrame || color.a <= 0 || size <= 0) return;
        frame.Add(new DrawCall { op = DrawOp.Glyph, asset = font, codepoint = codepoint, size = position, fontSize = size, m = transform, color = color });
    }

    public void PushClip(Rect r)
    {
        if (inFrame) frame.Add(new DrawCall { op = DrawOp.PushClip, source = r });
    }

    public void PopClip()
    {
        if (inFrame) frame.Add(new DrawCall { op = DrawOp.PopClip });
    }

    public void Prefetch(IReadOnlyList<string> files) => pictures.Request(files);

    /// <summary>Starts decoding pictures at once, for their first draw at about this scale
    /// (before the window opens: the first scene's backgrounds decode while it does).</summary>
    public void DecodeAhead(IEnumerable<string> files, float scale) => pictures.DecodeAhead(files, scale);

    /// <summary>Draws recorded calls, whole or only inside one region (the rest of the kept
    /// picture stays as it is).</summary>
    void Paint(ReadOnlySpan<DrawCall> calls, Color clear, int sw, int sh, (int x, int y, int w, int h)? region)
    {
        // the page's colour by a plain clear (filling the canvas with a quad costs a software
        // renderer as much as a full-window picture each frame), the bars as quads beside it
        var page = PixelMath.Premultiplied(clear.WithAlpha(1));
        var r = CanvasMapping.CanvasOnScreen;
        int x0 = (int)MathF.Round(r.x), y0 = (int)MathF.Round(r.y);
        int x1 = (int)MathF.Round(r.xMax), y1 = (int)MathF.Round(r.yMax);
        var canvas = (x: x0, y: y0, w: Math.Max(0, x1 - x0), h: Math.Max(0, y1 - y0));
        if (region is { } g)
        {
            // the region inside the page: a clear and every call touching it, cut to it
            int cx0 = Math.Max(x0, g.x), cy0 = Math.Max(y0, g.y);
            int cx1 = Math.Min(x0 + canvas.w, g.x + g.w), cy1 = Math.Min(y0 + canvas.h, g.y + g.h);
            if (cx1 <= cx0 || cy1 <= cy0) return;
            canvas = (cx0, cy0, cx1 - cx0, cy1 - cy0);
            clips.Reset(canvas);
            Raylib.BeginScissorMode(canvas.x, canvas.y, canvas.w, canvas.h);
            Raylib.ClearBackground(page);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        }
        else
        {
            clips.Reset(canvas);
            Raylib.ClearBackground(page);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var bars = PixelMath.Premultiplied(Letterbox);
            void Bar(int x, int y, int w, int h)
            {
                if (w > 0 && h > 0) Quads.Draw(Rlgl.GetTextureIdDefault(), 0, 0, 0, 0, new Vector2(w, h), Matrix3x2.CreateTranslation(x, y), bars);
            }
            Bar(0, 0, sw, y0);
            Bar(0, y1, sw, sh - y1);
            Bar(0, y0, x0, y1 - y0);
            Bar(x1, y0, sw - x1, y1 - y0);
            Raylib.BeginScissorMode(canvas.x, canvas.y, canvas.w, canvas.h);
        }
        var only = new WindowBox(canvas.x, canvas.y, canvas.x + canvas.w, canvas.y + canvas.h);
        foreach (ref readonly var c in calls)
        {
            // a region is drawn with the calls that touch it, and the clips around them
            if (region != null && !c.IsClip && !c.Bounds().Touches(only)) continue;
            switch (c.op)
            {
                case DrawOp.Picture when c.asset is Texture picture: DrawPicture(picture, c.source, c.size, c.m, c.color); break;
                case DrawOp.Rect: Quads.Fill(c.size, c.m, PixelMath.Premultiplied(c.color)); break;
                case DrawOp.Shape: SmoothShapes.Draw(c.shape, c.size, c.m, PixelMath.Premultiplied(c.color)); break;
                case DrawOp.Glyph: glyphs.Draw(c.asset as FontAsset, c.codepoint, c.size, c.fontSize, c.m, c.color); break;
                case DrawOp.PushClip: clips.Push(c.source); break;
                case DrawOp.PopClip: clips.Pop(); break;
            }
        }
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    void DrawPicture(Texture texture, Rect source, Vector2 size, Matrix3x2 transform, Color tint)
    {
        // a picture wholly outside the drawn area (a closed panel waiting off the page) is
        // neither loaded nor sent
        if (!clips.Visible(size, transform)) return;
        var gpu = pictures.Gpu(texture, PicturePipeline.DrawScale(source, size, transform), out var g);
        if (gpu == null || g == null) return;
        var t = gpu.Value;
        // the region is given in the picture's own pixels, whatever detail the card holds
        float w = g.width, h = g.height;
        var c = PixelMath.Premultiplied(tint);
        bool cover = c.A == 255 && g.opaque;
        if (cover)
        {
            // an opaque picture covers what is under it: no blending (the same pixels, far less work in software)
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Quads.Draw(t.Id, source.x / w, source.y / h, source.xMax / w, source.yMax / h, size, transform, c);
        if (cover)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    public void Release(Texture texture) => pictures.Release(texture);

    /// <summary>Releases every picture and atlas still on the graphics card (the window is closing).</summary>
    public void UnloadAll()
    {
        pictures.UnloadAll();
        fonts.UnloadAll();
    }
}
