namespace Storybook.Platform;

/// <summary>Frame pacing settings, full screen, and ending the run.</summary>
public static class Application
{
    /// <summary>Frames per second the loop aims at (24 until the game sets it); -1 means as fast as the display allows.</summary>
    public static int targetFrameRate
    {
        get => Engine.Running.TargetFrameRate;
        set => Engine.Running.TargetFrameRate = value;
    }

    /// <summary>0 switches vertical sync off.</summary>
    public static int vSyncCount
    {
        get => Engine.Running.VSyncCount;
        set => Engine.Running.VSyncCount = value;
    }

    /// <summary>Whether the window fills the screen (the host follows a change on its next frame).</summary>
    public static bool fullScreen
    {
        get => Engine.Running.FullScreen;
        set => Engine.Running.FullScreen = value;
    }

    /// <summary>Ends the run: the host closes the window after the current frame.</summary>
    public static void Quit() => Engine.Running.QuitRequested = true;
}
