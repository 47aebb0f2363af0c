using Storybook.Platform;

namespace Storybook.Core;

/// <summary>Leaves the logo for the title menu after a while: calls the splash hook
/// <see cref="SplashScenes.MainMenuScene"/> <see cref="delay"/> seconds after it starts.</summary>
public sealed class SplashTimer : Component
{
    public float delay = 2f;
    public SplashScenes splashScenes;

    public override void OnAuthored()
    {
        if (splashScenes == null) splashScenes = GetComponent<SplashScenes>() ?? AddComponent<SplashScenes>();
    }

    public override void Start()
    {
        // the title menu's pictures decode while the logo is up
        Prefetch.ScenePictures("TitleMenu");
        Invoke(nameof(ShowTitleMenu), delay);
    }

    void ShowTitleMenu()
    {
        if (splashScenes == null) splashScenes = GetComponent<SplashScenes>() ?? AddComponent<SplashScenes>();
        splashScenes.MainMenuScene();
    }
}
