using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// Widens the camera's view on screens narrower than 1.33 : 1. There the visible height grows
/// until the width of a 1.33 : 1 view of the authored height fits; on wider screens (and at
/// exactly 1.33 : 1) the authored size stays and more is seen at the sides. It acts once, when
/// the camera's scene starts. (The picture itself is fitted by the camera, on every camera and at
/// every window size, whether it carries this component or not.)
/// </summary>
public sealed class CameraScaler : Component
{
    const float ReferenceAspect = 1.33f;

    public override void Start()
    {
        var cam = GetComponent<Camera2D>();
        if (cam == null || Screen.width <= 0 || Screen.height <= 0) return;
        float aspect = (float)Screen.width / Screen.height / ReferenceAspect;
        if (aspect < 1f)
        {
            float authored = cam.orthographicSize;
            cam.orthographicSize = authored / aspect;
            // the camera fits the window itself (and follows resizes); it is told what was authored
            cam.Widened(authored);
        }
    }
}
