using Storybook.Platform;

namespace Storybook.Core;

/// <summary>The app's single audio service: music by name, interface sounds, the sound switch.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager instance;
    public AudioSource backgroundMusicPlayer;
    public AudioSource generalMusicPlayer;
    public AudioClip[] generalSounds = Array.Empty<AudioClip>();

    public bool isSoundOn() => PlayerPrefs.HasKey(PlayerPrefKeys.backGroundMusicKey) && PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey) == 1;

    public void playSound(Constants.SoundType type) { }
    public void playBackgroundMusic(string soundFileName, bool isLoop, float volume) { }
    public void StopBgMusic() { }
}
