using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// The how-to-use tutorial, loaded over the title menu: six steps over two instruction pages, one
/// step per tap, then a fade to white, after which the scene removes itself (or starts the story).
/// </summary>
public sealed class TutorialController : Component, IPointerClickHandler
{
    /// <summary>When true, the end of the tutorial starts the story instead of returning to the menu.</summary>
    public static bool gotoGameScene
    {
        get => GameState.Current.gotoGameScene;
        set => GameState.Current.gotoGameScene = value;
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
    int currentStep = 1;
    Tween fadeIn;

    public const string SceneName = "HowToPlayScene";
    public const float FadeInSeconds = 1f;
    public const float FadeOutSeconds = 0.5f;

    public int CurrentStep => currentStep;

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
    }

    public void OnPointerClick(PointerEventData e) => Tapped();

    /// <summary>A tap anywhere on the tutorial moves to the next step.</summary>
    public void Tapped()
    {
        currentStep++;
        SoundManager.instance.playSound(Constants.SoundType.ButtonTap);
        TutorialStepHandler();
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
