/*
 * Draws the scenes' objects in two passes and can list the interface drawables in drawing order.
 * Render first collects the world drawables with their matrices, sorts them and draws them, but
 * only when there is a camera. It then walks each canvas tree recursively, parents before
 * children, handing opacity and clipping down the tree. One DrawContext serves both passes, so its
 * matrix and alpha are set before each Draw call.
 */
using System.Numerics;

namespace Storybook.Platform;

/// <summary>Draws a frame: the world under the camera, then every canvas in sorting order.</summary>
public static class RenderPass
{
    sealed class State
    {
        public readonly List<(int order, int seq, IDrawable d, Matrix3x2 m)> world = new();
    }

    public static void Render(Engine engine)
    {
        var world = engine.State<State>().world;
        var r = engine.Backends.Renderer;
        var ctx = new DrawContext(r, engine.Backends.Fonts);
        var cam = Camera2D.main;
        r.BeginFrame(cam?.background ?? new Color(0.98f, 0.95f, 0.88f, 1));

        if (cam != null)
        {
            // The list is kept in the engine's state between frames, so the last frame's entries
            // must go first.
            world.Clear();
            var toScreen = cam.WorldToScreen;
            int seq = 0;
            foreach (var scene in engine.Scenes.AllScenes)
                foreach (var root in scene.roots)
                    CollectWorld(root, toScreen, ref seq, world);
            // List.Sort is not stable, so seq breaks ties: equal orders stay as the tree walk
            // found them.
            world.Sort((a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.seq.CompareTo(b.seq));
            foreach (var (_, _, d, m) in world)
            {
                ctx.toScreen = m;
                ctx.alpha = 1;
                try { d.Draw(ctx); }
                catch (Exception e) { engine.ReportException(e, d as Component, "Draw"); }
            }
        }

        foreach (var canvas in Canvases(engine))
            DrawTree(canvas.gameObject, ctx, 1f, CanvasMapping.CanvasToScreenMatrix, engine);
        r.EndFrame();
    }

    static void CollectWorld(GameObject go, Matrix3x2 toScreen, ref int seq, List<(int order, int seq, IDrawable d, Matrix3x2 m)> world)
    {
        // A canvas ends the walk for its whole subtree, whose contents belong to the interface
        // pass.
        if (!go.activeSelf || go.destroyed || go.GetComponent<Canvas>() != null) return;
        foreach (var c in go.components)
        {
            if (c is IDrawable d && c.enabled && c is not Graphic)
            {
                int order = c is SpriteRenderer sr ? sr.sortingOrder : 0;
                world.Add((order, seq++, d, go.transform.localToWorld * toScreen));
            }
        }
        foreach (var child in go.transform.childList) CollectWorld(child.gameObject, toScreen, ref seq, world);
    }

    static List<Canvas> Canvases(Engine engine)
    {
        var list = new List<Canvas>();
        foreach (var scene in engine.Scenes.AllScenes)
            foreach (var root in scene.roots)
                foreach (var c in root.GetComponentsInChildren<Canvas>())
                    list.Add(c);
        // stable by sorting order: an insertion sort keeps equal orders as they were found (a frame
        // has a few canvases), with no query to compile for the first frame nor garbage each frame
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int j = i - 1;
            // The strict comparison stops at equal orders: 0, 5, 0 becomes 0, 0, 5 with the first
            // 0 still in front.
            for (; j >= 0 && list[j].sortingOrder > c.sortingOrder; j--) list[j + 1] = list[j];
            list[j + 1] = c;
        }
        return list;
    }

    static void DrawTree(GameObject go, DrawContext ctx, float alpha, Matrix3x2 canvasToScreen, Engine engine)
    {
        if (!go.activeSelf || go.destroyed) return;
        var group = go.GetComponent<PanelGroup>();
        // Nested groups multiply, so 0.5 inside 0.5 gives 0.25; alpha is passed by value, which
        // leaves siblings unaffected.
        if (group != null && group.enabled) alpha *= group.alpha;
        // Skips the whole subtree, and does so before a clip is pushed, so this return needs no
        // pop.
        if (alpha <= 0.001f) return;
        bool clip = go.GetComponent<RectMask>() is { enabled: true };
        if (clip)
        {
            var r = go.transform.CanvasRect;
            var tl = CanvasMapping.CanvasToScreen(r.min);
            var br = CanvasMapping.CanvasToScreen(r.max);
            ctx.renderer.PushClip(new Rect(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y));
        }
        var m = go.transform.localToWorld * canvasToScreen;
        foreach (var c in go.components)
        {
            if (c is IDrawable d && c.enabled)
            {
                ctx.toScreen = m;
                ctx.alpha = alpha;
                try { d.Draw(ctx); }
                catch (Exception e) { engine.ReportException(e, c, "Draw"); }
            }
        }
        // Nested canvases are left out because Canvases lists them separately and they would be
        // drawn twice; the copy lets a Draw change the children.
        foreach (var child in go.transform.childList.ToArray())
            if (child.gameObject.GetComponent<Canvas>() == null)
                DrawTree(child.gameObject, ctx, alpha, canvasToScreen, engine);
        // Popped only after the children, which the clip must cover; exceptions from Draw are
        // caught above and cannot skip it.
        if (clip) ctx.renderer.PopClip();
    }

    /// <summary>Interface drawables of active objects in draw order (later is on top).</summary>
    public static IEnumerable<IDrawable> InterfaceDrawOrder()
    {
        var list = new List<IDrawable>();
        foreach (var canvas in Canvases(Engine.Running))
            Collect(canvas.gameObject, list);
        return list;
    }

    static void Collect(GameObject go, List<IDrawable> list)
    {
        // Opacity is not tested here, so objects that DrawTree skips as faded out are still
        // listed.
        if (!go.activeSelf || go.destroyed) return;
        foreach (var c in go.components)
            if (c is IDrawable d && c.enabled) list.Add(d);
        foreach (var child in go.transform.childList)
            if (child.gameObject.GetComponent<Canvas>() == null) Collect(child.gameObject, list);
    }
}
