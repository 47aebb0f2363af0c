using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Storybook.Platform.Desktop;

/// <summary>
/// Sound through the library's audio device. Short clips (up to <see cref="ShortClipSeconds"/>)
/// are decoded once and played through aliases, so the same clip can sound several times at
/// once; long clips and looping ones are streamed (one stream per voice), which also loops
/// without a gap. Whether a clip is playing is the engine's business (it keeps time itself);
/// the backend only makes the sound.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    public const float ShortClipSeconds = 12f;

    /// <summary>Frames per half of a stream's buffer: about a quarter of a second, so that music
    /// carries on through a slow frame (a large picture loading) without a gap.</summary>
    public const int StreamBufferFrames = 12000;

    sealed class ClipData
    {
        public Sound sound;
        public bool loaded, failed;
    }

    sealed class Voice
    {
        public required AudioClip clip;
        public bool isMusic;
        public Sound alias;
        public Music music;
        /// <summary>The file's bytes a stream decodes from as it plays: kept until it is unloaded.</summary>
        public IntPtr streamed;
    }

    readonly Dictionary<int, Voice> voices = new();
    readonly HashSet<AudioClip> decoded = new();
    readonly HashSet<string?> reported = new();
    int next = 1;
    bool paused;

    public int VoiceCount => voices.Count;

    /// <summary>The book's folder: a link in a clip's path may lead anywhere within it (null, and
    /// for a clip outside it, such as a recorded take: only within the clip's own folder).</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Opens the audio device; when there is none, a silent backend that still hands out
    /// voices. The library's own log lines are the caller's to keep off meanwhile (a missing card
    /// would flood the terminal with them; the problem given back says it in one line).</summary>
    public static IAudioBackend Open(out string? problem)
    {
        problem = null;
        try
        {
            AlsaQuiet.Install();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
                return new RaylibAudio();
            }
            problem = "no audio device could be opened";
        }
        catch (Exception e)
        {
            problem = e.Message;
        }
        return new SilentAudio();
    }

    void Report(AudioClip clip, string what)
    {
        if (reported.Add(clip.filePath ?? clip.name)) Log.System($"Sound '{clip.resourcePath ?? clip.name}' {what}; it stays silent");
    }

    /// <summary>A clip's file, read through the one routine for files: the library never opens a
    /// file by its name (on Windows it would go through the local code page, and a folder name
    /// in another script would not open). Null when it cannot be read (told once).</summary>
    byte[]? Bytes(AudioClip clip)
    {
        var bytes = SafeFile.Read(clip.filePath!, SafeFile.SoundBytes, out var problem, SafeFile.RootFor(clip.filePath!, ContentRoot));
        if (bytes == null) Report(clip, problem ?? "could not be read");
        return bytes;
    }

    /// <summary>The file's kind as the library names it (".ogg", ".wav").</summary>
    static string Kind(AudioClip clip) => Path.GetExtension(clip.filePath ?? "").ToLowerInvariant();

    /// <summary>A stream of the clip from its bytes, copied to memory that stays put while the
    /// stream plays (<paramref name="buffer"/>: freed once the stream is unloaded).</summary>
    unsafe Music OpenStream(AudioClip clip, out IntPtr buffer)
    {
        buffer = IntPtr.Zero;
        var bytes = Bytes(clip);
        if (bytes == null || bytes.Length == 0) return default;
        buffer = (IntPtr)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>((void*)buffer, bytes.Length));
        var kind = System.Text.Encoding.ASCII.GetBytes(Kind(clip) + "\0");
        fixed (byte* k = kind) return Raylib.LoadMusicStreamFromMemory((sbyte*)k, (byte*)buffer, bytes.Length);
    }

    /// <summary>A clip's sound decoded from its bytes; an invalid wave when it cannot be.</summary>
    Wave LoadWave(AudioClip clip) => Bytes(clip) is byte[] bytes ? Raylib.LoadWaveFromMemory(Kind(clip), bytes) : default;

    public unsafe int Play(AudioClip clip, float volume, bool loop, string source)
    {
        int id = next++;
        bool made = clip != null && (clip.isMade || clip.segmentOf is { isMade: true });
        if (clip == null || (!made && string.IsNullOrEmpty(clip.filePath))) return id;
        var v = new Voice { clip = clip };
        if (!made && (loop || clip.length > ShortClipSeconds))
        {
            var music = OpenStream(clip, out v.streamed);
            if (!Raylib.IsMusicValid(music))
            {
                if (v.streamed != IntPtr.Zero) System.Runtime.InteropServices.NativeMemory.Free((void*)v.streamed);
                Report(clip, "could not be opened");
                return id;
            }
            music.Looping = loop;
            v.isMusic = true;
            v.music = music;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            if (paused) Raylib.PauseMusicStream(music);
            else Raylib.UpdateMusicStream(music);
        }
        else
        {
            var data = Decoded(clip);
            if (data == null) return id;
            v.alias = Raylib.LoadSoundAlias(data.sound);
            Raylib.SetSoundVolume(v.alias, volume);
            Raylib.PlaySound(v.alias);
            if (paused) Raylib.PauseSound(v.alias);
        }
        voices[id] = v;
        return id;
    }

    ClipData? Decoded(AudioClip clip)
    {
        if (clip.backendHandle is not ClipData data)
        {
            data = new ClipData();
            clip.backendHandle = data;
        }
        if (data.failed) return null;
        if (!data.loaded && (clip.isMade || clip.segmentOf is { isMade: true }))
        {
            // sound made in memory (a narration at another pace, or a word cut from one)
            var mono = clip.isMade ? clip.samples : clip.SegmentSamples();
            if (mono == null) { Report(clip, "was not ready"); return null; }
            if (!SoundFromSamples(mono, clip.frequency, out data.sound)) { data.failed = true; Report(clip, "could not be made"); return null; }
            data.loaded = true;
            decoded.Add(clip);
        }
        if (!data.loaded && clip.segmentOf != null)
        {
            // a span cut from a clip (a word of a narration): decoded, cut and faded here
            if (!DecodeSegment(clip, out data.sound)) { data.failed = true; Report(clip, "could not be cut"); return null; }
            data.loaded = true;
            decoded.Add(clip);
        }
        if (!data.loaded)
        {
            var wave = LoadWave(clip);
            if (Raylib.IsWaveValid(wave))
            {
                data.sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            if (!Raylib.IsSoundValid(data.sound)) { data.failed = true; Report(clip, "could not be decoded"); return null; }
            data.loaded = true;
            decoded.Add(clip);
        }
        return data;
    }

    /// <summary>A sound of mono 32-bit samples held by the program (the library copies them).</summary>
    static unsafe bool SoundFromSamples(float[] mono, int rate, out Sound sound)
    {
        sound = default;
        if (mono.Length < 2 || rate <= 0) return false;
        fixed (float* p = mono)
        {
            var wave = new Wave { SampleCount = (uint)mono.Length, SampleRate = (uint)rate, SampleSize = 32, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        return Raylib.IsSoundValid(sound);
    }

    /// <summary>Decodes the clip a segment is cut from, keeps its span as 32-bit samples, fades
    /// its ends in and out, and makes a sound of it.</summary>
    unsafe bool DecodeSegment(AudioClip clip, out Sound sound)
    {
        sound = default;
        var whole = clip.segmentOf ?? clip;
        var wave = LoadWave(whole);
        if (!Raylib.IsWaveValid(wave)) return false;
        try
        {
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, (int)wave.Channels);
            int rate = (int)wave.SampleRate, channels = (int)wave.Channels;
            int frames = (int)wave.SampleCount;
            int first = Math.Clamp((int)(clip.segmentStart * rate), 0, frames);
            int last = Math.Clamp(first + (int)(clip.length * rate), first, frames);
            if (last - first < 2) return false;
            Raylib.WaveCrop(ref wave, first, last);
            int n = last - first;
            int fade = Math.Min(n / 2, (int)(clip.segmentFade * rate));
            float* data = (float*)wave.Data;
            for (int i = 0; i < fade; i++)
            {
                float k = (float)i / fade;
                for (int c = 0; c < channels; c++)
                {
                    data[i * channels + c] *= k;
                    data[(n - 1 - i) * channels + c] *= k;
                }
            }
            sound = Raylib.LoadSoundFromWave(wave);
            return Raylib.IsSoundValid(sound);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        End(v);
    }

    static unsafe void End(Voice v)
    {
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
            if (v.streamed != IntPtr.Zero) System.Runtime.InteropServices.NativeMemory.Free((void*)v.streamed);
            v.streamed = IntPtr.Zero;
        }
        else
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.isMusic) Raylib.SetMusicVolume(v.music, volume);
        else Raylib.SetSoundVolume(v.alias, volume);
    }

    public void SetPaused(bool pause)
    {
        if (paused == pause) return;
        paused = pause;
        foreach (var v in voices.Values)
        {
            if (v.isMusic) { if (pause) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music); }
            else { if (pause) Raylib.PauseSound(v.alias); else Raylib.ResumeSound(v.alias); }
        }
    }

    /// <summary>Feeds the streams and lets finished voices go.</summary>
    public void Update()
    {
        if (voices.Count == 0) return;
        List<int>? done = null;
        foreach (var (id, v) in voices)
        {
            if (v.isMusic)
            {
                Raylib.UpdateMusicStream(v.music);
                if (!paused && !Raylib.IsMusicStreamPlaying(v.music)) (done ??= new()).Add(id);
            }
            else if (!paused && !Raylib.IsSoundPlaying(v.alias)) (done ??= new()).Add(id);
        }
        if (done != null)
            foreach (var id in done) Stop(id);
    }

    public void Release(AudioClip clip)
    {
        if (clip == null) return;
        foreach (var (id, v) in voices.ToArray())
            if (v.clip == clip) Stop(id);
        if (clip.backendHandle is ClipData { loaded: true } data)
        {
            Raylib.UnloadSound(data.sound);
            data.loaded = false;
        }
        clip.backendHandle = null;
        decoded.Remove(clip);
    }

    /// <summary>Stops every voice and frees every decoded clip, then closes the device.</summary>
    public void Close()
    {
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var clip in decoded.ToArray()) Release(clip);
        Raylib.CloseAudioDevice();
    }
}
