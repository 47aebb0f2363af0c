/*
 * Reads the running engine's clock on each access; time narrows the double that timeAsDouble
 * returns in full.
 */
namespace Storybook.Platform;

/// <summary>Engine time for game code.</summary>
public static class Time
{
    public static float time => (float)Engine.Running.Time;
    public static double timeAsDouble => Engine.Running.Time;
    public static float deltaTime => Engine.Running.DeltaTime;
    public static long frameCount => Engine.Running.FrameCount;
}
