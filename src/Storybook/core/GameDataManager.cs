using Storybook.Platform;

namespace Storybook.Core;

/// <summary>The game data: reading mode, language, page counters and the tappable-word tables.</summary>
public sealed class GameDataManager : GameController
{
    public int totalPages;
    public int currentPageNumber = 1;
    public Constants.ModeType gameMode = Constants.ModeType.Default;
    public Constants.Language currentLanguage;
    public int[] dialogueNo = Array.Empty<int>();
    public TappableWordData[] englishTappaleWords = NewTable();
    public TappableWordData[] SpanishTappaleWords = NewTable();
    public TappableWordData[] frenchTappaleWords = NewTable();
    public TappableWordData[] italianTappaleWords = NewTable();
    public TappableWordData[] portugeseTappaleWords = NewTable();
    public TappableWordData[] russianTappaleWords = NewTable();

    static TappableWordData[] NewTable() => Enumerable.Range(0, 18).Select(_ => new TappableWordData()).ToArray();

    /// <summary>Fixes the frame pacing: no vertical sync, 24 frames per second.</summary>
    public override void Awake()
    {
        Application.vSyncCount = 0;
        Application.targetFrameRate = 24;
    }

    /// <summary>Settles the reading language (the stored choice, else the system language; the
    /// derived one is not stored), hands it to the localization table and loads the progress. A
    /// stored number that is none of the six languages counts as no choice, with one line: it would
    /// leave every text blank and the narration silent.</summary>
    public override void Start()
    {
        currentLanguage = SetGameLanguage();
        if (PlayerPrefs.HasKey(PlayerPrefKeys.languageSelectionKey))
        {
            int stored = PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey);
            if (Enum.IsDefined(typeof(Constants.Language), stored))
                currentLanguage = (Constants.Language)stored;
            else
                Log.System($"Stored reading language {stored} is not one of the book's languages (0 to 5); reading in the device's language, {Constants.LanguageName(currentLanguage)}");
        }
        Localization.CurrentLanguage = getCurrentLanguage();
        UtilityFunctions.IntilaizeLearningProgressStatus();
        ReadingOptions.ApplyTextSpacing();
    }

    public string getCurrentLanguage() => Constants.LanguageName(currentLanguage);

    public void setCurrentLanguage(Constants.Language language)
    {
        currentLanguage = language;
        PlayerPrefs.SetInt(PlayerPrefKeys.languageSelectionKey, (int)language);
    }

    /// <summary>The language matching the device's system language; English for any other. Stores nothing.</summary>
    public Constants.Language SetGameLanguage() => Device.SystemLanguage switch
    {
        "Spanish" => Constants.Language.Spanish,
        "French" => Constants.Language.French,
        "Italian" => Constants.Language.Italian,
        "Portuguese" => Constants.Language.Portugese,
        "Russian" => Constants.Language.Russian,
        _ => Constants.Language.English,
    };

    /// <summary>True until the first-launch mark has been stored.</summary>
    public static bool IsFirstLaunch() => !PlayerPrefs.HasKey(PlayerPrefKeys.firstLaunchKey);

    /// <summary>Stores the first-launch mark once.</summary>
    public static void SetFirstLaunchTrue()
    {
        if (!PlayerPrefs.HasKey(PlayerPrefKeys.firstLaunchKey))
            PlayerPrefs.SetInt(PlayerPrefKeys.firstLaunchKey, 1);
    }

    /// <summary>The tappable-word table of a language number (English 0 ... Russian 5).</summary>
    public TappableWordData[] TappableTable(Constants.Language language) => language switch
    {
        Constants.Language.English => englishTappaleWords,
        Constants.Language.Spanish => SpanishTappaleWords,
        Constants.Language.French => frenchTappaleWords,
        Constants.Language.Italian => italianTappaleWords,
        Constants.Language.Portugese => portugeseTappaleWords,
        Constants.Language.Russian => russianTappaleWords,
        _ => null,
    };

    /// <summary>Whether the pointer, or any touch, is over an interface element.</summary>
    public static bool isPointerOverUI()
    {
        var touches = Input.touches;
        if (touches.Count == 0) return EventSystem.IsPointerOverGameObject();
        foreach (var t in touches)
            if (EventSystem.IsPointerOverGameObject(t.fingerId)) return true;
        return false;
    }
}
