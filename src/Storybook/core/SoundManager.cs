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
    public static SoundManager instance
    {
        get => GameState.Current.sound;
        private set => GameState.Current.sound = value;
    }
    public AudioSource backgroundMusicPlayer;
    public AudioSource generalMusicPlayer;
    public AudioClip[] generalSounds = Array.Empty<AudioClip>();

    /// <summary>How far the music goes down while a voice sounds, in dB, and how long the way down or up takes.</summary>
    public const float DuckDb = 8f, DuckFadeSeconds = 0.2f;
    float duckedDb;

    public override void Awake()
    {
        if (!SingleInstance.Claim(instance, this)) return;
        instance = this;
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

    /// <summary>
    /// The music steps aside for a voice: while any narration, learn-word or round-up word clip
    /// sounds, the music's mix gain falls by <see cref="DuckDb"/> over <see cref="DuckFadeSeconds"/>,
    /// and it rises the same way once no voice sounds. The music's own volume and the sound switch
    /// are left as they are.
    /// </summary>
    public override void Update()
    {
        var music = backgroundMusicPlayer;
        if (music == null) return;
        float target = VoiceSounding() ? DuckDb : 0f;
        if (duckedDb == target) return;
        float step = DuckDb * Math.Max(0f, Time.deltaTime) / DuckFadeSeconds;
        duckedDb = target > duckedDb ? Math.Min(target, duckedDb + step) : Math.Max(target, duckedDb - step);
        music.mixVolume = (float)Math.Pow(10, -duckedDb / 20.0);
    }

    bool VoiceSounding() => AudioSource.Any(s => s != backgroundMusicPlayer && s.Sounds(IsVoice));

    /// <summary>A spoken clip: the book's narration, learn and round-up words and menu labels
    /// ("Sounds/&lt;Language&gt;/..."), or the family's own recording ("Voices/...").</summary>
    static bool IsVoice(AudioClip clip) => IsVoicePath(clip?.resourcePath);

    internal static bool IsVoicePath(string path)
    {
        if (path == null) return false;
        // the family's recorded narration (Voice.RecordedNarration) is a voice too
        if (path.StartsWith("Voices/", StringComparison.Ordinal)) return true;
        if (!path.StartsWith("Sounds/", StringComparison.Ordinal)) return false;
        // the folders of spoken clips (narration, learn and round-up words): one per reading language
        var languages = Book.Manifest.Languages;
        for (int i = 0; i < languages.Count; i++)
        {
            string folder = languages[i].Name;
            if (path.Length > 7 + folder.Length && path.AsSpan(7).StartsWith(folder) && path[7 + folder.Length] == '/') return true;
        }
        return false;
    }

    AudioClip GetSoundClip(string soundName) => Resources.Load<AudioClip>(Constants.BgSoundPath + soundName);
}
