/*
 * Make takes a segment cut by WordSpeaker and returns a new clip before its samples exist;
 * WordSpeaker checks isReady on each Update and plays the clip once it is ready. With no backend
 * that needs samples, no worker is started.
 */
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Reader;

/// <summary>A word cut from a narration, slowed down with its pitch kept (a held word). Its length
/// is known at once; its sound is made on a worker when the backend plays sound.</summary>
public static class SlowWord
{
    static INarrationVoices Voices => GameParts.Voices ?? throw new InvalidOperationException("The program has put no sound work in place");

    public static AudioClip Make(AudioClip span, float pace)
    {
        // A clip that is no segment of a longer one gives null, so callers must check the result.
        var whole = span.segmentOf;
        if (whole == null) return null;
        int rate = whole.frequency;
        int frames = Voices.FramesAt((int)Math.Round(span.length * (double)rate), pace);
        string tag = "@slow" + (int)Math.Round(pace * 100);
        var slow = AudioClip.Made(span.name + tag, span.resourcePath + tag, rate, frames);
        var backend = Engine.Current?.Backends.Audio;
        if (backend == null || !backend.NeedsSamples)
        {
            slow.SetNoSamples();
            return slow;
        }
        var file = whole.filePath;
        float start = span.segmentStart, fade = span.segmentFade;
        Task.Run(() =>
        {
            float[] result;
            try
            {
                float[] source = whole.samples ?? (file != null ? Voices.ReadSamples(file) : null);
                if (source == null) throw new InvalidDataException("no sound to cut the word from");
                result = Voices.Stretch(AudioClip.Cut(source, rate, start, span.length, fade), rate, pace);
            }
            catch (Exception e)
            {
                Log.System($"Word '{span.resourcePath}' could not be slowed down ({e.Message}); it stays silent");
                // Silence of the length already announced, so SetSamples still runs after a
                // failure.
                result = new float[frames];
            }
            slow.SetSamples(result);
        });
        return slow;
    }
}
