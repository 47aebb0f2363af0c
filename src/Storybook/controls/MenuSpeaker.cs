using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Controls;

/// <summary>
/// Spoken menus for children who cannot read yet: the pointer (or the focus ring) resting on a
/// button of the title menu or of the options for 0.6 s speaks its label in the reading language
/// (clips "Sounds/&lt;Language&gt;/Menu/&lt;term&gt;", made by tools/narration/menu_labels.py). A press still
/// acts at once. The parents' area is not spoken.
/// </summary>
public sealed class MenuSpeaker : Component
{
    public const float HoldSeconds = SpokenLabels.HoldSeconds;
    public static readonly string[] SpokenPanels = { "MainPanel", "OptionsPanel" };
    public const string NotSpoken = "PrivacyLink";

    public AudioSource audioSource;

    readonly Hold pointer = new(), ring = new();
    System.Numerics.Vector2 lastMouse = new(float.NaN, float.NaN);
    double lookedAt = double.NegativeInfinity;
    Button underPointer;

    /// <summary>The clip last spoken (tests).</summary>
    public string lastSpoken;

    sealed class Hold
    {
        public Button button;
        public double since;
        public bool spoken;
    }

    public override void Awake() => audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();

    public override void Update()
    {
        if (SceneManager.GetActiveScene()?.name != "TitleMenu") { pointer.button = ring.button = null; return; }
        double now = Engine.Current.RealTime;
        // what lies under the pointer is looked at again when it moves, and a few times a second
        // (a panel may open under a resting pointer)
        var mouse = Input.mousePosition;
        if (mouse != lastMouse || now - lookedAt >= 0.1)
        {
            lastMouse = mouse;
            lookedAt = now;
            underPointer = Input.touchCount == 0 ? ButtonUnder(mouse) : null;
        }
        Track(pointer, underPointer, now);
        Track(ring, Spoken(KeyboardControl.instance?.focused), now);
    }

    void Track(Hold hold, Button button, double now)
    {
        if (!ReferenceEquals(button, hold.button)) { hold.button = button; hold.since = now; hold.spoken = false; return; }
        if (button == null || hold.spoken || now - hold.since < HoldSeconds - 1e-6) return;
        hold.spoken = true;
        Speak(button);
    }

    static Button ButtonUnder(System.Numerics.Vector2 screen)
    {
        var hit = EventSystem.Raycast(screen);
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Button>() is { } b) return Spoken(b);
        return null;
    }

    /// <summary>The button if it is one of the spoken menus' and a tap could reach it.</summary>
    static Button Spoken(Button b)
    {
        if (b == null || b.name == NotSpoken || !KeyboardControl.Focusable(b)) return null;
        for (var t = b.transform.parent; t != null; t = t.parent)
            if (Array.IndexOf(SpokenPanels, t.gameObject.name) >= 0) return b;
        return null;
    }

    /// <summary>The term of a button's label (the switch's state lines are not its label).</summary>
    public static string LabelTerm(Button b)
    {
        foreach (var l in b.GetComponentsInChildren<LocalizedLabel>())
            if (l.gameObject.name != "State" && !string.IsNullOrEmpty(l.term)) return l.term;
        return null;
    }

    public static string ClipPath(string term, string language) => SpokenLabels.ClipPath(term, language);

    void Speak(Button b)
    {
        var term = LabelTerm(b);
        if (term == null) return;
        if (SoundManager.instance != null && !SoundManager.instance.isSoundOn()) return;
        var path = ClipPath(term, Localization.CurrentLanguage);
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) return;
        if (audioSource.isPlaying) audioSource.Stop();
        audioSource.volume = VolumeSettings.Narration;
        audioSource.clip = clip;
        audioSource.Play();
        lastSpoken = path;
    }
}
