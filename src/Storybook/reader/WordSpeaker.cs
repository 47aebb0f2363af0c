using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// Tap any word: in read to me and read myself, a tap on a word of the shown dialogue (other than
/// the learning word, which keeps its own rules) speaks that word alone, cut from the dialogue's
/// narration by its timing (from the word's moment to the next word's, faded in and out over 20 ms),
/// and lights it in the speaking colour while it sounds. In read to me it waits until the dialogue
/// has been read; a tap while the narration plays waits for its end and is not lost. Nothing is
/// recorded. A word held down for <see cref="HoldSeconds"/> is spoken slowly instead, at 0.6 times
/// the book's narration with its pitch kept (its span slowed down on a worker), and letting go
/// then taps nothing.
/// </summary>
public sealed class WordSpeaker : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float Fade = 0.02f;
    /// <summary>How long a word is held before it is spoken slowly.</summary>
    public const float HoldSeconds = 0.5f;
    static readonly Color Speaking = new(0, 0, 1, 1);

    public RichTextLabel dialogueText;
    public AudioSource audioSource;

    int pendingWord = -1;
    int litWord = -1;
    Color litBefore;
    string litText;
    AudioClip playing;

    /// <summary>The last span spoken (tests): the dialogue id, the word, and its start and end in the narration.</summary>
    public (string id, int word, float start, float end) lastSpoken;

    public override void Awake()
    {
        dialogueText ??= GetComponent<RichTextLabel>();
        audioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        var selector = GetComponent<HighlightSelector>();
        if (selector != null) selector.OnOtherWordClicked.Subscribe(WordTapped);
    }

    public override void OnDestroy()
    {
        var selector = GetComponent<HighlightSelector>();
        if (selector != null) selector.OnOtherWordClicked.Unsubscribe(WordTapped);
        ReleasePlaying();
    }

    static PageController Page => PageSceneController.instance?.pageReference?.pageController;

    static Constants.ModeType Mode(PageController page) =>
        page.gameDataManager != null ? page.gameDataManager.gameMode : Constants.ModeType.Default;

    public void WordTapped(int word)
    {
        var page = Page;
        if (page == null || Mode(page) == Constants.ModeType.Story) return;
        pendingWord = word;
        pendingSlow = false;
        TrySpeak(page);
    }

    // a press on the text: which word, when, and whether it has become a hold
    int pressedWord = -1;
    double pressedAt;
    bool holdTaken;
    bool pendingSlow;
    AudioClip slowWaiting;

    public void OnPointerDown(PointerEventData e)
    {
        holdTaken = false;
        pressedWord = WordAt(e.position);
        pressedAt = Engine.Current.Time;
    }

    public void OnPointerUp(PointerEventData e) => pressedWord = -1;

    /// <summary>Whether the press just let go was a hold (its release then taps nothing); asked once per release.</summary>
    public bool TakeHold()
    {
        bool held = holdTaken;
        holdTaken = false;
        return held;
    }

    int WordAt(System.Numerics.Vector2 position)
    {
        if (dialogueText == null) return -1;
        int c = dialogueText.FindIntersectingCharacter(position);
        if (c < 0) return -1;
        var words = dialogueText.words;
        for (int w = 0; w < words.Count; w++)
            if (c >= words[w].firstCharacterIndex && c <= words[w].lastCharacterIndex) return w;
        return -1;
    }

    public override void Update()
    {
        var page = Page;
        if (pressedWord >= 0 && !holdTaken && Engine.Current.Time - pressedAt >= HoldSeconds)
        {
            holdTaken = true;
            if (page != null && Mode(page) != Constants.ModeType.Story)
            {
                pendingWord = pressedWord;
                pendingSlow = true;
            }
        }
        if (slowWaiting != null && slowWaiting.isReady) PlaySlow();
        if (pendingWord >= 0 && page != null) TrySpeak(page);
    }

    /// <summary>Whether a word may be spoken now: the dialogue has been read (read to me) and no narration plays.</summary>
    static bool MaySpeak(PageController page) =>
        !page.IsReading && (Mode(page) == Constants.ModeType.ReadMyself || page.isDialogueCompleted);

    void TrySpeak(PageController page)
    {
        if (!MaySpeak(page)) return;
        int word = pendingWord;
        pendingWord = -1;
        Speak(page, word, pendingSlow);
    }

    void Speak(PageController page, int word, bool slow)
    {
        if (page.currentDialogue < 0 || page.currentDialogue >= page.dialoguesPage.Length || dialogueText == null) return;
        if (word < 0 || word >= dialogueText.wordCount) return;
        var d = page.dialoguesPage[page.currentDialogue];
        // the narration the dialogue is read with (a family's recording, or the built-in voice);
        // a held word is cut from it at its own pace and slowed down
        var (whole, timings) = slow ? page.NarrationOf(d, 1f) : page.NarrationOf(d);
        timings ??= new List<float>();
        if (word >= timings.Count || whole == null) return;
        float start = timings[word];
        float end = word + 1 < timings.Count ? timings[word + 1] : whole.length;
        var span = AudioClip.Segment(whole, start, end, Fade);
        if (span == null) return;
        if (slow)
        {
            span = SlowWord.Make(span, ReadingOptions.SlowWordPace);
            if (span == null) return;
        }

        Unlight();
        if (audioSource.isPlaying) audioSource.Stop();
        ReleasePlaying();
        playing = span;
        lastSpoken = slow ? (d.ID, word, start, end) : (d.ID, word, span.segmentStart, span.segmentStart + span.length);
        lastSlow = slow;
        if (SoundManager.instance == null || SoundManager.instance.isSoundOn())
        {
            audioSource.clip = span;
            if (span.isReady) audioSource.Play();
            else slowWaiting = span;
        }
        // lit while it sounds
        litWord = word;
        litText = dialogueText.text;
        litBefore = dialogueText.ShownColor(dialogueText.words[word].firstCharacterIndex).ToColor();
        page.LightWord(word);
        CancelInvoke(nameof(Unlight));
        Invoke(nameof(Unlight), span.length);
        Log.Info($"Word {word} of {d.ID} spoken ({span.resourcePath})");
    }

    /// <summary>Whether the last word spoken was a held one, spoken slowly (tests).</summary>
    public bool lastSlow;

    /// <summary>A slowed word whose sound has been made: it plays now, and is lit while it sounds.</summary>
    void PlaySlow()
    {
        var clip = slowWaiting;
        slowWaiting = null;
        if (audioSource.clip != clip) return;
        audioSource.Play();
        CancelInvoke(nameof(Unlight));
        Invoke(nameof(Unlight), clip.length);
    }

    void Unlight()
    {
        if (litWord < 0) return;
        var page = Page;
        if (page != null && dialogueText != null && dialogueText.text == litText && litWord < dialogueText.wordCount)
            page.UnlightWord(litWord, litBefore);
        litWord = -1;
    }

    void ReleasePlaying()
    {
        slowWaiting = null;
        if (playing == null) return;
        audioSource.clip = null;
        Engine.Current?.Backends.Audio.Release(playing);
        playing = null;
    }
}
