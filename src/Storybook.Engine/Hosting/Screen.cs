/*
 * Reads the window size from the running engine's device on every access.
 */
namespace Storybook.Platform;

public static class Screen
{
    public static int width => Engine.Running.Backends.Device.ScreenWidth;
    public static int height => Engine.Running.Backends.Device.ScreenHeight;
}
