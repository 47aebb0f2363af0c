using System.Globalization;
using System.Numerics;
using Storybook.Platform;

namespace Storybook.RoundUp;

/// <summary>
/// Turns pointer releases on its object into carousel moves and taps: a release inside the tap
/// area more than 150 screen pixels from its press, mostly horizontal, moves the carousel (a
/// rightward drag to the previous word, a leftward one to the next); a shorter one on the centre
/// word's tile speaks that word (anywhere else it does nothing). Releases while the carousel moves
/// are ignored.
/// </summary>
public sealed class SwipeDetector : Component, IPointerDownHandler, IPointerUpHandler
{
    public WordRoundUp wordRoundUp;
    public Transform tapArea;
    public float touchedDistance;

    const float SwipeDistance = 150f;

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => Released(e.pressPosition, e.position);

    /// <summary>The swipe rule for one press and release, in window pixels.</summary>
    public void Released(Vector2 pressPosition, Vector2 releasePosition)
    {
        if (wordRoundUp == null || !wordRoundUp.swipeAllowed) return;

        var drag = releasePosition - pressPosition;
        touchedDistance = drag.Length();
        var direction = touchedDistance > 1e-5f ? drag / touchedDistance : Vector2.Zero;
        Log.Info("dragVectorDirection: " + string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", direction.X, direction.Y, 0f));
        Log.Info("touchedDistance: " + touchedDistance.ToString(CultureInfo.InvariantCulture));

        if (tapArea == null || !tapArea.ContainsCanvasPoint(CanvasMapping.ScreenToCanvas(releasePosition))) return;

        if (touchedDistance > SwipeDistance)
        {
            if (Math.Abs(direction.X) > Math.Abs(direction.Y))
            {
                if (direction.X > 0) wordRoundUp.LeftButtonHandler();
                else wordRoundUp.RightButtonHandler();
            }
            return;
        }
        // a tap counts on the centre word's tile only: the sky around it is no word
        if (!wordRoundUp.CentreTileContains(CanvasMapping.ScreenToCanvas(releasePosition))) return;
        Log.Info("Play Sound");
        wordRoundUp.PlaySfx();
    }
}
