namespace Storybook.Tests.EndToEnd;

/// <summary>
/// The music of a page over its timeline, frame by frame: at full volume before the first
/// dialogue, down by 8 dB within a fifth of a second of each narration clip's start, up again
/// the same way after it ends; and the same for a tapped learning word.
/// </summary>
public class MusicDuckingTests
{
    static readonly float Ducked = (float)Math.Pow(10, -SoundManager.DuckDb / 20.0);

    sealed record Sample(double Time, float Music, float Heard);

    [Fact]
    public void TheMusicStepsAsideWhileTheNarrationSounds()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.Default);
        var host = run.Host;
        var music = SoundManager.instance.backgroundMusicPlayer;
        var samples = new List<Sample>();
        double end = host.Time + 12;
        while (host.Time < end)
        {
            host.Step();
            int voice = host.Audio.Played.FindLastIndex(p => p.Clip.StartsWith("Sounds/BackGroundSound/SFX_Page_MUS_1"));
            var changes = host.Audio.VolumeChanges.Where(c => c.Voice == voice).ToList();
            float heard = changes.Count > 0 ? changes[^1].Volume : voice >= 0 ? host.Audio.Played[voice].Volume : float.NaN;
            samples.Add(new Sample(host.Time, music.outputVolume, heard));
        }
        Assert.Equal(1f, music.volume);          // the music's own volume stays as the page set it

        var narration = host.Audio.Played.Select((p, i) => (p, i))
            .Where(x => x.p.Clip.StartsWith("Sounds/English/P1_D")).ToList();
        Assert.NotEmpty(narration);
        var (first, _) = narration[0];
        double length = Resources.Load<AudioClip>(first.Clip).length;
        double start = first.Time, stop = start + length;

        float At(double t) => samples.Last(s => s.Time <= t + 1e-9).Music;
        // full before the voice (the page's music starts with the page, the first dialogue 0.5 s later)
        Assert.Equal(1f, At(start - 0.05), 3);
        // down while narrating, reached within the fade
        Assert.InRange(At(start + 0.3), Ducked - 0.01f, Ducked + 0.01f);
        Assert.InRange(At(stop - 0.05), Ducked - 0.01f, Ducked + 0.01f);
        // the way down takes 150 to 300 ms: not yet there 100 ms in, there 300 ms in
        Assert.True(At(start + 0.1) > Ducked + 0.05f, $"at once: {At(start + 0.1)}");
        // back after, the same way
        Assert.True(At(stop + 0.1) < 0.95f, $"jumped back: {At(stop + 0.1)}");
        Assert.Equal(1f, At(stop + 0.35), 3);
        // the backend hears what the source says
        foreach (var s in samples.Where(s => !float.IsNaN(s.Heard))) Assert.Equal(s.Music, s.Heard, 3);
        // never below the duck, never above full
        Assert.All(samples, s => Assert.InRange(s.Music, Ducked - 0.001f, 1.0001f));
    }

    [Theory]
    [InlineData("Sounds/English/P1_D1", true)]
    [InlineData("Sounds/Russian/VO_LEARN_3", true)]
    [InlineData("Sounds/French/Menu/UI_Title_ReadToMe", true)]
    [InlineData("Voices/Spanish/P3_D2", true)]
    [InlineData("Sounds/sfx/Hop", false)]
    [InlineData("Sounds/UI/ButtonTap", false)]
    [InlineData("Sounds/BackGroundSound/SFX_Page_MUS_3", false)]
    [InlineData("Sounds/EnglishX/P1_D1", false)]
    [InlineData(null, false)]
    public void VoicesAreTheSpokenClips(string path, bool voice) => Assert.Equal(voice, SoundManager.IsVoicePath(path));

    [Fact]
    public void ALearningWordTappedWithoutNarrationDucksTheMusicToo()
    {
        var run = new BookDriver();
        run.BootToTitleMenu();
        run.ChooseMode(Constants.ModeType.ReadMyself);
        var host = run.Host;
        var music = SoundManager.instance.backgroundMusicPlayer;
        // page 1 in read myself: no narration; find the dialogue with the learning word
        run.WaitFor(() => run.Page != null && run.Text.text != "", 3, "the first dialogue");
        while (!(run.Page.GetTotalTappableWordsCount() > 0 && run.Page.GetTappableWordIndex() >= 0))
        {
            host.Advance(0.6);
            run.Tap(run.Flow.nextButton.gameObject);
            host.Advance(0.6);
        }
        host.Advance(0.5);
        Assert.Equal(1f, music.outputVolume, 3);
        run.TapLearningWord();
        host.Advance(0.3);
        Assert.InRange(music.outputVolume, Ducked - 0.01f, Ducked + 0.01f);
        host.Advance(5);
        Assert.Equal(1f, music.outputVolume, 3);
    }
}
