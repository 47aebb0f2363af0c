using System.Collections;
using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The slide-in page menu: a toggle slides the panel in from the left edge and out again; its page,
/// home and Word Round-Up buttons close it and jump after the shared button delay.
/// </summary>
public sealed class NavigationMenu : Component
{
    /// <summary>The sliding menu panel.</summary>
    public Transform menuObjRectTransform;
    /// <summary>The toggle shown while the menu is closed.</summary>
    public GameObject toggleButtonOpen;
    /// <summary>The toggle shown while the menu is open.</summary>
    public GameObject toggleButtonClose;

    Vector3 closedMenuPosition;
    Vector3 openedMenuPosition;
    bool isOpen;
    readonly float tweenTime = 0.2f;

    public const int HomeId = -1;
    public const int WordRoundUpId = -2;

    internal Vector3 ClosedPosition => closedMenuPosition;
    internal Vector3 OpenedPosition => openedMenuPosition;
    internal bool IsOpen => isOpen;

    public override void Start()
    {
        closedMenuPosition = new Vector3(-1704, 0, 0);
        openedMenuPosition = SceneManager.GetActiveScene()?.name == "miniGameBrisklet" ? new Vector3(527, 0, 0) : new Vector3(-57, 0, 0);
        if (toggleButtonClose != null) toggleButtonClose.SetActive(false);
    }

    public void ToggleButtonHandler()
    {
        PlaySound(Constants.SoundType.ButtonToggleNevigation);
        if (isOpen) CloseMenu();
        else OpenMenu();
    }

    public void OpenMenu()
    {
        Slide(openedMenuPosition);
        if (toggleButtonClose != null) toggleButtonClose.SetActive(true);
        if (toggleButtonOpen != null) toggleButtonOpen.SetActive(false);
        isOpen = true;
    }

    public void CloseMenu()
    {
        Slide(closedMenuPosition);
        if (toggleButtonClose != null) toggleButtonClose.SetActive(false);
        if (toggleButtonOpen != null) toggleButtonOpen.SetActive(true);
        isOpen = false;
    }

    void Slide(Vector3 target)
    {
        if (menuObjRectTransform != null) Tween.Move(menuObjRectTransform, new Vector2(target.X, target.Y), tweenTime);
    }

    /// <summary>A menu button: -1 home, -2 Word Round-Up, any other id the page of that number.</summary>
    public void Buttonpressed(int btnId)
    {
        PlaySound(Constants.SoundType.ButtonTap);
        CloseMenu();
        StartCoroutine(ActionOnButtonPress(btnId));
    }

    IEnumerator ActionOnButtonPress(int btnId)
    {
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        switch (btnId)
        {
            case WordRoundUpId: WordRoundUpButtonHandler(); break;
            case HomeId: HomeButtonHandler(); break;
            default: PageButtonHandler(btnId); break;
        }
    }

    public void HomeButtonHandler() => SceneManager.LoadScene("TitleMenu", LoadSceneMode.Single);

    public void WordRoundUpButtonHandler() => SceneManager.LoadScene("WordRoundupScene", LoadSceneMode.Single);

    public void PageButtonHandler(int _pageNo)
    {
        if (PageSceneController.instance != null) PageSceneController.instance.LoadPage(_pageNo);
    }

    static void PlaySound(Constants.SoundType type)
    {
        if (SoundManager.instance != null) SoundManager.instance.playSound(type);
    }
}
