using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Voice;

/// <summary>What the reader reads with from here: the family's recordings (<see cref="RecordedNarration"/>),
/// the time stretch and the book's sound files as samples.</summary>
public sealed class ReaderVoices : INarrationVoices
{
    public (AudioClip clip, List<float> timings)? Recorded(string language, string dialogueId, string shownText) =>
        RecordedNarration.For(language, dialogueId, shownText) is { } v ? (v.clip, v.TimingList) : null;

    public int FramesAt(int frames, float pace) => TimeStretch.FramesAt(frames, pace);

    public float[] Stretch(float[] samples, int rate, float pace) => TimeStretch.Stretch(samples, rate, pace);

    public float[] ReadSamples(string file) => ReferenceAudio.Read(file).samples;
}
