using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// Pictures described: on request (the D key, or the eye control at the dialogue box's top left
/// corner, which the focus ring reaches) the page's picture is described aloud in the reading
/// language, in one or two sentences narrated like the dialogues, for a child who cannot see it
/// well (read to me and read myself). While it speaks, the dialogue's narration waits: a dialogue
/// being read stops, and once the description has ended it is read again from its first word, so
/// its highlighting stays exact and its end reaches the director once, as without the request. A
/// description is no reading progress: nothing is recorded and no dialogue completes by it. Going
/// to another dialogue or page ends it.
/// </summary>
public sealed class PictureDescription : Component
{
    public const string ButtonName = "DescribeButton";

    public static PictureDescription instance
    {
        get => Engine.Local<Slot>().describer;
        private set => Engine.Local<Slot>().describer = value;
    }

    sealed class Slot { public PictureDescription describer; }

    /// <summary>Whether a description is being spoken now.</summary>
    public static bool Speaking => instance != null && instance.page != null;

    public AudioSource audioSource;

    PageController page;
    int dialogue;
    bool held;
    Transform controlsWithButton;

    /// <summary>Raised with the page number when a description starts (tests, the log).</summary>
    public readonly GameEvent<int> describing = new();

    public override void Awake()
    {
        instance = this;
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    static PageController CurrentPage => PageSceneController.instance?.pageReference?.pageController;

    static Constants.ModeType ModeOf(PageController p) =>
        p?.gameDataManager != null ? p.gameDataManager.gameMode : Constants.ModeType.Default;

    public override void Update()
    {
        EnsureButton();
        // another dialogue or page ends the description, and nothing is read again for it
        if (page != null && (page != CurrentPage || page.currentDialogue != dialogue)) Stop(readAgain: false);
    }

    /// <summary>Speaks the shown page's picture described; false where there is none to speak
    /// (no page, autoplay, the sound off, no clip). A request while one speaks starts it again.</summary>
    public bool Describe()
    {
        var current = CurrentPage;
        if (current == null || current.gameDataManager == null || ModeOf(current) == Constants.ModeType.Story) return false;
        string id = ReadTogether.DescriptionId(current.pageID);
        string file = Localization.GetTerm("Sounds/" + id);
        string path = "Sounds/" + current.gameDataManager.getCurrentLanguage() + "/" + (string.IsNullOrEmpty(file) ? id : file);
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null)
        {
            Log.System($"Picture description '{path}' not found; page {current.pageID} is not described");
            return false;
        }
        // it is only heard: with the sound off there is nothing to give, and nothing waits for it
        if (SoundManager.instance != null && !SoundManager.instance.isSoundOn()) return false;
        if (page == null)
        {
            held = current.IsReading;
            if (held)
            {
                // the dialogue's reading waits: its voice and its highlight steps stop here
                if (current.dialogueAudioSource != null) current.dialogueAudioSource.Stop();
                current.CancelInvoke("HighlightDialogueWord");
                current.CancelInvoke("DialogueCompleteCallBack");
            }
        }
        page = current;
        dialogue = current.currentDialogue;
        if (audioSource.isPlaying) audioSource.Stop();
        audioSource.volume = VolumeSettings.Narration;
        audioSource.clip = clip;
        audioSource.Play();
        CancelInvoke(nameof(Finished));
        Invoke(nameof(Finished), clip.length);
        Log.Info($"Page {current.pageID}: picture described ({path})");
        describing.Invoke(current.pageID);
        return true;
    }

    void Finished() => Stop(readAgain: true);

    void Stop(bool readAgain)
    {
        CancelInvoke(nameof(Finished));
        if (audioSource.isPlaying) audioSource.Stop();
        audioSource.clip = null;        // so a page left lets its clip go
        var p = page;
        bool wasHeld = held;
        page = null;
        held = false;
        if (readAgain && wasHeld && p != null && p == CurrentPage && p.currentDialogue == dialogue) p.ReplayDialogue();
    }

    /// <summary>The eye control on the page controls, at the dialogue box's top left corner (a
    /// little into the box, so it stays clear of the characters' feet); shown outside autoplay.</summary>
    void EnsureButton()
    {
        var controls = PageSceneController.instance?.pageSceneObjects;
        if (controls == null) { controlsWithButton = null; return; }
        var box = controls.transform.Find("DialogueBox") ?? controls.transform;
        var button = box.Find(ButtonName);
        if (controls.transform != controlsWithButton || button == null)
        {
            controlsWithButton = controls.transform;
            if (button == null)
            {
                var go = Build.Child(box, ButtonName, new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(80, 30), new Vector2(100, 100));
                var g = go.AddComponent<ShapeGraphic>();
                g.shape = ShapeGraphic.Shape.Eye;
                g.color = new Color(0.99f, 0.78f, 0.25f, 1f);
                g.symbolColor = new Color(0.36f, 0.2f, 0.08f, 1f);
                var b = go.AddComponent<Button>();
                b.onClick.AddListener(() =>
                {
                    SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
                    Describe();
                });
                button = go.transform;
            }
        }
        var data = PageSceneController.instance?.gameDataManager;
        bool show = (data != null ? data.gameMode : ModeOf(CurrentPage)) != Constants.ModeType.Story;
        if (button.gameObject.activeSelfFlag != show) button.gameObject.SetActive(show);
    }
}
