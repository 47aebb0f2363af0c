using Storybook.Platform.Desktop;
using Storybook.Tests.Platform;

namespace Storybook.Tests.Desktop;

/// <summary>The window's button edges reach the interface one by one, however many fall between
/// two frames ('|' separates the frames).</summary>
public class DesktopInputTests
{
    [Theory]
    [InlineData("down up", 1)]                     // a click over before the next frame
    [InlineData("down up down up", 2)]             // a double click within one frame: two taps
    [InlineData("down|up", 1)]                     // held across frames
    [InlineData("down up|down up|down up", 3)]
    [InlineData("down|", 0)]                       // still held
    [InlineData("down outside:up", 0)]             // released elsewhere
    public void EveryPressArrivesOnce(string frames, int clicks)
    {
        Probe.Journal.Clear();
        var host = new HeadlessHost(Fixtures.Content("platform"));
        host.Start("LoaderScene");
        var button = CanvasMapping.CanvasToScreen(GameObject.Find("Btn").transform.CanvasRect.center);
        var outside = button + new Vector2(400, 0);
        Vector2 last = new(float.NaN), seen = new(float.NaN);
        foreach (var frame in frames.Split('|'))
        {
            var edges = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e =>
            {
                var at = e.StartsWith("outside:") ? outside : button;
                return new PointerEdge(e.EndsWith("down"), at.X, at.Y);
            }).ToList();
            Input.BeginFrame();
            DesktopInput.Feed(edges, button, ref last, ref seen);
            host.Engine.Step(host.FrameTime);
        }
        Assert.Equal(clicks, Probe.Journal.Count(j => j == "root.Clicked:go"));
    }
}
