using System.Text.Json;
using Storybook.Voice;

namespace AlignBench;

/// <summary>
/// The recorded-voice path's C# half (tools/narration/use_recordings.py is the other): for each
/// job, a recording decoded to WAV and the synthesized reference with its word times, it checks
/// the recording, aligns it, cuts its silence to 50 ms each side, brings it to the narration's
/// loudness and writes it out with its word times, or says in one line why not. Nothing of the
/// book is touched here.
///
/// JOBS.json:   [{"name": "P3_D2.wav", "recording": "...wav", "reference": "...wav",
///                "referenceTimes": [0.05, ...], "output": "...wav",
///                "alternatives": [{"id": "P3_D1", "reference": "...wav", "referenceTimes": [...]}]}, ...]
/// A recording that matches an alternative (a neighbouring dialogue's text) or a part of its own
/// text better than its own text is refused (<see cref="TakeCheck"/>, as in the studio).
/// RESULT.json: [{"name": ..., "refusal": null | "one line", "times": [...], "seconds": s, "gainDb": g}, ...]
/// </summary>
static class AlignJobs
{
    public const double KeepSeconds = 0.05;

    public static int Run(string jobsPath, string resultPath)
    {
        var jobs = JsonDocument.Parse(File.ReadAllText(jobsPath)).RootElement.EnumerateArray().ToList();
        var results = new List<Dictionary<string, object>>();
        int refused = 0;
        foreach (var job in jobs)
        {
            string name = job.GetProperty("name").GetString();
            var r = new Dictionary<string, object> { ["name"] = name, ["refusal"] = null };
            try
            {
                r = One(job, r);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                r["refusal"] = "unreadable: " + e.Message;
            }
            if (r["refusal"] != null) refused++;
            results.Add(r);
        }
        File.WriteAllText(resultPath, JsonSerializer.Serialize(results));
        return refused == 0 ? 0 : 3;
    }

    static Dictionary<string, object> One(JsonElement job, Dictionary<string, object> r)
    {
        var (rec, rate) = Storybook.Platform.Wav.ReadFile(job.GetProperty("recording").GetString());
        var (refS, refRate) = Storybook.Platform.Wav.ReadFile(job.GetProperty("reference").GetString());
        var refTimes = job.GetProperty("referenceTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        double refSeconds = Math.Max(0.1, refS.Length / (double)refRate - 2 * KeepSeconds);
        var problem = RecordingCheck.Problem(rec, rate, refSeconds);
        if (problem != null) { r["refusal"] = problem; return r; }
        var others = new List<SpokenText>();
        if (job.TryGetProperty("alternatives", out var alts))
            foreach (var alt in alts.EnumerateArray())
            {
                var (altS, altRate) = Storybook.Platform.Wav.ReadFile(alt.GetProperty("reference").GetString());
                string id = alt.GetProperty("id").GetString();
                others.Add(new SpokenText
                {
                    Id = id, Label = id, Samples = altS, Rate = altRate,
                    Onsets = alt.GetProperty("referenceTimes").EnumerateArray().Select(e => e.GetDouble()).ToArray(),
                });
            }
        var own = new SpokenText { Id = (string)r["name"], Samples = refS, Rate = refRate, Onsets = refTimes };
        // a recording filed under the wrong name, cut short or put together wrongly is refused
        var a = TakeCheck.Check(rec, rate, own, others);
        if (!a.Accepted) { r["refusal"] = a.Refusal; return r; }
        var trimmed = RecordingCheck.TrimSilence(rec, rate, KeepSeconds, out double removed);
        var level = Loudness.Normalise(trimmed, rate, out double gain);
        Storybook.Platform.Wav.WriteFile(job.GetProperty("output").GetString(), level, rate);
        r["times"] = a.WordTimes.Select(t => Math.Round(Math.Max(0, t - removed), 3)).ToArray();
        r["seconds"] = level.Length / (double)rate;
        r["gainDb"] = Math.Round(gain, 2);
        r["match"] = Math.Round(a.PathCost, 3);
        return r;
    }
}
