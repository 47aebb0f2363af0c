/*
 * Runs the title menu: a button passes an id to Buttonpressed, and ActionOnButtonPress turns it
 * into a scene load, a panel change or a quit. Story buttons set the game mode on GameDataManager
 * and then load the first page. The options screen is a panel swap within the same scene, and its
 * home event leads back through EnableMainMenu. mainPanel, logo and optionParentPanel change
 * together, so a method that opens a screen needs a counterpart that restores all three.
 */
using System.Collections;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>The title menu: its panels and the id-dispatched buttons.</summary>
public sealed class MainMenu : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 0;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "QuitConfirm/Dialog/Cancel") };

    public GameObject logo;
    public PanelGroup mainPanel;
    public PanelGroup optionParentPanel;
    public OptionScreen optionPanel;
    /// <summary>The question asked before the book is closed (null: the scene has no quit control).</summary>
    public PanelGroup quitConfirm;

    public const string MiniGameScene = "miniGameBrisklet";
    public const string VorbixScene = "Vorbix";

    public override void Awake()
    {
        ShowMainMenuPanel();
        ShowLogo();
        if (quitConfirm != null) UtilityFunctions.isCanvasPanelActive(quitConfirm, false);
    }

    public override void Start()
    {
        // OptionScreen.ToggleMusic restarts the music with these same arguments, so a change of
        // tune here belongs there too.
        SoundManager.instance.playBackgroundMusic(Constants.MainMenuBgSound, true, 1);
    }

    public void Buttonpressed(string btnId) => ButtonPress.TapThen(this, () => ActionOnButtonPress(btnId));

    void ActionOnButtonPress(string btnId)
    {
        switch (btnId)
        {
            case "ReadToMe": ReadToMeButtonPressed(); break;
            case "Story": AutoplayButtonPressed(); break;
            case "ReadMyself": ReadMyselfButtonPressed(); break;
            case "WordRoundUp": WordRoundUpButtonPressed(); break;
            case "Settings": EnableOptionMenu(); break;
            case "MoreApp": EnableMoreApps(); break;
            case "Quandle": QuandleButtonPressed(); break;
            case "Quit": AskToQuit(); break;
            case "QuitOk": Application.Quit(); break;
            // AskToQuit leaves the menu showing under the question, so cancelling only has to hide
            // the question.
            case "QuitCancel": if (quitConfirm != null) UtilityFunctions.isCanvasPanelActive(quitConfirm, false); break;
        }
    }

    static GameDataManager GameData => MainGameController.Instance.GetController<GameDataManager>();

    public void ReadToMeButtonPressed() => StartStory(Constants.ModeType.Default);
    public void AutoplayButtonPressed() => StartStory(Constants.ModeType.Story);
    public void ReadMyselfButtonPressed() => StartStory(Constants.ModeType.ReadMyself);

    static void StartStory(Constants.ModeType mode)
    {
        // The mode is written before the load is asked for, so the page scene can find it when it
        // starts: "ReadToMe" gives Default, "Story" gives Story.
        GameData.gameMode = mode;
        SceneManager.LoadScene("Page1Scene");
    }

    public void WordRoundUpButtonPressed() => SceneManager.LoadScene("WordRoundupScene");

    public void QuandleButtonPressed() => LoadPromotedScene(MiniGameScene);

    public void VorbixButtonPressed() => LoadPromotedScene(VorbixScene);

    /// <summary>The maker's other apps are separate builds; without their scene the menu stays up.</summary>
    static void LoadPromotedScene(string sceneName)
    {
        // Checked before anything on screen changes, so pressing "Quandle" in a build without
        // miniGameBrisklet writes a log line and leaves the menu as it was.
        if (!SceneManager.SceneExists(sceneName))
        {
            Log.Info($"{sceneName} is not part of this build; staying on the title menu");
            return;
        }
        SceneManager.LoadScene(sceneName);
    }

    /// <summary>Closing the book asks once: a small question over the menu.</summary>
    public void AskToQuit()
    {
        // With no question in the scene, "Quit" closes the application directly; otherwise closing
        // waits for "QuitOk".
        if (quitConfirm != null) UtilityFunctions.isCanvasPanelActive(quitConfirm, true);
        else Application.Quit();
    }

    public void ShowLogo() => logo.SetActive(true);
    public void HideLogo() => logo.SetActive(false);
    public void ShowMainMenuPanel() => UtilityFunctions.isCanvasPanelActive(mainPanel, true);
    public void HideMainMenuPanel() => UtilityFunctions.isCanvasPanelActive(mainPanel, false);
    public void IsOptionParentPanelActive(bool isActive) => UtilityFunctions.isCanvasPanelActive(optionParentPanel, isActive);

    public void EnableOptionMenu()
    {
        // Balanced by the Unsubscribe in EnableMainMenu, so repeated visits to the options leave
        // no extra subscription behind.
        optionPanel.homeBtnPressed.Subscribe(EnableMainMenu);
        HideMainMenuPanel();
        HideLogo();
        IsOptionParentPanelActive(true);
        optionPanel.showPanel();
    }

    public void EnableMainMenu()
    {
        optionPanel.homeBtnPressed.Unsubscribe(EnableMainMenu);
        ShowMainMenuPanel();
        ShowLogo();
        IsOptionParentPanelActive(false);
        optionPanel.DisablePanel();
    }

    public void EnableMoreApps()
    {
        // Shows the parent panel without calling optionPanel.showPanel or subscribing to its home
        // event, so the way back is DisableMoreApp, which has no subscription to remove.
        IsOptionParentPanelActive(true);
        HideMainMenuPanel();
        HideLogo();
    }

    public void DisableMoreApp()
    {
        IsOptionParentPanelActive(false);
        ShowMainMenuPanel();
        ShowLogo();
    }
}
