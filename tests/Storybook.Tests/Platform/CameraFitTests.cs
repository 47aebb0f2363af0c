namespace Storybook.Tests.Platform;

/// <summary>The world is fitted to the window as the interface is: the page's background covers
/// the letterboxed canvas exactly and a character stands on the same canvas point, at any shape
/// of window, with or without the camera widening of the start-up scenes.</summary>
public class CameraFitTests
{
    [Theory]
    [InlineData(1024, 768, false)]
    [InlineData(1280, 720, false)]     // 16:9
    [InlineData(1280, 1024, false)]    // 5:4
    [InlineData(768, 1024, false)]     // portrait
    [InlineData(1280, 1024, true)]
    [InlineData(1280, 720, true)]
    public void TheWorldLiesOnTheCanvasAsAt4To3(int width, int height, bool scaler)
    {
        var host = new HeadlessHost(Fixtures.Content("platform"));
        host.Device.ScreenWidth = width;
        host.Device.ScreenHeight = height;
        var go = new GameObject("Page");
        var cam = go.AddComponent<Camera2D>();
        if (scaler) go.AddComponent<CameraScaler>();
        host.Engine.Scenes.AddRoot(go);
        host.Step();

        // the background (2048 x 1536 world units centred on the camera) and a character on it
        var m = cam.WorldToScreen;
        var canvas = CanvasMapping.CanvasOnScreen;
        AssertNear(new Vector2(canvas.x, canvas.y), Vector2.Transform(new Vector2(-1024, -768), m));
        AssertNear(new Vector2(canvas.xMax, canvas.yMax), Vector2.Transform(new Vector2(1024, 768), m));
        var character = new Vector2(500, 300);
        var onCanvas = CanvasMapping.CanvasToScreen(new Vector2(1024, 768) + character);
        AssertNear(onCanvas, Vector2.Transform(character, m));
        AssertNear(character, cam.ScreenToWorld(onCanvas));   // taps land on it

        // the window resized: the world follows it as the interface does
        host.Device.ScreenWidth = 1024;
        host.Device.ScreenHeight = 768;
        AssertNear(new Vector2(0, 0), Vector2.Transform(new Vector2(-1024, -768), cam.WorldToScreen));
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
