using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// Carries the reader from page to page: survives page loads, owns the page controls every page
/// shares (next and back buttons, navigation menu, dialogue text box), connects each newly loaded
/// page to the text box, turns pages, records finished pages and leads into Word Round-Up. It
/// removes itself, with the controls, when a scene that is not a page scene loads.
/// </summary>
public sealed partial class PageSceneController : Component
{
    /// <summary>The live page scene flow; none outside the story.</summary>
    public static PageSceneController instance
    {
        get => ReaderState.Current.pageFlow;
        private set { ReaderState.Current.pageFlow = value; GameState.Current.page = value; }
    }

    public GameDataManager gameDataManager;
    /// <summary>Resource path of the page-controls template.</summary>
    public string pageSceneObjectsPrefabPath;
    public PageSceneObjects pageSceneObjects;
    public PageReference pageReference;
    public Button nextButton;
    public Button backButton;

    public const string TransitionSceneName = "PageTransitionScene";

    public override void Awake()
    {
        if (!SingleInstance.Claim(instance, this)) return;
        instance = this;
    }

    public override void OnEnable() => SceneManager.sceneLoaded.Subscribe(OnSceneLoadedHandler);

    public override void OnDisable() => SceneManager.sceneLoaded.Unsubscribe(OnSceneLoadedHandler);

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Start()
    {
        var go = GameObject.Find("GameDataManager");
        gameDataManager = go != null ? go.GetComponent<GameDataManager>() : null;
        if (gameDataManager == null) throw new InvalidOperationException("No UserDataManager specified");
        if (pageSceneObjects == null) InstantiatePageSceneObjects();
        if (gameDataManager.gameMode == Constants.ModeType.Story) DisableNavigationButtons();
        else EnableNavigationButtons();
        // the first page is loaded before this controller listens for loads
        PrefetchNextPage();
    }

    /// <summary>The next page's pictures are decoded while this one is read.</summary>
    void PrefetchNextPage()
    {
        if (gameDataManager != null && gameDataManager.currentPageNumber < gameDataManager.totalPages)
            Prefetch.ScenePictures("Page" + (gameDataManager.currentPageNumber + 1) + "Scene");
    }

    /// <summary>Creates the page controls below this object, so they survive page loads with it.</summary>
    public void InstantiatePageSceneObjects()
    {
        var template = Resources.Load<Template>(pageSceneObjectsPrefabPath);
        if (template == null)
        {
            Log.System($"Page controls template '{pageSceneObjectsPrefabPath}' not found");
            return;
        }
        var controls = Instantiate(template, transform);
        pageSceneObjects = controls != null ? controls.GetComponent<PageSceneObjects>() : null;
        if (pageSceneObjects == null)
        {
            Log.System($"Page controls template '{pageSceneObjectsPrefabPath}' has no PageSceneObjects on its root");
            return;
        }
        backButton = pageSceneObjects.backButton;
        nextButton = pageSceneObjects.nextButton;
        if (nextButton != null) nextButton.onClick.AddListener(NextButtonPressed);
        if (backButton != null) backButton.onClick.AddListener(BackButtonPressed);
    }

    // ------------------------------------------------------------ one press, one step

    /// <summary>A tap on next or back this soon after the last step is the same press: a child's
    /// double tap moves the story on once, not past a dialogue unread.</summary>
    public const float SamePressSeconds = 0.3f;

    double lastStepAt = double.NegativeInfinity;

    void NextButtonPressed()
    {
        if (SamePress("next")) return;
        lastStepAt = Time.timeAsDouble;
        NextButtonHandler();
    }

    void BackButtonPressed()
    {
        if (SamePress("back")) return;
        lastStepAt = Time.timeAsDouble;
        PreviousButtonHandler();
    }

    /// <summary>Whether a press of next or back is to be let go: while a turn is under way (a page
    /// loading, its first dialogue not shown yet, a jump of the menu waiting), whatever pressed it;
    /// within <see cref="SamePressSeconds"/> of the last step, when it is a tap (a key acts once per
    /// press: a keyboard has no double tap).</summary>
    bool SamePress(string which)
    {
        if (TurnUnderWay)
        {
            Log.Info($"Reader: {which} let go, a turn is under way");
            return true;
        }
        double since = Time.timeAsDouble - lastStepAt;
        if (EventSystem.CurrentPointerClick != null && since < SamePressSeconds)
        {
            Log.Info($"Reader: {which} taken as the same press as the step {since:0.00} s ago");
            return true;
        }
        return false;
    }

    /// <summary>Whether the reader is between two pages or dialogues that a press must not cut
    /// into: a scene loading, the page's first dialogue still to come, a menu jump on its way.</summary>
    internal bool TurnUnderWay =>
        Engine.Current.Scenes.HasPendingLoads
        || CurrentPage is { IsStarting: true }
        || pageSceneObjects?.navigationMenu is { JumpPending: true };

    public void OnSceneLoadedHandler(Scene scene, LoadSceneMode sceneMode)
    {
        Resources.UnloadUnusedAssets();
        if (scene.name.Contains("Page", StringComparison.Ordinal))
        {
            var tagged = GameObject.FindWithTag("PageReference");
            if (tagged != null) pageReference = tagged.GetComponent<PageReference>();
            if (pageSceneObjects == null && scene.name != TransitionSceneName)
            {
                Log.Info("Page Scene Objects is NULL");
                InstantiatePageSceneObjects();
            }
            if (pageReference != null && pageReference.pageController != null)
            {
                pageReference.pageController.gameObject.SetActive(true);
                pageReference.pageController.SetUpDialogueText(pageSceneObjects != null ? pageSceneObjects.dialogueText : null);
            }
            if (gameDataManager != null)
            {
                if (gameDataManager.gameMode == Constants.ModeType.Story) DisableNavigationButtons();
                else EnableNavigationButtons();
                if (scene.name != TransitionSceneName) PrefetchNextPage();
            }
        }
        else
        {
            if (gameDataManager != null) gameDataManager.currentPageNumber = 1;
            Destroy(gameObject);
        }
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Goes to page <paramref name="pageNo"/> (1 to the story's page count; others are ignored).</summary>
    public void LoadPage(int pageNo)
    {
        if (gameDataManager == null || pageNo < 1 || pageNo > gameDataManager.totalPages) return;
        if (!SceneThere("Page" + pageNo + "Scene")) return;
        DisableNavigationButtons();
        gameDataManager.currentPageNumber = pageNo;
        SceneManager.LoadScene("Page" + pageNo + "Scene", LoadSceneMode.Single);
    }

    /// <summary>Whether the scene a turn leads to is in the book. A missing one is told, and the reader
    /// stays where it is, page counter and buttons unchanged, instead of being left on a page it
    /// cannot leave.</summary>
    bool SceneThere(string sceneName)
    {
        if (SceneManager.SceneExists(sceneName)) return true;
        Log.System($"Scene '{sceneName}' couldn't be loaded: no scene file {Resources.ContentLabel}/Scenes/{sceneName}.json");
        return false;
    }

    PageController CurrentPage => pageReference != null ? pageReference.pageController : null;

    /// <summary>The next button: the next dialogue, or past the page's last one the next page (or Word Round-Up).</summary>
    public void NextButtonHandler()
    {
        var page = CurrentPage;
        if (page == null || gameDataManager == null) return;
        // read together: past the page's last dialogue the book first waits for the grown-up's card
        if (ReadTogetherCard.instance != null && ReadTogetherCard.instance.HoldsPageTurn(page)) return;
        if (!page.ShowNextDialogue())
        {
            UtilityFunctions.AddingPageInPageList(gameDataManager.currentPageNumber);
            if (gameDataManager.currentPageNumber < gameDataManager.totalPages)
            {
                if (!SceneThere("Page" + (gameDataManager.currentPageNumber + 1) + "Scene")) return;
                gameDataManager.currentPageNumber++;
                LoadPage(gameDataManager.currentPageNumber);
            }
            else if (gameDataManager.currentPageNumber == gameDataManager.totalPages)
            {
                string after = ReadTogether.SceneAfterLastPage();
                if (!SceneThere(after)) return;
                gameDataManager.currentPageNumber = 1;
                SceneManager.LoadScene(after, LoadSceneMode.Single);
            }
        }
        else if (gameDataManager.gameMode != Constants.ModeType.Story && gameDataManager.currentPageNumber == 1)
        {
            SetShown(backButton, true);
        }
    }

    /// <summary>The back button: the previous dialogue, or before the page's first one the previous page.</summary>
    public void PreviousButtonHandler()
    {
        var page = CurrentPage;
        if (page == null || gameDataManager == null) return;
        if (!page.ShowPreviousDialogue())
        {
            if (gameDataManager.currentPageNumber > 1)
            {
                if (!SceneThere("Page" + (gameDataManager.currentPageNumber - 1) + "Scene")) return;
                gameDataManager.currentPageNumber--;
                LoadPage(gameDataManager.currentPageNumber);
            }
        }
        else if (gameDataManager.gameMode != Constants.ModeType.Story && gameDataManager.currentPageNumber == 1)
        {
            SetShown(backButton, false);
        }
    }

    /// <summary>Leaves the story for the title menu.</summary>
    public void HomeButtonCallback()
    {
        DisableNavigationButtons();
        if (gameDataManager != null) gameDataManager.currentPageNumber = 1;
        SceneManager.LoadSceneAsync("TitleMenu", LoadSceneMode.Single);
    }

    /// <summary>Drops the current page reference and unloads page <paramref name="pageNo"/>'s scene.</summary>
    public void UnloadPage(int pageNo)
    {
        if (pageReference != null) Destroy(pageReference.gameObject);
        pageReference = null;
        if (gameDataManager != null && pageNo >= 1 && pageNo <= gameDataManager.totalPages)
            SceneManager.UnloadSceneAsync("Page" + pageNo + "Scene");
    }

    /// <summary>On page 1 only next is shown; on any other page both.</summary>
    public void EnableNavigationButtons()
    {
        bool firstPage = gameDataManager != null && gameDataManager.currentPageNumber == 1;
        SetShown(backButton, !firstPage);
        SetShown(nextButton, true);
    }

    public void DisableNavigationButtons()
    {
        SetShown(backButton, false);
        SetShown(nextButton, false);
    }

    static void SetShown(Button button, bool shown)
    {
        if (button != null) button.gameObject.SetActive(shown);
    }
}
