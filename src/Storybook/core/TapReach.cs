using Storybook.Platform;

namespace Storybook.Core;

/// <summary>Buttons as a tap would reach them: found by path, pressed as a tap in their middle,
/// and listed in reading order (the keyboard's presses and focus ring).</summary>
public static class TapReach
{
    /// <summary>Presses the button at a path (the first part by name anywhere) if a tap could reach it.</summary>
    public static bool PressPath(string path)
    {
        var go = FindPath(path);
        var button = go != null ? go.GetComponent<Button>() : null;
        return button != null && Press(button);
    }

    public static GameObject FindPath(string path)
    {
        var parts = path.Split('/', 2);
        var first = GameObject.Find(parts[0]);
        if (first == null || parts.Length == 1) return first;
        var t = first.transform.Find(parts[1]);
        return t != null && t.gameObject.activeInHierarchy ? t.gameObject : null;
    }

    /// <summary>Presses a button as a tap in its middle would, if a tap could reach it.</summary>
    public static bool Press(Button button)
    {
        if (!Focusable(button)) return false;
        var go = button.gameObject;
        var e = new PointerEventData
        {
            pointerId = -2,
            position = CanvasMapping.CanvasToScreen(go.transform.CanvasRect.center),
            pointerPress = go,
        };
        e.pressPosition = e.position;
        button.OnPointerDown(e);
        button.OnPointerUp(e);
        button.OnPointerClick(e);
        return true;
    }

    /// <summary>Whether a tap in the middle of the button would reach it: shown, on the canvas,
    /// nothing over it, and it reacts.</summary>
    public static bool Focusable(Button button)
    {
        if (button == null || !button.isActiveAndEnabled || !button.IsInteractable()) return false;
        var r = button.transform.CanvasRect;
        var centre = r.center;
        if (centre.X < 0 || centre.Y < 0 || centre.X > Canvas.ReferenceWidth || centre.Y > Canvas.ReferenceHeight) return false;
        var hit = EventSystem.Raycast(CanvasMapping.CanvasToScreen(centre));
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            if (t == button.transform) return true;
            // a picture that passes its taps on to something else is not this button's
            if (t.gameObject.GetComponent<Button>() != null) return false;
        }
        return false;
    }

    /// <summary>The buttons a tap could reach, in reading order (rows from the top, then left to right).</summary>
    public static List<Button> Focusables()
    {
        var list = Engine.Current.FindAll<Button>().Where(Focusable).ToList();
        const float row = 60f;
        return list
            .Select(b => (b, c: b.transform.CanvasRect.center))
            .OrderBy(x => MathF.Round(x.c.Y / row))
            .ThenBy(x => x.c.X)
            .Select(x => x.b).ToList();
    }
}
