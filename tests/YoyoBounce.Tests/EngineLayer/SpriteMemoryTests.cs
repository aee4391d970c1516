using System.Runtime.CompilerServices;

namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Rendering;

/// <summary>A picture keeps no CPU copy it no longer needs, and makes one again when asked.</summary>
public class SpriteMemoryTests
{
    static Sprite Checker() => new("checker", 8, 4, 16, () =>
    {
        var px = new byte[8 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i * 3); px[i + 1] = 200; px[i + 2] = 40; px[i + 3] = (byte)(i % 8 == 0 ? 255 : 128); }
        return px;
    });

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Weak(object o) => new(o);

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference chain, byte[] copy, int levels) TakeChain(Sprite s)
    {
        var (data, levels) = s.gpuPixels;
        return (new WeakReference(data), (byte[])data.Clone(), levels);
    }

    static bool Collected(WeakReference w)
    {
        for (int i = 0; i < 3 && w.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        return !w.IsAlive;
    }

    public enum Step { ChainMade, Uploaded }

    [Theory]
    [InlineData(Step.ChainMade)]
    [InlineData(Step.Uploaded)]
    public void Copies_that_are_no_longer_needed_are_let_go_and_made_again_when_asked(Step step)
    {
        var s = Checker();
        byte[] straightBefore = (byte[])s.rgba.Clone();
        var straight = Weak(s.rgba);
        var (chain, chainBefore, levels) = TakeChain(s);
        Assert.Equal(4, levels);
        Assert.True(Collected(straight), "the straight pixels stayed after the chain was made");
        if (step == Step.Uploaded)
        {
            s.ReleaseCpuCopies();
            Assert.True(s.isUploaded);
            Assert.True(Collected(chain), "the mip chain stayed after the upload");
        }
        else Assert.False(Collected(chain), "the chain went before the upload");
        Assert.Equal(straightBefore, s.rgba);
        Assert.Equal(chainBefore, s.gpuPixels.data);
    }
}
