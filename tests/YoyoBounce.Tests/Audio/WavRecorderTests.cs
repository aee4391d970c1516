/*
 * Records known signals through a WavRecorder, reads the file back as raw bytes and checks it as a
 * 44-byte header followed by interleaved 16-bit stereo samples. CheckHeader verifies the fixed
 * fields and returns the declared data length, which the tests compare with the amount written or
 * the size of the file, while PcmRms measures the level of the stored samples. xUnit builds a new
 * instance for every test case, so each case works in a folder of its own, made by the constructor
 * and deleted by Dispose.
 */
using System.Buffers.Binary;
using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>The recording of the final mix (--record-audio).</summary>
public class WavRecorderTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "yoyo-wav-" + Guid.NewGuid().ToString("N"));

    public WavRecorderTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file in it is still open, stays
        // in the temp directory instead of failing the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static byte[] ReadShared(string path)
    {
        // Write sharing is needed because the cut-off test reads the file while its recorder is
        // still open; without it Windows would refuse this open.
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[f.Length];
        f.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Checks the header and returns the number of data bytes it declares.</summary>
    static uint CheckHeader(byte[] wav)
    {
        Assert.True(wav.Length >= 44);
        Assert.Equal("RIFF"u8.ToArray(), wav[0..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        Assert.Equal("fmt "u8.ToArray(), wav[12..16]);
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(20)));      // PCM
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));      // stereo
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(192000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(28))); // bytes a second
        Assert.Equal(4, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(32)));      // bytes a frame
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(34)));     // bits
        Assert.Equal("data"u8.ToArray(), wav[36..40]);
        uint data = BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40));
        // The RIFF size leaves out its own tag and size field, 8 bytes, so it is 44 - 8 = 36 plus
        // the data.
        Assert.Equal(36 + data, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        return data;
    }

    /// <summary>
    /// Level of both channels together over frames [fromFrame, toFrame), with full scale as 1. The
    /// range must not be empty, or the division gives NaN. The right sample of frame 1 is at byte
    /// 44 + 4 + 2 = 50.
    /// </summary>
    static double PcmRms(byte[] wav, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (int f = fromFrame; f < toFrame; f++)
            for (int c = 0; c < 2; c++)
            {
                double x = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 4 * f + 2 * c)) / 32768.0;
                sum += x * x;
            }
        return Math.Sqrt(sum / (2 * (toFrame - fromFrame)));
    }

    [Fact]
    public void The_recording_holds_the_mix_with_a_valid_header_and_the_right_length()
    {
        string path = Path.Combine(folder, "mix.wav");
        var m = new AudioMixer();
        var s = m.CreateSource();
        s.Clip = Sine(0.5f, amplitude: 0.5f);
        s.Play();
        var buffer = new float[2 * Step];
        using (var rec = new WavRecorder(path))
        {
            for (int i = 0; i < 60; i++)
            {
                m.Render(buffer);
                rec.Write(buffer);
            }
            Assert.Equal(60L * Step, rec.Frames);
        }
        // Read only after the using block has disposed the recorder, since the header may lag
        // behind the data until then.
        var wav = ReadShared(path);
        Assert.Equal((uint)(60 * Step * 4), CheckHeader(wav));
        Assert.Equal(44 + 60 * Step * 4, wav.Length);
        // A sine's RMS is its amplitude over the square root of 2, here 0.5 / 1.414 = 0.354, and
        // its half second fills 24000 frames.
        Assert.InRange(PcmRms(wav, 0, 24000), 0.34, 0.36);      // the 0.5 sine while it plays
        Assert.Equal(0, PcmRms(wav, 24000, 48000));             // silence after it
    }

    [Fact]
    public void A_recording_cut_off_without_Dispose_is_still_a_playable_prefix()
    {
        string path = Path.Combine(folder, "cut.wav");
        var rec = new WavRecorder(path);
        var level = new float[2 * Step];
        Array.Fill(level, 0.25f);
        for (int i = 0; i < 45; i++) rec.Write(level); // 0.75 s, never disposed: as if the game was killed

        var wav = ReadShared(path);
        uint data = CheckHeader(wav);
        // The 45 steps make 36000 frames, so the header may trail by up to 12000 of them.
        Assert.True(data >= 24000 * 4, $"only {data} bytes declared"); // no more than half a second behind
        Assert.True(44 + data <= wav.Length, "the header promises more than the file holds");
        Assert.Equal(0, (int)(data % 4));
        Assert.InRange(PcmRms(wav, 0, (int)(data / 4)), 0.249, 0.251);
        // Dispose brings the header up to the full 36000 frames, 144000 bytes.
        rec.Dispose();
        Assert.Equal((uint)(45 * Step * 4), CheckHeader(ReadShared(path)));
    }

    /// <summary>
    /// The expected values fit a scale of 32767 with the clamp after it: -1 gives -32767, while -3
    /// scales to -98301 and stops at -32768. NaN becomes silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1f, 32767)]
    [InlineData(3f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(-3f, -32768)]
    [InlineData(float.NaN, 0)]
    public void Samples_become_16_bit_values_clamped_to_the_range(float sample, short pcm)
    {
        string path = Path.Combine(folder, "one.wav");
        using (var rec = new WavRecorder(path))
        {
            rec.Write(new[] { sample, sample, 0f }); // a trailing odd sample is not a frame
            // An empty write adds nothing, so the file holds one frame of 4 bytes.
            rec.Write([]);
        }
        var wav = ReadShared(path);
        Assert.Equal(4u, CheckHeader(wav));
        Assert.Equal(pcm, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        Assert.Equal(pcm, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
    }
}
