using System.Numerics;
using Storybook.Core;
using Storybook.Menus;
using Storybook.Platform;
using Storybook.Reader;
using Storybook.RoundUp;

namespace Storybook.Controls;

/// <summary>
/// The keyboard, screen by screen. A key does what a tap on the matching control does, on the
/// frame after it was pressed and once: next and back on a page (Right, Page Down, Space / Left,
/// Page Up), Home to the title menu, Escape or Backspace backs out of whatever is open (innermost
/// first; on a page, where it would leave the story for the title menu, a first press only says
/// "Press again to go to the title menu" for 2 s and a second press within them goes), the arrows and Space or Enter in Word Round-Up, digits at the age gate, P pause, R
/// replay, D the page's picture described; on the tell-it-back page next and Home (M, the child's turn in read myself, is the turn's own: see ChildTurn). Tab and Shift+Tab move a focus ring over the buttons a tap could reach, in reading
/// order; Enter or Space presses the one in the ring.
/// </summary>
public sealed class KeyboardControl : Component, IRunsWhilePaused
{
    public static KeyboardControl instance
    {
        get => GameState.Current.keyboard;
        private set => GameState.Current.keyboard = value;
    }

    /// <summary>The button in the focus ring, or null.</summary>
    public Button focused;

    /// <summary>What the last key did (tests, and a line in the log).</summary>
    public string lastAction = "";

    /// <summary>Controls to back out of, innermost first; the first one a tap could reach is pressed.</summary>
    public static readonly string[] EscapeOrder =
    {
        "QuitConfirm/Dialog/Cancel",
        "ResetPopup/Dialog/Cancel",
        "LanguageMenu/Card/Close",
        "NavigationMenu/ToggleClose",
        "AgeGate/Card/Back",
        "LearningGoals/Card/Close",
        "FeedBack/Card/Back",
        "PrivacyPanel/Card/Back",
        "ReadingSettings/Card/Back",
        "ParentsPage/Card/Back",
        "OptionsPanel/Card/Home",
        "Canvas/HomeButton",
    };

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
        // a name being typed in the studio, or a take being mended, takes every key (the studio reads them)
        if (FindComponent<Storybook.Menus.Studio.RecordingStudio>() is { IsNaming: true } or { IsMending: true }) return;

        if (key == Key.Tab) { MoveFocus(Keyboard.shift ? -1 : 1); return; }
        if ((key is Key.Enter or Key.Space) && focused != null)
        {
            var pressed = focused;
            Press(pressed);
            Did("press " + pressed.name);
            return;
        }

        if (Tutorial() is { } tutorial) { TutorialKey(tutorial, key); return; }
        if (Credits() is { } options) { if (key is Key.Escape or Key.Backspace or Key.Enter or Key.Space) { options.EndCredits(); Did("close credits"); } return; }

        int digit = Keyboard.DigitOf(key);
        if (digit >= 0) { if (PressPath("AgeGate/Card/Key" + digit)) Did("digit " + digit); return; }

        if (key is Key.Escape or Key.Backspace) { Escape(); return; }
        if (key == Key.Home && BackToShelf()) return;

        if (PageSceneController.instance != null && PageSceneController.instance.pageSceneObjects != null) { PageKey(key); return; }
        if (FindComponent<WordRoundUp>() is { } roundUp) RoundUpKey(roundUp, key);
        else if (FindComponent<TellItBack>() is { } tellBack) TellItBackKey(tellBack, key);
    }

    void Did(string what)
    {
        lastAction = what;
        Log.Info("Key: " + what);
    }

    // ------------------------------------------------------------------ screens

    void PageKey(Key key)
    {
        var flow = PageSceneController.instance;
        switch (key)
        {
            case Key.Right or Key.PageDown or Key.Space:
                if (flow.nextButton != null && Press(flow.nextButton)) Did("next");
                break;
            case Key.Left or Key.PageUp:
                if (flow.backButton != null && Press(flow.backButton)) Did("back");
                break;
            case Key.Home:
                Home();
                break;
            case Key.P:
                if (PauseControl.instance != null && PauseControl.instance.Pause()) Did("pause");
                break;
            case Key.R:
                if (PauseControl.instance != null && PauseControl.instance.Replay()) Did("replay");
                break;
            case Key.D:
                if (PictureDescription.instance != null && PictureDescription.instance.Describe()) Did("describe");
                break;
        }
    }

    /// <summary>What the home control of a page does: to the title menu.</summary>
    void Home()
    {
        var menu = PageSceneController.instance?.pageSceneObjects?.navigationMenu;
        if (menu == null) return;
        menu.Buttonpressed(NavigationMenu.HomeId);
        Did("home");
    }

    void RoundUpKey(WordRoundUp roundUp, Key key)
    {
        switch (key)
        {
            case Key.Left:
                if (roundUp.leftArrowButton != null && Press(roundUp.leftArrowButton)) Did("left arrow");
                break;
            case Key.Right:
                if (roundUp.rightArrowButton != null && Press(roundUp.rightArrowButton)) Did("right arrow");
                break;
            case Key.Space or Key.Enter:
                if (roundUp.swipeAllowed) { roundUp.PlaySfx(); Did("speak " + roundUp.centreWord?.wordName); }
                break;
            case Key.Home:
                if (PressPath("Canvas/HomeButton")) Did("home");
                break;
        }
    }

    void TellItBackKey(TellItBack page, Key key)
    {
        bool next = key is Key.Right or Key.PageDown or Key.Space or Key.Enter;
        if (next && page.nextButton != null && Press(page.nextButton)) Did("next");
        else if (key == Key.Home && page.homeButton != null && Press(page.homeButton)) Did("home");
    }

    void TutorialKey(TutorialController tutorial, Key key)
    {
        switch (key)
        {
            case Key.Escape or Key.Backspace:
                tutorial.Skip();
                Did("close tutorial");
                break;
            case Key.Right or Key.PageDown or Key.Space or Key.Enter:
                tutorial.Tapped();
                Did("tutorial step");
                break;
        }
    }

    void Escape()
    {
        // a notice waiting to be closed is the innermost thing open
        if (NoticeBoard.instance is { DismissibleShown: true } board) { board.Dismiss(); Did("close notice"); return; }
        foreach (var path in EscapeOrder)
            if (PressPath(path)) { Did("escape " + path); return; }
        // a page backs out to the title menu on a second press; the title menu itself stays,
        // or goes back to the shelf in a run with one
        if (PageSceneController.instance != null && PageSceneController.instance.pageSceneObjects != null) LeavePage();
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
    void LeavePage()
    {
        double now = Engine.Current.RealTime;
        if (now - firstPressAt <= PressAgainSeconds)
        {
            firstPressAt = double.NegativeInfinity;
            NoticeBoard.instance?.Dismiss();
            Home();
            return;
        }
        firstPressAt = now;
        string said = Localization.GetTerm(PressAgainTerm) is { Length: > 0 } t ? t : "Press again to go to the title menu";
        NoticeBoard.instance?.Show(said, PressAgainSeconds, dismissible: false);
        Did("press again");
    }

    static TutorialController Tutorial()
    {
        var t = FindComponent<TutorialController>();
        return t != null && !TutorialClosing(t) ? t : null;
    }

    static bool TutorialClosing(TutorialController t) => t.CurrentStep > 5;

    static OptionScreen Credits()
    {
        var o = FindComponent<OptionScreen>();
        return o != null && o.creditsMenu != null && o.creditsMenu.activeInHierarchy ? o : null;
    }

    static T FindComponent<T>() where T : class => Engine.Current.FindAll<T>().FirstOrDefault();

    // ------------------------------------------------------------------ pressing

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

    // ------------------------------------------------------------------ focus ring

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
