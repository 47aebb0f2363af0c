using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The page as the keyboard and the app-wide controls see it: next and back (Right, Page Down,
/// Space / Left, Page Up), Home to the title menu, P pause, R replay, D the page's picture
/// described; the navigation menu's close in the Escape order; and the page controls' own pause
/// button and replay control (the replay control shows outside autoplay only), with the parents'
/// story-voice volume applied to what the page says.
/// </summary>
public sealed partial class PageSceneController : IShownPage, IKeyScreen
{
    public const int PageKeyRank = IKeyScreen.EscapeRank + 10;
    public const int NavigationMenuEscapePlace = 3;

    Transform controlsWithButtons;

    public bool OnAPage =>
        pageSceneObjects != null
        && SceneManager.GetActiveScene()?.name is { } name && name.Contains("Page", StringComparison.Ordinal)
        && name != TransitionSceneName;

    public bool ControlsShown => pageSceneObjects != null;

    PageController Shown => pageReference?.pageController;

    public bool HasDialogues => Shown != null;

    public int ShownDialogue => Shown?.currentDialogue ?? -1;

    public string DialogueId(int index)
    {
        var page = Shown;
        return page != null && index >= 0 && index < page.dialoguesPage.Length ? page.dialoguesPage[index].ID : null;
    }

    public RichTextLabel DialogueText => Shown?.dialogueText;

    public bool Home()
    {
        var menu = pageSceneObjects?.navigationMenu;
        if (menu == null) return false;
        menu.Buttonpressed(NavigationMenu.HomeId);
        return true;
    }

    /// <summary>Reads the shown dialogue again; false in autoplay, without a dialogue, or while the
    /// navigation menu is open over the page (the page stands still under it).</summary>
    public bool Replay()
    {
        if (pageSceneObjects?.navigationMenu is { IsOpen: true }) return false;
        var page = Shown;
        return page != null && page.ReplayDialogue();
    }

    // ------------------------------------------------------------------ keys

    public int KeyRank => PageKeyRank;

    public bool TakesKeys => pageSceneObjects != null;

    public string TakeKey(Key key)
    {
        switch (key)
        {
            case Key.Right or Key.PageDown or Key.Space:
                return nextButton != null && TapReach.Press(nextButton) ? "next" : "";
            case Key.Left or Key.PageUp:
                return backButton != null && TapReach.Press(backButton) ? "back" : "";
            case Key.Home:
                return Home() ? "home" : "";
            case Key.P:
                return GameState.Current.pause != null && GameState.Current.pause.Pause() ? "pause" : "";
            case Key.R:
                return Replay() ? "replay" : "";
            case Key.D:
                return PictureDescription.instance != null && PictureDescription.instance.Describe() ? "describe" : "";
        }
        return "";
    }

    public IEnumerable<(int place, string path)> EscapeSteps
    {
        get { yield return (NavigationMenuEscapePlace, "NavigationMenu/ToggleClose"); }
    }

    // ------------------------------------------------------------------ buttons on the page controls

    public override void Update() => EnsurePageButtons();

    /// <summary>Adds the pause button and the replay control to the page controls once they exist;
    /// the replay control shows outside autoplay only.</summary>
    void EnsurePageButtons()
    {
        var controls = pageSceneObjects;
        if (controls == null) { controlsWithButtons = null; return; }
        var root = controls.transform;
        if (root != controlsWithButtons)
        {
            controlsWithButtons = root;
            if (root.Find(IShownPage.PauseButtonName) == null) MakeButton(root, IShownPage.PauseButtonName, ShapeGraphic.Shape.Pause,
                new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 28), 160, () => GameState.Current.pause?.Pause(), tapSound: false);
            if (root.Find(IShownPage.ReplayButtonName) == null)
            {
                var box = root.Find("DialogueBox");
                MakeButton(box ?? root, IShownPage.ReplayButtonName, ShapeGraphic.Shape.Replay,
                    new Vector2(1, 0), new Vector2(0.5f, 0.5f), new Vector2(-90, 0), 120, () => Replay());
            }
        }
        ApplyNarrationVolume();
        var text = controls.dialogueText;
        if (text != null && text.GetComponent<WordSpeaker>() == null) text.gameObject.AddComponent<WordSpeaker>();
        var replay = root.Find("DialogueBox/" + IShownPage.ReplayButtonName) ?? root.Find(IShownPage.ReplayButtonName);
        var data = MainGameController.Instance != null ? TryData() : null;
        bool show = data == null || data.gameMode != Constants.ModeType.Story;
        if (replay != null && replay.gameObject.activeSelfFlag != show) replay.gameObject.SetActive(show);
    }

    /// <summary>The parents' story-voice volume, for the next narration, learning word and spoken word.</summary>
    void ApplyNarrationVolume()
    {
        float v = VolumeSettings.Narration;
        var page = Shown;
        if (page != null)
        {
            if (page.dialogueAudioSource != null) page.dialogueAudioSource.volume = v;
            if (page.learnAudioSource != null) page.learnAudioSource.volume = v;
        }
        var speaker = pageSceneObjects?.dialogueText?.GetComponent<WordSpeaker>();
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
