using System.Buffers.Binary;
using System.Text;

namespace Storybook.Platform;

/// <summary>
/// RIFF/WAVE reading and writing, for the book's sounds, recorded takes and the voice tools: 8-,
/// 16-, 24- or 32-bit PCM or 32-bit float in, mixed to mono (samples in -1..1), or only measured;
/// 16-bit mono PCM out, with any extra chunks after the sound data (players skip chunks they do
/// not know).
/// </summary>
public static class Wav
{
    /// <summary>A file's sound: its samples (null when only the rest was asked for), rate, length in
    /// frames, its other chunks and how many channels the file has.</summary>
    public readonly record struct Pcm(float[]? samples, int sampleRate, Dictionary<string, byte[]> chunks, int frames = 0, int channels = 0);

    /// <summary>Reads a file; with <paramref name="withSamples"/> false the sound is only measured,
    /// not decoded (what a player needs to know about a file it will play itself).</summary>
    public static Pcm Read(byte[] data, bool withSamples = true)
    {
        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        float[]? samples = null;
        int frames = -1;
        var chunks = new Dictionary<string, byte[]>();
        int p = 12;
        while (p + 8 <= data.Length)
        {
            string id = Encoding.ASCII.GetString(data, p, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(p + 4));
            int body = p + 8;
            if (size < 0 || (long)body + size > data.Length) throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            var span = data.AsSpan(body, size);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span[24..]);
            }
            else if (id == "data")
            {
                if (channels <= 0 || rate <= 0 || bits < 8) throw new InvalidDataException("sound data before its format");
                frames = size / (bits / 8 * channels);
                if (withSamples) samples = Decode(span, format, channels, bits);
            }
            else chunks[id] = span.ToArray();
            p = body + size + (size & 1);
        }
        if (frames < 0) throw new InvalidDataException("no sound data");
        return new Pcm(samples, rate, chunks, frames, channels);
    }

    static float[] Decode(ReadOnlySpan<byte> d, int format, int channels, int bits)
    {
        int width = bits / 8;
        if (!((format == 1 && (bits == 16 || bits == 8 || bits == 24 || bits == 32)) || (format == 3 && bits == 32)))
            throw new InvalidDataException($"unsupported sample format {format}/{bits} bits");
        int frames = d.Length / (width * channels);
        var o = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = d.Slice((f * channels + c) * width, width);
                sum += format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s)
                    : bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f
                    : bits == 8 ? (s[0] - 128) / 128f
                    : bits == 24 ? ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f
                    : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f;
            }
            o[f] = sum / channels;
        }
        return o;
    }

    /// <summary>16-bit mono PCM, then the extra chunks in the given order.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int sampleRate, IEnumerable<(string id, byte[] body)>? extra = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        if (extra != null)
            foreach (var (id, body) in extra)
            {
                if (id.Length != 4) throw new ArgumentException("a chunk id has four letters", nameof(extra));
                w.Write(Encoding.ASCII.GetBytes(id));
                w.Write(body.Length);
                w.Write(body);
                if ((body.Length & 1) == 1) w.Write((byte)0);
            }
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A file's sound mixed to mono and its rate; a file larger than <paramref name="maxBytes"/>
    /// (or a link, a device, a file that cannot be read) is refused with an <see cref="IOException"/>.</summary>
    public static (float[] samples, int rate) ReadFile(string path, long maxBytes = SafeFile.SoundBytes)
    {
        var data = SafeFile.Read(path, maxBytes, out var problem) ?? throw new IOException($"{path} {problem}");
        var pcm = Read(data);
        return (pcm.samples!, pcm.sampleRate);
    }

    /// <summary>Writes 16-bit mono PCM to a file, replacing it whole.</summary>
    public static void WriteFile(string path, ReadOnlySpan<float> samples, int sampleRate) =>
        SafeFile.Write(path, Write(samples, sampleRate), durable: false);
}
