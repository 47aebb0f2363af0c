using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// The how-to-use tutorial, loaded over the title menu: six steps over two instruction pages, one
/// step per tap, then a fade to white, after which the scene removes itself (or starts the story).
/// In each step the pointing hand rests, tapping, on the very control its caption names, and the
/// caption is spoken in the reading language (as the menu labels are, see <see cref="SpokenLabels"/>).
/// </summary>
public sealed class TutorialController : Component, IPointerClickHandler, IKeyScreen
{
    public const int TutorialKeyRank = 10;

    /// <summary>While it is open (not yet closing), every key is the tutorial's: Escape or
    /// Backspace skips it, Right, Page Down, Space or Enter goes a step on.</summary>
    bool IKeyScreen.TakesKeys => CurrentStep <= 5;
    int IKeyScreen.KeyRank => TutorialKeyRank;
    string IKeyScreen.TakeKey(Key key)
    {
        switch (key)
        {
            case Key.Escape or Key.Backspace:
                Skip();
                return "close tutorial";
            case Key.Right or Key.PageDown or Key.Space or Key.Enter:
                Tapped();
                return "tutorial step";
        }
        return "";
    }

    /// <summary>When true, the end of the tutorial starts the story instead of returning to the menu.</summary>
    public static bool gotoGameScene
    {
        get => MenusState.Current.gotoGameScene;
        set => MenusState.Current.gotoGameScene = value;
    }

    [Authored] Transform whiteScreen;
    [Authored] GameObject page_1_GO;
    [Authored] GameObject page_2_GO;
    [Authored] GameObject step1Arrow;
    [Authored] GameObject step2Arrow;
    [Authored] GameObject step4Arrow;
    [Authored] Label instructionsTextPage1;
    [Authored] LocalizedLabel instructionsTextPage1Localize;
    [Authored] Label instructionsTextPage2;
    [Authored] Label bottomTextPage1;
    [Authored] Label bottomTextPage2;
    /// <summary>The pointing hand (its pivot is its fingertip), and what it points at in steps 1 to 5.</summary>
    [Authored] Transform hand;
    [Authored] GameObject[] handTargets = Array.Empty<GameObject>();
    AudioSource voice;
    int currentStep = 1;
    Tween fadeIn;

    public const string SceneName = "HowToPlayScene";
    public const float FadeInSeconds = 1f;
    public const float FadeOutSeconds = 0.5f;

    public int CurrentStep => currentStep;

    /// <summary>The object the hand points at now, or null.</summary>
    public GameObject HandTarget => currentStep >= 1 && currentStep <= handTargets.Length ? handTargets[currentStep - 1] : null;
    /// <summary>The caption's clip last spoken (tests).</summary>
    public string lastSpoken;

    /// <summary>How far the hand moves up and down as it taps (canvas units), and how often.</summary>
    const float TapDepth = 14f, TapsPerSecond = 1.2f;

    Graphic WhiteImage => whiteScreen.GetComponent<Graphic>();

    public override void Start()
    {
        SoundManager.instance.StopBgMusic();
        page_2_GO.SetActive(false);
        whiteScreen.gameObject.SetActive(true);
        fadeIn = Tween.Fade(WhiteImage, 0, FadeInSeconds);
        step2Arrow.SetActive(false);
        step1Arrow.SetActive(true);
        step4Arrow.SetActive(false);
        instructionsTextPage1Localize.SetTerm(Constants.HowToPlayString + "txtdesc_HowToPage1");
        bottomTextPage1.gameObject.SetActive(false);
        instructionsTextPage2.gameObject.SetActive(false);
        bottomTextPage2.gameObject.SetActive(false);
        voice = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        ShowStep();
    }

    /// <summary>The hand taps on the step's control; it goes when the tutorial closes.</summary>
    public override void Update()
    {
        if (hand == null) return;
        var target = HandTarget;
        if (target == null || currentStep > 5) { if (hand.gameObject.activeSelfFlag) hand.gameObject.SetActive(false); return; }
        float bob = TapDepth * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * TapsPerSecond * (float)Engine.Current.Time));
        PointAt(target, bob);
    }

    void PointAt(GameObject target, float bob)
    {
        var r = target.transform.CanvasRect;
        var parent = hand.parent.CanvasRect;
        // the fingertip a little below the control's middle, so the finger is seen on it
        hand.localPosition = new Vector2(r.center.X - parent.x, r.center.Y + r.height * 0.2f - parent.y + bob);
        if (!hand.gameObject.activeSelfFlag) hand.gameObject.SetActive(true);
    }

    /// <summary>Puts the hand on the step's control and speaks its caption.</summary>
    void ShowStep()
    {
        if (hand != null && HandTarget != null) PointAt(HandTarget, 0);
        string term = currentStep <= 4 ? instructionsTextPage1Localize.term
            : currentStep == 5 ? instructionsTextPage2.GetComponent<LocalizedLabel>()?.term : null;
        Speak(term);
    }

    void Speak(string term)
    {
        if (voice == null) return;
        if (voice.isPlaying) voice.Stop();
        if (term == null || SoundManager.instance == null || !SoundManager.instance.isSoundOn()) return;
        string path = SpokenLabels.ClipPath(term, Localization.CurrentLanguage);
        var clip = Resources.Load<AudioClip>(path);
        if (clip == null) return;
        voice.volume = VolumeSettings.Narration;
        voice.clip = clip;
        voice.Play();
        lastSpoken = path;
    }

    public void OnPointerClick(PointerEventData e) => Tapped();

    /// <summary>A tap anywhere on the tutorial moves to the next step.</summary>
    public void Tapped()
    {
        currentStep++;
        SoundManager.instance.playSound(Constants.SoundType.ButtonTap);
        TutorialStepHandler();
        if (currentStep <= 5) ShowStep();
        else Speak(null);
    }

    void TutorialStepHandler()
    {
        switch (currentStep)
        {
            case 2:
                SetPage1Term("txtdesc_HowToPage2");
                Arrows(step1: false, step2: true, step4: false);
                break;
            case 3:
                SetPage1Term("txtdesc_HowToPage3");
                Arrows(false, false, false);
                bottomTextPage1.gameObject.SetActive(true);
                break;
            case 4:
                SetPage1Term("txtdesc_HowToPage4");
                Arrows(false, false, true);
                break;
            case 5:
                Arrows(false, false, false);
                instructionsTextPage1.gameObject.SetActive(false);
                bottomTextPage1.gameObject.SetActive(false);
                instructionsTextPage2.gameObject.SetActive(true);
                bottomTextPage2.gameObject.SetActive(true);
                page_1_GO.SetActive(false);
                page_2_GO.SetActive(true);
                break;
            case 6:
                TweenToNextScene();
                break;
        }
    }

    /// <summary>Closes the tutorial from any step, as its last tap does (the Escape key).</summary>
    public void Skip()
    {
        if (currentStep > 5) return;
        currentStep = 6;
        Speak(null);
        SoundManager.instance.playSound(Constants.SoundType.ButtonTap);
        TweenToNextScene();
    }

    void SetPage1Term(string id) => instructionsTextPage1Localize.SetTerm(Constants.HowToPlayString + id);

    void Arrows(bool step1, bool step2, bool step4)
    {
        step1Arrow.SetActive(step1);
        step2Arrow.SetActive(step2);
        step4Arrow.SetActive(step4);
    }

    void TweenToNextScene()
    {
        // Quick taps can end the tutorial while it is still fading in: only one fade drives the cover.
        fadeIn?.Kill();
        Tween.Fade(WhiteImage, 1, FadeOutSeconds).OnComplete(TweenToNextSceneCompleteHandler);
    }

    void TweenToNextSceneCompleteHandler()
    {
        GameDataManager.SetFirstLaunchTrue();
        if (gotoGameScene)
        {
            gotoGameScene = false;
            SceneManager.LoadScene("Page1Scene");
            return;
        }
        SceneManager.UnloadSceneAsync(SceneName);
        SoundManager.instance.playBackgroundMusic(Constants.MainMenuBgSound, true, 1);
    }
}
