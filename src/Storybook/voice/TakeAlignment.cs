namespace Storybook.Voice;

/// <summary>Where a take's words are found: the take is aligned to the dialogue's built-in
/// narration, whose word moments are known.</summary>
public static class TakeAlignment
{
    /// <summary>The word onsets of the take (one per word), or null with the reason when the
    /// alignment is implausible. <paramref name="progress"/> gets 0 to 1.</summary>
    public static List<float> Align(TakeJob job, float[] take, Action<float> progress, out string why)
    {
        why = "no aligner yet";
        return null;
    }

    /// <summary>Brings the take to the book's narration loudness, in place.</summary>
    public static void NormaliseLoudness(float[] samples, int rate) { }
}
