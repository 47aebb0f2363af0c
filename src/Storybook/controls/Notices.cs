using System.Numerics;
using Storybook.Core;
using Storybook.Menus;
using Storybook.Platform;

namespace Storybook.Controls;

/// <summary>
/// No silent surprises. Without a sound device the options' sound switch says "No sound on this
/// computer" instead of "On", and the title menu shows a small notice once per start (a tap closes
/// it). A wrong year at the age gate says "Please ask a grown-up" for 2 s. A content file that is
/// wrong or missing is told in one line on the console and in a small line on screen. The parents'
/// page gets the narration and music volume sliders.
/// </summary>
public sealed class NoticeBoard : Component
{
    public static NoticeBoard instance
    {
        get => GameState.Current.notices;
        private set => GameState.Current.notices = value;
    }

    public GameObject notice;
    public Label noticeText;
    public GameObject contentLine;
    public Label contentText;

    public const string NoSoundTerm = "UI/Options/NoSound";
    public const string TapToCloseTerm = "UI/Notice/TapToClose";
    public const string AskAGrownUpTerm = "UI/AgeGate/AskAGrownUp";
    public const string MissingTerm = "UI/Notice/Missing";
    public const float AskAGrownUpSeconds = 2f;
    public const float ContentLineSeconds = 8f;

    bool noSoundToldThisRun;
    OptionScreen optionsDone;
    ParentsPage parentsDone;
    double noticeUntil = double.MaxValue, lineUntil;
    Scene sceneDone;
    int scenesDone;

    /// <summary>What the notice says now, or null when none is shown (tests).</summary>
    public string NoticeShown => notice != null && notice.activeSelfFlag ? noticeText.text : null;
    /// <summary>Whether a notice that waits for a tap is shown.</summary>
    public bool DismissibleShown => notice != null && notice.activeSelfFlag && notice.GetComponent<Image>().raycastTarget;
    public string ContentLineShown => contentLine != null && contentLine.activeSelfFlag ? contentText.text : null;

    public override void Awake()
    {
        instance = this;
        Log.SystemLineWritten = ContentProblem;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (Log.SystemLineWritten == ContentProblem) Log.SystemLineWritten = null;
    }

    static string Term(string key, string fallback) => Localization.GetTerm(key) is { Length: > 0 } t ? t : fallback;

    public override void Update()
    {
        double now = Engine.Current.RealTime;
        if (notice.activeSelfFlag && now >= noticeUntil) notice.SetActive(false);
        if (contentLine.activeSelfFlag && now >= lineUntil) contentLine.SetActive(false);

        // the screens are looked at once for each scene shown
        var scene = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, sceneDone) && Engine.Current.Scenes.AllScenes.Count() == scenesDone) return;
        sceneDone = scene;
        scenesDone = Engine.Current.Scenes.AllScenes.Count();
        foreach (var roundUp in Engine.Current.FindAll<Storybook.RoundUp.WordRoundUp>())
            if (roundUp.audioSource != null) roundUp.audioSource.volume = VolumeSettings.Narration;
        var options = Engine.Current.FindAll<OptionScreen>().FirstOrDefault();
        if (options != null && !ReferenceEquals(options, optionsDone))
        {
            optionsDone = options;
            if (!AudioOutput.available) NoSoundSwitch(options);
            if (!AudioOutput.available && !noSoundToldThisRun)
            {
                noSoundToldThisRun = true;
                Show(Term(NoSoundTerm, "No sound on this computer") + "\n" + Term(TapToCloseTerm, "Tap to close"), double.MaxValue, dismissible: true, top: UnderTheTitle);
            }
        }
        var parents = options?.parentPanel;
        if (parents != null && !ReferenceEquals(parents, parentsDone))
        {
            parentsDone = parents;
            VolumeSlider.AddTo(parents);
        }
    }

    /// <summary>The sound switch's "On" says that there is no sound device.</summary>
    static void NoSoundSwitch(OptionScreen options)
    {
        var state = options.musicBtnOn != null ? options.musicBtnOn.transform.Find("State") : null;
        if (state == null) return;
        state.sizeDelta = new Vector2(Math.Max(state.sizeDelta.X, 440), Math.Max(state.sizeDelta.Y, 100));
        state.GetComponent<LocalizedLabel>()?.SetTerm(NoSoundTerm);
    }

    /// <summary>Where a notice's top edge stands, in canvas units from the top: near the top of the screen.</summary>
    public const float AtTheTop = 30;
    /// <summary>The title menu's notice: at the foot of the screen, on the grass under the Word
    /// Round-Up button, clear of the title ribbon and of every button.</summary>
    public const float UnderTheTitle = 1362;

    /// <summary>Shows the notice for a time (seconds of the host's clock), or until tapped, with its
    /// top edge at <paramref name="top"/> canvas units from the top of the screen.</summary>
    public void Show(string text, double seconds, bool dismissible, float top = AtTheTop)
    {
        noticeText.text = text;
        notice.transform.localPosition = new Vector2(0, top);
        noticeUntil = seconds == double.MaxValue ? double.MaxValue : Engine.Current.RealTime + seconds;
        notice.GetComponent<Image>().raycastTarget = dismissible;
        notice.SetActive(true);
    }

    public void Dismiss() => notice.SetActive(false);

    /// <summary>A wrong year at the age gate: told gently for 2 s.</summary>
    public static void AskAGrownUp() =>
        instance?.Show(Term(AskAGrownUpTerm, "Please ask a grown-up"), AskAGrownUpSeconds, dismissible: false);

    /// <summary>A content problem the child would otherwise meet as a blank page or a missing picture.</summary>
    void ContentProblem(string line)
    {
        if (!IsContentProblem(line) || contentLine == null) return;
        string shown = line.Length > 140 ? line[..137] + "..." : line;
        contentText.text = Term(MissingTerm, "Part of the book is missing") + ": " + shown;
        lineUntil = Engine.Current.RealTime + ContentLineSeconds;
        contentLine.SetActive(true);
    }

    /// <summary>Lines about scenes, pictures, texts and templates (sounds and settings have their own ways of being told).</summary>
    public static bool IsContentProblem(string line) =>
        line.StartsWith("Scene '", StringComparison.Ordinal) || line.StartsWith("Picture '", StringComparison.Ordinal)
        || line.StartsWith("Localization table", StringComparison.Ordinal) || line.StartsWith("Page controls template", StringComparison.Ordinal)
        || line.Contains(" not found", StringComparison.Ordinal) && !line.Contains("Sound", StringComparison.OrdinalIgnoreCase) && !line.StartsWith("Narration", StringComparison.Ordinal)
        || line.Contains("could not be read", StringComparison.Ordinal) && !line.StartsWith("Preferences", StringComparison.Ordinal);

    /// <summary>Builds the notice and the content line below the app-wide canvas.</summary>
    internal static void Build(GameObject root)
    {
        var board = root.AddComponent<NoticeBoard>();
        var n = Controls.Build.Child(root.transform, "Notice", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, AtTheTop), new Vector2(720, 150));
        var bg = n.AddComponent<Image>();
        bg.color = new Color(1f, 0.97f, 0.88f, 0.97f);
        n.AddComponent<NoticeTap>();
        var t = Controls.Build.Child(n.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 130));
        var label = t.AddComponent<Label>();
        label.fontSize = 44;
        n.SetActive(false);
        board.notice = n;
        board.noticeText = label;

        var l = Controls.Build.Child(root.transform, "ContentLine", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(2000, 56));
        var lbg = l.AddComponent<Image>();
        lbg.color = new Color(0.2f, 0.16f, 0.12f, 0.8f);
        lbg.raycastTarget = false;
        var lt = Controls.Build.Child(l.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1980, 50));
        var line = lt.AddComponent<Label>();
        line.fontSize = 30;
        line.color = new Color(1, 0.95f, 0.85f, 1);
        l.SetActive(false);
        board.contentLine = l;
        board.contentText = line;
    }
}

/// <summary>A tap on the notice closes it.</summary>
public sealed class NoticeTap : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => NoticeBoard.instance?.Dismiss();
}

/// <summary>
/// A volume slider of the parents' page: a track with a knob, dragged or tapped along; its value is
/// kept in the preferences at once, and music playing follows it.
/// </summary>
public sealed class VolumeSlider : Component, IDrawable, IPointerDownHandler, IDragHandler, IRunsWhilePaused
{
    public string prefKey;
    public Color track = new(0.85f, 0.78f, 0.66f, 1);
    public Color fill = new(0.36f, 0.6f, 0.4f, 1);
    public Color knob = new(0.99f, 0.78f, 0.25f, 1);

    public float value => prefKey == VolumeSettings.MusicKey ? VolumeSettings.Music : VolumeSettings.Narration;

    public void Draw(DrawContext ctx)
    {
        var r = transform.rect;
        float a = ctx.alpha;
        float h = r.height * 0.3f, y = (r.height - h) / 2;
        float k = value;
        void Box(float x0, float y0, float w, float hh, Color c) =>
            ctx.renderer.DrawRect(new Vector2(w, hh), Matrix3x2.CreateTranslation(x0, y0) * ctx.toScreen, c.WithAlpha(c.a * a));
        Box(0, y, r.width, h, track);
        Box(0, y, r.width * k, h, fill);
        float kw = r.height * 0.8f;
        var at = ctx.toScreen;
        ctx.toScreen = Matrix3x2.CreateTranslation(r.width * k - kw / 2, (r.height - kw) / 2) * at;
        ShapeGraphic.DrawDisc(ctx, new Rect(0, 0, kw, kw), knob.WithAlpha(knob.a * a));
        ctx.toScreen = at;
    }

    public void OnPointerDown(PointerEventData e) => SetFrom(e);
    public void OnDrag(PointerEventData e) => SetFrom(e);

    void SetFrom(PointerEventData e)
    {
        if (!EventSystem.Interactable(gameObject)) return;
        var r = transform.CanvasRect;
        Set((e.canvasPosition.X - r.x) / Math.Max(1, r.width));
    }

    public void Set(float v)
    {
        VolumeSettings.Set(prefKey, v);
        if (prefKey == VolumeSettings.MusicKey && SoundManager.instance?.backgroundMusicPlayer is { } music)
        {
            music.volume = VolumeSettings.Music;
            music.ApplyVolume();
        }
    }

    /// <summary>Adds the two sliders, each with its name above it, at the foot of a parents' page
    /// whose scene places none (the book's own places them in its card's layout).</summary>
    internal static void AddTo(ParentsPage page)
    {
        var card = page.panel != null ? page.panel.transform.Find("Card") : null;
        if (card == null || card.Find("NarrationVolume") != null) return;
        Make(card, "NarrationVolume", VolumeSettings.NarrationKey, "UI/Parents/NarrationVolume", 265);
        Make(card, "MusicVolume", VolumeSettings.MusicKey, "UI/Parents/MusicVolume", 1435);
    }

    static void Make(Transform card, string name, string key, string term, float x)
    {
        var row = Controls.Build.Child(card, name, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, 1196), new Vector2(400, 118));
        var l = Controls.Build.Child(row.transform, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 52));
        var label = l.AddComponent<Label>();
        label.fontSize = 40;
        l.AddComponent<LocalizedLabel>().SetTerm(term);
        var s = Controls.Build.Child(row.transform, "Slider", Vector2.Zero, Vector2.Zero, new Vector2(20, 60), new Vector2(360, 56));
        // a clear picture under the slider takes the taps
        var hit = s.AddComponent<Image>();
        hit.color = Color.clear;
        var slider = s.AddComponent<VolumeSlider>();
        slider.prefKey = key;
    }
}
