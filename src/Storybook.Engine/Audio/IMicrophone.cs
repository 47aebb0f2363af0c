namespace Storybook.Platform;

/// <summary>
/// The default recording device, seen as a source of mono samples (-1 to 1) at
/// <see cref="SampleRate"/>. Opening may fail (no device, or the system refused access); reading
/// never waits: it hands over what has arrived since the last read.
/// </summary>
public interface IMicrophone : IDisposable
{
    int SampleRate { get; }

    /// <summary>What was opened, in a few words (for the log), once started; null before.</summary>
    string? Description { get; }

    /// <summary>Opens the device and starts capturing; false with one line saying why when there is
    /// no device or access was refused (null when it started).</summary>
    bool Start(out string? problem);

    /// <summary>Copies what has arrived (up to the span's length) and returns how many samples.</summary>
    int Read(Span<float> into);

    /// <summary>Stops capturing and lets the device go (Start may be called again).</summary>
    void Stop();
}
