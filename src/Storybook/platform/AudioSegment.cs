using System.Globalization;

namespace Storybook.Platform;

public sealed partial class AudioClip
{
    /// <summary>The clip this one was cut from, or null for a clip of its own.</summary>
    public AudioClip segmentOf { get; private set; }
    /// <summary>Where the cut begins in <see cref="segmentOf"/>, in seconds.</summary>
    public float segmentStart { get; private set; }
    /// <summary>The fade in at its start and out at its end, in seconds.</summary>
    public float segmentFade { get; private set; }

    /// <summary>A span of a clip, from <paramref name="start"/> to <paramref name="end"/> seconds
    /// (kept inside the clip), faded in and out over <paramref name="fade"/> seconds; null when the
    /// span is empty. Its resource path names the span ("path@1.250-1.600").</summary>
    public static AudioClip Segment(AudioClip whole, float start, float end, float fade)
    {
        if (whole == null) return null;
        start = Math.Clamp(start, 0, whole.length);
        end = Math.Clamp(end, start, whole.length);
        if (end - start <= 0.001f) return null;
        string span = string.Create(CultureInfo.InvariantCulture, $"@{start:0.000}-{end:0.000}");
        return new AudioClip
        {
            name = whole.name + span,
            resourcePath = (whole.resourcePath ?? whole.name) + span,
            filePath = whole.filePath,
            length = end - start,
            frequency = whole.frequency,
            channels = whole.channels,
            segmentOf = whole,
            segmentStart = start,
            segmentFade = Math.Min(fade, (end - start) / 2),
        };
    }
}
