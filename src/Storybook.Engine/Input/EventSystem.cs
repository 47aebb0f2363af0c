using System.Numerics;

namespace Storybook.Platform;

/// <summary>Routes pointer input to the interface (topmost picture first) and to world tap areas.</summary>
public static class EventSystem
{
    /// <summary>
    /// In window pixels, not canvas units, so the travel it stands for on the canvas varies with
    /// the window's scale.
    /// </summary>
    public const float DragThreshold = 10f;

    /// <summary>Raised for each click handed to an interface object (a developer's trace of the input).</summary>
    public static Action<GameObject>? Clicked;

    /// <summary>The click of a pointer (the mouse or a finger) while it is handed out, or null: a
    /// click made by code (a key pressing a button) has none, so a handler can tell a tap from a key.</summary>
    public static PointerEventData? CurrentPointerClick => Engine.Local<ClickState>().current;

    sealed class ClickState { public PointerEventData? current; }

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

    /// <summary>The topmost interface picture under a window point that receives pointer input, or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var canvasPoint = CanvasMapping.ScreenToCanvas(screen);
        Graphic? hit = null;
        foreach (var g in RenderPass.InterfaceDrawOrder())
        {
            if (g is not Graphic graphic || !graphic.raycastTarget) continue;
            if (!BlocksRaycasts(graphic.gameObject)) continue;
            // The cheap flag is tested first; the hit test and the walks up the parents run only
            // for graphics that take raycasts.
            if (!graphic.transform.ContainsCanvasPoint(canvasPoint)) continue;
            if (!InsideMasks(graphic.transform, canvasPoint)) continue;
            hit = graphic;  // later in draw order is on top
        }
        return hit;
    }

    /// <summary>
    /// The walk starts at the parent, so a mask does not clip a picture on its own object. Nested
    /// masks must all contain the point.
    /// </summary>
    static bool InsideMasks(Transform t, Vector2 canvasPoint)
    {
        for (var p = t.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<RectMask>() is { enabled: true } && !p.ContainsCanvasPoint(canvasPoint)) return false;
        return true;
    }

    /// <summary>
    /// Unlike the mask test, this starts at the object itself. A disabled group is ignored, and an
    /// inner group cannot undo an outer one that lets pointers through.
    /// </summary>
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

    /// <summary>
    /// Finds the nearest active handler, from the hit object up through its parents, so a label
    /// inside a button passes its press to the button.
    /// </summary>
    static T? Handler<T>(GameObject? start, out GameObject? owner) where T : class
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
            // The click owner wins over the down owner: with a down handler on a child and a click
            // handler on its parent, the child gets OnPointerDown but the parent gets OnPointerUp.
            e.pointerPress = clickObj ?? downObj;
            Handler<IDragHandler>(hit, out var dragObj);
            e.pointerDrag = dragObj;
            if (down != null) Safe(() => down.OnPointerDown(e), downObj);
            // Any picture hit ends the press here, even one without handlers, so it shields the
            // tap areas behind it.
            return;
        }
        TapWorld(e.position);
    }

    internal static void Move(PointerEventData e)
    {
        if (e.pointerDrag == null || e.pointerDrag.destroyed) return;
        // A press at (100, 100) moved to (106, 108) has gone exactly 10 pixels and starts the
        // drag; that same move also sends OnDrag. Moving back does not end it.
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
                var state = Engine.Local<ClickState>();
                state.current = e;
                try
                {
                    foreach (var h in press.GetComponents<IPointerClickHandler>()) Safe(() => h.OnPointerClick(e), press);
                }
                finally { state.current = null; }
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
        TapArea2D? best = null;
        foreach (var area in Engine.Running.FindAll<TapArea2D>())
        {
            if (!area.enabled || !area.Contains(world)) continue;
            if (best == null || area.SortKey >= best.SortKey) best = area;
        }
        if (best == null) { TapSwitchedOff(world); return; }
        foreach (var h in best.gameObject.GetComponents<ITapAreaHandler>())
            if (h is Component c && c.isActiveAndEnabled) Safe(h.OnTapAreaDown, best.gameObject);
    }

    /// <summary>A tap that no switched-on area took goes to the topmost switched-off one under it
    /// whose object answers such taps.</summary>
    static void TapSwitchedOff(Vector2 world)
    {
        TapArea2D? best = null;
        foreach (var area in Engine.Running.FindAll<TapArea2D>())
        {
            if (area.enabled || !area.gameObject.activeInHierarchy || !area.Contains(world)) continue;
            if (area.gameObject.GetComponent<IDisabledTapAreaHandler>() == null) continue;
            if (best == null || area.SortKey >= best.SortKey) best = area;
        }
        if (best == null) return;
        foreach (var h in best.gameObject.GetComponents<IDisabledTapAreaHandler>())
            if (h is Component c && c.isActiveAndEnabled) Safe(h.OnDisabledTapAreaDown, best.gameObject);
    }

    /// <summary>
    /// Catches per call, so one failing handler does not keep the next from running.
    /// </summary>
    static void Safe(Action a, GameObject? where)
    {
        try { a(); }
        catch (Exception ex) { Engine.Running.ReportException(ex, where, "input"); }
    }
}
