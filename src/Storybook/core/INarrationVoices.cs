using Storybook.Platform;

namespace Storybook.Core;

/// <summary>What the reader asks of recorded narration and of the sound work behind it (the voice
/// folder's side, put in place by the program).</summary>
public interface INarrationVoices
{
    /// <summary>The recorded clip and timing list of a dialogue about to be shown, when its
    /// language is read by a recorded narrator and the take fits the shown text; else null.</summary>
    (AudioClip clip, List<float> timings)? Recorded(string language, string dialogueId, string shownText);

    /// <summary>How many frames a sound of <paramref name="frames"/> lasts slowed to a pace.</summary>
    int FramesAt(int frames, float pace);

    /// <summary>A sound slowed to a pace with its pitch kept.</summary>
    float[] Stretch(float[] samples, int rate, float pace);

    /// <summary>A sound file of the book (Ogg Vorbis or WAV) as mono samples.</summary>
    float[] ReadSamples(string file);
}
