using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// The language dialog. A language press marks the language and makes it the game data's language
/// (and stored choice) at once; the shown texts follow only on OK, and close puts the language of
/// the opening back. Its buttons pass option numbers: a language numbered 0 to 5 passes its number,
/// 6 is close and 7 is OK, and a language numbered 6 or more passes its number + 2 (8, 9, ...), so
/// a book's table may hold any number of languages. The button images are indexed by language
/// number.
/// </summary>
public sealed class LanguageSelectionMenu : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 2;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "LanguageMenu/Card/Close") };

    /// <summary>
    /// Indexed by the language's number, in step with languageBtnsImageGrey: RestButtons loops over
    /// this array's length and writes to both.
    /// </summary>
    public Image[] languageBtnsImage;
    public Image[] languageBtnsImageGrey;
    public Sprite selectedBtnImage;
    public Sprite nonSelectedBtnImage;
    public Sprite selectedBtnImageGrey;
    public Sprite nonSelectedBtnImageGrey;

    GameDataManager gameDataManager;
    public Constants.Language previousLang;
    public Constants.Language changeLang;

    public const int CloseOption = 6;
    public const int OkOption = 7;

    /// <summary>The option number a language's button passes.</summary>
    public static int OptionOf(Constants.Language language) => (int)language < CloseOption ? (int)language : (int)language + 2;

    /// <summary>The language an option number stands for (whether or not the book has it); null
    /// for close, OK and numbers below 0.</summary>
    public static Constants.Language? LanguageOf(int option) => option switch
    {
        < 0 => null,
        < CloseOption => (Constants.Language)option,
        CloseOption or OkOption => null,
        _ => (Constants.Language)(option - 2),
    };

    public override void OnEnable()
    {
        // The lookup must come first, because the lines below read the language from the game
        // data.
        FindGameData();
        previousLang = gameDataManager.currentLanguage;
        changeLang = gameDataManager.currentLanguage;
        ChangeButtonImages(gameDataManager.currentLanguage);
    }

    public override void Start() => FindGameData();

    void FindGameData() => gameDataManager = GameObject.Find("GameDataManager").GetComponent<GameDataManager>();

    public void ButtonPressed(int option)
    {
        SoundManager.instance.playSound(Constants.SoundType.ButtonTap);
        if (LanguageOf(option) is Constants.Language language)
        {
            // a button of a language the book does not have only sounds
            if (!Book.Has(language)) return;
            changeLang = language;
            gameDataManager.setCurrentLanguage(language);
            ChangeButtonImages(language);
        }
        else if (option == CloseOption)
        {
            Invoke(nameof(ClosingDialog), Constants.buttonPressDelay);
        }
        else if (option == OkOption)
        {
            Invoke(nameof(OkButtonPressd), Constants.buttonPressDelay);
        }
    }

    public void ChangeButtonImages(Constants.Language language)
    {
        int i = (int)language;
        if (i >= 0 && i < languageBtnsImage.Length && languageBtnsImage[i] != null) languageBtnsImage[i].sprite = selectedBtnImage;
        if (i >= 0 && i < languageBtnsImageGrey.Length && languageBtnsImageGrey[i] != null) languageBtnsImageGrey[i].sprite = selectedBtnImageGrey;
        RestButtons(language);
    }

    void RestButtons(Constants.Language language)
    {
        for (int i = 0; i < languageBtnsImage.Length; i++)
        {
            if (i == (int)language) continue;
            // a number the book leaves out has no button
            if (languageBtnsImage[i] != null) languageBtnsImage[i].sprite = nonSelectedBtnImage;
            if (i < languageBtnsImageGrey.Length && languageBtnsImageGrey[i] != null) languageBtnsImageGrey[i].sprite = nonSelectedBtnImageGrey;
        }
    }

    void ClosingDialog()
    {
        // Equal fields mean there is nothing to undo, even after several presses, since the last
        // press already set the game data to the opening language.
        if (previousLang != changeLang)
        {
            gameDataManager.setCurrentLanguage(previousLang);
            Localization.CurrentLanguage = gameDataManager.getCurrentLanguage();
        }
        gameObject.SetActive(false);
    }

    void OkButtonPressd()
    {
        if (previousLang != changeLang)
        {
            Localization.CurrentLanguage = gameDataManager.getCurrentLanguage();
            // The preference is written only here, and only for a changed language.
            PlayerPrefs.SetInt(PlayerPrefKeys.languageSelectionKey, (int)changeLang);
        }
        gameObject.SetActive(false);
    }
}
