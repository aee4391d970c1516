namespace YoyoBounce.Content.Audio;

using YoyoBounce.Engine.Audio;

/// <summary>
/// The menu and round music: one tune in A minor / C major at 120 BPM, arranged twice. The menu
/// arrangement is calm and bright (open pads, soft bass, bell melody, light percussion with a little air on
/// top); the game arrangement drives (four-on-the-floor, claps, hats, arpeggio, saw lead, pumping bass).
/// Both are wide: pads, hats, shakers, claps, arpeggios and echoes sit across the stereo field, the kick,
/// bass and melody in the middle. A menu stem and its game stem
/// play together from the same start, so both hold exactly the same bars.
/// Form: Intro (F G) once, then A (Am F C G x2) A B (Dm G C Am Dm G F E) ...
/// </summary>
internal static class HybridTune
{
    public const int FramesPerBeat = AudioClip.Rate / 2; // 120 BPM
    public const int BeatsPerBar = 4;
    public const int FramesPerBar = FramesPerBeat * BeatsPerBar;
    public const int IntroBars = 2, ABars = 8, BBars = 8;

    internal enum Part { Intro, A, B }

    readonly struct Chord
    {
        public readonly int bass;      // root, lowest octave
        public readonly int[] pad;     // four-note voicing around middle C
        public Chord(int bass, params int[] pad) { this.bass = bass; this.pad = pad; }
        public int Arp(int i) => pad[i & 3] + 12;
    }

    static readonly Chord Am = new(33, 57, 60, 64, 69);
    static readonly Chord F = new(29, 57, 60, 65, 69);
    static readonly Chord C = new(36, 55, 60, 64, 67);
    static readonly Chord G = new(31, 55, 59, 62, 67);
    static readonly Chord Dm = new(38, 57, 62, 65, 69);
    static readonly Chord E = new(28, 56, 59, 64, 68);

    static Chord[] Chords(Part p) => p switch
    {
        Part.Intro => new[] { F, G },
        Part.A => new[] { Am, F, C, G, Am, F, C, G },
        _ => new[] { Dm, G, C, Am, Dm, G, F, E },
    };

    public static int Bars(Part p) => p switch { Part.Intro => IntroBars, Part.A => ABars, _ => BBars };

    // melody: bar, beat, length in beats, MIDI note
    static readonly float[] MelodyA =
    {
        0, 0, 1.5f, 76,  0, 1.5f, 0.5f, 74,  0, 2, 1, 72,  0, 3, 0.5f, 74,  0, 3.5f, 0.5f, 76,
        1, 0, 1, 77,  1, 1, 0.5f, 76,  1, 1.5f, 1.5f, 72,  1, 3, 1, 69,
        2, 0, 0.5f, 67,  2, 0.5f, 0.5f, 72,  2, 1, 1, 76,  2, 2, 1, 79,  2, 3, 1, 76,
        3, 0, 1.5f, 74,  3, 1.5f, 0.5f, 71,  3, 2, 2, 74,
        4, 0, 1.5f, 76,  4, 1.5f, 0.5f, 74,  4, 2, 1, 72,  4, 3, 0.5f, 74,  4, 3.5f, 0.5f, 76,
        5, 0, 1, 81,  5, 1, 0.5f, 79,  5, 1.5f, 0.5f, 77,  5, 2, 1, 76,  5, 3, 1, 72,
        6, 0, 1, 76,  6, 1, 1, 79,  6, 2, 1.5f, 84,  6, 3.5f, 0.5f, 83,
        7, 0, 1, 79,  7, 1, 0.5f, 77,  7, 1.5f, 0.5f, 76,  7, 2, 1, 74,  7, 3, 0.5f, 71,  7, 3.5f, 0.5f, 74,
    };

    static readonly float[] MelodyB =
    {
        0, 0, 1, 77,  0, 1, 1, 81,  0, 2, 0.5f, 81,  0, 2.5f, 0.5f, 79,  0, 3, 1, 77,
        1, 0, 1.5f, 79,  1, 1.5f, 0.5f, 77,  1, 2, 2, 74,
        2, 0, 1, 76,  2, 1, 1, 79,  2, 2, 1, 84,  2, 3, 1, 79,
        3, 0, 2.5f, 81,  3, 2.5f, 0.5f, 79,  3, 3, 1, 76,
        4, 0, 1, 77,  4, 1, 1, 81,  4, 2, 1.5f, 86,  4, 3.5f, 0.5f, 84,
        5, 0, 1, 83,  5, 1, 1, 79,  5, 2, 1, 74,  5, 3, 1, 79,
        6, 0, 1.5f, 81,  6, 1.5f, 0.5f, 79,  6, 2, 1, 77,  6, 3, 1, 76,
        7, 0, 1.5f, 80,  7, 1.5f, 0.5f, 83,  7, 2, 1, 76,  7, 3, 0.5f, 71,  7, 3.5f, 0.5f, 74,
    };

    // the intro's last two eighths lead into the A melody's first note
    static readonly float[] MelodyIntro = { 1, 3, 0.5f, 71, 1, 3.5f, 0.5f, 74 };

    static float[] Melody(Part p) => p switch { Part.Intro => MelodyIntro, Part.A => MelodyA, _ => MelodyB };

    public static MusicScore Menu(string name, Part part)
    {
        var chords = Chords(part);
        var s = new MusicScore(name, chords.Length * FramesPerBar, FramesPerBeat);
        bool intro = part == Part.Intro, b = part == Part.B;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            double t = bar * BeatsPerBar;
            var c = chords[bar];

            // pad, one chord a bar, opening up through the intro
            float cut0 = intro ? 1800f + bar * 2000f : (b ? 5600f : 5000f);
            float cut1 = intro ? cut0 + 2000f : 0f;
            s.AddChord(Voice.Pad, t, 4, c.pad, 0.4f, p1: cut0, p2: cut1, p3: intro && bar == 0 ? 0.9f : 0.35f, p4: 0.35f);

            // soft bass: root, then the fifth leading on
            if (!intro || bar == 1)
            {
                s.Add(Voice.BassSoft, t, 2.5, c.bass + 12, 0.36f);
                s.Add(Voice.BassSoft, t + 2.5, 1.5, c.bass + 19, 0.29f);
            }

            // light percussion
            if (!intro)
            {
                s.Add(Voice.Kick, t, 0.5, 31, 0.32f, vel: 0.6f, p2: 0.11f, p3: 0.2f);
                s.Add(Voice.Kick, t + 2, 0.5, 31, 0.26f, vel: 0.6f, p2: 0.11f, p3: 0.2f);
                if (b) s.Add(Voice.Kick, t + 2.5, 0.5, 31, 0.22f, vel: 0.5f, p2: 0.1f, p3: 0.1f);
                s.Add(Voice.Rim, t + 1, 0.2, 0, 0.15f, pan: -0.3f);
                s.Add(Voice.Rim, t + 3, 0.2, 0, 0.15f, pan: -0.3f);
                // air: a soft, very high open hat on every off-beat, on the other side from the shaker
                for (int k = 0; k < 4; k++) s.Add(Voice.Hat, t + k + 0.5, 0.3, 0, 0.1f, pan: -0.7f, p1: 0.06f, p3: 9500f);
            }
            if (!intro || bar == 1)
            {
                int steps = b ? 16 : 8;
                for (int k = 0; k < steps; k++)
                {
                    double at = t + k * (4.0 / steps);
                    bool on = (k % (steps / 4)) == 0;
                    float a = (on ? 0.22f : 0.14f) * (intro ? (k + 2f) / (steps + 2f) : 1f);
                    s.Add(Voice.Shaker, at, 0.2, 0, a * 1.3f, pan: on ? 0.45f : 0.75f, p3: 7600f);
                }
            }

            // B lifts with a soft eighth-note arpeggio
            if (b)
            {
                for (int k = 0; k < 8; k++)
                    s.Add(Voice.Arp, t + k * 0.5, 0.4, c.Arp(k % 2 == 0 ? k / 2 : 3 - k / 2), 0.1f, pan: (k & 1) == 0 ? -0.6f : 0.6f, vel: 0.5f, p1: 500f, p2: 2200f);
            }
        }

        // the melody on a soft bell, with a dotted-eighth echo
        var m = Melody(part);
        for (int i = 0; i < m.Length; i += 4)
        {
            s.Add(Voice.Bell, m[i] * BeatsPerBar + m[i + 1], m[i + 2], m[i + 3], 0.34f, pan: 0.08f, vel: 0.8f, p1: 3.6f);
            s.EchoLast(1, 0.75, 0.35f, 0.75f);
        }
        if (intro) s.Add(Voice.Crash, 0, 1, 0, 0.05f, p1: 0.9f, p3: 6000f);
        return s;
    }

    static readonly float[] Pump = ScoreRenderer.PumpCurve(FramesPerBeat, 0.55f, 0.22f);

    public static MusicScore Game(string name, Part part)
    {
        var chords = Chords(part);
        var s = new MusicScore(name, chords.Length * FramesPerBar, FramesPerBeat) { duck = Pump };
        bool intro = part == Part.Intro, b = part == Part.B;
        for (int bar = 0; bar < chords.Length; bar++)
        {
            double t = bar * BeatsPerBar;
            var c = chords[bar];
            bool half = b && bar < 4;            // B opens in half time
            bool last = bar == chords.Length - 1;

            // pad under everything, pumping with the kick
            float cut0 = intro ? 500f + bar * 1600f : 3600f;
            float cut1 = intro ? cut0 + 1600f : 0f;
            s.AddChord(Voice.Pad, t, 4, c.pad, half ? 0.3f : 0.26f, p1: cut0, p2: cut1, p3: 0.03f, p4: 0.2f, duck: true);

            // drums
            if (!half)
            {
                for (int k = 0; k < 4; k++) s.Add(Voice.Kick, t + k, 0.5, 31, intro && bar == 0 ? 0.45f : 0.55f);
            }
            else
            {
                s.Add(Voice.Kick, t, 0.5, 31, 0.55f);
                s.Add(Voice.Kick, t + 2.5, 0.5, 31, 0.45f);
            }
            if (!intro)
            {
                double[] backbeat = half ? new[] { 2.0 } : new[] { 1.0, 3.0 };
                foreach (double bb in backbeat)
                {
                    s.Add(Voice.Snare, t + bb, 0.3, 0, 0.32f);
                    // two hands: a clap a side, each its own noise
                    s.Add(Voice.Clap, t + bb, 0.3, 0, 0.3f, pan: -0.65f);
                    s.Add(Voice.Clap, t + bb, 0.3, 0, 0.3f, pan: 0.65f);
                }
            }
            for (int k = 0; k < 16; k++)
            {
                double at = t + k * 0.25;
                if (intro && bar == 0 && (k & 1) == 1) continue;
                if (last && !intro && k >= 12) continue; // room for the fill
                bool offEighth = k % 4 == 2;
                if (offEighth && !half && !intro)
                    s.Add(Voice.Hat, at, 0.22, 0, 0.24f, pan: -0.6f, p1: 0.09f);
                else
                    s.Add(Voice.Hat, at, 0.1, 0, k % 4 == 0 ? 0.2f : (offEighth ? 0.2f : 0.12f), pan: (k & 1) == 0 ? 0.5f : 0.75f);
            }

            // fills that lead into the next part
            if (intro && bar == 1)
            {
                for (int k = 0; k < 12; k++)
                {
                    double at = t + (k < 4 ? k * 0.5 : 2 + (k - 4) * 0.25);
                    s.Add(Voice.Snare, at, 0.2, 0, 0.08f + 0.025f * k);
                }
                s.Add(Voice.Riser, t, 4, 0, 0.16f, p1: 400f, p2: 9000f);
            }
            else if (last && b)
            {
                for (int k = 0; k < 16; k++) s.Add(Voice.Snare, t + k * 0.25, 0.2, 0, 0.07f + 0.018f * k);
                s.Add(Voice.Riser, t, 4, 0, 0.14f, p1: 500f, p2: 9000f);
            }
            else if (last)
            {
                for (int k = 0; k < 4; k++) s.Add(Voice.Snare, t + 3 + k * 0.25, 0.2, 0, 0.16f + 0.05f * k);
            }
            if (bar == 0 && !intro) s.Add(Voice.Crash, t, 1, 0, 0.2f);
            if (b && bar == 4) s.Add(Voice.Crash, t, 1, 0, 0.16f);

            // bass: pumping octaves, long notes in the half-time part
            if (half)
            {
                s.Add(Voice.BassSynth, t, 1.4, c.bass + 12, 0.34f, vel: 0.6f, p2: 2600f, duck: true);
                s.Add(Voice.BassSynth, t + 1.5, 0.9, c.bass + 12, 0.28f, vel: 0.5f, p2: 2600f, duck: true);
                s.Add(Voice.BassSynth, t + 2.5, 1.4, c.bass + 24, 0.26f, vel: 0.6f, p2: 2600f, duck: true);
            }
            else if (!intro || bar == 1)
            {
                for (int k = 0; k < 8; k++)
                    s.Add(Voice.BassSynth, t + k * 0.5, 0.42, c.bass + 12 + ((k & 1) == 1 ? 12 : 0), (k & 1) == 0 ? 0.36f : 0.3f, vel: (k & 1) == 0 ? 0.9f : 0.7f, p2: 2600f, duck: true);
            }

            // arpeggio in sixteenths, or chord stabs in the half-time part
            if (half)
            {
                foreach (double at in new[] { 0.0, 1.5, 3.0 })
                    for (int k = 0; k < 4; k++)
                        s.Add(Voice.Arp, t + at, 0.35, c.Arp(k), 0.09f, pan: (k - 1.5f) * 0.45f, vel: 0.8f, p1: 900f, p2: 4500f);
            }
            else if (!intro || bar == 1)
            {
                int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 3 };
                for (int k = 0; k < 16; k++)
                    s.Add(Voice.Arp, t + k * 0.25, 0.2, c.Arp(pattern[k & 7]), (k & 3) == 0 ? 0.17f : 0.13f,
                        pan: (k & 1) == 0 ? -0.7f : 0.7f, vel: intro ? 0.3f + 0.04f * k : ((k & 3) == 0 ? 0.9f : 0.65f), duck: true);
            }
        }

        // lead melody with a tempo echo
        var m = Melody(part);
        for (int i = 0; i < m.Length; i += 4)
        {
            s.Add(Voice.Lead, m[i] * BeatsPerBar + m[i + 1], m[i + 2] * 0.92, m[i + 3], 0.4f, pan: -0.05f, vel: 0.85f, p1: 2200f, p2: 3600f);
            s.EchoLast(2, 0.75, 0.34f, 0.9f);
        }
        return s;
    }
}
