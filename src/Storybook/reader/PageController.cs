using Storybook.Animation;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The page's dialogues: shows one at a time in the dialogue text box, narrates it, colours the
/// word being spoken in step with the narration, marks the page's tappable word and tells the
/// page's director when a dialogue has completed. Lives on the page's root object together with
/// the director.
/// </summary>
public sealed partial class PageController : Component
{
    /// <summary>One authored dialogue.</summary>
    public sealed class DialogueData
    {
        /// <summary>The term of its text, the key of its narration term ("Sounds/" + ID) and of its timing list.</summary>
        public string ID;
        /// <summary>In autoplay, how long to wait before moving on from this dialogue.</summary>
        public float autoPlayDelayBeforeNextDialogue;
        public TappableWordDetails tappableWordIndexDetails = new();
        /// <summary>Not authored: the dialogue's timing list in the current language, filled when the page starts.</summary>
        public List<float> TimingArray = new();
    }

    /// <summary>A dialogue's tappable word and what a tap on it sets off.</summary>
    public sealed class TappableWordDetails
    {
        public TappableWord tappableText = new();
        public Constants.Bot linkedBot;
        public List<Constants.Bot> playingBots = new();
        public string botSequenceName = "";
        public int noOfAdditionalAnimSeqsToPlay;
        public bool playFurtherLinkedAnimation;
    }

    /// <summary>Where the tappable word lies, one entry per language number.</summary>
    public sealed class TappableWord
    {
        public TappableTextDetails[] word = Enumerable.Range(0, Book.LanguageSlots).Select(_ => new TappableTextDetails()).ToArray();
    }

    /// <summary>Where the tappable word lies in one language's text.</summary>
    public sealed class TappableTextDetails
    {
        /// <summary>A label: the language's member name.</summary>
        public string ID;
        public Constants.Language language;
        /// <summary>How many consecutive words the tappable word spans; 0 means none.</summary>
        public int totalTappableTextIndex;
        /// <summary>Index, from 0, of its first word in the dialogue's text; -1 means none.</summary>
        public int tappableTextIndex;
    }

    static readonly Color Spoken = new(1, 1, 1, 1);
    static readonly Color Speaking = new(0, 0, 1, 1);
    static readonly Color Tappable = new(1, 0, 1, 1);
    static readonly Color Ended = new(0, 0, 0, 1);

    // authored
    public int pageID;
    public DialogueData[] dialoguesPage = Array.Empty<DialogueData>();
    public AnimationsController animationsController;
    public bool loopBackgroundMusic;
    public AudioSource dialogueAudioSource;
    public string learningWord;
    public AudioSource learnAudioSource;

    // links
    public RichTextLabel dialogueText;
    public DialogueDataManager dialogueDataManager;
    public GameDataManager gameDataManager;
    public GameEvent<int, int> setHighlightWordIndex;

    // run-time state
    public int highlightingIndex;
    public int currentDialogue;
    public bool isDialogueCompleted;
    public List<Constants.Bot> activeBots = new();
    public bool IsTappableWordActive;
    public bool IsPlayingTappable;

    /// <summary>Raised with a character; the director listens while it is active.</summary>
    public static GameEvent<Constants.Bot> on_play_linked_anim => GameState.Current.linkedAnimation;

    /// <summary>Raised with the dialogue index of every completion notice sent to the director
    /// (for observers such as tests and tools; the director itself is called directly).</summary>
    public readonly GameEvent<int> completionNoticeSent = new();

    /// <summary>Highlight steps of the shown dialogue (its timing entries that fit its words).</summary>
    int highlightSteps;

    // ------------------------------------------------------------------ set-up

    public override void OnAuthored()
    {
        animationsController = GetComponent<AnimationsController>() ?? AddComponent<AnimationsController>();
        dialogueAudioSource = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        if (animationsController.pageNo == 0) animationsController.pageNo = pageID;
    }

    public override void Awake()
    {
        var go = GameObject.Find("GameDataManager");
        gameDataManager = go != null ? go.GetComponent<GameDataManager>() : null;
        if (gameDataManager == null) throw new InvalidOperationException("No GameDataManager specified");
        if (animationsController != null)
        {
            animationsController.gameDataManager = gameDataManager;
            animationsController.pageController = this;
        }
    }

    public override void OnDisable()
    {
        CancelInvoke(nameof(HighlightDialogueWord));
        CancelInvoke(nameof(ShowDialogue));
        waitingForClip = null;
        readingSentence = false;
        heldReactions.Clear();
        UnsubscribeFromText();
    }

    public override void OnDestroy()
    {
        Log.Info("Page Controller: " + pageID + " OnDestroy");
        gameDataManager = null;
        Resources.UnloadUnusedAssets();
        UnsubscribeFromText();
    }

    void UnsubscribeFromText()
    {
        if (dialogueText == null) return;
        var selector = dialogueText.GetComponent<HighlightSelector>();
        if (selector != null) selector.OnHighlightWordClicked.Unsubscribe(OnWordTapped);
    }

    Constants.ModeType Mode => gameDataManager != null ? gameDataManager.gameMode : Constants.ModeType.Default;

    /// <summary>Takes the dialogue text box from the page scene flow and starts the page.</summary>
    public void SetUpDialogueText(RichTextLabel _dialogueText)
    {
        dialogueText = _dialogueText;
        var selector = dialogueText != null ? dialogueText.GetComponent<HighlightSelector>() : null;
        // The box still shows the page that was left, coloured and with its word's tap span, until
        // this page's first dialogue comes half a second from now: both go at once, so a tap in
        // between neither records this page's word nor plays its recording.
        if (dialogueText != null)
        {
            dialogueText.text = "";
            dialogueText.ForceMeshUpdate();
        }
        if (selector != null)
        {
            selector.ClearTappableWord();
            selector.OnHighlightWordClicked.Subscribe(OnWordTapped);
            setHighlightWordIndex = selector.SetHighlightWordIndex;
        }
        Initialize();
    }

    /// <summary>Prepares the page and shows its first dialogue half a second later.</summary>
    public void Initialize()
    {
        if (SceneManager.GetActiveScene()?.name == "StoryScene")
        {
            var textObject = GameObject.Find("DialogueText");
            dialogueText = textObject != null ? textObject.GetComponent<RichTextLabel>() : null;
            if (dialogueText == null) throw new InvalidOperationException("No DialogueText specified");
        }
        var store = GameObject.Find("DialogueDataManager");
        dialogueDataManager = store != null ? store.GetComponent<DialogueDataManager>() : null;
        if (dialogueDataManager == null) throw new InvalidOperationException("No DialogueDataManager specified");

        var timings = dialogueDataManager.getTimingList() ?? new List<TimingArrayModel>();
        foreach (var d in dialoguesPage)
        {
            d.TimingArray = new List<float>();
            foreach (var model in timings)
                if (model.ID == d.ID) d.TimingArray = model.TimingList;
        }
        currentDialogue = 0;
        GetTappableWordData();
        PrepareNarration();
        if (SoundManager.instance != null)
            SoundManager.instance.playBackgroundMusic(Constants.PagebgSound + pageID, loopBackgroundMusic, 1);
        Invoke(nameof(ShowDialogue), 0.5f);
    }

    // ------------------------------------------------------------------ dialogues

    void ShowDialogue()
    {
        waitingForClip = null;
        replayWithoutNotice = false;
        if (currentDialogue < 0 || currentDialogue >= dialoguesPage.Length) return;
        var d = dialoguesPage[currentDialogue];
        if (dialogueText == null)
        {
            Log.Warning($"Page {pageID}: no dialogue text box to show {d.ID} in");
            return;
        }
        var mode = Mode;
        // the family's recording of this dialogue, when its language is read by the recorded narrator
        var recorded = mode == Constants.ModeType.ReadMyself ? null
            : GameParts.Voices?.Recorded(gameDataManager.getCurrentLanguage(), d.ID, Localization.GetTerm(d.ID));
        // at the reading pace: the clip slowed down, its moments divided by the pace
        float pace = ReadingOptions.Pace;
        var timing = PacedNarration.Timings(recorded?.timings ?? d.TimingArray, pace);
        int n = timing?.Count ?? 0;

        float clipLength = 0;
        if (SoundManager.instance != null && SoundManager.instance.isSoundOn() && dialogueAudioSource != null && mode != Constants.ModeType.ReadMyself)
        {
            string fileName = Localization.GetTerm("Sounds/" + d.ID);
            Log.Info(fileName);
            string clipPath = "Sounds/" + gameDataManager.getCurrentLanguage() + "/" + fileName;
            var clip = PacedNarration.At(recorded?.clip ?? Resources.Load<AudioClip>(clipPath), pace);
            if (clip != null && !clip.isReady)
            {
                // its slowed sound is still being made: the dialogue starts when it is there
                waitingForClip = clip;
                return;
            }
            Log.Info($"clip ->{clip != null}");
            if (clip == null) Log.System($"Narration '{clipPath}' not found; dialogue {d.ID} is shown without it");
            clipLength = clip != null ? clip.length : 0;
            if (dialogueAudioSource.isPlaying) dialogueAudioSource.Stop();
            dialogueAudioSource.clip = clip;
            dialogueAudioSource.Play();
        }

        dialogueText.text = Localization.GetTerm(d.ID) ?? "";
        DialogueTextFit.Apply(dialogueText);
        dialogueText.ForceMeshUpdate();
        int words = dialogueText.wordCount;
        FindSentences();

        // A timing list may hold one entry more than the text has words (its closing moment);
        // steps for words beyond the text are dropped.
        if (n > words + 1)
        {
            Log.Warning($"Dialogue {d.ID}: {n} timings for {words} words; the steps beyond the text are ignored");
            n = words == 0 ? 0 : words + 1;
        }
        highlightSteps = n;
        if (mode != Constants.ModeType.ReadMyself) StartSentence();

        if (n >= 1 && mode != Constants.ModeType.ReadMyself)
            MarkSpeaking(highlightingIndex);

        if (mode != Constants.ModeType.Story)
        {
            int i = GetTappableWordIndex();
            int c = GetTotalTappableWordsCount();
            if (c >= 1)
            {
                if (i >= 0 && i < words && i + c > words)
                {
                    Log.Warning($"Dialogue {d.ID}: tappable word at {i} ({c} words) reaches past the {words} words of the text; the words beyond are ignored");
                    c = words - i;
                }
                setHighlightWordIndex?.Invoke(i, c);
                if (i >= 0 && i < words)
                    for (int k = i; k < i + c; k++) SetLearningWordColor(k, dialogueText.color);
            }
            else setHighlightWordIndex?.Invoke(-1, 1);
        }

        if (mode != Constants.ModeType.ReadMyself)
            for (int k = 1; k < n; k++) Invoke(nameof(HighlightDialogueWord), timing[k]);

        if (n == 0 && mode != Constants.ModeType.ReadMyself)
            Invoke(nameof(DialogueCompleteCallBack), clipLength);

        if (mode == Constants.ModeType.ReadMyself)
            NotifyDirector(currentDialogue);
    }

    /// <summary>One highlight step: the spoken word turns white (magenta if tappable), the next one blue;
    /// the last step sends the completion notice.</summary>
    void HighlightDialogueWord()
    {
        int n = highlightSteps;
        int w = highlightingIndex;
        if (w < n)
        {
            MarkSpoken(w, Spoken, CheckIfTheIndexIsTappable(w) && Mode != Constants.ModeType.Story);
            w++;
            highlightingIndex = w;
            if (w < n - 1)
            {
                MarkSpeaking(w);
                return;
            }
            EndSentence();
            isDialogueCompleted = true;
            NotifyDirector(currentDialogue);
        }
        else
        {
            highlightingIndex = w - 1;
            MarkSpoken(highlightingIndex, Ended);
            EndSentence();
            isDialogueCompleted = true;
            NotifyDirector(currentDialogue);
        }
    }

    void DialogueCompleteCallBack()
    {
        EndSentence();
        isDialogueCompleted = true;
        NotifyDirector(currentDialogue);
    }

    void NotifyDirector(int dialogueNo)
    {
        if (replayWithoutNotice) replayWithoutNotice = false;
        else
        {
            completionNoticeSent.Invoke(dialogueNo);
            if (animationsController != null) animationsController.DialogueCompleteHandler(dialogueNo);
        }
        if (!readingSentence) ReleaseHeldReactions();
    }

    /// <summary>Colours the characters of one word of the text box, in place, and pushes the vertex colours.
    /// A word outside the text's word table changes nothing.</summary>
    public void SetWordColor(int wordIndex, Color color)
    {
        if (dialogueText == null) return;
        dialogueText.PaintWord(wordIndex, color.ToColor32());
        dialogueText.UpdateVertexData();
    }

    /// <summary>Colours a word of the learning word magenta, its letters only: the punctuation
    /// stuck to its ends ("pillow." or the quotes around it) takes <paramref name="punctuation"/>,
    /// the colour it would have outside the learning word.</summary>
    void SetLearningWordColor(int wordIndex, Color punctuation)
    {
        if (dialogueText == null) return;
        var wordTable = dialogueText.words;
        if (wordIndex >= 0 && wordIndex < wordTable.Count)
        {
            var word = wordTable[wordIndex];
            var chars = dialogueText.characters;
            int first = 0, last = word.characterCount - 1;
            while (first <= last && !char.IsLetterOrDigit(chars[word.firstCharacterIndex + first].character)) first++;
            while (last >= first && !char.IsLetterOrDigit(chars[word.firstCharacterIndex + last].character)) last--;
            dialogueText.PaintWord(wordIndex, punctuation.ToColor32());
            dialogueText.PaintWord(wordIndex, Tappable.ToColor32(), first, last + 1);
        }
        dialogueText.UpdateVertexData();
    }

    /// <summary>Moves to the next dialogue; false on the page's last one (nothing is shown then).</summary>
    public bool ShowNextDialogue()
    {
        waitingForClip = null;
        CancelInvoke(nameof(HighlightDialogueWord));
        CancelInvoke(nameof(DialogueCompleteCallBack));
        highlightingIndex = 0;
        if (currentDialogue >= dialoguesPage.Length - 1)
        {
            EndSentence();
            ReleaseHeldReactions();
            return false;
        }
        if (isDialogueCompleted) isDialogueCompleted = false;
        else if (Mode != Constants.ModeType.ReadMyself) NotifyDirector(currentDialogue);
        // the reader of read myself leaves this dialogue: what its rules kept for this moment comes
        if (Mode == Constants.ModeType.ReadMyself && animationsController != null)
            animationsController.DialogueTurnHandler(currentDialogue);
        currentDialogue++;
        ShowDialogue();
        return true;
    }

    /// <summary>Moves to the previous dialogue; false on the first one. Sends no notice.</summary>
    public bool ShowPreviousDialogue()
    {
        waitingForClip = null;
        CancelInvoke(nameof(HighlightDialogueWord));
        CancelInvoke(nameof(DialogueCompleteCallBack));
        highlightingIndex = 0;
        if (currentDialogue > 0)
        {
            currentDialogue--;
            ShowDialogue();
            return true;
        }
        // the highlighting has stopped: what waited for the sentence comes now
        EndSentence();
        ReleaseHeldReactions();
        return false;
    }

    /// <summary>The director's request to go on; <paramref name="dialogueNo"/> counts its requests on this page from 1.</summary>
    public void GotoNextDialogue(int dialogueNo)
    {
        if (Mode != Constants.ModeType.Story)
        {
            PageSceneController.instance.NextButtonHandler();
            return;
        }
        if (dialoguesPage.Length >= dialogueNo)
            Invoke(nameof(AutoplayNextButtonHandler), dialoguesPage[currentDialogue].autoPlayDelayBeforeNextDialogue);
    }

    void AutoplayNextButtonHandler() => PageSceneController.instance.NextButtonHandler();

    // ------------------------------------------------------------------ tappable word

    /// <summary>Fills the tappable word of the page's dialogue that holds it, in every language, from the game data.</summary>
    public void GetTappableWordData()
    {
        int p = pageID;
        var numbers = gameDataManager.dialogueNo;
        if (numbers == null || p < 1 || p > numbers.Length || numbers[p - 1] < 1 || numbers[p - 1] > dialoguesPage.Length)
        {
            Log.Warning($"Page {p}: the game data names no dialogue of this page for its tappable word");
            return;
        }
        var details = dialoguesPage[numbers[p - 1] - 1].tappableWordIndexDetails ??= new TappableWordDetails();
        details.tappableText ??= new TappableWord();
        int slots = Book.LanguageSlots;
        if (details.tappableText.word == null || details.tappableText.word.Length < slots)
        {
            var grown = new TappableTextDetails[slots];
            for (int l = 0; l < slots; l++)
                grown[l] = details.tappableText.word != null && l < details.tappableText.word.Length ? details.tappableText.word[l] : new TappableTextDetails();
            details.tappableText.word = grown;
        }
        foreach (var language in Book.Languages)
            details.tappableText.word[(int)language] = SetTappableWord(language);
    }

    /// <summary>The details of one language for this page, from the game data's table of that language.</summary>
    public TappableTextDetails SetTappableWord(Constants.Language language)
    {
        var table = gameDataManager.TappableTable(language);
        int p = pageID;
        var e = table != null && p >= 1 && p <= table.Length && table[p - 1] != null ? table[p - 1] : new TappableWordData();
        return new TappableTextDetails
        {
            ID = Enum.IsDefined(language) ? language.ToString() : Constants.LanguageName(language),
            language = language,
            tappableTextIndex = e.tappableWordIndex,
            totalTappableTextIndex = e.tappableWordIndex == -1 ? 0 : e.noOfTappableWords,
        };
    }

    TappableTextDetails ShownDetails()
    {
        if (currentDialogue < 0 || currentDialogue >= dialoguesPage.Length || gameDataManager == null) return null;
        var words = dialoguesPage[currentDialogue].tappableWordIndexDetails?.tappableText?.word;
        int l = (int)gameDataManager.currentLanguage;
        return words != null && l >= 0 && l < words.Length ? words[l] : null;
    }

    /// <summary>Index of the shown dialogue's tappable word in the current language.</summary>
    public int GetTappableWordIndex() => ShownDetails()?.tappableTextIndex ?? -1;

    /// <summary>How many words the shown dialogue's tappable word spans in the current language.</summary>
    public int GetTotalTappableWordsCount() => ShownDetails()?.totalTappableTextIndex ?? 0;

    /// <summary>Whether word <paramref name="index"/> of the shown dialogue belongs to its tappable word.</summary>
    public bool CheckIfTheIndexIsTappable(int index)
    {
        int offset = index - GetTappableWordIndex();
        return offset >= 0 && offset < GetTotalTappableWordsCount();
    }

    /// <summary>A tap on the tappable word: records it, plays the learn recording, and 1.5 s later the linked animation.</summary>
    public void OnWordTapped(int wordIndex)
    {
        Log.Info("Tapped");
        if (IsPlayingTappable) return;
        IsPlayingTappable = true;
        UtilityFunctions.AddingWordInWordsList(learningWord);
        AudioClip learnClip = null;
        if (learnAudioSource != null)
        {
            string audioKey = "Sounds/VO_LEARN_" + pageID;
            string audioFileString = Localization.GetTerm(audioKey);
            string language = gameDataManager.getCurrentLanguage();
            Log.Info(" audioKey = " + audioKey);
            Log.Info(" audioFileString = " + audioFileString);
            Log.Info(" loading from = Sounds/" + language + "/" + audioFileString);
            var clip = Resources.Load<AudioClip>("Sounds/" + language + "/" + audioFileString);
            learnClip = clip;
            if (learnAudioSource.isPlaying) learnAudioSource.Stop();
            learnAudioSource.PlayOneShot(clip);
        }
        CancelInvoke(nameof(PlayLinkedAnimationSequence));
        // in calm mode the word's character answers once the word has been spoken
        float linkedDelay = 1.5f;
        if (ReadingOptions.CalmMode && learnClip != null) linkedDelay = Math.Max(linkedDelay, learnClip.length);
        Invoke(nameof(PlayLinkedAnimationSequence), linkedDelay);
        if (isDialogueCompleted) return;
        var details = dialoguesPage[currentDialogue].tappableWordIndexDetails;
        activeBots = new List<Constants.Bot>(details?.playingBots ?? new List<Constants.Bot>());
        activeBots.Add(details != null ? details.linkedBot : Constants.Bot.Default);
        IsTappableWordActive = true;
    }

    /// <summary>Starts the linked animation of the dialogue shown at this moment.</summary>
    void PlayLinkedAnimationSequence()
    {
        if (Mode == Constants.ModeType.Story) return;
        if (currentDialogue < 0 || currentDialogue >= dialoguesPage.Length) return;
        var details = dialoguesPage[currentDialogue].tappableWordIndexDetails;
        if (details == null || animationsController == null) return;
        int n = details.noOfAdditionalAnimSeqsToPlay == 0 ? -1 : details.noOfAdditionalAnimSeqsToPlay;
        animationsController.TappableWordClickHandler(details.linkedBot, details.botSequenceName, details.playFurtherLinkedAnimation, n);
    }

    /// <summary>The characters of the running tappable animation (the director reads them).</summary>
    public List<Constants.Bot> GetTappableActiveBots() => activeBots;

    // ------------------------------------------------------------------ pace

    AudioClip waitingForClip;

    /// <summary>Whether the shown dialogue waits for its slowed narration to be made (a few frames at most).</summary>
    public bool IsWaitingForNarration => waitingForClip != null;

    /// <summary>Asks for the page's narration at the reading pace ahead of need, in reading order.</summary>
    void PrepareNarration()
    {
        float pace = ReadingOptions.Pace;
        if (Math.Abs(pace - 1) < 1e-3 || Mode == Constants.ModeType.ReadMyself || gameDataManager == null) return;
        foreach (var d in dialoguesPage)
            if (d != null && !string.IsNullOrEmpty(d.ID)) NarrationOf(d, pace);
    }

    public override void Update()
    {
        if (waitingForClip != null && waitingForClip.isReady) ShowDialogue();
    }

    // ------------------------------------------------------------------ calm mode and highlight styles

    bool readingSentence;
    readonly List<Action> heldReactions = new();
    /// <summary>The first word of each sentence of the shown text, and where each word's sentence begins and ends.</summary>
    int[] sentenceOf = Array.Empty<int>();
    int bandSentence = -1;

    /// <summary>Whether the shown dialogue is being read aloud (from its first word to its completion).</summary>
    public bool IsReadingSentence => readingSentence;

    /// <summary>In calm mode, while a sentence is read, the characters' reactions and effects wait.</summary>
    public bool HoldsReactions => readingSentence && ReadingOptions.CalmMode && Mode != Constants.ModeType.ReadMyself;

    /// <summary>Runs a character's reaction now, or, in calm mode while a sentence is read, once it has been read.</summary>
    public void AfterSentence(Action reaction)
    {
        if (HoldsReactions) heldReactions.Add(reaction);
        else reaction();
    }

    void StartSentence()
    {
        readingSentence = true;
        bandSentence = -1;
        if (!ReadingOptions.CalmMode) return;
        // effects still sounding from before fall quiet when the reading begins
        foreach (var character in Engine.Current.FindAll<AnimationController>())
            if (character.audioSource != null && character.audioSource.isPlaying) character.audioSource.Stop();
    }

    void EndSentence()
    {
        readingSentence = false;
        if (bandSentence >= 0) SetSentenceBand(-1);
    }

    void EndReplayWithoutTimings()
    {
        EndSentence();
        ReleaseHeldReactions();
    }

    void ReleaseHeldReactions()
    {
        while (heldReactions.Count > 0 && !HoldsReactions)
        {
            var next = heldReactions[0];
            heldReactions.RemoveAt(0);
            next();
        }
    }

    /// <summary>Numbers the sentences of the shown text by word: a sentence ends with a word that
    /// ends in a full stop, a question or exclamation mark or an ellipsis (quotes after it included).</summary>
    void FindSentences()
    {
        var words = dialogueText.words;
        string t = dialogueText.text;
        sentenceOf = new int[words.Count];
        int sentence = 0;
        for (int w = 0; w < words.Count; w++)
        {
            sentenceOf[w] = sentence;
            int last = words[w].lastCharacterIndex;
            while (last > words[w].firstCharacterIndex && "\"'»”’)".IndexOf(t[last]) >= 0) last--;
            if (last >= 0 && last < t.Length && ".!?…".IndexOf(t[last]) >= 0) sentence++;
        }
        bandSentence = -1;
    }

    /// <summary>The word being spoken, in the chosen highlight style: in colour, underlined, or in
    /// colour within its marked sentence.</summary>
    void MarkSpeaking(int word)
    {
        switch (ReadingOptions.Highlight)
        {
            case ReadingOptions.HighlightStyle.Underline:
                SetWordMark(word, TextMark.Underline, true);
                break;
            case ReadingOptions.HighlightStyle.Sentence:
                if (word >= 0 && word < sentenceOf.Length && sentenceOf[word] != bandSentence) SetSentenceBand(sentenceOf[word]);
                SetWordColor(word, Speaking);
                break;
            default:
                SetWordColor(word, Speaking);
                break;
        }
    }

    /// <summary>A word spoken alone (a tapped word) lit in the highlight style: underlined, or in the speaking colour.</summary>
    public void LightWord(int word)
    {
        if (ReadingOptions.Highlight == ReadingOptions.HighlightStyle.Underline) SetWordMark(word, TextMark.Underline, true);
        else SetWordColor(word, Speaking);
    }

    /// <summary>A word lit alone back as it was: no underline, its colour from before.</summary>
    public void UnlightWord(int word, Color before)
    {
        SetWordMark(word, TextMark.Underline, false);
        SetWordColor(word, before);
    }

    /// <summary>A word that has been spoken: its colour, and no underline.</summary>
    void MarkSpoken(int word, Color color, bool learningWord = false)
    {
        if (ReadingOptions.Highlight == ReadingOptions.HighlightStyle.Underline) SetWordMark(word, TextMark.Underline, false);
        if (learningWord) SetLearningWordColor(word, color);
        else SetWordColor(word, color);
    }

    void SetWordMark(int wordIndex, TextMark mark, bool on)
    {
        if (dialogueText == null) return;
        var words = dialogueText.words;
        if (wordIndex < 0 || wordIndex >= words.Count) return;
        dialogueText.SetMark(words[wordIndex].firstCharacterIndex, words[wordIndex].characterCount, mark, on);
        dialogueText.UpdateVertexData();
    }

    /// <summary>Marks the characters of one sentence (from its first word to its last, the spaces between included); -1 marks none.</summary>
    void SetSentenceBand(int sentence)
    {
        bandSentence = sentence;
        if (dialogueText == null) return;
        var words = dialogueText.words;
        dialogueText.SetMark(0, dialogueText.characterCount, TextMark.Band, false);
        int first = -1, last = -1;
        for (int w = 0; w < words.Count && w < sentenceOf.Length; w++)
            if (sentenceOf[w] == sentence)
            {
                if (first < 0) first = words[w].firstCharacterIndex;
                last = words[w].lastCharacterIndex;
            }
        if (first >= 0) dialogueText.SetMark(first, last - first + 1, TextMark.Band, true);
        dialogueText.UpdateVertexData();
    }

    // ------------------------------------------------------------------ replay

    bool replayWithoutNotice;

    /// <summary>The narration of a dialogue and its word moments: the family's recording when its
    /// language is read by the recorded narrator, else the built-in clip and timings.</summary>
    public (AudioClip clip, List<float> timing) NarrationOf(DialogueData d) => NarrationOf(d, ReadingOptions.Pace);

    /// <summary>The narration of a dialogue at a pace (its clip slowed down, its moments divided by the pace).</summary>
    public (AudioClip clip, List<float> timing) NarrationOf(DialogueData d, float pace)
    {
        string language = gameDataManager != null ? gameDataManager.getCurrentLanguage() : Localization.CurrentLanguage;
        if (GameParts.Voices?.Recorded(language, d.ID, Localization.GetTerm(d.ID)) is { } recorded)
            return (PacedNarration.At(recorded.clip, pace), PacedNarration.Timings(recorded.timings, pace));
        var clip = Resources.Load<AudioClip>("Sounds/" + language + "/" + Localization.GetTerm("Sounds/" + d.ID));
        return (PacedNarration.At(clip, pace), PacedNarration.Timings(d.TimingArray, pace));
    }

    /// <summary>Whether the page has started but its first dialogue is still to be shown.</summary>
    public bool IsStarting => IsInvoking(nameof(ShowDialogue));

    /// <summary>Whether the shown dialogue is being read out (narration or highlighting still running).</summary>
    public bool IsReading => (dialogueAudioSource != null && dialogueAudioSource.isPlaying) || IsInvoking(nameof(HighlightDialogueWord));

    /// <summary>Reads the shown dialogue again from its first word, with its highlighting (read to me
    /// and read myself). The director hears of the dialogue's end only once: a replay of a dialogue
    /// whose first reading had not ended reports that end, a replay of a read one reports nothing.</summary>
    public bool ReplayDialogue()
    {
        var mode = Mode;
        if (mode == Constants.ModeType.Story || dialogueText == null || gameDataManager == null) return false;
        if (currentDialogue < 0 || currentDialogue >= dialoguesPage.Length) return false;
        var d = dialoguesPage[currentDialogue];
        bool owed = mode == Constants.ModeType.Default && !isDialogueCompleted;
        CancelInvoke(nameof(HighlightDialogueWord));
        CancelInvoke(nameof(DialogueCompleteCallBack));
        highlightingIndex = 0;

        float clipLength = 0;
        var (narration, timing) = NarrationOf(d);
        bool sounding = SoundManager.instance != null && SoundManager.instance.isSoundOn() && dialogueAudioSource != null;
        if (sounding && narration != null && !narration.isReady) return false;
        if (sounding)
        {
            var clip = narration;
            clipLength = clip != null ? clip.length : 0;
            if (dialogueAudioSource.isPlaying) dialogueAudioSource.Stop();
            dialogueAudioSource.clip = clip;
            dialogueAudioSource.Play();
        }

        dialogueText.ForceMeshUpdate();
        int words = dialogueText.wordCount;
        int n = timing?.Count ?? 0;
        if (n > words + 1) n = words == 0 ? 0 : words + 1;
        highlightSteps = n;
        int first = GetTappableWordIndex();
        int count = GetTotalTappableWordsCount();
        if (count >= 1 && first >= 0)
            for (int k = first; k < Math.Min(words, first + count); k++) SetLearningWordColor(k, dialogueText.color);
        FindSentences();
        StartSentence();
        if (n >= 1) MarkSpeaking(0);
        replayWithoutNotice = !owed;
        for (int k = 1; k < n; k++) Invoke(nameof(HighlightDialogueWord), timing[k]);
        if (n == 0)
        {
            replayWithoutNotice = false;
            if (owed) Invoke(nameof(DialogueCompleteCallBack), clipLength);
            else Invoke(nameof(EndReplayWithoutTimings), clipLength);
        }
        Log.Info($"Page {pageID}: dialogue {d.ID} read again");
        return true;
    }
}
