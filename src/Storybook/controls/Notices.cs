using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Controls;

/// <summary>
/// No silent surprises: the notice over every screen (a screen shows one through
/// <see cref="INoticeLine"/>; one that waits for a tap closes on a tap), and the content line: a
/// content file that is wrong or missing is told in one line on the console and in a small line
/// on screen. A wrong year at the age gate says "Please ask a grown-up" for 2 s.
/// </summary>
public sealed class NoticeBoard : Component, INoticeLine
{
    public static NoticeBoard instance
    {
        get => ControlsState.Current.notices;
        private set => ControlsState.Current.notices = value;
    }

    public GameObject notice;
    public Label noticeText;
    public GameObject contentLine;
    public Label contentText;

    public const string AskAGrownUpTerm = "UI/AgeGate/AskAGrownUp";
    public const string MissingTerm = "UI/Notice/Missing";
    public const float AskAGrownUpSeconds = 2f;
    public const float ContentLineSeconds = 8f;

    double noticeUntil = double.MaxValue, lineUntil;

    /// <summary>What the notice says now, or null when none is shown (tests).</summary>
    public string NoticeShown => notice != null && notice.activeSelfFlag ? noticeText.text : null;
    /// <summary>Whether a notice that waits for a tap is shown.</summary>
    public bool DismissibleShown => notice != null && notice.activeSelfFlag && notice.GetComponent<Image>().raycastTarget;
    public string ContentLineShown => contentLine != null && contentLine.activeSelfFlag ? contentText.text : null;

    public override void Awake()
    {
        instance = this;
        GameState.Current.notices = this;
        Log.SystemLineWritten = ContentProblem;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(GameState.Current.notices, this)) GameState.Current.notices = null;
        if (Log.SystemLineWritten == ContentProblem) Log.SystemLineWritten = null;
    }

    static string Term(string key, string fallback) => Localization.GetTerm(key) is { Length: > 0 } t ? t : fallback;

    public override void Update()
    {
        double now = Engine.Current.RealTime;
        if (notice.activeSelfFlag && now >= noticeUntil) notice.SetActive(false);
        if (contentLine.activeSelfFlag && now >= lineUntil) contentLine.SetActive(false);
    }

    /// <summary>Where a notice's top edge stands, in canvas units from the top: near the top of the screen.</summary>
    public const float AtTheTop = INoticeLine.AtTheTop;
    /// <summary>The title menu's notice, at the foot of the screen.</summary>
    public const float UnderTheTitle = INoticeLine.UnderTheTitle;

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
    public static void AskAGrownUp() => instance?.TellAskAGrownUp();

    void INoticeLine.AskAGrownUp() => TellAskAGrownUp();

    void TellAskAGrownUp() => Show(Term(AskAGrownUpTerm, "Please ask a grown-up"), AskAGrownUpSeconds, dismissible: false);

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
        var n = Core.Build.Child(root.transform, "Notice", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, AtTheTop), new Vector2(720, 150));
        var bg = n.AddComponent<Image>();
        bg.color = new Color(1f, 0.97f, 0.88f, 0.97f);
        n.AddComponent<NoticeTap>();
        var t = Core.Build.Child(n.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 130));
        var label = t.AddComponent<Label>();
        label.fontSize = 44;
        n.SetActive(false);
        board.notice = n;
        board.noticeText = label;

        var l = Core.Build.Child(root.transform, "ContentLine", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(2000, 56));
        var lbg = l.AddComponent<Image>();
        lbg.color = new Color(0.2f, 0.16f, 0.12f, 0.8f);
        lbg.raycastTarget = false;
        var lt = Core.Build.Child(l.transform, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1980, 50));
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
