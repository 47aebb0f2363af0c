/*
 * Drives a recorder from a WAV file posing as the microphone, with a clock the test moves by hand,
 * so a 45-second take needs no waiting. The recorder takes in sound only when `Pump` is called
 * after the clock has moved.
 */
namespace Storybook.Tests.Voice;

public class TakeRecorderTests
{
    [Fact]
    public void ATakeStopsAtThirtySecondsAndItsMeterFollowsTheSound()
    {
        double now = 0;
        string file = Path.Combine(Path.GetTempPath(), "storybook-long-" + Guid.NewGuid().ToString("N") + ".wav");
        // 2 s of quiet, then 40 s of a loud tone
        var s = new float[42 * 8000];
        for (int i = 16000; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.3f);
        File.WriteAllBytes(file, Wav.Write(s, 8000));
        var mic = new FileMicrophone(file, () => now);
        Assert.True(mic.Start(out _));
        var rec = new TakeRecorder(mic);
        now = 1;
        Assert.True(rec.Pump());
        Assert.Equal(0, rec.Level);
        // One second into the tone; an amplitude of 0.5 must already show as at least 0.8 on the
        // meter.
        now = 3;
        Assert.True(rec.Pump());
        Assert.InRange(rec.Level, 0.8f, 1f);
        // The file holds 42 s, yet the take ends at 30 s, 240000 samples.
        now = 45;
        Assert.False(rec.Pump());
        Assert.True(rec.Full);
        Assert.Equal(TakeRecorder.MaxSeconds, rec.Seconds);
        Assert.Equal(30 * 8000, rec.Samples.Length);
    }

    [Fact]
    public void AMissingMicrophoneFileIsAMissingMicrophone()
    {
        var mic = new FileMicrophone("/nonexistent/mic.wav", () => 0);
        Assert.False(mic.Start(out var problem));
        Assert.Contains("no microphone file", problem);
    }
}
