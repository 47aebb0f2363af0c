using System.Collections;
using System.Numerics;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The slide-in page menu: a toggle slides the panel in from the left edge and out again; its page,
/// home and Word Round-Up buttons close it and jump after the shared button delay.
/// </summary>
public sealed class NavigationMenu : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 3;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "NavigationMenu/ToggleClose") };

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
    bool jumpPending;

    public const int HomeId = -1;
    public const int WordRoundUpId = -2;

    internal Vector3 ClosedPosition => closedMenuPosition;
    internal Vector3 OpenedPosition => openedMenuPosition;
    internal bool IsOpen => isOpen;
    internal bool JumpPending => jumpPending;

    public override void Start()
    {
        closedMenuPosition = new Vector3(-1704, 0, 0);
        openedMenuPosition = SceneManager.GetActiveScene()?.name == "miniGameBrisklet" ? new Vector3(527, 0, 0) : new Vector3(-57, 0, 0);
        if (toggleButtonClose != null) toggleButtonClose.SetActive(false);
        MakeCover();
        MarkCurrentPage();
    }

    // ------------------------------------------------------------ the page under the open menu

    /// <summary>The name of the clear cover laid over the page while the menu is open.</summary>
    public const string CoverName = "MenuCover";

    GameObject cover;

    /// <summary>The page under the open menu stands still: a clear cover over the whole canvas,
    /// under the panel and its toggle, takes every tap that would reach the page (next, back,
    /// replay, its words and characters) and closes the menu instead.</summary>
    void MakeCover()
    {
        if (cover != null) return;
        cover = new GameObject(CoverName);
        cover.transform.SetParent(transform);
        cover.transform.anchorMin = Vector2.Zero;
        cover.transform.anchorMax = Vector2.One;
        cover.transform.sizeDelta = new Vector2(4000, 4000);
        cover.transform.SetAsFirstSibling();
        cover.AddComponent<Image>().color = Color.clear;
        cover.AddComponent<NavigationMenuCover>().menu = this;
        cover.SetActive(isOpen);
    }

    public override void Update() => MarkCurrentPage();

    // ------------------------------------------------------------ the open page's tile

    /// <summary>The picture of the open page's tile on the panel.</summary>
    public const string CurrentPageSprite = "Sprites/UI/PageButtonCurrent";
    const string PageButtonPrefix = "PageButton";

    // the page tiles by page number, with the picture each was authored with
    Dictionary<int, (Image image, Sprite authored)> pageTiles;
    Sprite currentPageSprite;
    int markedPage;

    /// <summary>The page whose tile is marked as the open one (0: none).</summary>
    internal int MarkedPage => markedPage;

    /// <summary>Gives the open page's tile (a child "PageButton<n>" of the panel) its own picture
    /// and the others theirs; follows the page counter, so a jump moves the mark as it starts.</summary>
    void MarkCurrentPage()
    {
        int page = OpenPage();
        if (page == markedPage && pageTiles != null) return;
        if (pageTiles == null) FindPageTiles();
        foreach (var (number, tile) in pageTiles)
        {
            if (tile.image == null) continue;
            tile.image.sprite = number == page && currentPageSprite != null ? currentPageSprite : tile.authored;
        }
        markedPage = page;
    }

    void FindPageTiles()
    {
        pageTiles = new Dictionary<int, (Image, Sprite)>();
        if (menuObjRectTransform == null) return;
        foreach (var child in menuObjRectTransform.children)
        {
            var name = child.gameObject.name;
            if (!name.StartsWith(PageButtonPrefix, StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(PageButtonPrefix.Length), out int number)) continue;
            var image = child.gameObject.GetComponent<Image>();
            if (image != null) pageTiles[number] = (image, image.sprite);
        }
        if (pageTiles.Count > 0) currentPageSprite = Resources.Load<Sprite>(CurrentPageSprite);
    }

    /// <summary>The page the reader is on, or 0 outside the story.</summary>
    static int OpenPage()
    {
        var flow = PageSceneController.instance;
        var data = flow != null ? flow.gameDataManager : null;
        return data != null ? data.currentPageNumber : 0;
    }

    // a switched-off menu's routines end with it; so does the jump it was waiting for
    public override void OnDisable() => jumpPending = false;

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
        if (cover != null) cover.SetActive(true);
    }

    public void CloseMenu()
    {
        Slide(closedMenuPosition);
        if (toggleButtonClose != null) toggleButtonClose.SetActive(false);
        if (toggleButtonOpen != null) toggleButtonOpen.SetActive(true);
        isOpen = false;
        if (cover != null) cover.SetActive(false);
    }

    void Slide(Vector3 target)
    {
        if (menuObjRectTransform != null) Tween.Move(menuObjRectTransform, new Vector2(target.X, target.Y), tweenTime);
    }

    /// <summary>A menu button: -1 home, -2 Word Round-Up, any other id the page of that number.
    /// While one press waits out the button delay, further presses are ignored: the first chosen
    /// place is where the reader goes, without flashing through another page on the way.</summary>
    public void Buttonpressed(int btnId)
    {
        if (jumpPending)
        {
            Log.Info($"Navigation menu: button {btnId} ignored, a jump is already on its way");
            return;
        }
        jumpPending = true;
        PlaySound(Constants.SoundType.ButtonTap);
        CloseMenu();
        StartCoroutine(ActionOnButtonPress(btnId));
    }

    IEnumerator ActionOnButtonPress(int btnId)
    {
        yield return new WaitForSeconds(Constants.buttonPressDelay);
        jumpPending = false;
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

/// <summary>The cover over the page while the navigation menu is open: a tap on it closes the menu
/// and reaches nothing under it.</summary>
public sealed class NavigationMenuCover : Component, IPointerClickHandler
{
    public NavigationMenu menu;

    public void OnPointerClick(PointerEventData e)
    {
        if (menu != null && menu.IsOpen) menu.ToggleButtonHandler();
    }
}
