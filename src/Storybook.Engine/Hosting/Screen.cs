namespace Storybook.Platform;

public static class Screen
{
    public static int width => Engine.Current.Backends.Device.ScreenWidth;
    public static int height => Engine.Current.Backends.Device.ScreenHeight;
}
