using System.Diagnostics;
using static YoyoBounce.Tests.Audio.MixerTestKit;

namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>
/// A run in real time makes a stem's first second on the music worker before the stem starts. Start-up makes
/// only the clips that can start at any moment; a stem that follows another is made as it is queued. In the
/// collection that runs alone: the worker's switch is the whole process's.
/// </summary>
[Collection("ProcessSound")]
public class StemAheadTests
{
    sealed class Ramp : IClipRenderer
    {
        public Ramp(int frames) => this.Frames = frames;
        public int Frames { get; }

        public void Render(int start, int count, Span<short> into)
        {
            for (int i = 0; i < 2 * count; i++) into[i] = (short)((start * 2 + i) % 20000);
        }
    }

    [Fact]
    public void A_stem_queued_after_another_has_its_first_second_made_while_the_other_plays()
    {
        bool was = ClipStream.MakeAhead;
        ClipStream.MakeAhead = true;
        try
        {
            var m = new AudioMixer();
            var leader = m.CreateSource();
            leader.Clip = new AudioClip("leader", new Ramp(3 * AudioClip.Rate));
            var follower = m.CreateSource();
            follower.Clip = new AudioClip("follower", new Ramp(2 * AudioClip.Rate));
            leader.Play();
            Render(m, 1);
            follower.PlayAfter(leader);
            // nothing more is mixed: only the worker can make it, long before the leader's three seconds are up
            var wait = Stopwatch.StartNew();
            while (!follower.Clip.Stream!.Holds(0) && wait.ElapsedMilliseconds < 5000) Thread.Sleep(2);
            Assert.True(follower.Clip.Stream!.Holds(0), "the queued stem's first second was not made ahead");
            Assert.True(follower.IsQueued);
        }
        finally
        {
            ClipStream.MakeAhead = was;
        }
    }
}
