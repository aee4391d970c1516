namespace YoyoBounce.Tests.Audio;

using YoyoBounce.Engine.Audio;
using YoyoBounce.Engine.Diagnostics;

/// <summary>The sound-device output without a device, and the frame FIFO.</summary>
[Collection("GameState")]
public class AudioOutputTests
{
    [Fact]
    public void Without_a_device_the_output_is_silent_and_says_so_once()
    {
        GameLog.KeepInMemory = true;
        GameLog.ClearMemory();
        try
        {
            using var output = AudioOutput.Open(wantDevice: false);
            Assert.False(output.HasDevice);
            for (int i = 0; i < 10; i++) output.StepDone();
            output.Pause(true);
            output.StepDone();
            output.Pause(false);
            output.Dispose();
            Assert.Equal(new[] { "Audio: no sound device, the game runs silently" }, GameLog.Lines);
        }
        finally
        {
            GameLog.KeepInMemory = false;
            GameLog.ClearMemory();
        }
    }

    static float[] Frames(int first, int count)
    {
        var d = new float[2 * count];
        for (int i = 0; i < count; i++)
        {
            d[2 * i] = first + i;
            d[2 * i + 1] = -(first + i);
        }
        return d;
    }

    [Fact]
    public void The_fifo_hands_frames_out_in_order_across_its_wrap()
    {
        var fifo = new FrameFifo(10);
        var into = new float[2 * 4];
        int next = 0;
        for (int round = 0; round < 7; round++)
        {
            fifo.Push(Frames(4 * round, 4));
            fifo.Pop(into);
            Assert.Equal(Frames(next, 4), into);
            next += 4;
        }
        Assert.Equal(0, fifo.count);
        Assert.Equal(0, fifo.dropped);
        Assert.Throws<InvalidOperationException>(() => fifo.Pop(into));
    }

    [Theory]
    [InlineData(6, 6, 2, 2)]   // 12 frames into 10: the two oldest go
    [InlineData(3, 15, 8, 8)]  // more than it holds at once: only the newest 10 stay
    [InlineData(5, 5, 0, 0)]
    public void A_full_fifo_drops_the_oldest_frames(int first, int second, int dropped, int oldestKept)
    {
        var fifo = new FrameFifo(10);
        fifo.Push(Frames(0, first));
        fifo.Push(Frames(first, second));
        Assert.Equal(dropped, fifo.dropped);
        int kept = Math.Min(10, first + second);
        Assert.Equal(kept, fifo.count);
        var into = new float[2 * kept];
        fifo.Pop(into);
        Assert.Equal(Frames(oldestKept, kept), into);
    }
}
