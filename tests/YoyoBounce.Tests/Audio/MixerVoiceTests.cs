using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>Sources and voices: starting, overlapping, restarting, stopping, pitch and gain changes.</summary>
public class MixerVoiceTests
{
    /// <summary>Starts something, renders 10 steps, starts something else, renders 10 more; returns the level of the last 5.</summary>
    static (double level, AudioMixer mixer, AudioSource source) TwoStarts(AudioClip clip, Action<AudioSource> first, Action<AudioSource> second)
    {
        var m = new AudioMixer();
        var s = m.CreateSource();
        s.Clip = clip;
        first(s);
        Render(m, 10);
        second(s);
        var out20 = Render(m, 10);
        return (Rms(Frames(out20, 5 * Step, 10 * Step)), m, s);
    }

    [Fact]
    public void Two_one_shots_both_sound_while_a_second_Play_restarts_the_clip()
    {
        var clip = Sine(1f);
        double single = TwoStarts(clip, s => s.PlayOneShot(clip), _ => { }).level;
        Assert.InRange(single, 0.17, 0.18); // a 0.25 sine

        var (shots, m, _) = TwoStarts(clip, s => s.PlayOneShot(clip), s => s.PlayOneShot(clip));
        Assert.InRange(shots / single, 1.95, 2.05); // in phase, so twice the level
        Assert.Equal(2, m.ActiveVoices);
        // the first ends a second after it started; the later one plays on to its own end
        Render(m, 42);
        var tail = Render(m, 5);
        Assert.Equal(1, m.ActiveVoices);
        Assert.InRange(Rms(tail) / single, 0.95, 1.05);

        var (plays, m2, src) = TwoStarts(clip, s => s.Play(), s => s.Play());
        Assert.InRange(plays / single, 0.95, 1.05);
        Assert.Equal(1, m2.ActiveVoices);
        Assert.True(src.IsPlaying);
        Assert.Equal(10f * Step / AudioClip.Rate, src.Time, 4); // counted from the restart
    }

    [Theory]
    [InlineData(1f, 60, false, 1f)]
    [InlineData(2f, 30, false, 1f)]
    [InlineData(0.5f, 120, false, 1f)]
    [InlineData(2f, 30, true, 1f)]
    [InlineData(0.5f, 120, true, 1f)]
    [InlineData(0.5f, 120, false, 0f)] // silent sounds still end on time
    public void Pitch_is_playback_rate(float pitch, int steps, bool oneShot, float volume)
    {
        var m = new AudioMixer();
        var s = m.CreateSource();
        var clip = Sine(1f);
        s.Clip = clip;
        s.Pitch = pitch;
        s.Volume = volume;
        if (oneShot) s.PlayOneShot(clip);
        else s.Play();
        bool Playing() => oneShot ? m.ActiveVoices > 0 : s.IsPlaying;

        var first = Render(m, 2);
        if (volume > 0)
        {
            // 480 Hz crosses zero 16 times a step; the rate scales the pitch as well as the length
            Assert.InRange(Crossings(Frames(first, Step, 2 * Step)), 16 * pitch - 1, 16 * pitch + 1);
        }
        if (!oneShot) Assert.Equal(2f * Step / AudioClip.Rate * pitch, s.Time, 4);
        Render(m, steps - 3);
        Assert.True(Playing());
        Render(m, 1);
        Assert.False(Playing());
        Assert.Equal(0, m.ActiveVoices);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void A_pitch_change_on_a_playing_source_glides_in_over_a_few_milliseconds()
    {
        var m = new AudioMixer();
        var s = m.CreateSource();
        s.Clip = Sine(2f);
        s.Play();
        Render(m, 10);
        float before = s.Time;
        s.Pitch = 2;
        Render(m, 1);
        float glide = (s.Time - before) * AudioClip.Rate;
        Assert.InRange(glide, 1400f, 1590f); // between the old rate (800 frames) and the new (1600), near the new
        before = s.Time;
        Render(m, 1);
        Assert.Equal(1600f, (s.Time - before) * AudioClip.Rate, 0);
    }

    [Theory]
    [InlineData("source")]
    [InlineData("group")]
    [InlineData("master group")]
    [InlineData("master volume")]
    public void Gain_changes_ramp_instead_of_clicking(string what)
    {
        var m = new AudioMixer();
        var g = m.CreateGroup("Effects");
        var s = m.CreateSource(g);
        s.Clip = Level(2f, 0.5f);
        s.Play();
        var steady = Render(m, 5);
        Assert.Equal(0.5f, steady[^1], 5);

        switch (what)
        {
            case "source": s.Volume = 0; break;
            case "group": g.Volume = 0; break;
            case "master group": m.Master.Volume = 0; break;
            default: m.MasterVolume = 0; break;
        }
        var step = Render(m, 1);
        Assert.InRange(step[0], 0.49f, 0.5f);
        float biggestJump = 0;
        for (int i = 2; i < step.Length; i += 2)
        {
            Assert.True(step[i] <= step[i - 2], "the ramp only goes down");
            biggestJump = MathF.Max(biggestJump, step[i - 2] - step[i]);
        }
        Assert.True(biggestJump < 0.005f, $"a jump of {biggestJump}");
        Assert.InRange(step[2 * 120], 0.15f, 0.35f);         // half way after about 2.5 ms
        Assert.Equal(0f, Peak(Frames(step, 300, Step)));      // silent after about 6 ms
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Stop_silences_the_source_and_its_one_shots_with_a_short_fade_and_leaves_other_sources_alone()
    {
        var m = new AudioMixer();
        var a = m.CreateSource();
        var b = m.CreateSource();
        var level = Level(2f, 0.125f); // a level the 16-bit clip holds exactly
        a.Clip = level;
        a.Play();
        a.PlayOneShot(level);
        b.PlayOneShot(level);
        var before = Render(m, 2);
        Assert.Equal(0.375f, before[^1], 5);

        a.Stop();
        Assert.False(a.IsPlaying);
        var after = Render(m, 1);
        Assert.InRange(after[0], 0.36f, 0.375f);                        // no click
        Assert.Equal(0.125f, Peak(Frames(after, 300, Step)), 5);       // only b's one-shot is left
        Assert.Equal(1, m.ActiveVoices);

        a.Play(); // and the stopped source plays again from the start
        Render(m, 1);
        Assert.True(a.IsPlaying);
        Assert.Equal(1f * Step / AudioClip.Rate, a.Time, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Clips_of_a_few_frames_play_at_any_pitch_and_end(int frames)
    {
        var data = new float[2 * frames];
        Array.Fill(data, 0.5f);
        var clip = new AudioClip("tiny", data);
        foreach (float pitch in new[] { 1f, 0.3f, 1.7f })
        {
            var m = new AudioMixer();
            var s = m.CreateSource();
            s.Clip = clip;
            s.Pitch = pitch;
            s.Play();
            var out1 = Render(m, 1);
            Assert.False(s.IsPlaying);
            Assert.True(Peak(out1) <= 0.6f);
            Assert.Equal(frames == 0, Peak(out1) == 0);
            Assert.Equal(0f, Peak(Frames(out1, 20, Step)));
        }
    }

    [Fact]
    public void Play_without_a_clip_plays_nothing()
    {
        var m = new AudioMixer();
        var s = m.CreateSource();
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, Peak(Render(m, 1)));
    }

    [Theory]
    [InlineData(800)]
    [InlineData(1600)]
    [InlineData(100)]
    [InlineData(7)]
    [InlineData(257)]
    public void The_mix_does_not_depend_on_how_the_sound_is_cut_into_renders(int frames)
    {
        float[] Run(int chunk)
        {
            var m = new AudioMixer();
            m.CreateSnapshot("perfect", 0.35f);
            var s = m.CreateSource();
            s.Clip = Sine(0.3f, 700f, 0.3f);
            s.Pitch = 1.3f;
            s.Play();
            s.PlayOneShot(Sine(0.2f, 300f, 0.3f));
            var all = new float[2 * 48000];
            for (int at = 0; at < all.Length; at += 2 * chunk)
                m.Render(all.AsSpan(at, Math.Min(2 * chunk, all.Length - at)));
            return all;
        }
        var reference = Run(AudioMixer.FramesPerStep);
        var other = Run(frames);
        for (int i = 0; i < reference.Length; i++)
            Assert.True(MathF.Abs(reference[i] - other[i]) < 1e-6f, $"sample {i}: {reference[i]} vs {other[i]}");
    }
}

/// <summary>The one-shot pool. A dropped one-shot writes a warning to the debug log, hence the collection.</summary>
public class MixerPoolTests
{
    [Fact]
    public void The_one_shot_pool_is_bounded_and_never_cuts_a_source_s_own_voices()
    {
        var m = new AudioMixer(maxOneShotVoices: 4);
        var a = m.CreateSource();
        var b = m.CreateSource();
        var second = Level(1f, 0.1f);
        for (int i = 0; i < 4; i++) a.PlayOneShot(second);
        Render(m, 30);

        a.PlayOneShot(second); // the pool is full of a's voices: this one is dropped
        Assert.Equal(4, m.ActiveVoices);
        Render(m, 30);
        Assert.Equal(0, m.ActiveVoices); // all four ended at their own time, none was restarted

        for (int i = 0; i < 4; i++) a.PlayOneShot(second);
        Render(m, 1);
        b.PlayOneShot(second); // another source takes over the oldest of a's
        Render(m, 1);
        Assert.Equal(4, m.ActiveVoices);
        a.Clip = second;
        a.Play(); // a source's own clip does not need a pool voice
        Render(m, 1);
        Assert.Equal(5, m.ActiveVoices);
    }
}
