using Storybook.Platform;
using Storybook.Core;

namespace Storybook.Voice;

/// <summary>A recording of a dialogue made ready to be checked and aligned: its text, and the
/// dialogue's built-in narration with the moment of each word in it (the studio's takes and the
/// child's turn alike).</summary>
public static class TakeJobs
{
    public static TakeJob Make(string language, string id, float[] samples, int rate, bool keepPrevious)
    {
        string text = Localization.GetTerm(id) ?? "";
        var job = new TakeJob
        {
            language = language, id = id, text = text, words = WordDivision.Count(text),
            samples = samples, sampleRate = rate, keepPrevious = keepPrevious,
        };
        var clip = Resources.Load<AudioClip>("Sounds/" + language + "/" + Localization.GetTerm("Sounds/" + id));
        job.referenceFile = clip?.filePath;
        var (onsets, _) = ReferenceTimings(id);
        job.referenceOnsets = onsets;
        return job;
    }

    /// <summary>The built-in narration's word onsets of a dialogue and its closing moment (null, 0: none).</summary>
    public static (List<float> onsets, float length) ReferenceTimings(string id)
    {
        var store = GameObject.Find("DialogueDataManager")?.GetComponent<IDialogueTimings>();
        var list = store?.TimingListOf(id);
        if (list != null && list.Count > 1) return (list.Take(list.Count - 1).ToList(), list[^1]);
        return (null, 0);
    }
}
