namespace Storybook.Platform.Desktop;

/// <summary>
/// What measurements and developer tools hook into a run of the window, handed to
/// <see cref="DesktopHost.Run"/> (an ordinary run has only the second start's requests,
/// <see cref="ShowRequests"/>). Every member has a default that leaves the run as it is.
/// </summary>
public interface IRunHooks
{
    /// <summary>Engine steps per drawn frame: 1 in real time, more to run the book that many times faster.</summary>
    int StepsPerFrame => 1;

    /// <summary>The run's engine is made and current; its first scene is not loaded yet.</summary>
    void Started(Engine engine) { }

    /// <summary>After each drawn frame, with the engine and the frame's number (the first is 1).</summary>
    void FrameDrawn(Engine engine, long frame) { }
}
