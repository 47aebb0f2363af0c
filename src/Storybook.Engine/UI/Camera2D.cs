using System.Numerics;

namespace Storybook.Platform;

/// <summary>
/// The camera of a page's world: centred on its object, showing 2 x orthographicSize units of
/// height. The world is fitted to the window the way the interface is: a 4:3 view (the canvas's
/// shape) of that height is always seen whole, so on a window narrower than 4:3 more height is
/// seen (and the letterbox leaves it out) instead of the sides being cut, and a picture of the
/// world stays where it is on the canvas at any window size, resizes included.
/// </summary>
public sealed class Camera2D : Component
{
    /// <summary>The shape of the view the world is authored for (that of the canvas).</summary>
    public const float ViewAspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;

    public float orthographicSize = 768f;
    public Color background = new(0.98f, 0.95f, 0.88f, 1);

    float widenedFrom = float.NaN, widenedTo = float.NaN;

    /// <summary>The first camera of the loaded scenes; null when no scene has one (menus).</summary>
    public static Camera2D? main => Engine.Running.FindAll<Camera2D>().FirstOrDefault();

    /// <summary>The size was widened from <paramref name="from"/> for the window's shape: the
    /// window is fitted from the size as it was (not widened twice).</summary>
    public void Widened(float from)
    {
        widenedFrom = from;
        widenedTo = orthographicSize;
    }

    /// <summary>Half the height of the world the window shows: the size, grown on a window
    /// narrower than the authored view until that view's width fits.</summary>
    public float FittedSize
    {
        get
        {
            float size = orthographicSize == widenedTo ? widenedFrom : orthographicSize;
            if (Screen.width <= 0 || Screen.height <= 0) return size;
            float aspect = (float)Screen.width / Screen.height;
            return aspect < ViewAspect ? size * ViewAspect / aspect : size;
        }
    }

    /// <summary>From world units to window pixels: the fitted view fills the window's height.</summary>
    public Matrix3x2 WorldToScreen
    {
        get
        {
            float k = Screen.height / (2f * FittedSize);
            return Matrix3x2.CreateTranslation(-transform.position) * Matrix3x2.CreateScale(k)
                   * Matrix3x2.CreateTranslation(Screen.width / 2f, Screen.height / 2f);
        }
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreen, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreen);
}
