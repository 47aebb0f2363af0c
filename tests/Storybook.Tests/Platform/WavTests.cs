/*
 * Builds small WAV files in memory and checks that Wav.Read, Wav.ReadFile and AudioClip.FromFile
 * agree on channels, rate, length and samples. File writes the header around sample bytes made by
 * Int16s or Floats, and Sounds pairs such files with the values worked out by hand. The last
 * theory states a wrong data size and expects a refusal from both the reader and the clip. The
 * helper named File hides the system class, which is therefore written out as System.IO.File.
 */
using System.Buffers.Binary;

namespace Storybook.Tests.Platform;

/// <summary>The one WAV reader: a book's sound measured for its clip, a take or a tool's
/// recording decoded, all from the same reading of the file.</summary>
public class WavTests
{
    /// <summary>A RIFF/WAVE file with one format and one data chunk; <paramref name="claimed"/>
    /// overrides the data chunk's stated size.</summary>
    static byte[] File(int format, int channels, int rate, int bits, byte[] data, int? claimed = null)
    {
        // 44 bytes of header: 12 for RIFF and WAVE, 24 for the format chunk with its own 8-byte
        // head, 8 for the head of the data chunk.
        var o = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(o);
        // The RIFF size leaves out its own tag and size field, 8 bytes, and follows the real
        // length even when claimed is given.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), o.Length - 8);
        "WAVEfmt "u8.CopyTo(o.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(24), rate);
        // Bytes per second: 8000 frames of 2 channels at 16 bits give 32000. The next field is the
        // size of one frame, here 4 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(34), (short)bits);
        "data"u8.CopyTo(o.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(40), claimed ?? data.Length);
        data.CopyTo(o.AsSpan(44));
        return o;
    }

    static byte[] Int16s(params short[] v)
    {
        var o = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(i * 2), v[i]);
        return o;
    }

    static byte[] Floats(params float[] v)
    {
        var o = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(o.AsSpan(i * 4), v[i]);
        return o;
    }

    /// <summary>
    /// Stereo is averaged to mono: (16384 + 0) / 2 / 32768 = 0.25. 8-bit samples are unsigned
    /// around 128, so 192 gives (192 - 128) / 128 = 0.5. The last row reads back what Wav.Write
    /// made.
    /// </summary>
    public static TheoryData<string, byte[], int, int, int, float[]> Sounds() => new()
    {
        // name, file, channels, rate, frames, the mono samples
        { "stereo 16-bit", File(1, 2, 8000, 16, Int16s(16384, 0, -16384, -16384)), 2, 8000, 2, new[] { 0.25f, -0.5f } },
        { "mono float", File(3, 1, 22050, 32, Floats(0.5f, -1f, 0f)), 1, 22050, 3, new[] { 0.5f, -1f, 0f } },
        { "mono 8-bit", File(1, 1, 11025, 8, new byte[] { 128, 192, 64 }), 1, 11025, 3, new[] { 0f, 0.5f, -0.5f } },
        { "written here", Wav.Write(new[] { 0.5f, -0.25f }, 16000), 1, 16000, 2, new[] { 16384 / 32768f, -8192 / 32768f } },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void TheClipsMeasureAndTheDecodedSamplesComeFromTheSameReading(string name, byte[] bytes, int channels, int rate, int frames, float[] mono)
    {
        var pcm = Wav.Read(bytes);
        Assert.Equal((channels, rate, frames), (pcm.channels, pcm.sampleRate, pcm.frames));
        // The tolerance leaves room for rounding to 16 bits, where one step is about 0.00003.
        Assert.Equal(mono, pcm.samples, (a, b) => Math.Abs(a - b) < 1e-3f);

        string path = Path.Combine(Path.GetTempPath(), $"storybook-wav-{Guid.NewGuid():N}.wav");
        System.IO.File.WriteAllBytes(path, bytes);
        try
        {
            var clip = Assert.IsType<AudioClip>(AudioClip.FromFile(path));
            Assert.Equal((channels, rate), (clip.channels, clip.frequency));
            // The cast keeps the division from being done in whole numbers: 2 frames at 8000 give
            // 0.00025 seconds, not 0.
            Assert.Equal((double)frames / rate, clip.length, 1e-6);
            Assert.Equal(mono, Wav.ReadFile(path).samples, (a, b) => Math.Abs(a - b) < 1e-3f);
        }
        finally { System.IO.File.Delete(path); }
    }

    [Theory]
    [InlineData("data cut short", 1000)]
    [InlineData("data of no length stated", -1)]
    public void ASoundWhoseDataRunsPastTheEndOfItsFileIsRefusedNotMeasuredLongerThanItIs(string name, int claimed)
    {
        // Four samples are 8 bytes, against a claim of 1000; -1 is stored as 0xFFFFFFFF, the
        // largest unsigned size.
        var bytes = File(1, 1, 8000, 16, Int16s(1, 2, 3, 4), claimed);
        // Refused even when only measuring, since a length taken from the stated size would be too
        // long.
        Assert.Throws<InvalidDataException>(() => Wav.Read(bytes, withSamples: false));
        string path = Path.Combine(Path.GetTempPath(), $"storybook-wav-{Guid.NewGuid():N}.wav");
        System.IO.File.WriteAllBytes(path, bytes);
        // The clip reports the same fault as null instead of throwing.
        try { Assert.Null(AudioClip.FromFile(path)); }
        finally { System.IO.File.Delete(path); }
    }
}
