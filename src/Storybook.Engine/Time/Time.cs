namespace Storybook.Platform;

/// <summary>Engine time for game code.</summary>
public static class Time
{
    public static float time => (float)Engine.Current.Time;
    public static double timeAsDouble => Engine.Current.Time;
    public static float deltaTime => Engine.Current.DeltaTime;
    public static long frameCount => Engine.Current.FrameCount;
}
