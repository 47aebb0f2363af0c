using System.Numerics;

namespace Storybook.Platform;

public enum KeyCode { None, Escape, Back, Space, Enter, Left, Right, Up, Down, F11 }

/// <summary>One finger or the mouse, as the interface sees it.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Where the pointer is, in window pixels.</summary>
    public Vector2 position;
    /// <summary>Where it was pressed, in window pixels.</summary>
    public Vector2 pressPosition;
    public Vector2 delta;
    public GameObject pointerPress;
    public GameObject pointerDrag;
    public bool dragging;
    /// <summary>The position on the canvas (2048 x 1536 units).</summary>
    public Vector2 canvasPosition => CanvasMapping.ScreenToCanvas(position);
}

public readonly record struct Touch(int fingerId, Vector2 position);

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Receives presses on a <see cref="TapArea2D"/> of its own object (world space).</summary>
public interface ITapAreaHandler { void OnTapAreaDown(); }

/// <summary>Maps window pixels to the canvas (letterboxed to fit) and the world (camera).</summary>
public static class CanvasMapping
{
    public static float Scale => Math.Min(Screen.width / Canvas.ReferenceWidth, Screen.height / Canvas.ReferenceHeight);
    public static Vector2 Offset => new((Screen.width - Canvas.ReferenceWidth * Scale) / 2, (Screen.height - Canvas.ReferenceHeight * Scale) / 2);

    public static Vector2 ScreenToCanvas(Vector2 screen) => (screen - Offset) / Scale;
    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>The matrix from canvas units to window pixels.</summary>
    public static Matrix3x2 CanvasToScreenMatrix => Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateTranslation(Offset);

    /// <summary>The letterboxed canvas in window pixels.</summary>
    public static Rect CanvasOnScreen => new(Offset.X, Offset.Y, Canvas.ReferenceWidth * Scale, Canvas.ReferenceHeight * Scale);
}

/// <summary>Pointer, touch and key input; the host feeds it and the engine routes it.</summary>
public static class Input
{
    static readonly Dictionary<int, PointerEventData> pointers = new();
    static readonly HashSet<KeyCode> keysDown = new();
    static readonly HashSet<KeyCode> keysDownNextFrame = new();
    static Vector2 mouse;
    static bool touchMode;
    static bool releasedNextFrame, releasedThisFrame;

    /// <summary>The mouse position in window pixels.</summary>
    public static Vector2 mousePosition => mouse;

    /// <summary>The fingers on the screen (empty with a mouse).</summary>
    public static IReadOnlyList<Touch> touches =>
        touchMode ? pointers.Values.Select(p => new Touch(p.pointerId, p.position)).ToList() : Array.Empty<Touch>();

    public static int touchCount => touchMode ? pointers.Count : 0;

    /// <summary>Whether the key went down in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => keysDown.Contains(key);

    /// <summary>Whether the primary pointer button (button 0), or a finger, was released in this frame.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && releasedThisFrame;

    internal static void Reset()
    {
        pointers.Clear();
        keysDown.Clear();
        keysDownNextFrame.Clear();
        releasedNextFrame = releasedThisFrame = false;
        mouse = Vector2.Zero;
        touchMode = false;
    }

    /// <summary>Called by the host at the start of each frame.</summary>
    public static void BeginFrame()
    {
        keysDown.Clear();
        foreach (var k in keysDownNextFrame) keysDown.Add(k);
        keysDownNextFrame.Clear();
        releasedThisFrame = releasedNextFrame;
        releasedNextFrame = false;
    }

    public static void KeyPressed(KeyCode key) => keysDownNextFrame.Add(key);

    public static void PointerDown(Vector2 screen, int id = -1, bool touch = false)
    {
        touchMode = touch;
        if (!touch) mouse = screen;
        var e = new PointerEventData { pointerId = id, position = screen, pressPosition = screen };
        pointers[id] = e;
        EventSystem.Down(e);
    }

    public static void PointerMove(Vector2 screen, int id = -1)
    {
        if (id == -1) mouse = screen;
        if (!pointers.TryGetValue(id, out var e)) return;
        e.delta = screen - e.position;
        e.position = screen;
        EventSystem.Move(e);
    }

    public static void PointerUp(Vector2 screen, int id = -1)
    {
        if (id == -1) mouse = screen;
        if (!pointers.TryGetValue(id, out var e)) return;
        e.delta = screen - e.position;
        e.position = screen;
        pointers.Remove(id);
        releasedNextFrame = true;
        EventSystem.Up(e);
    }

    internal static IEnumerable<PointerEventData> ActivePointers => pointers.Values;
}

/// <summary>Routes pointer input to the interface (topmost picture first) and to world tap areas.</summary>
public static class EventSystem
{
    public const float DragThreshold = 10f;

    /// <summary>Raised for each click handed to an interface object (a developer's trace of the input).</summary>
    public static Action<GameObject> Clicked;

    /// <summary>Whether the mouse (or, with an id, that finger) is over an interface element.</summary>
    public static bool IsPointerOverGameObject(int pointerId = -1)
    {
        Vector2 pos;
        if (pointerId == -1) pos = Input.mousePosition;
        else
        {
            var t = Input.touches.FirstOrDefault(x => x.fingerId == pointerId);
            if (t.fingerId != pointerId) return false;
            pos = t.position;
        }
        return Raycast(pos) != null;
    }

    /// <summary>The topmost interface picture under a window point that receives pointer input.</summary>
    public static Graphic Raycast(Vector2 screen)
    {
        var canvasPoint = CanvasMapping.ScreenToCanvas(screen);
        Graphic hit = null;
        foreach (var g in RenderPass.InterfaceDrawOrder())
        {
            if (g is not Graphic graphic || !graphic.raycastTarget) continue;
            if (!BlocksRaycasts(graphic.gameObject)) continue;
            if (!graphic.transform.ContainsCanvasPoint(canvasPoint)) continue;
            if (!InsideMasks(graphic.transform, canvasPoint)) continue;
            hit = graphic;  // later in draw order is on top
        }
        return hit;
    }

    static bool InsideMasks(Transform t, Vector2 canvasPoint)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<RectMask>() is { enabled: true } && !p.ContainsCanvasPoint(canvasPoint)) return false;
        return true;
    }

    static bool BlocksRaycasts(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<PanelGroup>();
            if (g != null && g.enabled && !g.blocksRaycasts) return false;
        }
        return true;
    }

    /// <summary>Whether the interface element may react (no panel group above it is switched off).</summary>
    public static bool Interactable(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<PanelGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    static T Handler<T>(GameObject start, out GameObject owner) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is T h && c.isActiveAndEnabled) { owner = t.gameObject; return h; }
        }
        owner = null;
        return null;
    }

    internal static void Down(PointerEventData e)
    {
        var hit = Raycast(e.position)?.gameObject;
        if (hit != null)
        {
            var down = Handler<IPointerDownHandler>(hit, out var downObj);
            Handler<IPointerClickHandler>(hit, out var clickObj);
            e.pointerPress = clickObj ?? downObj;
            Handler<IDragHandler>(hit, out var dragObj);
            e.pointerDrag = dragObj;
            if (down != null) Safe(() => down.OnPointerDown(e), downObj);
            return;
        }
        TapWorld(e.position);
    }

    internal static void Move(PointerEventData e)
    {
        if (e.pointerDrag == null || e.pointerDrag.destroyed) return;
        if (!e.dragging && Vector2.Distance(e.position, e.pressPosition) >= DragThreshold)
        {
            e.dragging = true;
            foreach (var h in e.pointerDrag.GetComponents<IBeginDragHandler>()) Safe(() => h.OnBeginDrag(e), e.pointerDrag);
        }
        if (e.dragging)
            foreach (var h in e.pointerDrag.GetComponents<IDragHandler>()) Safe(() => h.OnDrag(e), e.pointerDrag);
    }

    internal static void Up(PointerEventData e)
    {
        var press = e.pointerPress;
        if (press != null && !press.destroyed)
        {
            foreach (var h in press.GetComponents<IPointerUpHandler>()) Safe(() => h.OnPointerUp(e), press);
            var hit = Raycast(e.position)?.gameObject;
            Handler<IPointerClickHandler>(hit, out var clickObj);
            if (!e.dragging && clickObj == press && press.activeInHierarchy)
            {
                Clicked?.Invoke(press);
                foreach (var h in press.GetComponents<IPointerClickHandler>()) Safe(() => h.OnPointerClick(e), press);
            }
        }
        if (e.dragging && e.pointerDrag != null && !e.pointerDrag.destroyed)
            foreach (var h in e.pointerDrag.GetComponents<IEndDragHandler>()) Safe(() => h.OnEndDrag(e), e.pointerDrag);
    }

    static void TapWorld(Vector2 screen)
    {
        var cam = Camera2D.main;
        if (cam == null) return;
        var world = cam.ScreenToWorld(screen);
        TapArea2D best = null;
        foreach (var area in Engine.Current.FindAll<TapArea2D>())
        {
            if (!area.enabled || !area.Contains(world)) continue;
            if (best == null || area.SortKey >= best.SortKey) best = area;
        }
        if (best == null) return;
        foreach (var h in best.gameObject.GetComponents<ITapAreaHandler>())
            if (h is Component c && c.isActiveAndEnabled) Safe(h.OnTapAreaDown, best.gameObject);
    }

    static void Safe(Action a, GameObject where)
    {
        try { a(); }
        catch (Exception ex) { Engine.Current.ReportException(ex, where, "input"); }
    }
}
