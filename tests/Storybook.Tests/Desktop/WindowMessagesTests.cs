using Storybook.Platform.Desktop;

namespace Storybook.Tests.Desktop;

/// <summary>The Windows window messages that are button edges: the mouse's, and the primary
/// touch's or pen's, without the mouse messages made again from those.</summary>
public class WindowMessagesTests
{
    const long Primary = 0x2000L << 16, FromTouch = 0xFF515701;

    static long At(int x, int y) => ((long)(ushort)(short)y << 16) | (ushort)(short)x;

    [Theory]
    [InlineData(WindowMessages.WM_LBUTTONDOWN, 0, 0, 0, "down 100,200")]
    [InlineData(WindowMessages.WM_LBUTTONDBLCLK, 0, 0, 0, "down 100,200")]
    [InlineData(WindowMessages.WM_LBUTTONUP, 0, 0, 0, "up 100,200")]
    [InlineData(WindowMessages.WM_LBUTTONDOWN, 0, FromTouch, 0, "none")]                                // made from a touch
    [InlineData(WindowMessages.WM_POINTERDOWN, Primary | 7, 0, WindowMessages.PT_TOUCH, "down 90,180")]  // at the window's place
    [InlineData(WindowMessages.WM_POINTERUP, Primary | 7, 0, WindowMessages.PT_PEN, "up 90,180")]
    [InlineData(WindowMessages.WM_POINTERDOWN, 7, 0, WindowMessages.PT_TOUCH, "none")]                   // a second finger
    [InlineData(WindowMessages.WM_POINTERDOWN, Primary | 7, 0, WindowMessages.PT_MOUSE, "none")]         // the mouse's own come as mouse messages
    public void ButtonEdgesComeFromTheMouseAndThePrimaryTouchOrPen(uint message, long wParam, long extraInfo, int pointerType, string edge)
    {
        var e = WindowMessages.Edge(message, wParam, At(100, 200), extraInfo, id => id == 7 ? pointerType : null, (x, y) => (x - 10, y - 20));
        Assert.Equal(edge, e is PointerEdge p ? $"{(p.down ? "down" : "up")} {p.x},{p.y}" : "none");
    }

    [Fact]
    public void AReleaseLeftOfOrAboveTheWindowHasNegativeCoordinates()
    {
        var e = WindowMessages.Edge(WindowMessages.WM_LBUTTONUP, 0, At(-5, -30), 0, _ => null, (x, y) => (x, y));
        Assert.Equal(new PointerEdge(false, -5, -30), e);
    }
}
