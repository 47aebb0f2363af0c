using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.RoundUp;

/// <summary>
/// The Word Round-Up carousel: five slots (left origin, left, centre, right, right origin) showing
/// the words around the centre word, moved one word at a time by the arrows and by swipes, wrapping
/// around the list without end. The slot objects move, the slot array never changes order: element
/// i + 1 always stands one position right of element i (the right origin being followed by the left
/// origin), and the two origin indexes say which elements stand at the ends. Pictures and the word
/// index change when a move starts. Each slot carries its word's name under its picture (a child
/// "Name"), so a name moves with its picture; a single name label (<see cref="localize"/>), where
/// the content has one, changes when the move ends. A tap on the centre picture speaks its word,
/// and the picture bounces while it is spoken.
/// </summary>
public sealed class WordRoundUp : Component, IKeyScreen
{
    /// <summary>Its home control's place in the Escape order (the last).</summary>
    public const int EscapePlace = 11;
    public const int RoundUpKeyRank = IKeyScreen.EscapeRank + 20;

    /// <summary>The arrows turn the carousel, Space or Enter speaks the word in the middle, Home goes home.</summary>
    bool IKeyScreen.TakesKeys => true;
    int IKeyScreen.KeyRank => RoundUpKeyRank;
    string IKeyScreen.TakeKey(Key key)
    {
        switch (key)
        {
            case Key.Left:
                return leftArrowButton != null && TapReach.Press(leftArrowButton) ? "left arrow" : "";
            case Key.Right:
                return rightArrowButton != null && TapReach.Press(rightArrowButton) ? "right arrow" : "";
            case Key.Space or Key.Enter:
                if (!swipeAllowed) return "";
                PlaySfx();
                return "speak " + centreWord?.wordName;
            case Key.Home:
                return TapReach.PressPath("Canvas/HomeButton") ? "home" : "";
        }
        return "";
    }
    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "Canvas/HomeButton") };

    public WordData[] words = Array.Empty<WordData>();
    public int startingIndex;
    public bool swipeAllowed = true;
    public LocalizedLabel localize;
    public Button leftArrowButton, rightArrowButton;
    public Image centreWordImage, leftWordImage, rightWordImage, rightOriginWordImage, leftOriginWordImage;

    public Transform[] rectTransforms = new Transform[SlotCount];
    public WordData centreWord, leftWord, rightWord, rightOriginWord, leftOriginWord;
    public int currentWordIndex = 1;
    public int rightOriginIndex, leftOriginIndex;
    public readonly float tweenTime = 0.5f;
    public AudioSource audioSource;
    public GameDataManager gameDataManager;

    const int SlotCount = 5;
    const int MinimumWords = 5;

    bool isSetUp;
    // where the slots were authored, so that each set-up starts from the same places
    Vector2[] homePositions, homeScales;
    readonly List<Tween> running = new();

    /// <summary>Keeps the authored starting word inside the list.</summary>
    public override void OnAuthored()
    {
        if (words == null || words.Length == 0) return;
        startingIndex = Math.Clamp(startingIndex, 0, words.Length - 1);
    }

    public override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
    }

    public override void OnEnable()
    {
        SetUp();
    }

    public override void Start()
    {
        // the parents' story-voice volume
        if (audioSource != null) audioSource.volume = VolumeSettings.Narration;
        if (SoundManager.instance != null)
            SoundManager.instance.playBackgroundMusic(Constants.WordRoundUpbgSound, true, 1);
    }

    void SetUp()
    {
        var holder = GameObject.Find("GameDataManager");
        gameDataManager = holder != null ? holder.GetComponent<GameDataManager>() : null;
        if (gameDataManager == null) throw new InvalidOperationException("No GameDataManager specified");

        isSetUp = false;
        if (words == null || words.Length < MinimumWords)
        {
            Log.Info("The words list should contain at least 5 words.");
            return;
        }

        currentWordIndex = startingIndex;
        SetPositionWords();
        SetNameText();
        StopBounce();
        SetWord(SlotOf(centreWordImage), centreWord);
        SetWord(SlotOf(leftWordImage), leftWord);
        SetWord(SlotOf(rightWordImage), rightWord);

        rectTransforms = new[]
        {
            SlotOf(leftOriginWordImage), SlotOf(leftWordImage), SlotOf(centreWordImage),
            SlotOf(rightWordImage), SlotOf(rightOriginWordImage),
        };
        PlaceSlotsHome();
        rightOriginIndex = SlotCount - 1;
        leftOriginIndex = 0;
        OriginCheck();
        ArrangeDepth(-1);
        isSetUp = true;
        SetInput(true);
    }

    static Transform SlotOf(Image image) => image != null ? image.transform.parent : null;

    /// <summary>A set-up after the carousel had moved (its object deactivated and activated again)
    /// puts the slots back where they were authored, with no move left running.</summary>
    void PlaceSlotsHome()
    {
        foreach (var tween in running) tween.Kill();
        running.Clear();
        if (homePositions == null)
        {
            homePositions = rectTransforms.Select(t => t != null ? t.localPosition : Vector2.Zero).ToArray();
            homeScales = rectTransforms.Select(t => t != null ? t.localScale : Vector2.One).ToArray();
            return;
        }
        for (int i = 0; i < SlotCount; i++)
        {
            if (rectTransforms[i] == null) continue;
            rectTransforms[i].localPosition = homePositions[i];
            rectTransforms[i].localScale = homeScales[i];
        }
    }

    /// <summary>Moves to the previous word: the carousel turns rightwards.</summary>
    public void LeftButtonHandler()
    {
        if (!isSetUp) return;
        SetInput(false);
        StopBounce();
        currentWordIndex = currentWordIndex == 0 ? words.Length - 1 : currentWordIndex - 1;
        rightOriginIndex--;
        leftOriginIndex--;
        // every slot goes to where its right-hand neighbour stands; the last crosses to the first
        var (positions, scales) = CurrentPlaces();
        for (int i = 0; i < SlotCount - 1; i++) MoveSlot(i, positions[i + 1], scales[i + 1], false);
        MoveSlot(SlotCount - 1, positions[0], scales[0], true);
        SetPositionWords();
        OriginCheck();
        ArrangeDepth(leftOriginIndex);
    }

    /// <summary>Moves to the next word: the carousel turns leftwards.</summary>
    public void RightButtonHandler()
    {
        if (!isSetUp) return;
        SetInput(false);
        StopBounce();
        currentWordIndex = currentWordIndex == words.Length - 1 ? 0 : currentWordIndex + 1;
        rightOriginIndex++;
        leftOriginIndex++;
        // every slot goes to where its left-hand neighbour stands; the first crosses to the last
        var (positions, scales) = CurrentPlaces();
        for (int i = SlotCount - 1; i >= 1; i--) MoveSlot(i, positions[i - 1], scales[i - 1], false);
        MoveSlot(0, positions[SlotCount - 1], scales[SlotCount - 1], true);
        SetPositionWords();
        OriginCheck();
        ArrangeDepth(rightOriginIndex);
    }

    /// <summary>Draws the slots from the back to the front: the slot crossing from one end to the
    /// other (if any) behind everything, so it passes behind the centre picture whichever way the
    /// carousel turns; then the others by where they are heading, the ends behind their neighbours
    /// and the centre in front. The slot array itself keeps its order.</summary>
    void ArrangeDepth(int crossing)
    {
        var order = Enumerable.Range(0, SlotCount)
            .Where(i => rectTransforms[i] != null)
            .OrderBy(i => i == crossing ? 0 : 1)
            .ThenByDescending(i => Math.Abs(PositionOf(i) - SlotCount / 2))
            .ToList();
        foreach (int i in order) rectTransforms[i].SetAsLastSibling();
    }

    /// <summary>The carousel position (0 left origin ... 4 right origin) slot element i stands at or is heading to.</summary>
    int PositionOf(int slot) => ((slot - leftOriginIndex) % SlotCount + SlotCount) % SlotCount;

    (Vector2[] positions, Vector2[] scales) CurrentPlaces() =>
        (rectTransforms.Select(t => t.localPosition).ToArray(), rectTransforms.Select(t => t.localScale).ToArray());

    void MoveSlot(int index, Vector2 position, Vector2 scale, bool endsTheMove)
    {
        var slot = rectTransforms[index];
        var move = Tween.Move(slot, position, tweenTime);
        var grow = Tween.Scale(slot, scale, tweenTime);
        running.Add(move);
        running.Add(grow);
        if (!endsTheMove) return;
        move.OnComplete(SetNameText);
        grow.OnComplete(() =>
        {
            running.RemoveAll(t => t.IsFinished);
            SetInput(true);
        });
    }

    void SetInput(bool allowed)
    {
        swipeAllowed = allowed;
        if (leftArrowButton != null) leftArrowButton.interactable = allowed;
        if (rightArrowButton != null) rightArrowButton.interactable = allowed;
    }

    /// <summary>The words at the five positions around the centre word.</summary>
    void SetPositionWords()
    {
        leftOriginWord = WordAt(-2);
        leftWord = WordAt(-1);
        centreWord = WordAt(0);
        rightWord = WordAt(1);
        rightOriginWord = WordAt(2);
    }

    WordData WordAt(int offset)
    {
        int n = words.Length;
        return words[((currentWordIndex + offset) % n + n) % n];
    }

    /// <summary>Wraps the origin indexes around the ring and gives the two end slots their pictures.</summary>
    void OriginCheck()
    {
        if (rightOriginIndex >= SlotCount) rightOriginIndex = 0;
        if (rightOriginIndex < 0) rightOriginIndex = SlotCount - 1;
        if (leftOriginIndex >= SlotCount) leftOriginIndex = 0;
        if (leftOriginIndex < 0) leftOriginIndex = SlotCount - 1;
        SetWord(rectTransforms[rightOriginIndex], rightOriginWord);
        SetWord(rectTransforms[leftOriginIndex], leftOriginWord);
    }

    static Image PictureOf(Transform slot) =>
        slot != null && slot.childCount > 0 ? slot.GetChild(0).gameObject.GetComponent<Image>() : null;

    /// <summary>The name label a slot carries under its picture, or null.</summary>
    public const string SlotNameObject = "Name";

    static LocalizedLabel NameOf(Transform slot) => slot?.Find(SlotNameObject)?.gameObject.GetComponent<LocalizedLabel>();

    /// <summary>Gives a slot its word: the picture, and the name it carries.</summary>
    static void SetWord(Transform slot, WordData word)
    {
        if (word == null) return;
        var image = PictureOf(slot);
        if (image != null) image.sprite = word.wordImage;
        NameOf(slot)?.SetTerm(Constants.WordRoundUpString + word.wordName);
    }

    /// <summary>The slot standing at the centre position (the one a tap speaks), or null before set-up.</summary>
    public Transform CentreSlot => isSetUp ? rectTransforms[(leftOriginIndex + SlotCount / 2) % SlotCount] : null;

    /// <summary>Whether a canvas point lies on the centre word's tile.</summary>
    public bool CentreTileContains(Vector2 canvasPoint) => CentreSlot is { } slot && slot.ContainsCanvasPoint(canvasPoint);

    // ------------------------------------------------------------------ the picture's bounce

    /// <summary>How long the picture bounces when no recording gives the length.</summary>
    public const float BounceSeconds = 0.8f;

    Transform bouncing;
    float bounceTime, bounceLength;

    /// <summary>Whether the centre picture is bouncing (while its word is spoken).</summary>
    public bool IsBouncing => bouncing != null;

    /// <summary>The centre picture bounces and wiggles for <paramref name="seconds"/>, from the start.</summary>
    void Bounce(float seconds)
    {
        StopBounce();
        var picture = PictureOf(CentreSlot);
        if (picture == null) return;
        bouncing = picture.transform;
        bounceTime = 0;
        bounceLength = Math.Clamp(seconds, BounceSeconds, 2.5f);
    }

    void StopBounce()
    {
        if (bouncing == null) return;
        bouncing.localScale = Vector2.One;
        bouncing.localRotation = 0;
        bouncing = null;
    }

    public override void Update()
    {
        if (bouncing == null) return;
        bounceTime += Time.deltaTime;
        if (bounceTime >= bounceLength) { StopBounce(); return; }
        // a hop up that settles, with a small rocking on the way
        float fade = 1 - bounceTime / bounceLength;
        float hop = MathF.Abs(MathF.Sin(bounceTime * MathF.PI * 2.4f)) * fade;
        float k = 1 + 0.1f * hop;
        bouncing.localScale = new Vector2(k, k);
        bouncing.localRotation = 5f * MathF.Sin(bounceTime * MathF.PI * 3.2f) * fade;
    }

    void SetNameText()
    {
        if (localize != null && centreWord != null) localize.SetTerm(Constants.WordRoundUpString + centreWord.wordName);
    }

    /// <summary>Speaks the centre word in the reading language and records it as heard; its picture
    /// bounces while it is spoken (and for a moment with the sound off, which neither speaks nor records).</summary>
    public void PlaySfx()
    {
        if (SoundManager.instance == null || !SoundManager.instance.isSoundOn() || audioSource == null)
        {
            Bounce(BounceSeconds);
            return;
        }
        if (centreWord == null) return;
        string fileName = Localization.GetTerm("Sounds/" + Constants.WordRoundUpString + centreWord.wordName);
        UtilityFunctions.AddingWordInRoundUpWordsList(centreWord.wordName);
        var clip = string.IsNullOrEmpty(fileName) ? null
            : Resources.Load<AudioClip>("Sounds/" + gameDataManager.getCurrentLanguage() + "/" + fileName);
        if (audioSource.isPlaying) audioSource.Stop();
        audioSource.clip = clip;
        audioSource.Play();
        Bounce(clip != null ? clip.length : BounceSeconds);
    }

    public void HomeButtonHandler() => SceneManager.LoadScene("TitleMenu", LoadSceneMode.Single);

    public void StoryButtonHandler() => SceneManager.LoadScene("Page1Scene", LoadSceneMode.Single);
}
