/*
 * Drives the recording studio through one full take and reports its longest frame. It writes a
 * narration clip to a scratch folder as the microphone's input, presses the studio's buttons in
 * order, then loads page 3 to see whether the take is played. Local helpers step and draw the
 * host, filing frame times by phase. The presses depend on one another, since each needs the state
 * that the frames before it have brought about.
 */
using System.Diagnostics;
using Storybook.Core;
using Storybook.Menus;
using Storybook.Voice.Studio;
using Storybook.Platform;
using Storybook.Platform.Headless;
using Storybook.Reader;
using Storybook.Voice;

namespace Storybook.Benchmarks;

/// <summary>
/// The recording studio on the headless host: a dialogue recorded from a file standing in for the
/// microphone (the book's own narration of it, at 22.05 kHz), aligned, played back, and its page
/// read with the recorded narrator. Every frame is timed while the clock steps in real time, so a
/// long piece of work on the drawing thread shows as a long frame.
/// </summary>
public static class StudioBench
{
    public static void Run(string content, Report report)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "storybook-studio-bench-" + Guid.NewGuid().ToString("N"));
        string mic = Path.Combine(scratch, "mic.wav");
        Directory.CreateDirectory(scratch);
        var host = new HeadlessHost(content);
        // Voices go to the scratch folder, so the run leaves the user's own recordings alone. Both
        // backends are set before Start.
        host.Engine.Backends.VoicesFolder = Path.Combine(scratch, "voices");
        // The factory runs only when a microphone is asked for, so mic.wav may be written after
        // Start but must exist before Record2 is pressed. It follows the host's simulated clock.
        host.Engine.Backends.Microphone = () => new FileMicrophone(mic, () => host.Time);
        host.Start("Boot");
        if (!host.AdvanceUntilScene("TitleMenu", 60)) throw new InvalidOperationException("no title menu");
        var clip = ReferenceAudio.Read(Path.Combine(content, "Resources", "Sounds", "English", Localization.GetTerm("Sounds/P3_D2") + ".ogg"));
        // Half a second of silence for each end of the clip: 11025 zero samples at 22050 Hz.
        var pad = new float[clip.rate / 2];
        File.WriteAllBytes(mic, Wav.Write(pad.Concat(clip.samples).Concat(pad).ToArray(), clip.rate));

        var frames = new Dictionary<string, List<double>>();
        void Frame(string phase)
        {
            // Only the step and the drawing are timed; the sleeps in the waiting loops below fall
            // outside the frame figures.
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            host.Render();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!frames.TryGetValue(phase, out var l)) frames[phase] = l = new List<double>();
            l.Add(ms);
        }
        // A fractional count rounds up: 0.4 s is 9.6 frames, so 10 are run.
        void Frames(string phase, double seconds) { for (int i = 0; i < seconds * 24; i++) Frame(phase); }
        var studio = GameObject.Find("RecordingStudio").GetComponent<RecordingStudio>();

        GameObject.Find("ParentsPage").GetComponent<ParentsPage>().Buttonpressed("RecordStory");
        Frames("open", 0.5);
        while (studio.ShownDialogues.Count == 0) Frame("open");
        // The two page presses lead to page 3, whose second dialogue is the one written to
        // mic.wav.
        studio.Buttonpressed("NextPage"); Frames("open", 0.4);
        studio.Buttonpressed("NextPage"); Frames("open", 0.4);
        studio.Buttonpressed("Record2");
        Frames("record", 0.35);
        while (studio.IsOpeningMicrophone) { Frame("record"); Thread.Sleep(2); }
        // The extra second covers both half-second pads, so a 4 s clip is recorded for 5 s. The
        // next press of Record2 ends the take.
        Frames("record", clip.samples.Length / (double)clip.rate + 1);
        studio.Buttonpressed("Record2");
        var aligning = Stopwatch.StartNew();
        // The 41 ms sleep paces frames near real time while the worker runs. alignMs includes
        // these sleeps, so it is only as fine as one pass of the loop.
        while (studio.IsProcessing) { Frame("align"); Thread.Sleep(1000 / 24); }
        double alignMs = aligning.Elapsed.TotalMilliseconds;
        // Read before Play2 is pressed, while the status still tells the outcome of the take.
        bool kept = studio.StatusTerm == "UI/Studio/Accepted";
        studio.Buttonpressed("Play2");
        Frames("play", 3);
        studio.Buttonpressed("NarratorRecorded");
        Frames("play", 0.4);
        studio.Buttonpressed("Back");
        Frames("play", 0.4);
        var data = GameObject.Find("GameDataManager").GetComponent<GameDataManager>();
        data.gameMode = Constants.ModeType.Default;
        SceneManager.LoadScene("Page3Scene");
        while (SceneManager.GetActiveScene()?.name != "Page3Scene") Frame("read");
        Frames("read", 14);
        bool readWithTake = host.Audio.Played.Any(p => p.Clip == "Voices/English/P3_D2");

        var all = frames.Values.SelectMany(f => f).ToList();
        report.Add("studio: longest frame while opening, recording, aligning, playing and reading (headless)", all.Max(), "ms", HeadlessBench.OneFrameMs, atMost: true,
            string.Join(", ", frames.Select(p => $"{p.Key} {p.Value.Max():0.0} ms over {p.Value.Count} frames")));
        report.Info($"studio: a {clip.samples.Length / (double)clip.rate:0.0} s take checked, aligned, normalised and written on a worker in {alignMs:0} ms; " +
                    (kept ? "kept" : "REFUSED: " + studio.StatusTerm) + (readWithTake ? ", and page 3 read with it" : ", but page 3 was NOT read with it"));
        try { Directory.Delete(scratch, true); } catch (IOException) { }
    }
}
