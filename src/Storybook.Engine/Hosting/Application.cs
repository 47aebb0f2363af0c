namespace Storybook.Platform;

/// <summary>Frame pacing settings.</summary>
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
}
