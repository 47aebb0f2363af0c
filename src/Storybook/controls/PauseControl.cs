using System.Numerics;
using Storybook.Core;
using Storybook.Platform;
using Storybook.Reader;

namespace Storybook.Controls;

/// <summary>
/// Pause and replay on the pages. P, the pause button of the page controls, or the window losing
/// the focus (or being minimised) stops the game's clock: narration, music, animations, delayed
/// calls and autoplay's timers stand still together. A large play symbol covers the page; a tap
/// anywhere (or P, Space, Enter) resumes where everything was. Getting the focus back does not
/// resume by itself. R, or the replay control next to the dialogue box, reads the shown dialogue
/// again (read to me and read myself).
/// </summary>
public sealed class PauseControl : Component, IRunsWhilePaused
{
    public static PauseControl instance
    {
        get => GameState.Current.pause;
        private set => GameState.Current.pause = value;
    }

    public GameObject overlay;
    public ShapeGraphic playSymbol;

    bool wasFocused = true;
    float pulse;
    Transform controlsWithButtons;

    public const string PauseButtonName = "PauseButton";
    /// <summary>How long the play symbol takes to pop in.</summary>
    public const float PopSeconds = 0.3f;
    public const string ReplayButtonName = "ReplayButton";

    public bool IsPaused => Engine.Current.Paused;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (Engine.Current.Paused) Engine.Current.SetPaused(false);
    }

    /// <summary>Whether the book can be paused now: a page of the story is shown.</summary>
    public static bool OnAPage =>
        PageSceneController.instance != null && PageSceneController.instance.pageSceneObjects != null
        && SceneManager.GetActiveScene()?.name is { } name && name.Contains("Page", StringComparison.Ordinal)
        && name != PageSceneController.TransitionSceneName;

    public override void Update()
    {
        bool focused = WindowFocus.isFocused;
        if (wasFocused && !focused && !IsPaused && Pause()) Log.Info("Paused: the window lost the focus");
        wasFocused = focused;

        if (IsPaused)
        {
            // the play symbol pops in on its own clock (the game's stands still), then stays still
            // (a paused book draws nothing new)
            if (pulse < PopSeconds)
            {
                pulse = Math.Min(PopSeconds, pulse + Engine.Current.UnscaledDeltaTime);
                float t = pulse / PopSeconds;
                float k = 0.75f + 0.25f * (1 - (1 - t) * (1 - t)) + 0.06f * MathF.Sin(t * MathF.PI);
                if (playSymbol != null) playSymbol.transform.localScale = new Vector2(k, k);
            }
        }
        else EnsurePageButtons();
    }

    /// <summary>Pauses the book (on a page only); false when there is nothing to pause.</summary>
    public bool Pause()
    {
        if (IsPaused || !OnAPage) return false;
        Engine.Current.SetPaused(true);
        pulse = 0;
        if (playSymbol != null) playSymbol.transform.localScale = new Vector2(0.75f, 0.75f);
        if (overlay != null) overlay.SetActive(true);
        Log.Info("Paused");
        return true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        Engine.Current.SetPaused(false);
        if (overlay != null) overlay.SetActive(false);
        Log.Info("Resumed");
    }

    /// <summary>Reads the shown dialogue again; false in autoplay, without a dialogue, or while the
    /// navigation menu is open over the page (the page stands still under it).</summary>
    public bool Replay()
    {
        if (PageSceneController.instance?.pageSceneObjects?.navigationMenu is { IsOpen: true }) return false;
        var page = PageSceneController.instance?.pageReference?.pageController;
        return page != null && page.ReplayDialogue();
    }

    // ------------------------------------------------------------------ buttons on the page controls

    /// <summary>Adds the pause button and the replay control to the page controls once they exist;
    /// the replay control shows outside autoplay only.</summary>
    void EnsurePageButtons()
    {
        var controls = PageSceneController.instance?.pageSceneObjects;
        if (controls == null) { controlsWithButtons = null; return; }
        var root = controls.transform;
        if (root != controlsWithButtons)
        {
            controlsWithButtons = root;
            if (root.Find(PauseButtonName) == null) MakeButton(root, PauseButtonName, ShapeGraphic.Shape.Pause,
                new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 28), 160, () => Pause(), tapSound: false);
            if (root.Find(ReplayButtonName) == null)
            {
                var box = root.Find("DialogueBox");
                MakeButton(box ?? root, ReplayButtonName, ShapeGraphic.Shape.Replay,
                    new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-90, 0), 120, () => Replay());
            }
        }
        ApplyNarrationVolume();
        var text = controls.dialogueText;
        if (text != null && text.GetComponent<WordSpeaker>() == null) text.gameObject.AddComponent<WordSpeaker>();
        var replay = root.Find("DialogueBox/" + ReplayButtonName) ?? root.Find(ReplayButtonName);
        var data = MainGameController.Instance != null ? TryData() : null;
        bool show = data == null || data.gameMode != Constants.ModeType.Story;
        if (replay != null && replay.gameObject.activeSelfFlag != show) replay.gameObject.SetActive(show);
    }

    /// <summary>The parents' story-voice volume, for the next narration, learning word and spoken word.</summary>
    static void ApplyNarrationVolume()
    {
        float v = VolumeSettings.Narration;
        var page = PageSceneController.instance?.pageReference?.pageController;
        if (page != null)
        {
            if (page.dialogueAudioSource != null) page.dialogueAudioSource.volume = v;
            if (page.learnAudioSource != null) page.learnAudioSource.volume = v;
        }
        var speaker = PageSceneController.instance?.pageSceneObjects?.dialogueText?.GetComponent<WordSpeaker>();
        if (speaker?.audioSource != null) speaker.audioSource.volume = v;
    }

    static GameDataManager TryData()
    {
        try { return MainGameController.Instance.GetController<GameDataManager>(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A round button made in code; <paramref name="tapSound"/>: whether it plays the
    /// interface tap (the pause button does not: every sound stops with it, and the tap would
    /// sound on at the resume).</summary>
    static void MakeButton(Transform parent, string name, ShapeGraphic.Shape shape, Vector2 anchor, Vector2 pivot, Vector2 position, float size, Action action, bool tapSound = true)
    {
        var go = Build.Child(parent, name, anchor, pivot, position, new Vector2(size, size));
        var g = go.AddComponent<ShapeGraphic>();
        g.shape = shape;
        g.color = new Color(0.99f, 0.78f, 0.25f, 1f);
        g.symbolColor = new Color(0.36f, 0.2f, 0.08f, 1f);
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() =>
        {
            if (tapSound) SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
            action();
        });
    }
}

/// <summary>The pause overlay's cover: a tap anywhere resumes.</summary>
public sealed class PauseCover : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => PauseControl.instance?.Resume();
}

/// <summary>Creates the app-wide controls once per run: keyboard, focus ring, pause overlay.</summary>
public static class AppControls
{
    public const string ObjectName = "AppControls";
    public const int SortingOrder = 30000;

    public static void Install()
    {
        if (Storybook.Core.SingleInstance.IsLive(KeyboardControl.instance)) return;
        var root = new GameObject(ObjectName);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<KeyboardControl>();
        var pause = root.AddComponent<PauseControl>();

        var overlay = Build.Cover(root.transform, "PauseOverlay", 2000);
        var cover = overlay.AddComponent<Image>();
        cover.color = new Color(0.1f, 0.08f, 0.2f, 0.55f);
        overlay.AddComponent<PauseCover>();
        var symbol = Build.Child(overlay.transform, "PlaySymbol", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 560));
        var play = symbol.AddComponent<ShapeGraphic>();
        play.shape = ShapeGraphic.Shape.Play;
        play.color = new Color(1f, 0.84f, 0.3f, 0.96f);
        play.symbolColor = new Color(1f, 1f, 1f, 1f);
        play.raycastTarget = false;
        overlay.SetActive(false);
        pause.overlay = overlay;
        pause.playSymbol = play;

        NoticeBoard.Build(root);
        root.AddComponent<MenuSpeaker>();
        root.AddComponent<ReadTogetherCard>();
        root.AddComponent<PictureDescription>();
        root.AddComponent<Storybook.Shelf.ShelfButton>();

        var ring = new GameObject("FocusRing");
        ring.transform.SetParent(root.transform);
        ring.AddComponent<FocusRingGraphic>();

        Engine.Current.Scenes.AddRoot(root);
        GameObject.DontDestroyOnLoad(root);
    }
}
