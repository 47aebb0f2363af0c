using System.Collections;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>The options screen of the title menu: sound switch, language, credits, tutorial,
/// the parents' page behind the age gate, and home.</summary>
public sealed class OptionScreen : Component, IKeyScreen
{
    /// <summary>Its home control's place in the Escape order.</summary>
    public const int EscapePlace = 10;
    public const int CreditsKeyRank = 20;

    /// <summary>While the credits play, every key is theirs: Escape, Backspace, Enter or Space ends them.</summary>
    bool IKeyScreen.TakesKeys => creditsMenu != null && creditsMenu.activeInHierarchy;
    int IKeyScreen.KeyRank => CreditsKeyRank;
    string IKeyScreen.TakeKey(Key key)
    {
        if (key is not (Key.Escape or Key.Backspace or Key.Enter or Key.Space)) return "";
        EndCredits();
        return "close credits";
    }
    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "OptionsPanel/Card/Home") };

    /// <summary>Raised by the "Home" button; the title menu listens.</summary>
    public GameEvent homeBtnPressed = new();

    public PanelGroup panel;
    public GameObject creditsMenu;
    public GameObject languageMenu;
    public AgeGate ageGate;
    public ParentsPage parentPanel;
    public GameObject musicBtnOn;
    public GameObject musicBtnOff;
    public ReadingSettings readingSettings;
    /// <summary>The full-screen control's label: "Full screen" in a window, "Leave full screen" when full.</summary>
    public LocalizedLabel fullScreenLabel;

    public const string FullScreenTerm = "UI/Options/FullScreen";
    public const string LeaveFullScreenTerm = "UI/Options/LeaveFullScreen";

    /// <summary>
    /// True only from the end of the tap guard until EndCredits, so it lags behind the credits
    /// becoming visible.
    /// </summary>
    bool inCredits;
    bool tutorialOpen;

    public const string TutorialScene = "HowToPlayScene";
    public const float CreditsTapGuard = 0.1f;

    public bool InCredits => inCredits;

    public override void Awake()
    {
        DisablePanel();
        SetBackgroundMusicButton();
        // The tutorial is a separate scene, so its closing is learned from the unload event;
        // OnDestroy removes the subscription.
        SceneManager.sceneUnloaded.Subscribe(TutorialUnloaded);
    }

    public override void OnDestroy() => SceneManager.sceneUnloaded.Unsubscribe(TutorialUnloaded);

    void TutorialUnloaded(Scene scene)
    {
        // Other scenes unload too, so the name is checked before the flag is cleared.
        if (scene.name == TutorialScene) tutorialOpen = false;
    }

    public const string NoSoundTerm = "UI/Options/NoSound";
    public const string TapToCloseTerm = "UI/Notice/TapToClose";
    bool soundLookedAt;

    /// <summary>Without a sound device the sound switch says "No sound on this computer" instead
    /// of "On", and the title menu shows a notice once per start (a tap closes it).</summary>
    void NoSoundTold()
    {
        var notices = GameState.Current.notices;
        if (soundLookedAt || notices == null) return;
        soundLookedAt = true;
        if (AudioOutput.available) return;
        var state = musicBtnOn != null ? musicBtnOn.transform.Find("State") : null;
        if (state != null)
        {
            state.sizeDelta = new System.Numerics.Vector2(Math.Max(state.sizeDelta.X, 440), Math.Max(state.sizeDelta.Y, 100));
            state.GetComponent<LocalizedLabel>()?.SetTerm(NoSoundTerm);
        }
        if (MenusState.Current.noSoundTold) return;
        MenusState.Current.noSoundTold = true;
        notices.Show(Term(NoSoundTerm, "No sound on this computer") + "\n" + Term(TapToCloseTerm, "Tap to close"), double.MaxValue, dismissible: true, top: INoticeLine.UnderTheTitle);
    }

    static string Term(string key, string fallback) => Localization.GetTerm(key) is { Length: > 0 } t ? t : fallback;

    public override void Update()
    {
        NoSoundTold();
        if (inCredits && Input.GetMouseButtonUp(0)) EndCredits();
        // the window's own key (F11) changes it too
        string term = Application.fullScreen ? LeaveFullScreenTerm : FullScreenTerm;
        if (fullScreenLabel != null && fullScreenLabel.term != term) fullScreenLabel.SetTerm(term);
    }

    public void showPanel() => UtilityFunctions.isCanvasPanelActive(panel, true);
    public void DisablePanel() => UtilityFunctions.isCanvasPanelActive(panel, false);

    public void Buttonpressed(string btnId) => ButtonPress.TapThen(this, () => ActionOnButtonPress(btnId));

    void ActionOnButtonPress(string btnId)
    {
        switch (btnId)
        {
            case "ParentPage": ShowParentPanel(); break;
            case "Credits": StartCredits(); break;
            case "LanguagePanel": EnablelanguageMenu(); break;
            case "HowToUse": HowToUseButtonHandler(); break;
            case "Home": EnableMainMenu(); break;
            case "Music": ToggleMusic(); break;
            case "ReadingSettings": ShowReadingSettings(); break;
            case "FullScreen": Application.fullScreen = !Application.fullScreen; break;
        }
    }

    void ToggleMusic()
    {
        // Any stored value but 1 counts as off, and so does a missing key: a press then shows the
        // on button, stores 1 and starts the music.
        int stored = PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey, 0);
        if (stored == 1)
        {
            MusicButtonPressed(false);
            PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 0);
            SoundManager.instance.StopBgMusic();
        }
        else
        {
            MusicButtonPressed(true);
            PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
            SoundManager.instance.playBackgroundMusic(Constants.MainMenuBgSound, true, 1);
        }
    }

    /// <summary>Only the look of the sound button.</summary>
    public void MusicButtonPressed(bool isOn)
    {
        musicBtnOn.SetActive(isOn);
        musicBtnOff.SetActive(!isOn);
    }

    /// <summary>The sound button's look from the stored switch; a fresh install gets sound on.</summary>
    public void SetBackgroundMusicButton()
    {
        if (PlayerPrefs.HasKey(PlayerPrefKeys.backGroundMusicKey))
        {
            MusicButtonPressed(PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey) == 1);
        }
        else
        {
            MusicButtonPressed(true);
            // Writing the default keeps button and store in step, so the first press of
            // ToggleMusic reads 1 and turns the sound off.
            PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
        }
    }

    public void ShowParentPanel()
    {
        // Subscribed before the gate is shown, so its answer finds a listener;
        // PermissionOfShowParentPanel removes it whatever the answer.
        ageGate.actionRequired.Subscribe(PermissionOfShowParentPanel);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        ageGate.ShowAgeGatePanel(true);
    }

    public void PermissionOfShowParentPanel(bool result)
    {
        ageGate.actionRequired.Unsubscribe(PermissionOfShowParentPanel);
        if (!result)
        {
            // A failed gate returns to the options, which ShowParentPanel had hidden.
            UtilityFunctions.isCanvasPanelActive(panel, true);
            return;
        }
        parentPanel.showPanel();
        parentPanel.backBtnPressed.Subscribe(BackFromParentPanel);
    }

    public void BackFromParentPanel()
    {
        parentPanel.backBtnPressed.Unsubscribe(BackFromParentPanel);
        UtilityFunctions.isCanvasPanelActive(panel, true);
    }

    /// <summary>The reading settings, straight from the options (they hold nothing a child could spoil).</summary>
    public void ShowReadingSettings()
    {
        if (readingSettings == null) return;
        readingSettings.backBtnPressed.Subscribe(BackFromReadingSettings);
        UtilityFunctions.isCanvasPanelActive(panel, false);
        readingSettings.ShowPanel();
    }

    public void BackFromReadingSettings()
    {
        readingSettings.backBtnPressed.Unsubscribe(BackFromReadingSettings);
        UtilityFunctions.isCanvasPanelActive(panel, true);
    }

    public void StartCredits()
    {
        creditsMenu.SetActive(true);
        StartCoroutine(WaitToEnableCredits());
    }

    IEnumerator WaitToEnableCredits()
    {
        // Releases in the first 0.1 s are ignored, so the tap that opened the credits does not
        // also close them.
        yield return new WaitForSeconds(CreditsTapGuard);
        inCredits = true;
    }

    public void EndCredits()
    {
        inCredits = false;
        creditsMenu.SetActive(false);
    }

    public void EnablelanguageMenu() => languageMenu.SetActive(true);

    /// <summary>Loads the tutorial over the menu. A second press while it is open (or on its way)
    /// loads nothing: two tutorials on top of each other would leave one that can never close.</summary>
    public void HowToUseButtonHandler()
    {
        if (tutorialOpen)
        {
            Log.Info("The tutorial is already open");
            return;
        }
        // Set before the load, so a second press while the scene is still loading is already
        // turned away; TutorialUnloaded clears it.
        tutorialOpen = true;
        SceneManager.LoadScene(TutorialScene, LoadSceneMode.Additive);
    }

    public void EnableMainMenu() => homeBtnPressed.Invoke();
}
