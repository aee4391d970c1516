using System.Diagnostics;
using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>
/// The sound device's side of the mixer, driven without a device: a game mixer with its command tap, the
/// device's replica fed from the queue, a made-up wall clock, game steps every 1/60 s (with stalls where a
/// case asks for them) and device calls of one period each.
/// </summary>
public class DeviceMixerTests
{
    const int Period = 480; // 10 ms, as a sound server asks

    sealed class Rig
    {
        public readonly AudioMixer game = new();
        public readonly MixerCommandQueue queue = new();
        public readonly MixerTap tap;
        public readonly DeviceMixer device;
        public readonly List<float> heard = new();
        public readonly List<float> recorded = new();
        public long now;
        long nextCall;
        public int step;

        public Rig()
        {
            tap = new MixerTap(game, queue) { clock = () => now };
            game.tap = tap;
            device = new DeviceMixer(queue);
        }

        public static long Ticks(double seconds) => (long)Math.Round(seconds * Stopwatch.Frequency);

        /// <summary>Wall time passes: the device asks for a period whenever one is due.</summary>
        public void Wait(double seconds)
        {
            long until = now + Ticks(seconds);
            var buf = new float[2 * Period];
            while (true)
            {
                if (nextCall > until) break;
                now = Math.Max(now, nextCall);
                device.Fill(buf, now);
                heard.AddRange(buf);
                nextCall += Ticks(Period / (double)AudioClip.Rate);
            }
            now = until;
        }

        /// <summary>One game step: the game's logic, the step mark, the game's own render (the recording).</summary>
        public void Step(Action<int> logic = null)
        {
            logic?.Invoke(step);
            tap.Tick();
            var buf = new float[2 * AudioMixer.FramesPerStep];
            game.Render(buf);
            recorded.AddRange(buf);
            step++;
        }

        /// <summary>Steps at 60 per second of wall time, each followed by the wait to the next.</summary>
        public void Run(int steps, Action<int> logic = null)
        {
            for (int i = 0; i < steps; i++)
            {
                Step(logic);
                Wait(1.0 / 60);
            }
        }
    }

    static readonly AudioClip tone = Sine(0.5f, 480f, 0.3f, "tone");
    static readonly AudioClip pluck = Noise(0.2f, 0.2f);
    static readonly AudioClip stemA = Sine(0.4f, 240f, 0.2f, "MM A"); // 24 steps exactly
    static readonly AudioClip stemB = Sine(0.4f, 360f, 0.2f, "MM B");

    public static TheoryData<string> Changes => new() { "play", "volume", "pitch", "one-shots", "group", "snapshot", "stop", "master" };

    /// <summary>A game that does one kind of thing to its mixer, at steps 2, 10 and 20.</summary>
    static Action<int> Script(string change, AudioMixer m)
    {
        var music = m.CreateGroup("Music");
        var fx = m.CreateGroup("Effects");
        m.CreateSnapshot("normal", 0f);
        var perfect = m.CreateSnapshot("perfect", 0.6f, -6f);
        var a = m.CreateSource(music);
        a.Clip = tone;
        var b = m.CreateSource(fx);
        b.Clip = pluck;
        return s =>
        {
            if (s == 2) a.Play();
            if (s != 10 && s != 20) return;
            switch (change)
            {
                case "play": b.Play(); break;
                case "volume": a.Volume = s == 10 ? 0.3f : 1.4f; break;
                case "pitch": a.Pitch = s == 10 ? 1.5f : 0.7f; break;
                case "one-shots": b.PlayOneShot(pluck, 0.8f); b.PlayOneShot(tone, 0.5f); break;
                case "group": music.Volume = s == 10 ? 0.2f : 0.9f; break;
                case "snapshot": m.TransitionTo(s == 10 ? perfect : m.Snapshots[0], 0.1f); break;
                case "stop": a.Stop(); break;
                case "master": m.MasterVolume = s == 10 ? 0.5f : 1f; m.Master.Volume = 0.8f; break;
            }
        };
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void In_step_the_device_plays_the_recording_sample_for_sample(string change)
    {
        var rig = new Rig();
        var logic = Script(change, rig.game);
        rig.Wait(0.05); // the device runs before the game's first step
        rig.Run(60, logic);
        rig.Wait(0.1);

        Assert.True(rig.device.isSynced);
        Assert.Equal(0, rig.device.offsetMoves);
        Assert.Equal(0, rig.device.lateCommands);
        long off = rig.device.frameOffset;
        var heard = rig.heard.ToArray();
        var recorded = rig.recorded.ToArray();
        Assert.True(Rms(recorded) > 0.01);
        for (int i = 0; i < recorded.Length; i++)
            if (heard[2 * off + i] != recorded[i])
                Assert.Fail($"sample {i} (frame {i / 2}): device {heard[2 * off + i]}, recording {recorded[i]}");
    }

    [Fact]
    public void A_steps_sound_enters_the_device_buffer_within_20_ms_plus_a_period()
    {
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = pluck;
        rig.Wait(0.05);
        // the device's first second is not counted: a sound server's start is not the game's latency
        rig.Run(180, s => { if (s % 7 == 3 && s >= 70) src.PlayOneShot(pluck); });
        var (count, mean, max) = rig.device.latency;
        Assert.Equal(16, count);
        Assert.True(max <= 0.020 + Period / (double)AudioClip.Rate, "max " + max);
        Assert.True(mean > 0.005, "mean " + mean); // a lead is kept: the main thread's jitter does not make sounds late
    }

    /// <summary>Runs a stem that lasts through a stall of the main thread; what the device played is searched for silence.</summary>
    static int LongestSilence(float[] heard, int fromFrame, int toFrame)
    {
        int run = 0, longest = 0;
        for (int f = fromFrame; f < toFrame; f++)
        {
            bool quiet = MathF.Abs(heard[2 * f]) < 1e-6f && MathF.Abs(heard[2 * f + 1]) < 1e-6f;
            run = quiet ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    [Theory]
    [InlineData(0.100)]
    [InlineData(0.250)]
    public void A_stall_of_the_main_thread_leaves_no_gap_in_what_is_sounding(double stall)
    {
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = Sine(2f, 480f, 0.3f, "long");
        rig.Wait(0.05);
        rig.Run(20, s => { if (s == 1) src.Play(); });
        rig.Wait(stall);
        // the host catches up the steps it owes, then goes on
        int owed = (int)(stall * 60);
        for (int i = 0; i < owed; i++) rig.Step();
        rig.Run(40);
        var heard = rig.heard.ToArray();
        long start = rig.device.frameOffset + AudioMixer.FramesPerStep + 480; // past the clip's first zero crossings
        Assert.True(LongestSilence(heard, (int)start, (int)start + AudioClip.Rate) < 3, "a gap in the stem");
    }

    [Theory]
    [InlineData(0.012)]  // the game's steps come 12 ms later from step 3 on: the offset moves later
    [InlineData(-0.025)] // 25 ms earlier: the offset moves earlier
    public void A_stem_that_follows_another_joins_it_seamlessly_when_the_offset_moved_meanwhile(double shift)
    {
        var rig = new Rig();
        var a = rig.game.CreateSource();
        a.Clip = stemA;
        var b = rig.game.CreateSource();
        b.Clip = stemB;
        rig.Wait(0.05);
        rig.Run(3, s => { if (s == 1) a.Play(); });
        if (shift > 0) rig.Wait(shift);
        else rig.now += Rig.Ticks(shift);
        // stem A lasts 24 steps: the game starts B on the step after A's last (as the music's watcher does)
        rig.Run(60, s => { if (s == 25) b.Play(); });
        Assert.Equal(1, rig.device.offsetMoves);
        Assert.Equal(0, rig.device.lateCommands);

        JoinsAsRecorded(rig);
    }

    /// <summary>50 ms either side of the join after stem A, from each one's first sound: the device's as the game recorded it.</summary>
    static void JoinsAsRecorded(Rig rig)
    {
        var heard = rig.heard.ToArray();
        var recorded = rig.recorded.ToArray();
        int devA = Array.FindIndex(heard, x => x != 0) / 2, recA = Array.FindIndex(recorded, x => x != 0) / 2;
        for (int k = stemA.Frames - 2400; k < stemA.Frames + 2400; k++)
            Assert.True(heard[2 * (devA + k)] == recorded[2 * (recA + k)], $"frame {k - stemA.Frames} from the join differs");
    }

    [Fact]
    public void Game_time_dropped_for_good_moves_the_offset_once_and_keeps_the_lead()
    {
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = pluck;
        rig.Wait(0.05);
        rig.Run(30);
        rig.Wait(0.4); // a stall the host does not catch up: the game's time stays 400 ms behind
        rig.Run(90, s => { if (s % 10 == 0) src.PlayOneShot(pluck); });
        Assert.Equal(1, rig.device.offsetMoves);
        var before = rig.device.latency;
        rig.Run(60, s => { if (s % 10 == 0) src.PlayOneShot(pluck); });
        var after = rig.device.latency;
        // the sounds after the move: back within 20 ms plus a period
        double meanAfter = (after.mean * after.count - before.mean * before.count) / (after.count - before.count);
        Assert.InRange(meanAfter, 0.005, 0.020 + Period / (double)AudioClip.Rate);
    }

    [Fact]
    public void A_device_that_starts_late_plays_the_first_sound_whole()
    {
        var rig = new Rig();
        var slam = rig.game.CreateSource();
        slam.Clip = tone;
        // the game makes its first steps while the sound server is still starting
        for (int i = 0; i < 20; i++)
        {
            rig.Step(s => { if (s == 0) slam.Play(); });
            rig.now += Rig.Ticks(1.0 / 60);
        }
        rig.Wait(0); // the first call of the device comes now
        rig.Run(60);
        var heard = rig.heard.ToArray();
        int first = Array.FindIndex(heard, x => x != 0) / 2;
        Assert.True(first >= 0);
        // the whole tone, from its first sample: its energy equals the clip's
        double e = 0, want = 0;
        for (int i = 0; i < 2 * tone.Frames; i++)
        {
            e += (double)heard[2 * first + i] * heard[2 * first + i];
            want += (double)tone.Pcm[i] * AudioClip.SampleScale * tone.Pcm[i] * AudioClip.SampleScale;
        }
        Assert.InRange(e / want, 0.99, 1.01);
    }

    [Fact]
    public void A_sound_the_player_caused_starts_in_the_next_period_with_the_pitch_its_step_gave_it()
    {
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = pluck;
        rig.Wait(0.05);
        rig.Run(70); // past the device's first second of figures
        src.Pitch = 1.3f;
        rig.Step(_ => { src.Pitch = 0.7f; src.PlayOneShotAtOnce(pluck); });
        long stepFrame = rig.recorded.Count / 2 - AudioMixer.FramesPerStep;
        rig.Wait(1.0 / 60);
        rig.Run(30);
        var heard = rig.heard.ToArray();
        var recorded = rig.recorded.ToArray();
        int devAt = Array.FindIndex(heard, x => x != 0) / 2, recAt = (int)stepFrame;
        Assert.True(devAt > 0);
        // it entered the buffer at the first call after its step, not a lead later
        long firstCallAfter = rig.device.frameOffset + stepFrame; // where a sequenced sound of that step would be
        Assert.True(devAt < firstCallAfter, $"device frame {devAt}, the step's place {firstCallAfter}");
        // and it is the recording's sound: the same pitch, sample for sample
        for (int i = 0; i < 2 * pluck.Frames / 2; i++)
            Assert.True(heard[2 * devAt + i] == recorded[2 * recAt + i], $"sample {i}: device {heard[2 * devAt + i]}, recording {recorded[2 * recAt + i]}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_the_player_caused_starts_on_the_first_frame_of_the_next_call_not_after_the_block_rendered_before(bool oneShot)
    {
        // the device's calls (10 ms) end part way into the game's 256-frame blocks: what the call after holds of
        // that block was rendered before the press came
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = pluck;
        rig.Wait(0.05);
        rig.Run(70);
        var handed = new List<int>();
        for (int k = 0; k < 8; k++)
        {
            rig.Step(_ => { if (oneShot) src.PlayOneShotAtOnce(pluck); else src.PlayAtOnce(); });
            handed.Add(rig.heard.Count / 2); // the next call's first frame
            rig.Wait(1.0 / 60);
            rig.Run(19 + k % 3); // the pluck (12 steps) has died away; the next press comes at another point of the grid
        }
        var heard = rig.heard.ToArray();
        var pcm = pluck.Pcm;
        for (int k = 0; k < handed.Count; k++)
        {
            int at = handed[k];
            Assert.True(heard[2 * at - 2] == 0 && heard[2 * at - 1] == 0, $"press {k}: sound before its call");
            // the pluck's own first samples, at full level, from the call's first frame
            for (int i = 0; i < 64; i++)
                Assert.True(Math.Abs(heard[2 * at + i] - pcm[i] * AudioClip.SampleScale) < 1e-6,
                    $"press {k} (call at device frame {at}): sample {i} is {heard[2 * at + i]}, the pluck's {pcm[i] * AudioClip.SampleScale}");
        }
    }

    [Theory]
    [InlineData(MixerCommandKind.Play)]
    [InlineData(MixerCommandKind.OneShot)]
    internal void A_pitch_set_then_a_play_at_once_in_one_step_keep_their_order_in_the_drained_queue(MixerCommandKind play)
    {
        var queue = new MixerCommandQueue();
        var device = new DeviceMixer(queue);
        long t = 1000;
        var buf = new float[2 * Period];
        device.Fill(buf, t);
        void Push(MixerCommandKind k, long frame, float b = 1, bool atOnce = false, int target = 0) =>
            Assert.True(queue.TryPush(new MixerCommand { kind = k, target = target, frame = frame, time = t, b = b, a = 1, atOnce = atOnce, clip = pluck }));
        Push(MixerCommandKind.CreateSource, 0);
        Push(MixerCommandKind.CreateSource, 0);
        Push(MixerCommandKind.Tick, 0);
        for (int i = 0; i < 10; i++) device.Fill(buf, t += Rig.Ticks(0.01)); // the sources are made on the device
        // a later step: another source's change, this source's pitch, then the sound the press caused
        Push(MixerCommandKind.SetSource, 800, b: 0.5f, target: 1);
        Push(MixerCommandKind.SetSource, 800, b: 0.7f);
        Push(play, 800, atOnce: true);
        // drain only: a device mixer takes the queue at the start of its call
        device.Drain(t);
        var waiting = device.Waiting().ToList();
        Assert.Equal(MixerCommandKind.SetSource, waiting[0].kind);
        Assert.Equal(0.7f, waiting[0].b);
        Assert.Equal(play, waiting[1].kind);
        Assert.True(waiting[1].atOnce);
    }

    [Fact]
    public void After_a_burst_of_catch_up_step_marks_in_one_fill_the_offset_follows_the_newest_mark()
    {
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = pluck;
        rig.Wait(0.05);
        rig.Run(30);
        long before = rig.device.frameOffset;
        rig.Wait(0.2); // the main thread stalls ...
        for (int i = 0; i < 12; i++) rig.Step(); // ... and the host catches up the steps it owes, all at once
        rig.Run(60, s => { if (s % 10 == 0) src.PlayOneShot(pluck); });
        // the newest mark of the burst is back in time: nothing was late for good, the offset stays
        Assert.Equal(before, rig.device.frameOffset);
        Assert.Equal(0, rig.device.offsetMoves);
    }

    [Theory]
    [InlineData(0.4)]
    [InlineData(0.6)]
    public void A_stem_queued_after_another_joins_it_on_the_device_through_a_stall_the_host_does_not_catch_up(double stall)
    {
        var rig = new Rig();
        var a = rig.game.CreateSource();
        a.Clip = stemA;
        var b = rig.game.CreateSource();
        b.Clip = stemB;
        rig.Wait(0.05);
        rig.Run(3, s => { if (s == 1) { a.Play(); b.PlayAfter(a); } });
        rig.Wait(stall); // game time falls behind the device for good: the device plays on
        rig.Run(60);
        // A then B, whole and back to back, as the recording has them
        JoinsAsRecorded(rig);
    }

    [Fact]
    public void A_device_that_starts_late_plays_a_chain_of_queued_stems_back_to_back_without_an_overlap()
    {
        var rig = new Rig();
        var intro = rig.game.CreateSource();
        intro.Clip = stemB;
        var a = rig.game.CreateSource();
        a.Clip = stemA;
        bool again = false;
        void Logic(int s)
        {
            if (s == 0) { intro.Play(); a.PlayAfter(intro); }
            // as the music does: once A has started, A again after it
            if (!again && s > 0 && !a.IsQueued) { a.PlayAfter(a); again = true; }
        }
        // the sound server asks for its first sound only after 40 steps (the intro and A have started meanwhile)
        for (int i = 0; i < 40; i++)
        {
            rig.Step(Logic);
            rig.now += Rig.Ticks(1.0 / 60);
        }
        rig.Wait(0);
        rig.Run(80, Logic);
        var heard = rig.heard.ToArray();
        var recorded = rig.recorded.ToArray();
        int dev = Array.FindIndex(heard, x => x != 0) / 2, rec = Array.FindIndex(recorded, x => x != 0) / 2;
        // the intro from its first sample, then A twice, each on the sample where the one before ends
        int total = stemB.Frames + 2 * stemA.Frames;
        for (int k = 0; k < total; k++)
            if (heard[2 * (dev + k)] != recorded[2 * (rec + k)])
                Assert.Fail($"frame {k} of the chain: device {heard[2 * (dev + k)]}, recording {recorded[2 * (rec + k)]}");
        Assert.Equal(0, rig.device.lateCommands);
    }

    [Theory]
    [InlineData(0.25f)] // the pause menu: the music goes on, 12 dB down
    [InlineData(0f)]    // a full-screen ad: silence
    public void Holding_the_game_glides_the_device_to_its_level_and_back_without_a_jump(float level)
    {
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = Sine(2f, 440f, 0.3f, "long");
        rig.Wait(0.05);
        rig.Run(20, s => { if (s == 1) src.Play(); });
        int heldAt = rig.heard.Count / 2;
        rig.device.holdTarget = level;
        rig.Wait(0.2); // the game is held: no steps, the device plays on
        int releasedAt = rig.heard.Count / 2;
        rig.device.holdTarget = 1;
        rig.Run(20);
        var h = rig.heard.ToArray();
        NoJumpBeyondTheTonesOwn(h, heldAt, releasedAt + 4800);
        // held: at the level (after the 30 ms glide); released: at full level again
        float Peak(int from, int to) { float p = 0; for (int i = 2 * from; i < 2 * to; i++) p = MathF.Max(p, MathF.Abs(h[i])); return p; }
        float full = Peak(heldAt - 4800, heldAt);
        Assert.InRange(Peak(heldAt + 2400, releasedAt), full * level * 0.98f, full * level * 1.02f + 1e-6f);
        Assert.InRange(Peak(releasedAt + 2400, releasedAt + 7200), full * 0.98f, full * 1.02f);
    }

    /// <summary>From frame <paramref name="from"/> to <paramref name="to"/> (a glide down and back up), no step from one
    /// sample to the next is larger than the tone's own largest in the 100 ms before <paramref name="from"/>.</summary>
    static void NoJumpBeyondTheTonesOwn(float[] h, int from, int to)
    {
        float own = 0;
        for (int i = 2 * (from - 4800); i < 2 * from - 2; i += 2) own = MathF.Max(own, MathF.Abs(h[i + 2] - h[i]));
        for (int i = 2 * from; i < 2 * to; i += 2)
            Assert.True(MathF.Abs(h[i + 2] - h[i]) <= own * 1.02f, $"a jump of {MathF.Abs(h[i + 2] - h[i])} at frame {i / 2} (the tone's own {own})");
    }

    [Fact]
    public void A_device_about_to_be_opened_again_glides_to_silence_and_its_mix_waits_there_even_under_the_pause_menu()
    {
        var rig = new Rig();
        var src = rig.game.CreateSource();
        src.Clip = Sine(3f, 440f, 0.3f, "long");
        rig.Wait(0.05);
        rig.Run(20, s => { if (s == 1) src.Play(); });
        int quietAt = rig.heard.Count / 2;
        rig.device.holdTarget = 0.25f; // the pause menu opens meanwhile: the closing still wins
        rig.device.quiet = true;
        rig.Wait(0.05);
        long mixed = rig.device.renderedFrames;
        rig.Wait(0.1);
        Assert.Equal(0f, rig.device.holdLevel);
        Assert.Equal(mixed, rig.device.renderedFrames); // silent, the mix waits where it is
        int backAt = rig.heard.Count / 2;
        rig.device.quiet = false;
        rig.device.holdTarget = 1;
        rig.Run(20);
        var h = rig.heard.ToArray();
        NoJumpBeyondTheTonesOwn(h, quietAt, backAt + 4800);
        Assert.All(h.AsSpan(2 * (quietAt + 2400), 2 * (backAt - quietAt - 2400)).ToArray(), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_call_for_sound_that_comes_far_later_than_the_period_counts_as_starved()
    {
        var rig = new Rig();
        rig.Wait(0.05);
        rig.Run(90); // past the device's first second
        Assert.Equal(0, rig.device.starvedCalls);
        rig.now += Rig.Ticks(0.03); // the device's thread was held up for 30 ms
        rig.Run(10);
        Assert.Equal(1, rig.device.starvedCalls);
        Assert.InRange(rig.device.longestWait, 0.03, 0.05);
    }

    [Fact]
    public void The_queue_hands_commands_over_in_order_and_refuses_when_full()
    {
        var q = new MixerCommandQueue(8);
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 8; i++) Assert.True(q.TryPush(new MixerCommand { target = round * 8 + i }));
            Assert.False(q.TryPush(new MixerCommand { target = -1 }));
            for (int i = 0; i < 8; i++)
            {
                Assert.True(q.TryTake(out var c));
                Assert.Equal(round * 8 + i, c.target);
            }
            Assert.False(q.TryTake(out _));
        }
    }

    [Fact]
    public async Task The_queue_carries_every_command_across_threads()
    {
        var q = new MixerCommandQueue(64);
        const int total = 200_000;
        var reader = Task.Run(() =>
        {
            int expect = 0;
            while (expect < total)
            {
                if (!q.TryTake(out var c)) continue;
                if (c.target != expect || c.frame != expect * 3L) return expect;
                expect++;
            }
            return expect;
        });
        for (int i = 0; i < total;)
            if (q.TryPush(new MixerCommand { target = i, frame = i * 3L })) i++;
        Assert.Equal(total, await reader);
    }
}
