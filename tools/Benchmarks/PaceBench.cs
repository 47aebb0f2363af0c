using System.Diagnostics;
using Storybook.Core;
using Storybook.Voice;

namespace Storybook.Benchmarks;

/// <summary>
/// The reading pace's cost: every narration clip of the book's first pages slowed to the slowest
/// pace as the reader makes them (decoded, then WSOLA), timed on this thread, against the seconds
/// the slowed narration lasts. The share of one core while narrating is that time over those seconds.
/// </summary>
public static class PaceBench
{
    /// <summary>The share of one core the slowing takes while the book is read aloud, at most.</summary>
    public const double ShareGoal = 0.03;
    public const int Pages = 3;

    public static void Run(string content, Report report)
    {
        Console.WriteLine($"Headless: time-stretching pages 1 to {Pages} at {ReadingOptions.Paces[0] / 100.0:0.0}x ...");
        float pace = ReadingOptions.Paces[0] / 100f;
        var clips = Directory.GetFiles(Path.Combine(content, "Resources", "Sounds", "English"), "P*_D*.ogg")
            .Where(f => int.TryParse(Path.GetFileName(f).Split('_')[0][1..], out int p) && p <= Pages).OrderBy(f => f).ToList();
        // once to compile what it runs, then measured
        TimeStretch.Stretch(ReferenceAudio.Read(clips[0]).samples, 22050, pace);
        double cpu = 0, narrated = 0;
        foreach (var file in clips)
        {
            var watch = Stopwatch.StartNew();
            var (samples, rate) = ReferenceAudio.Read(file);
            var slow = TimeStretch.Stretch(samples, rate, pace);
            cpu += watch.Elapsed.TotalSeconds;
            narrated += slow.Length / (double)rate;
        }
        report.Add("time-stretch share of one core while narrating at 0.6x", cpu / narrated * 100, "%", ShareGoal * 100, atMost: true,
                   $"{clips.Count} clips, {cpu * 1000:0} ms of work for {narrated:0.0} s of slowed narration, made on a worker ahead of need");
    }
}
