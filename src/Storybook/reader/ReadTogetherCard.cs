using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The grown-up's card of read-together prompts. When read-together is on, each page's prompts
/// (in the reading language) are shown on a card over the dialogue box once the page's last
/// dialogue has been read, and the book waits there for the grown-up: the next press (button or
/// key) turns the page. In read to me the card comes when the last dialogue's narration ends, or at
/// a next press before that; in read myself, at the first next press on the last dialogue; in
/// autoplay, when the story would turn the page: autoplay stops there and the next button is shown
/// until the grown-up presses it. Going back from the last dialogue takes the card away, and while
/// the dialogue is read again (replay, a picture described) it stands aside. The card's play
/// control has Lumeric, the little star, ask the prompts aloud one after another in the reading
/// language (for the child; the card itself is the grown-up's). Made once with the app's controls;
/// it follows the page controls the page scene flow owns.
/// </summary>
public sealed class ReadTogetherCard : Component
{
    public const string TemplatePath = "Prefabs/ReadTogetherCard";
    public const string CardName = "ReadTogetherCard";
    public const string AskButtonName = "AskButton";
    /// <summary>The pause between two prompts asked aloud, in seconds.</summary>
    public const float AskGap = 0.8f;

    public static ReadTogetherCard instance
    {
        get => Engine.Local<Slot>().card;
        private set => Engine.Local<Slot>().card = value;
    }

    sealed class Slot { public ReadTogetherCard card; }

    /// <summary>The card object on the page controls (null off the story).</summary>
    public GameObject card;
    /// <summary>The card's prompts label.</summary>
    public Label promptsLabel;
    /// <summary>Plays the prompts asked aloud.</summary>
    public AudioSource askSource;

    readonly List<AudioClip> asking = new();
    int asked;

    PageController watched;
    Transform controlsWithCard;
    /// <summary>The card is due on this visit of the page: its last dialogue was read or next was pressed on it.</summary>
    bool due;
    /// <summary>The grown-up has turned past the card on this visit of the page.</summary>
    bool done;

    /// <summary>Whether the card is shown now.</summary>
    public bool IsShown => card != null && card.activeSelfFlag;

    /// <summary>Raised with the page number each time the card appears (tests, the log).</summary>
    public readonly GameEvent<int> shown = new();

    public override void Awake()
    {
        instance = this;
        askSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        Watch(null);
    }

    static PageController CurrentPage => PageSceneController.instance?.pageReference?.pageController;

    static Constants.ModeType ModeOf(PageController page) =>
        page?.gameDataManager != null ? page.gameDataManager.gameMode : Constants.ModeType.Default;

    public override void Update()
    {
        var controls = PageSceneController.instance?.pageSceneObjects;
        if (controls == null) { card = null; controlsWithCard = null; Watch(null); return; }
        EnsureCard(controls);
        var page = CurrentPage;
        if (page != watched) Watch(page);
        if (page == null || card == null) return;

        bool onLast = page.currentDialogue >= page.dialoguesPage.Length - 1;
        if (!onLast) due = false;
        bool show = due && !done && onLast && !page.IsReading && !PictureDescription.Speaking && ReadTogether.IsOn;
        if (show != IsShown) SetShown(page, show);
        // autoplay waits for the grown-up: a turn it had scheduled is cancelled while the card is due
        if (due && !done && ReadTogether.IsOn && ModeOf(page) == Constants.ModeType.Story)
            page.CancelInvoke("AutoplayNextButtonHandler");
    }

    void EnsureCard(PageSceneObjects controls)
    {
        // once per set of page controls (the card is their child; a missing template is told once)
        if (controls.transform == controlsWithCard) return;
        controlsWithCard = controls.transform;
        var box = controls.transform.Find("DialogueBox") ?? controls.transform;
        var existing = box.Find(CardName);
        if (existing != null) card = existing.gameObject;
        else
        {
            var template = Resources.Load<Template>(TemplatePath);
            card = template != null ? Instantiate(template, box) : null;
            if (card == null) { Log.System($"Read-together card template '{TemplatePath}' not found"); return; }
            card.name = CardName;
            // the card covers the dialogue text; the box's corner controls stay on top of it
            foreach (var child in box.children.ToList())
                if (child.gameObject.GetComponent<Button>() != null) child.SetAsLastSibling();
        }
        promptsLabel = card.transform.Find("Prompts")?.gameObject.GetComponent<Label>();
        var ask = card.transform.Find(AskButtonName)?.gameObject.GetComponent<Button>();
        if (ask != null) ask.onClick.AddListener(() =>
        {
            SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
            AskAloud();
        });
        card.SetActive(false);
    }

    void Watch(PageController page)
    {
        if (watched != null) watched.completionNoticeSent.Unsubscribe(DialogueCompleted);
        watched = page;
        due = done = false;
        if (card != null && card.activeSelfFlag) card.SetActive(false);
        StopAsking();
        if (watched != null) watched.completionNoticeSent.Subscribe(DialogueCompleted);
    }

    /// <summary>In read to me, the last dialogue's end brings the card.</summary>
    void DialogueCompleted(int dialogueNo)
    {
        var page = watched;
        if (page == null || !ReadTogether.IsOn || ModeOf(page) != Constants.ModeType.Default) return;
        if (dialogueNo == page.dialoguesPage.Length - 1 && HasPrompts(page)) due = true;
    }

    static bool HasPrompts(PageController page) => ReadTogether.PromptsOf(page.pageID).Count > 0;

    /// <summary>Asked by the page scene flow before it goes past a page's last dialogue: true when
    /// the turn waits for the card (which then comes), false when the page may turn (the card was
    /// due or shown and this is the grown-up's turn, or read-together is off).</summary>
    public bool HoldsPageTurn(PageController page)
    {
        if (page == null || page != watched || !ReadTogether.IsOn || done || !HasPrompts(page)) return false;
        if (page.currentDialogue < page.dialoguesPage.Length - 1) return false;
        if (!due)
        {
            due = true;
            Log.Info($"Read together: page {page.pageID} waits for the grown-up");
            return true;
        }
        done = true;
        if (IsShown) SetShown(page, false);
        return false;
    }

    /// <summary>Has the shown card's prompts asked aloud, from the first (again from the first when
    /// they are being asked); false when there is nothing to ask (no card, the sound off, no clips).</summary>
    public bool AskAloud()
    {
        StopAsking();
        var page = watched;
        if (!IsShown || page?.gameDataManager == null) return false;
        if (SoundManager.instance != null && !SoundManager.instance.isSoundOn()) return false;
        string language = page.gameDataManager.getCurrentLanguage();
        for (int n = 1; Localization.HasTerm(ReadTogether.PromptTerm(page.pageID, n)); n++)
        {
            string path = "Sounds/" + language + "/" + Localization.GetTerm("Sounds/" + ReadTogether.PromptTerm(page.pageID, n));
            var clip = Resources.Load<AudioClip>(path);
            if (clip == null) { Log.System($"Read together: prompt clip '{path}' not found"); continue; }
            asking.Add(clip);
        }
        if (asking.Count == 0) return false;
        askSource.volume = VolumeSettings.Narration;
        AskNext();
        return true;
    }

    void AskNext()
    {
        if (asked >= asking.Count) { StopAsking(); return; }
        var clip = asking[asked++];
        askSource.clip = clip;
        askSource.Play();
        Invoke(nameof(AskNext), clip.length + AskGap);
    }

    void StopAsking()
    {
        CancelInvoke(nameof(AskNext));
        if (askSource != null)
        {
            if (askSource.isPlaying) askSource.Stop();
            askSource.clip = null;      // so a page left lets its clips go
        }
        asking.Clear();
        asked = 0;
    }

    /// <summary>Whether the prompts are being asked aloud now.</summary>
    public bool Asking => asking.Count > 0;

    void SetShown(PageController page, bool show)
    {
        if (!show) StopAsking();
        if (show && promptsLabel != null)
            promptsLabel.text = string.Join("\n", ReadTogether.PromptsOf(page.pageID).Select(p => "• " + p));
        card.SetActive(show);
        // in autoplay the next button is the grown-up's way on while the card is shown
        var flow = PageSceneController.instance;
        if (ModeOf(page) == Constants.ModeType.Story && flow?.nextButton != null)
            flow.nextButton.gameObject.SetActive(show);
        if (show)
        {
            Log.Info($"Read together: prompts of page {page.pageID} shown");
            shown.Invoke(page.pageID);
        }
    }
}
