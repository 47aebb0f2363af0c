using Storybook.Voice.Studio;

namespace Storybook.Tests.Voice;

/// <summary>The real book on the headless host, at the title menu, with a voices folder of its own
/// and a file standing in for the microphone.</summary>
public sealed class StudioHost
{
    public readonly HeadlessHost host;
    public readonly string voices;
    public string micFile;
    public readonly VoiceStore store;

    public StudioHost(string micFile = null, bool microphone = true)
    {
        host = new HeadlessHost(Fixtures.BookContent());
        // as in the user's data folder: the voices folder has a folder of its own around it (voice files go beside it)
        voices = Path.Combine(Path.GetTempPath(), "storybook-voices-" + Guid.NewGuid().ToString("N"), "voices");
        host.Engine.Backends.VoicesFolder = voices;
        this.micFile = micFile;
        if (microphone) host.Engine.Backends.Microphone = () => new FileMicrophone(this.micFile, () => host.Time);
        store = new VoiceStore(voices);
        PlayerPrefs.SetInt(PlayerPrefKeys.backGroundMusicKey, 1);
        host.Start("Boot");
        Assert.True(host.AdvanceUntilScene("TitleMenu", 60));
        host.Step();
    }

    public GameDataManager Data => GameObject.Find("GameDataManager").GetComponent<GameDataManager>();
    public RecordingStudio Studio => GameObject.Find("RecordingStudio").GetComponent<RecordingStudio>();

    /// <summary>Opens the studio from the parents' page (the age gate is the parents' page's own business).</summary>
    public RecordingStudio Open()
    {
        GameObject.Find("ParentsPage").GetComponent<ParentsPage>().Buttonpressed("RecordStory");
        host.Advance(0.4);
        var studio = Studio;
        Assert.True(host.AdvanceUntil(() => studio.ShownDialogues.Count > 0, 5) || WaitReal(() => { host.Step(); return studio.ShownDialogues.Count > 0; }));
        return studio;
    }

    public void Press(string id, double after = 0.4)
    {
        var studio = Studio;
        studio.Buttonpressed(id);
        host.Advance(after);
        WaitReal(() => { if (studio.IsOpeningMicrophone) host.Step(); return !studio.IsOpeningMicrophone; });
    }

    /// <summary>Records row <paramref name="row"/> (from 1) for <paramref name="seconds"/> of the
    /// book's time, stops, and waits (in real time) until the take is aligned and kept or refused.</summary>
    public void Record(int row, double seconds)
    {
        var studio = Studio;
        Press("Record" + row, 0.31);
        Assert.True(WaitReal(() => { if (studio.IsOpeningMicrophone) host.Step(); return !studio.IsOpeningMicrophone; }));
        Assert.True(studio.IsRecording);
        host.Advance(seconds);
        studio.Buttonpressed("Record" + row);
        Assert.False(studio.IsRecording);
        Assert.True(WaitReal(() => { host.Step(); return !studio.IsProcessing; }), "the take was not finished in time");
    }

    public static bool WaitReal(Func<bool> done, double seconds = 60)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public static string Silence(double seconds)
    {
        string f = Path.Combine(Path.GetTempPath(), "storybook-silence-" + Guid.NewGuid().ToString("N") + ".wav");
        File.WriteAllBytes(f, Wav.Write(new float[(int)(seconds * 22050)], 22050));
        return f;
    }

    public static string TakeFixture => Path.Combine(Fixtures.Content("Voice"), "P1_D1-take.wav");
}
