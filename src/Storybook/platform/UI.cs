using System.Numerics;

namespace Storybook.Platform;

/// <summary>The root of an interface: its rectangle is the whole canvas (2048 x 1536 units).</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 2048f;
    public const float ReferenceHeight = 1536f;
    public int sortingOrder;
}

/// <summary>Something drawn; the render pass calls it with the matrix from its own frame to the window.</summary>
public interface IDrawable
{
    void Draw(DrawContext ctx);
}

public sealed class DrawContext
{
    public IRenderer renderer;
    public IFontMetrics fonts;
    /// <summary>From the object's own frame (interface: rectangle top-left origin) to window pixels.</summary>
    public Matrix3x2 toScreen;
    /// <summary>Opacity of the panel groups above.</summary>
    public float alpha = 1f;
}

/// <summary>Base of interface pictures and texts.</summary>
public abstract class Graphic : Component, IDrawable
{
    public Color color = Color.white;
    public bool raycastTarget = true;

    public abstract void Draw(DrawContext ctx);
}

/// <summary>An interface picture; without a sprite it is a plain coloured rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite sprite;
    public bool preserveAspect;

    public override void Draw(DrawContext ctx)
    {
        var r = transform.rect;
        var c = color.WithAlpha(color.a * ctx.alpha);
        if (c.a <= 0) return;
        if (sprite == null) { ctx.renderer.DrawRect(r.size, ctx.toScreen, c); return; }
        var size = r.size;
        var m = ctx.toScreen;
        if (preserveAspect && sprite.rect.width > 0 && sprite.rect.height > 0)
        {
            float k = Math.Min(r.width / sprite.rect.width, r.height / sprite.rect.height);
            size = new Vector2(sprite.rect.width * k, sprite.rect.height * k);
            m = Matrix3x2.CreateTranslation((r.width - size.X) / 2, (r.height - size.Y) / 2) * m;
        }
        ctx.renderer.DrawTexture(sprite.texture, sprite.rect, size, m, c);
    }
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A plain interface text, wrapped in its rectangle.</summary>
public class Label : Graphic
{
    public string text = "";
    public float fontSize = 64;
    public TextAlign alignment = TextAlign.MiddleCenter;
    public bool wrap = true;
    /// <summary>Shrinks the font until the text fits its rectangle.</summary>
    public bool autoSize = true;
    public FontAsset font;
    /// <summary>When above 0: the text takes at most this many lines, wrapped between words only
    /// and evenly, before its size goes down (a button's label: wrapped to two lines before it
    /// shrinks). The text then never breaks inside a word.</summary>
    public int maxLines;
    /// <summary>Labels that share a group name (a row of buttons) are drawn at one size, the
    /// smallest that fits every shown label of the group.</summary>
    public string sizeGroup;
    /// <summary>Wrapped lines are evened out so that no last line holds a lone word.</summary>
    public bool balanceLines;

    public const string DefaultFont = "Fonts/Andika-Regular";

    static readonly Dictionary<string, List<Label>> groups = new();

    // the last fit: its inputs and the size it gave
    string fitText; float fitFontSize; Vector2 fitRect; IFontMetrics fitMetrics; float fitSize;

    public Label() { raycastTarget = false; color = new Color(0.2f, 0.16f, 0.12f, 1); }

    public override void Awake()
    {
        font ??= Resources.Load<FontAsset>(DefaultFont);
    }

    public override void OnEnable()
    {
        if (string.IsNullOrEmpty(sizeGroup)) return;
        if (!groups.TryGetValue(sizeGroup, out var list)) groups[sizeGroup] = list = new List<Label>();
        if (!list.Contains(this)) list.Add(this);
    }

    public override void OnDisable()
    {
        if (!string.IsNullOrEmpty(sizeGroup) && groups.TryGetValue(sizeGroup, out var list)) list.Remove(this);
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>The size this label's own text fits at (its font size when nothing needs fitting).</summary>
    public float FittedSize(IFontMetrics metrics)
    {
        var r = transform.rect;
        if (fitMetrics == metrics && fitText == text && fitFontSize == fontSize && fitRect == r.size) return fitSize;
        fitMetrics = metrics; fitText = text; fitFontSize = fontSize; fitRect = r.size;
        if (string.IsNullOrEmpty(text) || !autoSize) fitSize = fontSize;
        else if (maxLines > 0) fitSize = TextLayout.FitSize(text, font, fontSize, r, maxLines, metrics);
        else fitSize = TextLayout.Fit(text, font, fontSize, r, wrap, alignment, metrics, true).fontSize;
        return fitSize;
    }

    /// <summary>The size the label is drawn at: its own fitted size, or its group's smallest.</summary>
    public float DrawnSize(IFontMetrics metrics)
    {
        float size = FittedSize(metrics);
        if (!string.IsNullOrEmpty(sizeGroup) && groups.TryGetValue(sizeGroup, out var list))
            foreach (var other in list)
                if (other != this && other.gameObject.activeInHierarchy && !string.IsNullOrEmpty(other.text))
                    size = Math.Min(size, other.FittedSize(metrics));
        return size;
    }

    /// <summary>The text laid out as it is drawn.</summary>
    public TextLayout Layout(IFontMetrics metrics)
    {
        var r = transform.rect;
        if (maxLines > 0 || !string.IsNullOrEmpty(sizeGroup))
        {
            float size = DrawnSize(metrics);
            bool wrapped = maxLines != 1 && wrap;
            string shown = wrapped && (balanceLines || maxLines > 1) ? TextLayout.Balance(text, font, size, r.width, metrics) : text;
            return TextLayout.Build(shown, font, size, r, wrapped, alignment, metrics);
        }
        var layout = TextLayout.Fit(text, font, fontSize, r, wrap, alignment, metrics, autoSize);
        if (balanceLines && wrap && layout.lineCount > 1)
            layout = TextLayout.Build(TextLayout.Balance(text, font, layout.fontSize, r.width, metrics), font, layout.fontSize, r, wrap, alignment, metrics);
        return layout;
    }

    public override void Draw(DrawContext ctx)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = color.WithAlpha(color.a * ctx.alpha);
        if (c.a <= 0) return;
        var layout = Layout(ctx.fonts);
        foreach (var g in layout.glyphs)
            if (g.codepoint != ' ' && g.codepoint != '\n') ctx.renderer.DrawGlyph(font, g.codepoint, g.position, layout.fontSize, ctx.toScreen, c);
    }
}

/// <summary>Keeps a label's text on the value of a localization term in the current language.</summary>
public sealed class LocalizedLabel : Component
{
    public string term;
    Label label;

    public override void Awake() => label = GetComponent<Label>();

    public override void OnEnable()
    {
        Localization.LanguageChanged.Subscribe(Refresh);
        Refresh();
    }

    public override void OnDisable() => Localization.LanguageChanged.Unsubscribe(Refresh);

    public void SetTerm(string newTerm) { term = newTerm; Refresh(); }

    public void Refresh()
    {
        if (label == null || string.IsNullOrEmpty(term)) return;
        label.text = Localization.GetTerm(term) ?? "";
    }
}

/// <summary>One authored call of a click list: an operation of a component on a named object.</summary>
public sealed class PersistentCall
{
    public string target;
    public string component;
    public string method;
    public System.Text.Json.JsonElement arg;
    internal Action resolved;
}

/// <summary>A click list: authored calls plus listeners added by code.</summary>
public sealed class ActionList
{
    internal readonly List<Action> persistent = new();
    readonly GameEvent runtime = new();

    public void AddListener(Action a) => runtime.Subscribe(a);
    public void RemoveListener(Action a) => runtime.Unsubscribe(a);
    public void RemoveAllListeners() => runtime.Clear();
    public int ListenerCount => runtime.Count + persistent.Count;

    public void Invoke()
    {
        foreach (var p in persistent.ToArray()) p();
        runtime.Invoke();
    }
}

/// <summary>A pressable interface element. Its picture (the Image on the same object) is tinted
/// while pressed and while not interactable.</summary>
public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public ActionList onClick = new();
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.82f, 0.82f, 0.82f, 1);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    bool pressed;

    public bool IsInteractable() => interactable && EventSystem.Interactable(gameObject);

    public Color CurrentTint => !IsInteractable() ? disabledColor : pressed ? pressedColor : normalColor;

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    public void OnPointerUp(PointerEventData e) { pressed = false; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>What a click does, without a pointer (tests and keyboard).</summary>
    public void Press()
    {
        if (IsInteractable() && gameObject.activeInHierarchy) onClick.Invoke();
    }
}

/// <summary>Governs a whole panel: opacity, whether it reacts and whether it catches pointer input.</summary>
public sealed class PanelGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips what lies below it to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>A vertically (or horizontally) scrolled content inside this clipped viewport.</summary>
public sealed class ScrollView : Component, IDragHandler, IBeginDragHandler
{
    public Transform content;
    public bool vertical = true;
    public bool horizontal;

    public override void Awake()
    {
        if (GetComponent<RectMask>() == null) AddComponent<RectMask>();
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        var d = e.delta / CanvasMapping.Scale;
        var p = content.localPosition;
        if (vertical) p.Y += d.Y;
        if (horizontal) p.X += d.X;
        content.localPosition = p;
        Clamp();
    }

    /// <summary>Scrolls by canvas units (positive shows later content).</summary>
    public void ScrollBy(float amount)
    {
        if (content == null) return;
        var p = content.localPosition;
        if (vertical) p.Y -= amount; else p.X -= amount;
        content.localPosition = p;
        Clamp();
    }

    void Clamp()
    {
        var view = transform.rect;
        var c = content.rect;
        var p = content.localPosition;
        if (vertical)
        {
            float overflow = Math.Max(0, c.height - view.height);
            p.Y = Math.Clamp(p.Y, -overflow, 0);
        }
        if (horizontal)
        {
            float overflow = Math.Max(0, c.width - view.width);
            p.X = Math.Clamp(p.X, -overflow, 0);
        }
        content.localPosition = p;
    }
}

/// <summary>
/// The camera of a page's world: centred on its object, showing 2 x orthographicSize units of
/// height. The world is fitted to the window the way the interface is: a 4:3 view (the canvas's
/// shape) of that height is always seen whole, so on a window narrower than 4:3 more height is
/// seen (and the letterbox leaves it out) instead of the sides being cut, and a picture of the
/// world stays where it is on the canvas at any window size, resizes included.
/// </summary>
public sealed class Camera2D : Component
{
    /// <summary>The shape of the view the world is authored for (that of the canvas).</summary>
    public const float ViewAspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    public float orthographicSize = 768f;
    public Color background = new(0.98f, 0.95f, 0.88f, 1);

    float widenedFrom = float.NaN, widenedTo = float.NaN;

    public static Camera2D main => Engine.Current.FindAll<Camera2D>().FirstOrDefault();

    /// <summary>The size was widened from <paramref name="from"/> for the window's shape: the
    /// window is fitted from the size as it was (not widened twice).</summary>
    public void Widened(float from)
    {
        widenedFrom = from;
        widenedTo = orthographicSize;
    }

    /// <summary>Half the height of the world the window shows: the size, grown on a window
    /// narrower than the authored view until that view's width fits.</summary>
    public float FittedSize
    {
        get
        {
            float size = orthographicSize == widenedTo ? widenedFrom : orthographicSize;
            if (Screen.width <= 0 || Screen.height <= 0) return size;
            float aspect = (float)Screen.width / Screen.height;
            return aspect < ViewAspect ? size * ViewAspect / aspect : size;
        }
    }

    /// <summary>From world units to window pixels: the fitted view fills the window's height.</summary>
    public Matrix3x2 WorldToScreen
    {
        get
        {
            float k = Screen.height / (2f * FittedSize);
            return Matrix3x2.CreateTranslation(-transform.position) * Matrix3x2.CreateScale(k)
                   * Matrix3x2.CreateTranslation(Screen.width / 2f, Screen.height / 2f);
        }
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreen, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreen);
}

/// <summary>A sprite in the world, centred on its object.</summary>
public sealed class SpriteRenderer : Component, IDrawable
{
    public Sprite sprite;
    public Color color = Color.white;
    public int sortingOrder;
    public bool flipX;

    public void Draw(DrawContext ctx)
    {
        if (sprite == null || color.a <= 0) return;
        var size = sprite.rect.size;
        var m = Matrix3x2.CreateTranslation(-size / 2);
        if (flipX) m = m * Matrix3x2.CreateScale(-1, 1);
        ctx.renderer.DrawTexture(sprite.texture, sprite.rect, size, m * ctx.toScreen, color);
    }
}

/// <summary>A box in the world that receives presses, centred on its object (plus an offset).</summary>
public sealed class TapArea2D : Component
{
    public Vector2 size = new(200, 200);
    public Vector2 offset;

    internal float SortKey => GetComponent<SpriteRenderer>()?.sortingOrder ?? 0;

    public bool Contains(Vector2 world)
    {
        if (!Matrix3x2.Invert(transform.localToWorld, out var inv)) return false;
        var p = Vector2.Transform(world, inv) - offset;
        return Math.Abs(p.X) <= size.X / 2 && Math.Abs(p.Y) <= size.Y / 2;
    }

    /// <summary>The window point at the centre of the area (tests tap there).</summary>
    public Vector2 ScreenCenter()
    {
        var cam = Camera2D.main;
        var world = Vector2.Transform(offset, transform.localToWorld);
        return cam == null ? world : cam.WorldToScreenPoint(world);
    }
}
