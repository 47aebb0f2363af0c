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

    public string getCurrentLanguage() => Constants.LanguageName(currentLanguage);

    public void setCurrentLanguage(Constants.Language language)
    {
        currentLanguage = language;
        PlayerPrefs.SetInt(PlayerPrefKeys.languageSelectionKey, (int)language);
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

    public static bool isPointerOverUI()
    {
        var touches = Input.touches;
        if (touches.Count == 0) return EventSystem.IsPointerOverGameObject();
        foreach (var t in touches)
            if (EventSystem.IsPointerOverGameObject(t.fingerId)) return true;
        return false;
    }
}
