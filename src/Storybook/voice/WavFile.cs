/*
 * Converts between WAV files on disk and arrays of mono float samples. Read walks the RIFF chunks
 * in file order, keeps what the "fmt " chunk says, and decodes and returns at the first "data"
 * chunk, so the format has to come before the data. Write puts a fixed 44-byte header in front of
 * the samples. The two methods share no state, and each closes its own file.
 */
using System.Text;

namespace Storybook.Voice;

/// <summary>WAV in and out for voice work: 16-bit PCM or 32-bit float read (channels averaged to mono, samples in -1..1), mono 16-bit PCM written.</summary>
public static class WavFile
{
    public static (float[] samples, int rate) Read(string path)
    {
        using var r = new BinaryReader(Storybook.Platform.SafeFile.Open(path, out var problem) ?? throw new IOException($"{path} {problem}"));
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        // A chunk header takes 8 bytes; a shorter tail ends the walk, and the file is then refused
        // for having no audio data.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = Encoding.ASCII.GetString(r.ReadBytes(4));
            uint size = r.ReadUInt32();
            // Chunks are padded to an even length that the size field leaves out: a size of 5
            // moves on by 6.
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                format = r.ReadUInt16(); channels = r.ReadUInt16(); rate = r.ReadInt32();
                r.ReadInt32(); r.ReadUInt16(); bits = r.ReadUInt16();
                // 0xFFFE marks the extensible layout: 16 bytes are read so far, 8 more are
                // skipped, and the next two hold the real format code.
                if (format == 0xFFFE && size >= 40) { r.ReadBytes(8); format = r.ReadUInt16(); }
            }
            else if (id == "data")
            {
                if (channels < 1 || rate <= 0) throw new InvalidDataException("data before its format");
                // A declared size beyond the end of the file is cut to the bytes that are there.
                long avail = Math.Min(size, r.BaseStream.Length - r.BaseStream.Position);
                var bytes = r.ReadBytes((int)avail);
                int width = bits / 8;
                // Tested before the division below, where a width of 0 would throw.
                if (!((format == 1 && bits == 16) || (format == 3 && bits == 32)))
                    throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)");
                // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the
                // last 2 bytes are dropped.
                int frames = bytes.Length / (width * channels);
                var outp = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int at = (f * channels + c) * width;
                        sum += format == 1 ? BitConverter.ToInt16(bytes, at) / 32768f : BitConverter.ToSingle(bytes, at);
                    }
                    outp[f] = sum / channels;
                }
                return (outp, rate);
            }
            r.BaseStream.Position = next;
        }
        throw new InvalidDataException("no audio data");
    }

    public static void Write(string path, float[] samples, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size counts what follows it: 36 header bytes plus 2 per sample, so 100 samples
        // give 236.
        w.Write(36 + samples.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        // Values outside -1..1 are clamped, not wrapped: 1.5 is written as 32767.
        foreach (var v in samples) w.Write((short)Math.Clamp(Math.Round(v * 32767.0), -32767, 32767));
    }
}
