/*
 * Checks when SoundManager plays, replaces, silences and keeps sounds, using the host's audio
 * record of played and stopped clips. Manager creates a fresh host and stores the sound switch,
 * then Build assembles the object with its two audio sources. Interface sounds and background
 * music use separate sources but obey the same stored "BgMusic" number. That number is looked at
 * when a sound is requested, so changing it does not by itself stop music that is already playing.
 */
namespace Storybook.Tests.Core;

public class SoundManagerTests
{
    static readonly AudioClip Tap = AudioClip.Create("Tap", 0.2f);
    static readonly AudioClip Toggle = AudioClip.Create("Toggle", 0.2f);
    static readonly AudioClip Navigation = AudioClip.Create("Navigation", 0.2f);

    /// <summary>A sound manager as the first scene carries it, with the book's music.</summary>
    static SoundManager Manager(out HeadlessHost host, int? soundSwitch)
    {
        host = CoreTestKit.Host(Fixtures.BookContent());
        // With null the key stays absent, which lets the tests cover a run where no choice was
        // stored.
        if (soundSwitch is int v) PlayerPrefs.SetInt("BgMusic", v);
        return Build();
    }

    /// <summary>
    /// Sources and clips are assigned before AddRoot, because that call runs the creation steps.
    /// The order of the clips matters: a SoundType picks its clip by position. Build makes no host,
    /// so a second call adds a rival manager to the same run.
    /// </summary>
    static SoundManager Build()
    {
        var go = new GameObject("SoundManager");
        var manager = go.Attach<SoundManager>();
        manager.backgroundMusicPlayer = go.Child("BackgroundMusic").Attach<AudioSource>();
        manager.generalMusicPlayer = go.Child("GeneralSounds").Attach<AudioSource>();
        manager.generalSounds = new[] { Tap, Toggle, Navigation };
        CoreTestKit.AddRoot(go);
        return manager;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void TheSwitchIsOnlyOnAtOne(int? stored, bool on)
    {
        var manager = Manager(out var host, stored);
        Assert.Equal(on, manager.isSoundOn());
        manager.playSound(Constants.SoundType.ButtonTap);
        manager.playBackgroundMusic("MUS_Menu", true, 1);
        // With the switch at 1 the tap and the music give two plays; with any other tested value
        // both requests are dropped.
        Assert.Equal(on ? 2 : 0, host.Audio.Played.Count);
        Assert.Equal(on, manager.backgroundMusicPlayer.isPlaying);
    }

    /// <summary>
    /// Both sounds are played without assigning a clip to the source, so the second does not cut
    /// off the first.
    /// </summary>
    [Fact]
    public void InterfaceSoundsOverlapAsOneShotsAndLeaveTheSourceAlone()
    {
        var manager = Manager(out var host, 1);
        manager.playSound(Constants.SoundType.ButtonToggle);
        manager.playSound(Constants.SoundType.ButtonToggleNevigation);
        Assert.Equal(new[] { "Toggle", "Navigation" }, host.Audio.Played.Select(p => p.Clip));
        Assert.Empty(host.Audio.Stopped);
        Assert.Null(manager.generalMusicPlayer.clip);
    }

    [Fact]
    public void MusicIsLoadedByNameAndTheSamePieceRestarts()
    {
        var manager = Manager(out var host, 1);
        manager.playBackgroundMusic("SFX_Page_MUS_12", false, 0.5f);
        var player = manager.backgroundMusicPlayer;
        Assert.Equal("Sounds/BackGroundSound/SFX_Page_MUS_12", player.clip.resourcePath);
        Assert.False(player.loop);
        Assert.Equal(0.5f, player.volume);
        // Moves the music on by a second, so that the time of 0 below can come only from a
        // restart.
        host.Advance(1);
        manager.playBackgroundMusic("SFX_Page_MUS_12", true, 1);
        Assert.Single(host.Audio.Stopped);
        Assert.Equal(2, host.Audio.Played.Count);
        Assert.True(player.loop);
        Assert.Equal(0f, player.time);
    }

    [Fact]
    public void SwitchedOffMusicGoesOnUntilStoppedAndThenStaysSilent()
    {
        var manager = Manager(out var host, 1);
        manager.playBackgroundMusic("MUS_Menu", true, 1);
        // Switching off blocks the next request but leaves the current piece running. It takes
        // StopBgMusic to end it, and the later request then stays silent.
        PlayerPrefs.SetInt("BgMusic", 0);
        manager.playBackgroundMusic("MUS_Roundup", true, 1);
        Assert.True(manager.backgroundMusicPlayer.isPlaying);
        Assert.Equal("MUS_Menu", manager.backgroundMusicPlayer.clip.name);
        manager.StopBgMusic();
        Assert.False(manager.backgroundMusicPlayer.isPlaying);
        manager.playBackgroundMusic("MUS_Menu", true, 1);
        Assert.False(manager.backgroundMusicPlayer.isPlaying);
    }

    /// <summary>
    /// The old piece does not go on when the new name finds no clip: the source ends up empty, and
    /// the play record still holds just the first piece.
    /// </summary>
    [Fact]
    public void AMissingPieceStopsTheOldOneAndIsSilent()
    {
        var manager = Manager(out var host, 1);
        manager.playBackgroundMusic("MUS_Menu", true, 1);
        manager.playBackgroundMusic("MUS_Nothing", true, 1);
        Assert.Null(manager.backgroundMusicPlayer.clip);
        Assert.False(manager.backgroundMusicPlayer.isPlaying);
        Assert.Single(host.Audio.Played);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheMusicGoesOn()
    {
        var first = Manager(out var host, 1);
        first.playBackgroundMusic("MUS_Menu", true, 1);
        SceneManager.LoadScene("Boot");   // an unrelated load replaces the scene: the manager survives
        host.Step();
        var second = Build();
        Assert.Same(first, SoundManager.instance);
        // Compares with == instead of Assert.Null because Build returns a real reference; the
        // operator is what reports a destroyed object as null.
        Assert.True(second == null);
        Assert.True(first.backgroundMusicPlayer.isPlaying);
        Assert.Empty(host.Audio.Stopped);
    }
}
