/*
 * Plays synthetic clips through a fresh AudioMixer in each case, renders whole game steps, and
 * measures either the mixer's reported state or the interleaved stereo samples that come out. Time
 * passes for the mixer only as steps are rendered, so durations are counted in steps of 1/60 s,
 * and positions in the mix in frames at AudioClip.Rate. Sources, groups and snapshots must be set
 * up before the first render, since that render already contains their sound and state.
 */
using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>Snapshots, the reverb send, the master limiter, and the mixer's allocation-free rendering.</summary>
public class MixerEffectTests
{
    static (AudioMixer m, MixerSnapshot normal, MixerSnapshot perfect) TwoStates()
    {
        var m = new AudioMixer();
        // Normal has to be made first: the first snapshot becomes the starting state, and a
        // transition to perfect needs a distance to cover.
        var normal = m.CreateSnapshot("normal", 0f);
        var perfect = m.CreateSnapshot("perfect", 0.35f, -6f);
        return (m, normal, perfect);
    }

    [Fact]
    public void The_first_snapshot_made_is_the_starting_state()
    {
        var m = new AudioMixer();
        Assert.Null(m.Snapshot);
        // The wet snapshot is made first here, so picking the start by the name "normal" would
        // fail.
        var perfect = m.CreateSnapshot("perfect", 0.35f);
        m.CreateSnapshot("normal", 0f);
        Assert.Same(perfect, m.Snapshot);
        Assert.Equal(0.35f, m.ReverbSend);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.01f, 1)]
    [InlineData(0f, 0)]
    public void A_transition_reaches_its_target_after_its_time_and_not_before(float seconds, int steps)
    {
        var (m, _, perfect) = TwoStates();
        m.TransitionTo(perfect, seconds);
        Assert.Same(perfect, m.Snapshot);
        // One step short of the end the values must still be under way: for 0.5 s, 29 of 30 steps
        // give a send of about 0.338. A time of 0.01 s is shorter than a step and completes within
        // one; a time of zero takes effect in the call itself, with nothing rendered.
        if (steps > 0)
        {
            Render(m, steps - 1);
            Assert.InRange(m.ReverbSend, 0f, 0.3499f);
            Assert.InRange(m.MusicDuckDb, -5.999f, 0f);
            Render(m, 1);
        }
        Assert.Equal(0.35f, m.ReverbSend);
        Assert.Equal(-6f, m.MusicDuckDb);
        Render(m, 5);
        Assert.Equal(0.35f, m.ReverbSend);
    }

    [Fact]
    public void A_transition_is_linear_and_a_new_one_starts_from_where_the_mixer_stands()
    {
        var (m, normal, perfect) = TwoStates();
        m.TransitionTo(perfect, 1f);
        Render(m, 30);
        Assert.Equal(0.175f, m.ReverbSend, 3);
        Assert.Equal(-3f, m.MusicDuckDb, 2);
        // Halfway to perfect the send is 0.175. The way back starts there and takes 30 steps, so
        // 15 steps later it is 0.0875; starting from the full 0.35 would give 0.175 instead.
        m.TransitionTo(normal, 0.5f);
        Render(m, 15);
        Assert.Equal(0.0875f, m.ReverbSend, 3);
        Render(m, 15);
        Assert.Equal(0f, m.ReverbSend);
        Assert.Same(normal, m.Snapshot);
    }

    [Fact]
    public void The_music_duck_lowers_only_the_music_group()
    {
        var m = new AudioMixer();
        var music = m.CreateGroup("Music");
        var effects = m.CreateGroup("Effects");
        Assert.Same(music, m.MusicGroup);
        m.CreateSnapshot("normal", 0f);
        // This many decibels is a factor of exactly one half, about -6.02 dB.
        var ducked = m.CreateSnapshot("ducked", 0f, -20f * MathF.Log10(2f));
        var stem = m.CreateSource(music);
        // levels the 16-bit clips hold exactly
        stem.Clip = Level(1f, 0.25f);
        var effect = m.CreateSource(effects);
        effect.Clip = Level(1f, 0.125f);
        stem.Play();
        Assert.Equal(0.25f, Render(m, 1)[^1], 5);
        m.TransitionTo(ducked, 0f);
        Assert.Equal(0.125f, Render(m, 1)[^1], 4);
        effect.Play();
        // The ducked stem gives 0.125 and the effect its full 0.125, together 0.25; an effect
        // ducked as well would bring only 0.1875.
        Assert.Equal(0.25f, Render(m, 1)[^1], 4);
    }

    /// <summary>A quarter-second burst through the mixer at a given send level; returns the whole mix.</summary>
    static float[] Burst(AudioClip burst, float send, int steps)
    {
        var m = new AudioMixer();
        m.CreateSnapshot("state", send);
        var s = m.CreateSource();
        s.Clip = burst;
        s.Play();
        return Render(m, steps);
    }

    [Theory]
    [InlineData(0.35f, true)]
    [InlineData(0f, false)]
    public void The_reverb_send_leaves_a_tail_after_the_dry_sound_ends(float send, bool tail)
    {
        var mix = Burst(Sine(0.25f, amplitude: 0.5f), send, 60);
        int end = AudioClip.Rate / 4;                         // the burst ends here
        // The window opens 10 ms after the burst ends and closes half a second after it, so none
        // of the dry sound is counted as tail.
        var after = Frames(mix, end + 480, end + AudioClip.Rate / 2);
        if (!tail)
        {
            Assert.Equal(0f, Peak(after));
            return;
        }
        double dry = Rms(Frames(mix, 0, end));
        Assert.InRange(Rms(after) / dry, 0.01, 0.5);           // audible, well under the sound itself
        // the two channels' tails differ: the reverb is stereo
        double diff = 0;
        for (int i = 0; i < after.Length; i += 2) diff += Math.Abs(after[i] - after[i + 1]);
        Assert.True(diff / (after.Length / 2) > 0.1 * Rms(after), "left and right tails are the same");
    }

    [Fact]
    public void The_reverb_tail_lasts_about_one_and_a_half_seconds_and_then_falls_silent()
    {
        var mix = Burst(Noise(0.25f), 1f, 300);
        int end = AudioClip.Rate / 4;
        double early = Rms(Frames(mix, end + 9600, end + 14400));   // 0.2 .. 0.3 s after the end
        double late = Rms(Frames(mix, end + 57600, end + 62400));   // 1.2 .. 1.3 s after
        double dbPerSecond = 20 * Math.Log10(early / late) / 1.0;
        // The two windows lie one second apart, so the drop between them is already in dB per
        // second. The decay time is how long a 60 dB fall takes at that rate: a drop of 40 dB
        // gives 1.5 s.
        double decay = 60 / dbPerSecond;
        Assert.InRange(decay, 1.2, 1.8);
        Assert.Equal(0f, Peak(Frames(mix, 280 * Step, 300 * Step))); // long gone after 4.5 s
    }

    [Theory]
    [InlineData(48, 1f, 0f)]
    [InlineData(48, 1f, 1f)]
    [InlineData(48, 8f, 0.35f)]
    [InlineData(8, 16f, 0f)]
    public void No_sample_ever_reaches_full_scale(int voices, float masterVolume, float send)
    {
        var m = new AudioMixer();
        m.CreateSnapshot("state", send);
        m.MasterVolume = masterVolume;
        var loud = Sine(0.5f, 97f, 1f);
        var full = Level(0.3f, 1f);
        var s = m.CreateSource();
        var stems = new AudioSource[19];
        for (int i = 0; i < stems.Length; i++)
        {
            stems[i] = m.CreateSource();
            stems[i].Clip = i % 2 == 0 ? full : loud;
            // Ten constant full-scale stems and nine full-scale sines at volume 2 can add up to 38
            // times full scale, before the one-shots at volume 4 and the master volume come on
            // top.
            stems[i].Volume = 2f;
            stems[i].Play();
        }
        float peak = 0;
        for (int step = 0; step < 90; step++)
        {
            if (step < voices) s.PlayOneShot(step % 3 == 0 ? full : loud, 4f);
            var one = Render(m, 1);
            peak = MathF.Max(peak, Peak(one));
            foreach (float x in one) Assert.True(MathF.Abs(x) < 1f, $"sample {x} at step {step}");
        }
        // Without a lower bound, a mixer that gave out silence would pass too.
        Assert.True(peak > 0.8f, "the limiter should not squash the mix to nothing");
    }

    [Fact]
    public void The_limiter_leaves_ordinary_levels_untouched()
    {
        var m = new AudioMixer();
        var s = m.CreateSource();
        var clip = Sine(0.5f, 480f, 0.7f);
        s.Clip = clip;
        s.Play();
        var mix = Render(m, 30);
        var stored = clip.Decode();
        // Thirty steps are the clip's whole 0.5 s, so every sample is compared. Exact equality
        // also rules out a delay of even one frame. The reference is the decoded clip, not the
        // sine formula, because storing it in 16 bits has already rounded it.
        for (int i = 0; i < mix.Length; i++) Assert.Equal(stored[i], mix[i]);
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        var m = new AudioMixer();
        var music = m.CreateGroup("Music");
        var effects = m.CreateGroup("Effects");
        var normal = m.CreateSnapshot("normal", 0f);
        var perfect = m.CreateSnapshot("perfect", 0.35f, -3f);
        var stems = new AudioSource[19];
        for (int i = 0; i < stems.Length; i++)
        {
            stems[i] = m.CreateSource(music);
            stems[i].Clip = Sine(0.5f + 0.1f * i, 200f + 30f * i, 0.05f);
        }
        var bounce = m.CreateSource(effects);
        bounce.Clip = Sine(0.3f, 660f, 0.3f);
        var buffer = new float[2 * Step];

        void Steps(int count)
        {
            for (int i = 0; i < count; i++)
            {
                foreach (var s in stems)
                {
                    if (!s.IsPlaying) s.Play();
                    // The pitch stays at 1 for 100 steps, then glides down to about 0.7 over the
                    // next 100, so both unchanged and resampled playback are measured.
                    s.Pitch = i % 200 < 100 ? 1f : 1f - 0.003f * (i % 100);
                }
                if (i % 5 == 0)
                {
                    bounce.Pitch = 0.65f + 0.007f * (i % 100);
                    // A bounce every 5 steps lasts far longer than that, so several one-shots
                    // overlap at different pitches.
                    bounce.PlayOneShot(bounce.Clip);
                }
                if (i % 50 == 0) m.TransitionTo(i % 100 == 0 ? perfect : normal, 0.01f);
                // A stem stopped here is started again by the loop above on the next step, which
                // exercises stopping and restarting too.
                if (i % 70 == 0) stems[i % stems.Length].Stop();
                music.Volume = i % 40 < 20 ? 1f : 0.5f;
                m.Render(buffer);
            }
        }

        // This warm-up goes through the same actions as the measured run, so that one-time
        // allocations fall before the count begins.
        Steps(400);
        // The counter covers the current thread only, so the steps must run on this thread, and
        // nothing between the two readings may allocate, assertions included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(1200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }
}
