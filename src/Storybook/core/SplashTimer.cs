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
        Invoke(nameof(ShowTitleMenu), delay);
    }

    void ShowTitleMenu()
    {
        if (splashScenes == null) splashScenes = GetComponent<SplashScenes>() ?? AddComponent<SplashScenes>();
        splashScenes.MainMenuScene();
    }
}
