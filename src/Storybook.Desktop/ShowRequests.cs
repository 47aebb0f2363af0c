using System.Diagnostics;

namespace Storybook.Platform.Desktop;

/// <summary>
/// The open book's side of a second start (see <see cref="WindowFront"/>): twice a second, after a
/// frame, it asks whether a second start has asked for the window, and if so brings it to the front.
/// </summary>
public sealed class ShowRequests : IRunHooks
{
    public const double LookEverySeconds = 0.5;

    readonly Func<bool> asked;
    long lookedAt = Stopwatch.GetTimestamp();

    /// <param name="asked">Whether a second start has asked since the last call (it takes the request away).</param>
    public ShowRequests(Func<bool> asked) { this.asked = asked; }

    public void FrameDrawn(Engine engine, long frame)
    {
        if (Stopwatch.GetElapsedTime(lookedAt).TotalSeconds < LookEverySeconds) return;
        lookedAt = Stopwatch.GetTimestamp();
        if (asked()) WindowFront.Bring();
    }
}
