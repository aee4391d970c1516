/*
 * Checks that AudioMixer.Advance moves a mixer on exactly as Render does. Two mixers built alike
 * get the same scripted actions, replays and snapshot change at the start of a step; then one
 * renders into a buffer while the other only advances by the same number of frames. Playing state,
 * clip time and reverb send must agree after every step, and the rendered frame counts at the end.
 */
using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>A mix nobody hears only moves on: its sources play, report their time and end exactly as when rendered.</summary>
public class MixerAdvanceTests
{
    [Theory]
    [MemberData(nameof(ClipStreamTests.Scripts), MemberType = typeof(ClipStreamTests))]
    public void Moving_on_without_sound_keeps_every_source_where_rendering_would(string what, string[] script)
    {
        var clip = Noise(1.9f);
        var shortClip = Noise(0.3f, seed: 3);
        var parsed = ClipStreamTests.Parse(script);
        (AudioMixer m, AudioSource main, AudioSource other, MixerSnapshot perfect) Make()
        {
            var m = new AudioMixer();
            var music = m.CreateGroup("Music");
            m.CreateSnapshot("normal", 0f);
            var perfect = m.CreateSnapshot("perfect", 0.35f, -6f);
            var a = m.CreateSource(music);
            a.Clip = clip;
            var b = m.CreateSource();
            b.Clip = shortClip;
            return (m, a, b, perfect);
        }
        var heard = Make();
        var silent = Make();
        var buffer = new float[2 * Step];
        for (int i = 0; i < 200; i++)
        {
            foreach (var x in new[] { heard, silent })
            {
                foreach (var (step, action) in parsed)
                    if (step == i) ClipStreamTests.Apply(x.main, clip, action);
                // Replays fall at steps 7, 52, 97, 142 and 187; the 0.3 s clip lasts about 18
                // steps, so this source also ends by itself between them.
                if (i % 45 == 7) x.other.Play();
                if (i == 50) x.m.TransitionTo(x.perfect, 0.5f);
            }
            heard.m.Render(buffer);
            silent.m.Advance(Step);
            Assert.True(heard.main.IsPlaying == silent.main.IsPlaying, $"{what}: step {i}, playing");
            // Compared exactly: a tolerance would let a small drift per step go unnoticed.
            Assert.True(heard.main.Time == silent.main.Time, $"{what}: step {i}, time {heard.main.Time} against {silent.main.Time}");
            Assert.True(heard.other.IsPlaying == silent.other.IsPlaying, $"{what}: step {i}, the other source");
            Assert.Equal(heard.m.ReverbSend, silent.m.ReverbSend);
        }
        Assert.Equal(heard.m.RenderedFrames, silent.m.RenderedFrames);
    }
}
