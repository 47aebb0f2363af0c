using System.Collections;
using Storybook.Platform;

namespace Storybook.Core;

/// <summary>The first scene's loading screen: silences the game's diagnostic log for the whole
/// run and moves on to the logo half a second after it starts (whose pictures it has decoded
/// ahead meanwhile).</summary>
public sealed class LoadingScreen : Component
{
    public override void Awake()
    {
        Log.Enabled = false;
    }

    public override void Start()
    {
        // the logo's pictures decode while the loading screen is up
        Prefetch.ScenePictures("Logo");
        StartCoroutine(NextScreen());
    }

    /// <summary>Hook for the scene's content: the same move on to the logo.</summary>
    public void LoadingScreenDelay()
    {
        StartCoroutine(NextScreen());
    }

    IEnumerator NextScreen()
    {
        yield return new WaitForSeconds(Constants.buttonPressDelay + 0.2f);
        SceneManager.LoadScene("Logo", LoadSceneMode.Single);
    }
}
