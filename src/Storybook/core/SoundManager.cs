using Storybook.Platform;

namespace Storybook.Core;

/// <summary>
/// The app's single audio service: music by name on one source, interface sounds as overlapping
/// one-shots on another, and the sound switch (the preference "BgMusic": 1 = on, anything else or
/// no key = off). The first sound manager created serves the whole run and survives scene loads;
/// a later copy removes its own object at once.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager instance;
    public AudioSource backgroundMusicPlayer;
    public AudioSource generalMusicPlayer;
    public AudioClip[] generalSounds = Array.Empty<AudioClip>();

    public override void Awake()
    {
        if (SingleInstance.IsLive(instance) && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public bool isSoundOn() => PlayerPrefs.HasKey(PlayerPrefKeys.backGroundMusicKey) && PlayerPrefs.GetInt(PlayerPrefKeys.backGroundMusicKey) == 1;

    /// <summary>Plays an interface sound once over whatever is sounding, when the sound is on.</summary>
    public void playSound(Constants.SoundType type)
    {
        if (!isSoundOn()) return;
        int index = (int)type;
        var clip = generalSounds != null && index >= 0 && index < generalSounds.Length ? generalSounds[index] : null;
        if (clip == null)
        {
            Log.Error("No interface sound for " + type);
            return;
        }
        generalMusicPlayer.PlayOneShot(clip);
    }

    /// <summary>Replaces the music with the named piece and starts it from its beginning (the same
    /// piece again restarts it). With the sound off nothing changes, not even a piece still playing.</summary>
    public void playBackgroundMusic(string soundFileName, bool isLoop, float volume)
    {
        if (!isSoundOn()) return;
        if (backgroundMusicPlayer.isPlaying) backgroundMusicPlayer.Stop();
        backgroundMusicPlayer.clip = GetSoundClip(soundFileName);
        backgroundMusicPlayer.loop = isLoop;
        backgroundMusicPlayer.volume = volume * VolumeSettings.Music;
        backgroundMusicPlayer.Play();
    }

    /// <summary>Stops the music, whatever the sound switch says.</summary>
    public void StopBgMusic()
    {
        if (backgroundMusicPlayer.isPlaying) backgroundMusicPlayer.Stop();
    }

    AudioClip GetSoundClip(string soundName) => Resources.Load<AudioClip>(Constants.BgSoundPath + soundName);
}
