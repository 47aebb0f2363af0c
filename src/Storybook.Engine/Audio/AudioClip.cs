using System.Buffers.Binary;
using System.Globalization;

namespace Storybook.Platform;

/// <summary>A sound file. Its length is read from the file header, so it is known without a sound device.</summary>
public sealed class AudioClip : Asset
{
    public float length { get; internal set; }
    public int frequency { get; internal set; }
    public int channels { get; internal set; }
    /// <summary>What the audio backend keeps for the clip (decoded sound, stream); null until it plays it.</summary>
    public object? backendHandle;

    /// <summary>A clip that exists only in memory, with a given length (tests).</summary>
    public static AudioClip Create(string name, float length) =>
        new() { name = name, resourcePath = name, length = length, frequency = 22050, channels = 1 };

    /// <summary>A clip's header from its file (<paramref name="root"/>: the folder a link in its
    /// path may lead within; null: the file's own), or null (told in the log).</summary>
    /// <summary>A clip of a sound file outside the book's resources (a family's recording), known
    /// by <paramref name="resourcePath"/>; null when the file is not a readable sound (told in the
    /// log). A file that cannot be read throws.</summary>
    public static AudioClip? OfFile(string file, string resourcePath, string? name = null)
    {
        if (FromFile(file) is not AudioClip clip) return null;
        clip.filePath = file;
        clip.resourcePath = resourcePath;
        clip.name = name ?? Path.GetFileNameWithoutExtension(file);
        return clip;
    }

    internal static Asset? FromFile(string file, string? root = null)
    {
        var clip = new AudioClip();
        var ext = Path.GetExtension(file).ToLowerInvariant();
        var data = SafeFile.Read(file, SafeFile.SoundBytes, out var problem, root) ?? throw new IOException("the file " + problem);
        bool ok = ext == ".wav" ? ReadWav(data, clip) : ReadOgg(data, clip);
        if (!ok)
        {
            Log.System($"Sound '{file}' is not a readable {ext} file");
            return null;
        }
        return clip;
    }

    protected internal override void ReleaseBackend()
    {
        if (backendHandle != null) Engine.Current?.Backends.Audio.Release(this);
        backendHandle = null;
    }

    static bool ReadWav(byte[] data, AudioClip clip)
    {
        Wav.Pcm sound;
        try { sound = Wav.Read(data, withSamples: false); }
        catch (InvalidDataException) { return false; }
        clip.channels = sound.channels;
        clip.frequency = sound.sampleRate;
        clip.length = (float)((double)sound.frames / sound.sampleRate);
        return true;
    }

    /// <summary>Ogg Vorbis: sample rate from the identification header, sample count from the
    /// granule position of the last page.</summary>
    static bool ReadOgg(byte[] data, AudioClip clip)
    {
        if (data.Length < 58 || data[0] != 'O' || data[1] != 'g' || data[2] != 'g' || data[3] != 'S') return false;
        int segs = data[26];
        int p = 27 + segs;
        if (p + 16 > data.Length || data[p] != 1 || data[p + 1] != 'v') return false;
        clip.channels = data[p + 11];
        clip.frequency = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(p + 12));
        if (clip.frequency <= 0) return false;
        for (int i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == 'O' && data[i + 1] == 'g' && data[i + 2] == 'g' && data[i + 3] == 'S')
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i + 6));
                if (granule < 0) continue;
                clip.length = (float)((double)granule / clip.frequency);
                return true;
            }
        }
        return false;
    }

    float[]? madeSamples;
    volatile bool madeReady;

    /// <summary>Whether the clip's sound is made by the program in memory (a narration at another
    /// pace) rather than read from its file.</summary>
    public bool isMade { get; private set; }

    /// <summary>A made clip's mono samples once they are ready; null before (and for a clip read from its file).</summary>
    public float[]? samples => madeReady ? madeSamples : null;

    /// <summary>Whether the sound can be played now: a clip of a file always, a made clip once its samples are in.</summary>
    public bool isReady => !isMade || madeReady || segmentOf is { isMade: true, isReady: true };

    /// <summary>A clip whose mono sound at <paramref name="rate"/> is made in memory, <paramref name="frames"/>
    /// samples long; its length is known at once, its samples come with <see cref="SetSamples"/>
    /// (from any thread).</summary>
    public static AudioClip Made(string name, string resourcePath, int rate, int frames) =>
        new() { name = name, resourcePath = resourcePath, frequency = rate, channels = 1, length = (float)((double)frames / rate), isMade = true };

    /// <summary>Hands a made clip its samples (exactly its length: longer is cut, shorter padded with silence).</summary>
    public void SetSamples(float[] mono)
    {
        if (!isMade) throw new InvalidOperationException($"Clip {name} plays its file; it takes no samples");
        int frames = (int)Math.Round(length * (double)frequency);
        if (mono.Length != frames) Array.Resize(ref mono, frames);
        madeSamples = mono;
        madeReady = true;
    }

    /// <summary>Marks a made clip ready without making its sound, for a backend that plays none
    /// (only its length matters there).</summary>
    public void SetNoSamples()
    {
        if (!isMade) throw new InvalidOperationException($"Clip {name} plays its file");
        madeReady = true;
    }

    /// <summary>The samples of a span cut from a made clip, faded in and out; null when the clip it
    /// is cut from has none yet.</summary>
    public float[]? SegmentSamples()
    {
        var whole = segmentOf?.samples;
        return whole == null ? null : Cut(whole, segmentOf!.frequency, segmentStart, length, segmentFade);
    }

    /// <summary>A span of mono samples (kept inside them), faded in and out over <paramref name="fade"/> seconds.</summary>
    public static float[] Cut(float[] whole, int rate, float start, float length, float fade)
    {
        int first = Math.Clamp((int)(start * rate), 0, whole.Length);
        int last = Math.Clamp(first + (int)(length * rate), first, whole.Length);
        var cut = whole.AsSpan(first, last - first).ToArray();
        int fadeFrames = Math.Min(cut.Length / 2, (int)(fade * rate));
        for (int i = 0; i < fadeFrames; i++)
        {
            float k = (float)i / fadeFrames;
            cut[i] *= k;
            cut[cut.Length - 1 - i] *= k;
        }
        return cut;
    }

    /// <summary>The clip this one was cut from, or null for a clip of its own.</summary>
    public AudioClip? segmentOf { get; private set; }
    /// <summary>Where the cut begins in <see cref="segmentOf"/>, in seconds.</summary>
    public float segmentStart { get; private set; }
    /// <summary>The fade in at its start and out at its end, in seconds.</summary>
    public float segmentFade { get; private set; }

    /// <summary>A span of a clip, from <paramref name="start"/> to <paramref name="end"/> seconds
    /// (kept inside the clip), faded in and out over <paramref name="fade"/> seconds; null when the
    /// span is empty. Its resource path names the span ("path@1.250-1.600").</summary>
    public static AudioClip? Segment(AudioClip? whole, float start, float end, float fade)
    {
        if (whole == null) return null;
        start = Math.Clamp(start, 0, whole.length);
        end = Math.Clamp(end, start, whole.length);
        if (end - start <= 0.001f) return null;
        string span = string.Create(CultureInfo.InvariantCulture, $"@{start:0.000}-{end:0.000}");
        return new AudioClip
        {
            name = whole.name + span,
            resourcePath = (whole.resourcePath ?? whole.name) + span,
            filePath = whole.filePath,
            length = end - start,
            frequency = whole.frequency,
            channels = whole.channels,
            segmentOf = whole,
            segmentStart = start,
            segmentFade = Math.Min(fade, (end - start) / 2),
        };
    }
}
