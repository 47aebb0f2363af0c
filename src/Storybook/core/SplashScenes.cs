using Storybook.Platform;

namespace Storybook.Core;

/// <summary>Scene-change hooks for the splash content: to the logo and to the title menu.</summary>
public sealed class SplashScenes : Component
{
    public void Logo() => SceneManager.LoadScene("Logo", LoadSceneMode.Single);

    public void MainMenuScene() => SceneManager.LoadScene("TitleMenu", LoadSceneMode.Single);
}
