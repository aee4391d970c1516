namespace YoyoBounce.Tests.EngineLayer;

using YoyoBounce.Engine.Rendering;

/// <summary>A picture keeps no CPU copy it no longer needs, and makes one again when asked.</summary>
public class SpriteMemoryTests
{
    // a size no other picture in the tests has, so the spare buffer of that size is this test's own
    const int CheckerW = 11, CheckerH = 6;

    /// <summary>A picture drawn into whatever buffer it is given; every buffer it was drawn into is kept in <paramref name="drawnInto"/>.</summary>
    static Sprite Checker(List<Memory<byte>> drawnInto) => new("checker", CheckerW, CheckerH, 16, into =>
    {
        drawnInto.Add(into);
        var px = into.Span;
        for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(i * 3); px[i + 1] = 200; px[i + 2] = 40; px[i + 3] = (byte)(i % 8 == 0 ? 255 : 128); }
    });

    static (Sprite.MipChain chain, byte[] copy, int levels) TakeChain(Sprite s)
    {
        var chain = s.GpuPixels;
        return (chain, chain.Bytes.ToArray(), chain.Levels);
    }

    /// <summary>Whether <paramref name="buffer"/> is the spare one the next picture of its size would be drawn into.</summary>
    static bool BackInThePool(Memory<byte> buffer)
    {
        var next = PixelScratch.Rent(buffer.Length);
        try { return next.Memory.Equals(buffer); }
        finally { PixelScratch.Return(next); }
    }

    public enum Step { ChainMade, Uploaded }

    [Theory]
    [InlineData(Step.ChainMade)]
    [InlineData(Step.Uploaded)]
    public void Copies_that_are_no_longer_needed_are_let_go_and_made_again_when_asked(Step step)
    {
        var drawnInto = new List<Memory<byte>>();
        var s = Checker(drawnInto);
        byte[] straightBefore = s.Rgba;
        var (chain, chainBefore, levels) = TakeChain(s);
        Assert.Equal(4, levels);
        Assert.Equal(2, drawnInto.Count);
        // the straight pixels of the chain were drawn into a pooled buffer, which went back once the chain was made
        Assert.True(BackInThePool(drawnInto[1]), "the straight pixels stayed with the picture after the chain was made");
        if (step == Step.Uploaded)
        {
            s.ReleaseCpuCopies();
            Assert.True(s.IsUploaded);
            Assert.True(chain.IsFreed, "the mip chain stayed after the upload");
        }
        else
        {
            Assert.False(chain.IsFreed, "the chain went before the upload");
            Assert.Same(chain, s.GpuPixels);
        }
        Assert.Equal(straightBefore, s.Rgba);
        Assert.Equal(chainBefore, s.GpuPixels.Bytes.ToArray());
    }
    static byte[] Noise(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        uint x = (uint)seed * 2654435761u + 1;
        for (int i = 0; i < px.Length; i++) { x ^= x << 13; x ^= x >> 17; x ^= x << 5; px[i] = (byte)x; }
        return px;
    }

    /// <summary>Byte offset of a level in the whole chain from the full size.</summary>
    static int OffsetOf(int w, int h, int level)
    {
        int at = 0;
        for (int i = 0; i < level; i++) { at += w * h * 4; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return at;
    }

    [Theory]
    [InlineData(8, 4)]
    [InlineData(7, 5)]
    [InlineData(1, 9)]
    [InlineData(64, 64)]
    [InlineData(33, 12)]
    public void An_upload_from_a_level_holds_that_level_on_and_matches_the_whole_chain(int w, int h)
    {
        byte[] px = Noise(w, h, w * 31 + h);
        var whole = new Sprite("whole", w, h, px, 16).GpuPixels;
        for (int level = 0; level < whole.Levels; level++)
        {
            var up = new Sprite("part", w, h, px, 16).ForUpload(level);
            int from = OffsetOf(w, h, level);
            Assert.True(up.Owned);
            Assert.Equal(0, up.Offset);
            Assert.Equal(whole.Levels - level, up.Levels);
            Assert.Equal(whole.Length - from, up.Chain.Length); // nothing finer than what goes up
            Assert.Equal(whole.Bytes[from..].ToArray(), up.Bytes.ToArray());
            up.Dispose();
            Assert.True(up.Chain.IsFreed, "a chain made for one upload stayed after it");
        }
    }

    [Fact]
    public void Each_level_is_the_rounded_average_of_the_premultiplied_level_above()
    {
        // 5 x 2, opaque but for one pixel at half alpha; the next level is 2 x 1, so the odd last column is left out
        var px = new byte[5 * 2 * 4];
        for (int i = 0; i < 10; i++) { px[4 * i] = (byte)(20 * i); px[4 * i + 1] = 200; px[4 * i + 2] = (byte)(i % 2 * 255); px[4 * i + 3] = 255; }
        px[4 * 6 + 3] = 128; // pixel (1, 1): red 120 and green 200 premultiply to 60 and 100, blue 0
        var chain = new Sprite("levels", 5, 2, px, 16).GpuPixels;
        Assert.Equal(3, chain.Levels); // 5x2, 2x1, 1x1
        var b = chain.Bytes.ToArray();
        int Avg(int p, int q, int r, int t) => (p + q + r + t + 2) >> 2;
        int[] red1 = { Avg(0, 20, 100, 60), Avg(40, 60, 140, 160) }, green1 = { Avg(200, 200, 200, 100), 200 };
        int[] blue1 = { Avg(0, 255, 255, 0), Avg(0, 255, 255, 0) }, alpha1 = { Avg(255, 255, 255, 128), 255 };
        for (int x = 0; x < 2; x++)
            Assert.Equal(new[] { red1[x], green1[x], blue1[x], alpha1[x] }, b.Skip(40 + 4 * x).Take(4).Select(v => (int)v).ToArray());
        // 2 x 1 to 1 x 1: the one row is read twice
        Assert.Equal(new[] { Avg(red1[0], red1[1], red1[0], red1[1]), Avg(green1[0], 200, green1[0], 200), Avg(blue1[0], blue1[1], blue1[0], blue1[1]), Avg(alpha1[0], 255, alpha1[0], 255) },
            b.Skip(48).Take(4).Select(v => (int)v).ToArray());
    }

    [Fact]
    public void An_upload_from_a_chain_made_ahead_is_a_place_in_it()
    {
        var s = new Sprite("ahead", 16, 8, Noise(16, 8, 3), 16);
        var whole = s.GpuPixels;
        var up = s.ForUpload(2);
        Assert.Same(whole, up.Chain);
        Assert.False(up.Owned);
        up.Dispose();
        Assert.False(whole.IsFreed, "the upload freed the chain the picture holds");
        Assert.Equal(OffsetOf(16, 8, 2), up.Offset);
        Assert.Equal((4, 2, whole.Levels - 2), (up.Width, up.Height, up.Levels));
    }

    [Fact]
    public void Pictures_of_one_size_are_drawn_into_one_reused_buffer()
    {
        // an odd size of its own, so that no other test takes the spare buffer meanwhile
        var given = new List<Memory<byte>>();
        var sprites = Enumerable.Range(0, 3).Select(i => new Sprite("reuse" + i, 13, 7, 16, into =>
        {
            given.Add(into);
            Assert.Equal(13 * 7 * 4, into.Length);
            into.Span.Fill((byte)(40 * i + 1));
        })).ToList();
        var chains = sprites.Select(s => Bytes(s.ForUpload(1))).ToList();
        Assert.Equal(3, given.Count);
        Assert.All(given, b => Assert.True(given[0].Equals(b), "a picture was drawn into a buffer of its own"));
        for (int i = 0; i < 3; i++)
        {
            var flat = new byte[13 * 7 * 4];
            Array.Fill(flat, (byte)(40 * i + 1));
            Assert.Equal(Bytes(new Sprite("fresh", 13, 7, flat, 16).ForUpload(1)), chains[i]);
        }
        Sprite.TrimScratch();
        new Sprite("after trim", 13, 7, 16, into => { given.Add(into); into.Span.Clear(); }).ForUpload(0).Dispose();
        Assert.False(given[0].Equals(given[^1]), "a trimmed buffer was drawn into again");
    }

    /// <summary>What an upload holds, copied out before the upload lets go of it.</summary>
    static byte[] Bytes(Sprite.Upload up)
    {
        using (up) return up.Bytes.ToArray();
    }
    [Theory]
    // a 64-pixel picture of 32 pixels per unit, in windows of 0 (none yet), 8, 16 and 64 window pixels per unit
    [InlineData(0f, 0)]
    [InlineData(64f, 0)]
    [InlineData(16f, 0)]
    [InlineData(8f, 1)]
    [InlineData(2f, 2)]
    public void A_chain_made_ahead_starts_where_the_window_takes_the_picture_drawn_up_to_twice_its_size(float windowPixelsPerUnit, int first)
    {
        byte[] px = Noise(64, 64, 9);
        var s = new Sprite("ahead", 64, 64, px, 32);
        var ahead = s.Prepare(windowPixelsPerUnit);
        Assert.Equal(first, ahead.FirstLevel);
        var whole = new Sprite("whole", 64, 64, px, 32).GpuPixels;
        Assert.Equal(whole.Length - OffsetOf(64, 64, first), ahead!.Length);
        // drawn larger than that, the picture goes up from a finer level made then, and the same bytes result
        for (int level = 0; level < whole.Levels; level++)
        {
            using var up = s.ForUpload(level);
            Assert.Equal(level >= first, ReferenceEquals(ahead, up.Chain));
            Assert.Equal(whole.Bytes[OffsetOf(64, 64, level)..].ToArray(), up.Bytes.ToArray());
        }
    }
    [Fact]
    public void A_picture_on_the_GPU_is_not_made_ahead_again()
    {
        int made = 0;
        var s = new Sprite("uploaded", 8, 8, 16, into => { made++; into.Span.Clear(); });
        s.ForUpload(0).Dispose();
        s.ReleaseCpuCopies();
        Assert.Null(s.Prepare());
        Assert.Equal(1, made);
    }
}
