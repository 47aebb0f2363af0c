/*
 * Starts the story from three buttons, one for each reading mode. Each handler stores its mode in
 * GameDataManager and then calls LoadPage1, which sets the music switch and loads the first page.
 * The listeners live only while the component is enabled.
 */
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>Reading-mode buttons wired directly: they act at once and switch all sound on.</summary>
public sealed class MainMenuUI : Component
{
    [Authored] Button btnReadToMe;
    [Authored] Button btnReadToMyself;
    [Authored] Button btnAutoPlay;

    public override void OnEnable()
    {
        btnReadToMe.onClick.AddListener(ReadToMe);
        btnReadToMyself.onClick.AddListener(ReadToMyself);
        btnAutoPlay.onClick.AddListener(AutoPlay);
    }

    public override void OnDisable()
    {
        btnReadToMe.onClick.RemoveListener(ReadToMe);
        btnReadToMyself.onClick.RemoveListener(ReadToMyself);
        btnAutoPlay.onClick.RemoveListener(AutoPlay);
    }

    static GameDataManager GameData => MainGameController.Instance.GetController<GameDataManager>();

    public void ReadToMe() { GameData.gameMode = Constants.ModeType.Default; LoadPage1(); }
    public void ReadToMyself() { GameData.gameMode = Constants.ModeType.ReadMyself; LoadPage1(); }
    public void AutoPlay() { GameData.gameMode = Constants.ModeType.Story; LoadPage1(); }

    public void LoadPage1()
    {
        // Overwrites the stored switch, so a player who had turned the music off (0) has it on (1)
        // from here.
        PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
        SceneManager.LoadScene("Page1Scene");
    }
}
