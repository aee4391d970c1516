namespace YoyoBounce.Content.Audio;

/// <summary>
/// The game's sound effects, each a tiny score on the same synthesiser. All are tuned to C major
/// (A minor), so the random bounce pitch and the 1.5 pitch of the point particles stay musical.
/// </summary>
internal static class SoundEffects
{
    // a beat grid is not used by effects; 120 BPM keeps the same numbers as the music
    const int Fpb = HybridTune.FramesPerBeat;

    static MusicScore New(string name, float seconds) => new(name, Dsp.Frames(seconds), Fpb);

    static int F(float seconds) => Dsp.Frames(seconds);

    /// <summary>A bright pluck on C6 with a little body an octave below.</summary>
    public static MusicScore Bounce(string name)
    {
        var s = New(name, 0.34f);
        s.AddFrames(Voice.Pluck, 0, F(0.3f), 84, 1f);
        s.AddFrames(Voice.Pluck, 0, F(0.3f), 72, 0.35f, p1: 0.06f);
        return s;
    }

    /// <summary>A metallic swish with an E6 ring, swept across the stereo field.</summary>
    public static MusicScore Shuriken(string name)
    {
        var s = New(name, 0.4f);
        s.AddFrames(Voice.Swish, 0, F(0.38f), 88, 1f);
        s.AddFrames(Voice.Chime, F(0.012f), F(0.2f), 100, 0.12f, pan: 0.3f, p1: 0.05f);
        return s;
    }

    /// <summary>The coin chime: B5 then E6.</summary>
    public static MusicScore Coin(string name)
    {
        var s = New(name, 0.45f);
        s.AddFrames(Voice.Chime, 0, F(0.07f), 83, 0.8f, p1: 0.035f);
        s.AddFrames(Voice.Chime, F(0.07f), F(0.3f), 88, 1f, p1: 0.075f);
        return s;
    }

    /// <summary>A crunchy bite: a low chomp on C3 and grains of coarse noise.</summary>
    public static MusicScore Munch(string name)
    {
        var s = New(name, 0.3f);
        s.AddFrames(Voice.Kick, 0, F(0.05f), 48, 0.55f, p1: 2.2f, p2: 0.035f, p3: 0.01f);
        s.AddFrames(Voice.Crunch, 0, F(0.05f), 0, 0.9f, pan: -0.1f, p1: 2400f, p2: 3f, p3: 0.018f);
        s.AddFrames(Voice.Crunch, F(0.055f), F(0.05f), 0, 0.75f, pan: 0.15f, p1: 1700f, p2: 5f, p3: 0.015f);
        s.AddFrames(Voice.Kick, F(0.1f), F(0.05f), 45, 0.35f, p1: 2f, p2: 0.03f, p3: 0.01f);
        s.AddFrames(Voice.Crunch, F(0.11f), F(0.05f), 0, 0.8f, pan: -0.05f, p1: 3000f, p2: 4f, p3: 0.016f);
        s.AddFrames(Voice.Crunch, F(0.17f), F(0.05f), 0, 0.45f, pan: 0.1f, p1: 2000f, p2: 6f, p3: 0.02f);
        return s;
    }

    /// <summary>Whoosh into a round or the store: noise sweeping up, left to right, with a soft C-to-G rise.</summary>
    public static MusicScore GTrans(string name)
    {
        var s = New(name, 0.45f);
        s.AddFrames(Voice.Whoosh, 0, F(0.45f), 0, 1f, p1: 350f, p2: 6000f, p3: 0.6f, p4: 0.7f);
        s.AddFrames(Voice.Glide, 0, F(0.45f), 72, 0.22f, p1: 7f);
        return s;
    }

    /// <summary>Whoosh of the menu's shape buttons: noise sweeping down, right to left, G falling to C.</summary>
    public static MusicScore MTrans(string name)
    {
        var s = New(name, 0.4f);
        s.AddFrames(Voice.Whoosh, 0, F(0.4f), 0, 1f, p1: 7000f, p2: 600f, p3: 0.3f, p4: -0.7f);
        s.AddFrames(Voice.Glide, 0, F(0.4f), 79, 0.2f, p1: -7f);
        return s;
    }

    /// <summary>
    /// The heavy intro hit, the loudest moment of the menu: a deep C kick over a driven sub that drops into C2
    /// and holds the floor, a wide C power-chord stab of brass that rings for half a second, a crash and a
    /// snare crack.
    /// </summary>
    public static MusicScore IntroSlam(string name)
    {
        var s = New(name, 1.6f);
        s.AddFrames(Voice.Kick, 0, F(0.1f), 24, 0.45f, p1: 4.5f, p2: 0.3f, p3: 0.6f);
        s.AddFrames(Voice.Boom, 0, F(0.36f), 36, 1.1f, vel: 1f, p1: 12f, p2: 0.22f);
        s.AddFrames(Voice.BassSoft, 0, F(0.45f), 36, 0.35f);
        s.AddFrames(Voice.Snare, 0, F(0.1f), 0, 0.35f, p1: 0.2f);
        s.AddFrames(Voice.Crash, 0, F(1f), 0, 0.6f, p1: 0.35f, p3: 3500f);
        foreach (int p in new[] { 36, 43, 48, 52, 55, 60, 67 })
            s.AddFrames(Voice.Horn, 0, F(0.5f), p, 0.26f, pan: (p - 50) * 0.035f, vel: 1f, p1: 1100f, p2: 6000f, p3: 0.3f, p4: 0.01f);
        return s;
    }

    /// <summary>A falling buzz from E4 to A3.</summary>
    public static MusicScore Misclick(string name)
    {
        var s = New(name, 0.3f);
        s.AddFrames(Voice.Buzz, 0, F(0.3f), 64, 1f, p1: 57f);
        return s;
    }

    /// <summary>A short brass fanfare in C with a drum hit and sparkles.</summary>
    public static MusicScore Celebration(string name)
    {
        var s = New(name, 2.5f);
        (float at, float len, int note)[] line =
        {
            (0f, 0.1f, 67), (0.12f, 0.1f, 72), (0.24f, 0.1f, 76), (0.36f, 0.28f, 79), (0.68f, 0.12f, 76), (0.84f, 0.9f, 79),
        };
        foreach (var (at, len, note) in line)
            s.AddFrames(Voice.Horn, F(at), F(len), note, 0.5f, vel: 1f, p1: 900f, p2: 3600f, p3: note == 79 && at > 0.8f ? 0.2f : 0.06f, p4: 0.3f);
        foreach (int p in new[] { 48, 60, 64, 67, 72 })
            s.AddFrames(Voice.Horn, F(0.84f), F(0.9f), p, 0.2f, pan: (p - 63) * 0.04f, vel: 0.9f, p1: 700f, p2: 2600f, p3: 0.2f, p4: 0.2f);
        s.AddFrames(Voice.Kick, F(0.84f), F(0.1f), 31, 0.6f);
        s.AddFrames(Voice.Snare, F(0.84f), F(0.1f), 0, 0.35f);
        s.AddFrames(Voice.Crash, F(0.84f), F(1f), 0, 0.35f, p1: 0.45f);
        for (int k = 0; k < 4; k++)
            s.AddFrames(Voice.Snare, F(0.36f + k * 0.12f), F(0.05f), 0, 0.1f + 0.04f * k, p1: 0.06f);
        int[] sparkle = { 84, 88, 91, 96, 91, 96 };
        for (int k = 0; k < sparkle.Length; k++)
            s.AddFrames(Voice.Chime, F(0.9f + k * 0.09f), F(0.2f), sparkle[k], 0.22f, pan: (k & 1) == 0 ? -0.5f : 0.5f, p1: 0.09f);
        return s;
    }

    /// <summary>The shop-buy jingle: a till's ka-ching, a vibraphone run up a C triad and a ringing chord.</summary>
    public static MusicScore ShopBuy(string name)
    {
        var s = New(name, 1.9f);
        s.AddFrames(Voice.Chime, 0, F(0.05f), 88, 0.6f, p1: 0.03f);
        s.AddFrames(Voice.Chime, F(0.06f), F(0.3f), 96, 0.7f, p1: 0.14f);
        s.AddFrames(Voice.Shaker, 0, F(0.05f), 0, 0.3f, p1: 0.03f);
        int[] run = { 72, 76, 79 };
        for (int k = 0; k < run.Length; k++)
            s.AddFrames(Voice.Vibes, F(0.26f + k * 0.11f), F(0.2f), run[k], 0.55f, pan: -0.2f + 0.2f * k, vel: 0.8f);
        float end = 0.59f;
        s.AddFrames(Voice.Vibes, F(end), F(1.0f), 84, 0.6f, pan: 0.1f, vel: 0.9f);
        s.AddFrames(Voice.Vibes, F(end), F(1.0f), 79, 0.35f, pan: 0.25f, vel: 0.7f);
        s.AddFrames(Voice.Vibes, F(end), F(1.0f), 76, 0.35f, pan: -0.25f, vel: 0.7f);
        foreach (int p in new[] { 48, 60, 64, 67 })
            s.AddFrames(Voice.EPiano, F(end), F(1.0f), p, 0.22f, vel: 0.7f);
        s.AddFrames(Voice.Chime, F(end + 0.1f), F(0.3f), 96, 0.2f, pan: 0.5f, p1: 0.12f);
        s.AddFrames(Voice.Chime, F(end + 0.2f), F(0.3f), 100, 0.15f, pan: -0.5f, p1: 0.12f);
        return s;
    }
}
