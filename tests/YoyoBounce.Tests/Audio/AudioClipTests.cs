namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>Clips keep their samples as 16-bit steps of 1/32768 and give back exactly what they keep.</summary>
public class AudioClipTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(0.2f, 6554)]                // the nearest step
    [InlineData(1f / 65536 * 0.99f, 0)]     // under half a step
    [InlineData(1f / 65536 * 1.01f, 1)]     // over half a step
    [InlineData(-1f, -32768)]
    [InlineData(1f, 32767)]                 // the top is one step short of 1
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32768)]
    public void Samples_are_stored_as_the_nearest_sixteen_bit_step(float sample, short stored)
    {
        var clip = new AudioClip("one", new[] { sample, -sample });
        Assert.Equal(stored, clip.Pcm[0]);
        Assert.Equal(stored * AudioClip.SampleScale, clip.Decode()[0]);
        Assert.Equal(4, clip.Bytes);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(1.37f)]
    public void The_mix_plays_the_stored_values_exactly(float pitch)
    {
        // a level the integers hold only approximately: the mix must give the stored value, not the float
        var clip = MixerTestKit.Level(0.5f, 0.3f);
        var m = new AudioMixer();
        var s = m.CreateSource();
        s.Clip = clip;
        s.Pitch = pitch;
        s.Play();
        var mix = MixerTestKit.Render(m, 4);
        Assert.Equal(clip.Decode()[0], mix[2 * 1000]);
        Assert.Equal(clip.Decode()[0], mix[2 * 1000 + 1]);
    }
}
