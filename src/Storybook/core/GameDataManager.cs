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
    public TappableWordData[] englishTappaleWords = Array.Empty<TappableWordData>();
    public TappableWordData[] SpanishTappaleWords = Array.Empty<TappableWordData>();
    public TappableWordData[] frenchTappaleWords = Array.Empty<TappableWordData>();
    public TappableWordData[] italianTappaleWords = Array.Empty<TappableWordData>();
    public TappableWordData[] portugeseTappaleWords = Array.Empty<TappableWordData>();
    public TappableWordData[] russianTappaleWords = Array.Empty<TappableWordData>();
    /// <summary>The tables of the book's languages numbered beyond the six above, one per number.</summary>
    public List<TappableWordTable> otherTappaleWords = new();

    /// <summary>Fixes the frame pacing (no vertical sync, 24 frames per second) and gives every
    /// language of the book a tappable-word table of at least one entry per page.</summary>
    public override void Awake()
    {
        Application.vSyncCount = 0;
        Application.targetFrameRate = 24;
        FitTables();
    }

    /// <summary>Pads each language's table with empty entries (no tappable word) up to
    /// <see cref="totalPages"/>, and adds a table for a language of the book that has none.</summary>
    public void FitTables()
    {
        foreach (var language in Book.Languages)
        {
            var table = TappableTable(language) ?? Array.Empty<TappableWordData>();
            if (table.Length >= totalPages) continue;
            var grown = new TappableWordData[totalPages];
            for (int i = 0; i < grown.Length; i++) grown[i] = i < table.Length && table[i] != null ? table[i] : new TappableWordData();
            SetTappableTable(language, grown);
        }
    }

    /// <summary>Settles the reading language (the stored choice, else the system language; the
    /// derived one is not stored), hands it to the localization table and loads the progress. A
    /// stored number that is none of the book's languages counts as no choice, with one line: it
    /// would leave every text blank and the narration silent.</summary>
    public override void Start()
    {
        currentLanguage = SetGameLanguage();
        if (PlayerPrefs.HasKey(PlayerPrefKeys.languageSelectionKey))
        {
            int stored = PlayerPrefs.GetInt(PlayerPrefKeys.languageSelectionKey);
            if (Book.Has((Constants.Language)stored))
                currentLanguage = (Constants.Language)stored;
            else
                Log.System($"Stored reading language {stored} is not one of the book's languages ({string.Join(", ", Book.Languages.Select(l => (int)l))}); reading in the device's language, {Constants.LanguageName(currentLanguage)}");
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

    /// <summary>The book's language for the device's system language: by its locale code where the
    /// device tells one ("pt_BR" gives the language whose locales hold "pt_BR" or "pt"), else by its
    /// name; the book's default language for any other. Stores nothing.</summary>
    public Constants.Language SetGameLanguage()
    {
        var book = Book.Manifest;
        string code = Device.SystemLocaleCode;
        var language = !string.IsNullOrWhiteSpace(code) ? book.LanguageOfLocale(code) : book.ByName(Device.SystemLanguage);
        return language == null ? Book.DefaultLanguage : (Constants.Language)language.Number;
    }

    /// <summary>True until the first-launch mark has been stored.</summary>
    public static bool IsFirstLaunch() => !PlayerPrefs.HasKey(PlayerPrefKeys.firstLaunchKey);

    /// <summary>Stores the first-launch mark once.</summary>
    public static void SetFirstLaunchTrue()
    {
        if (!PlayerPrefs.HasKey(PlayerPrefKeys.firstLaunchKey))
            PlayerPrefs.SetInt(PlayerPrefKeys.firstLaunchKey, 1);
    }

    /// <summary>The tappable-word table of a language number: the shipped book's six by their
    /// fields (English 0 ... Russian 5), any other number by its own table; null for none.</summary>
    public TappableWordData[] TappableTable(Constants.Language language) => language switch
    {
        Constants.Language.English => englishTappaleWords,
        Constants.Language.Spanish => SpanishTappaleWords,
        Constants.Language.French => frenchTappaleWords,
        Constants.Language.Italian => italianTappaleWords,
        Constants.Language.Portugese => portugeseTappaleWords,
        Constants.Language.Russian => russianTappaleWords,
        _ => otherTappaleWords.LastOrDefault(t => t != null && t.language == (int)language)?.words,
    };

    void SetTappableTable(Constants.Language language, TappableWordData[] table)
    {
        switch (language)
        {
            case Constants.Language.English: englishTappaleWords = table; break;
            case Constants.Language.Spanish: SpanishTappaleWords = table; break;
            case Constants.Language.French: frenchTappaleWords = table; break;
            case Constants.Language.Italian: italianTappaleWords = table; break;
            case Constants.Language.Portugese: portugeseTappaleWords = table; break;
            case Constants.Language.Russian: russianTappaleWords = table; break;
            default:
                var own = otherTappaleWords.LastOrDefault(t => t != null && t.language == (int)language);
                if (own != null) own.words = table;
                else otherTappaleWords.Add(new TappableWordTable { language = (int)language, words = table });
                break;
        }
    }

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
