using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>
/// The "tell it back" page, read together after the book's last page and before Word Round-Up:
/// three pictures of the story (its beginning, middle and end, each drawn as its page is) for the
/// child to retell from, with the grown-up. Nothing moves on by itself, in any mode: the next
/// control goes on to Word Round-Up, the home control to the title menu. The scene is made by
/// tools/pages/tell_it_back.py from the page scenes.
/// </summary>
public sealed class TellItBack : Component, IKeyScreen
{
    public const int TellItBackKeyRank = IKeyScreen.EscapeRank + 30;

    /// <summary>Right, Page Down, Space or Enter goes on; Home goes home.</summary>
    bool IKeyScreen.TakesKeys => true;
    int IKeyScreen.KeyRank => TellItBackKeyRank;
    string IKeyScreen.TakeKey(Key key)
    {
        bool next = key is Key.Right or Key.PageDown or Key.Space or Key.Enter;
        if (next && nextButton != null && TapReach.Press(nextButton)) return "next";
        if (!next && key == Key.Home && homeButton != null && TapReach.Press(homeButton)) return "home";
        return "";
    }
    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (WordRoundUpHomePlace, "Canvas/HomeButton") };
    /// <summary>Its home control shares the Escape order's last place with Word Round-Up's.</summary>
    public const int WordRoundUpHomePlace = 11;

    public const string NextScene = "WordRoundupScene";

    public Button nextButton;
    public Button homeButton;

    /// <summary>The page numbers the pictures are taken from, in order (authored by the generator).</summary>
    public int[] pages = Array.Empty<int>();

    public override void Start()
    {
        if (nextButton != null) nextButton.onClick.AddListener(NextButtonHandler);
        if (homeButton != null) homeButton.onClick.AddListener(HomeButtonHandler);
        Log.Info("Tell it back: pictures of pages " + string.Join(", ", pages));
    }

    public void NextButtonHandler()
    {
        SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
        SceneManager.LoadScene(NextScene, LoadSceneMode.Single);
    }

    public void HomeButtonHandler()
    {
        SoundManager.instance?.playSound(Constants.SoundType.ButtonTap);
        SceneManager.LoadScene("TitleMenu", LoadSceneMode.Single);
    }
}
