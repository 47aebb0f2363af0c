using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Controls;

/// <summary>
/// The keyboard, screen by screen. A key does what a tap on the matching control does, on the
/// frame after it was pressed and once. Each screen says which keys it takes and which of its
/// controls back out of it (<see cref="IKeyScreen"/>); the keyboard itself owns the pause (while
/// paused, P, Space and Enter resume), the Tab and Shift+Tab focus ring over the buttons a tap
/// could reach, in reading order (Enter or Space presses the one in the ring), and Escape or
/// Backspace: a notice waiting for a tap first, then the first control of the screens' Escape
/// order a tap could reach (innermost first), and on a page, where it would leave the story for
/// the title menu, a first press only says "Press again to go to the title menu" for 2 s and a
/// second press within them goes.
/// </summary>
public sealed class KeyboardControl : Component, IRunsWhilePaused
{
    public static KeyboardControl instance
    {
        get => ControlsState.Current.keyboard;
        private set => ControlsState.Current.keyboard = value;
    }

    /// <summary>The button in the focus ring, or null.</summary>
    public Button focused;

    /// <summary>What the last key did (tests, and a line in the log).</summary>
    public string lastAction = "";

    public const string PressAgainTerm = "UI/Page/PressAgain";
    /// <summary>How long a first Escape or Backspace on a page waits for the second (seconds of the host's clock).</summary>
    public const float PressAgainSeconds = 2f;

    /// <summary>When the first press on a page was taken (the host's clock), or -infinity.</summary>
    double firstPressAt = double.NegativeInfinity;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Update()
    {
        if (focused != null && !Focusable(focused)) focused = null;
        foreach (var key in Keyboard.pressed.ToArray()) Handle(key);
    }

    /// <summary>The screens' Escape order as it stands: every control they back out by, innermost first.</summary>
    public static List<string> EscapeOrder() =>
        Engine.Current.FindAll<IKeyScreen>(includeInactive: true)
            .SelectMany(s => s.EscapeSteps)
            .OrderBy(step => step.place)
            .Select(step => step.path)
            .Distinct()
            .ToList();

    void Handle(Key key)
    {
        var pause = PauseControl.instance;
        if (pause != null && pause.IsPaused)
        {
            // while paused, the keys that would start something resume instead
            if (key is Key.P or Key.Space or Key.Enter) { pause.Resume(); Did("resume"); }
            return;
        }
        if (Engine.Current.Scenes.HasPendingLoads) return;

        var screens = Engine.Current.FindAll<IKeyScreen>().Where(s => s.TakesKeys).OrderBy(s => s.KeyRank).ToList();
        if (ToScreens(screens, key, int.MinValue, IKeyScreen.FocusRingRank)) return;

        if (key == Key.Tab) { MoveFocus(Keyboard.shift ? -1 : 1); return; }
        if ((key is Key.Enter or Key.Space) && focused != null)
        {
            var pressed = focused;
            Press(pressed);
            Did("press " + pressed.name);
            return;
        }

        if (ToScreens(screens, key, IKeyScreen.FocusRingRank, IKeyScreen.EscapeRank)) return;
        if (key is Key.Escape or Key.Backspace) { Escape(); return; }
        if (key == Key.Home && BackToShelf()) return;
        ToScreens(screens, key, IKeyScreen.EscapeRank, int.MaxValue);
    }

    /// <summary>Hands a key to the screens ranked from <paramref name="from"/> up to before
    /// <paramref name="to"/>; true when one took it.</summary>
    bool ToScreens(List<IKeyScreen> screens, Key key, int from, int to)
    {
        foreach (var screen in screens)
        {
            if (screen.KeyRank < from || screen.KeyRank >= to) continue;
            var did = screen.TakeKey(key);
            if (did == null) continue;
            if (did.Length > 0) Did(did);
            return true;
        }
        return false;
    }

    void Did(string what)
    {
        lastAction = what;
        Log.Info("Key: " + what);
    }

    void Escape()
    {
        // a notice waiting to be closed is the innermost thing open
        if (NoticeBoard.instance is { DismissibleShown: true } board) { board.Dismiss(); Did("close notice"); return; }
        foreach (var path in EscapeOrder())
            if (PressPath(path)) { Did("escape " + path); return; }
        // a page backs out to the title menu on a second press; the title menu itself stays,
        // or goes back to the shelf in a run with one
        if (GameState.Current.page is { ControlsShown: true } page) LeavePage(page);
        else BackToShelf();
    }

    /// <summary>From the title menu, with nothing open on it, back to the shelf of a run with
    /// more than one book; false elsewhere.</summary>
    bool BackToShelf()
    {
        var shelf = Engine.Current?.Backends.Shelf;
        if (shelf == null || SceneManager.GetActiveScene()?.name != "TitleMenu") return false;
        shelf.BackToShelf();
        Did("shelf");
        return true;
    }

    /// <summary>A stray press does not end the story: the first one asks for a second within 2 s.</summary>
    void LeavePage(IShownPage page)
    {
        double now = Engine.Current.RealTime;
        if (now - firstPressAt <= PressAgainSeconds)
        {
            firstPressAt = double.NegativeInfinity;
            NoticeBoard.instance?.Dismiss();
            if (page.Home()) Did("home");
            return;
        }
        firstPressAt = now;
        string said = Localization.GetTerm(PressAgainTerm) is { Length: > 0 } t ? t : "Press again to go to the title menu";
        NoticeBoard.instance?.Show(said, PressAgainSeconds, dismissible: false);
        Did("press again");
    }

    // ------------------------------------------------------------------ pressing

    /// <summary>Presses the button at a path (the first part by name anywhere) if a tap could reach it.</summary>
    public static bool PressPath(string path) => TapReach.PressPath(path);

    public static GameObject FindPath(string path) => TapReach.FindPath(path);

    /// <summary>Presses a button as a tap in its middle would, if a tap could reach it.</summary>
    public static bool Press(Button button) => TapReach.Press(button);

    /// <summary>Whether a tap in the middle of the button would reach it.</summary>
    public static bool Focusable(Button button) => TapReach.Focusable(button);

    // ------------------------------------------------------------------ focus ring

    /// <summary>The buttons a tap could reach, in reading order (rows from the top, then left to right).</summary>
    public static List<Button> Focusables() => TapReach.Focusables();

    void MoveFocus(int step)
    {
        var list = Focusables();
        if (list.Count == 0) { focused = null; return; }
        int i = focused != null ? list.IndexOf(focused) : -1;
        i = i < 0 ? (step > 0 ? 0 : list.Count - 1) : ((i + step) % list.Count + list.Count) % list.Count;
        focused = list[i];
        Did("focus " + focused.name);
    }
}

/// <summary>Draws the focus ring around the focused button, on top of everything.</summary>
public sealed class FocusRingGraphic : Component, IDrawable, IRunsWhilePaused
{
    public Color color = new(1f, 0.62f, 0.05f, 1f);
    public float width = 10f;
    public float gap = 8f;

    public void Draw(DrawContext ctx)
    {
        var b = KeyboardControl.instance?.focused;
        if (b == null || !KeyboardControl.Focusable(b)) return;
        var r = b.transform.CanvasRect;
        float k = width, g = gap;
        var m = CanvasMapping.CanvasToScreenMatrix;
        void Box(float x, float y, float w, float h) =>
            ctx.renderer.DrawRect(new Vector2(w, h), Matrix3x2.CreateTranslation(x, y) * m, color);
        Box(r.x - g - k, r.y - g - k, r.width + 2 * (g + k), k);
        Box(r.x - g - k, r.yMax + g, r.width + 2 * (g + k), k);
        Box(r.x - g - k, r.y - g, k, r.height + 2 * g);
        Box(r.xMax + g, r.y - g, k, r.height + 2 * g);
    }
}
