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
        if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return false;
        int byteRate = 0;
        long p = 12;
        while (p + 8 <= data.Length)
        {
            var id = data.AsSpan((int)p, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)p + 4));
            long body = p + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) return false;
                clip.channels = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan((int)body + 2));
                clip.frequency = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan((int)body + 4));
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan((int)body + 8));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (byteRate <= 0) return false;
                clip.length = (float)((double)size / byteRate);
                return true;
            }
            p = body + size + (size & 1);
        }
        return false;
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
