using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// The language dialog. A language press marks the language and makes it the game data's language
/// (and stored choice) at once; the shown texts follow only on OK, and close puts the language of
/// the opening back.
/// </summary>
public sealed class LanguageSelectionMenu : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 2;

    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "LanguageMenu/Card/Close") };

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

    public override void OnEnable()
    {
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
        if (option >= 0 && option <= 5)
        {
            var language = (Constants.Language)option;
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
        languageBtnsImage[(int)language].sprite = selectedBtnImage;
        languageBtnsImageGrey[(int)language].sprite = selectedBtnImageGrey;
        RestButtons(language);
    }

    void RestButtons(Constants.Language language)
    {
        for (int i = 0; i < languageBtnsImage.Length; i++)
        {
            if (i == (int)language) continue;
            languageBtnsImage[i].sprite = nonSelectedBtnImage;
            languageBtnsImageGrey[i].sprite = nonSelectedBtnImageGrey;
        }
    }

    void ClosingDialog()
    {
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
            PlayerPrefs.SetInt(PlayerPrefKeys.languageSelectionKey, (int)changeLang);
        }
        gameObject.SetActive(false);
    }
}
