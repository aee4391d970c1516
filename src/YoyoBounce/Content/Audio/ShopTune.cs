namespace YoyoBounce.Content.Audio;

/// <summary>
/// The shop's own tune: a swung, jazzy number in F major at 115.2 BPM (25 000 frames a beat, so every
/// bar is a whole number of frames). Electric-piano comping, a walking bass, swung hi-hats and brushes,
/// a vibraphone melody and, in one A section, an improvised horn solo.
/// A: Fmaj7 D7 Gm7 C7 Am7 D7 Gm7 C7. B: Bbmaj7 Bbm6 Am7 D7 Gm7 C7 and a turnaround (Am7 D7 | Gm7 C7)
/// with the melody's ending, or, without the ending, a held Gm7 | C7sus vamp that hands over to the solo.
/// The three A variants share one rendered rhythm section (drums, bass, comping) and differ in what
/// plays over it: the melody, piano answers, or the solo. The two B variants share everything up to
/// the last two bars, where one plays the melody's ending with a fill and the other holds back.
/// </summary>
internal static class ShopTune
{
    public const int FramesPerBeat = 25000;
    public const int BeatsPerBar = 4;
    public const int FramesPerBar = FramesPerBeat * BeatsPerBar;
    public const int IntroBars = 2, ABars = 8, BBars = 8;
    const float Swing = 0.64f;

    internal enum Part { Intro, AMel, ANoMel, ASolo, BFull, BNoEnd }

    sealed class Chord
    {
        public readonly int root;       // bass root, lowest octave
        public readonly int[] voicing;  // rootless four-note voicing for the electric piano
        public readonly int[] tones;    // chord tones, pitch classes
        public readonly int[] scale;    // scale for melodic lines, pitch classes
        public Chord(int root, int[] voicing, int[] tones, int[] scale) { this.root = root; this.voicing = voicing; this.tones = tones; this.scale = scale; }
        public bool IsTone(int midi) => Array.IndexOf(tones, ((midi % 12) + 12) % 12) >= 0;
        public bool InScale(int midi) => Array.IndexOf(scale, ((midi % 12) + 12) % 12) >= 0;
    }

    static readonly Chord Fmaj7 = new(29, new[] { 57, 60, 64, 67 }, new[] { 5, 9, 0, 4 }, new[] { 5, 7, 9, 10, 0, 2, 4 });
    static readonly Chord D7 = new(38, new[] { 60, 64, 66, 69 }, new[] { 2, 6, 9, 0 }, new[] { 2, 3, 6, 7, 9, 10, 0 });
    static readonly Chord Gm7 = new(31, new[] { 58, 62, 65, 69 }, new[] { 7, 10, 2, 5 }, new[] { 7, 9, 10, 0, 2, 4, 5 });
    static readonly Chord C7 = new(36, new[] { 58, 62, 64, 69 }, new[] { 0, 4, 7, 10 }, new[] { 0, 2, 4, 5, 7, 9, 10 });
    static readonly Chord Am7 = new(33, new[] { 60, 64, 67, 69 }, new[] { 9, 0, 4, 7 }, new[] { 9, 10, 0, 2, 4, 5, 7 });
    static readonly Chord Bbmaj7 = new(34, new[] { 62, 65, 69, 72 }, new[] { 10, 2, 5, 9 }, new[] { 10, 0, 2, 4, 5, 7, 9 });
    static readonly Chord Bbm6 = new(34, new[] { 61, 65, 67, 72 }, new[] { 10, 1, 5, 7 }, new[] { 10, 0, 1, 3, 5, 7, 9 });
    static readonly Chord C7sus = new(36, new[] { 58, 62, 65, 67 }, new[] { 0, 5, 7, 10 }, new[] { 0, 2, 4, 5, 7, 9, 10 });

    /// <summary>Harmony as (chord for the first half, chord for the second half) per bar.</summary>
    static (Chord, Chord)[] Harmony(Part p) => p switch
    {
        Part.Intro => new[] { (Gm7, Gm7), (C7, C7) },
        Part.BFull => new[] { (Bbmaj7, Bbmaj7), (Bbm6, Bbm6), (Am7, Am7), (D7, D7), (Gm7, Gm7), (C7, C7), (Am7, D7), (Gm7, C7) },
        Part.BNoEnd => new[] { (Bbmaj7, Bbmaj7), (Bbm6, Bbm6), (Am7, Am7), (D7, D7), (Gm7, Gm7), (C7, C7), (Gm7, Gm7), (C7sus, C7sus) },
        _ => new[] { (Fmaj7, Fmaj7), (D7, D7), (Gm7, Gm7), (C7, C7), (Am7, Am7), (D7, D7), (Gm7, Gm7), (C7, C7) },
    };

    public static int Bars(Part p) => p == Part.Intro ? IntroBars : (p == Part.BFull || p == Part.BNoEnd ? BBars : ABars);

    /// <summary>Bars of B that both B variants share.</summary>
    const int BShared = 6;

    static MusicScore New(string name, int bars) =>
        new(name, bars * FramesPerBar, FramesPerBeat) { swing = Swing, timingJitter = 0.004f, levelJitter = 0.1f };

    /// <summary>The intro, complete.</summary>
    public static MusicScore Intro(string name)
    {
        var h = Harmony(Part.Intro);
        var s = New(name, IntroBars);
        Drums(s, Part.Intro, 0, IntroBars);
        WalkingBass(s, h, 0, IntroBars, 43, Fmaj7, -1);
        Comping(s, Part.Intro, h, 0, IntroBars);
        Melody(s, MelodyIntro);
        return s;
    }

    /// <summary>What the A variants share: drums, walking bass and comping.</summary>
    public static MusicScore ARhythm(string name)
    {
        var h = Harmony(Part.AMel);
        var s = New(name, ABars);
        Drums(s, Part.AMel, 0, ABars);
        // the last note, A, leads down to the B section's Bb as well as back to F
        WalkingBass(s, h, 0, ABars, 41, Fmaj7, 45);
        Comping(s, Part.AMel, h, 0, ABars);
        return s;
    }

    /// <summary>What the B variants share: the first six bars of everything, and the melody over them.</summary>
    public static MusicScore BShare(string name)
    {
        var h = Harmony(Part.BFull);
        var s = New(name, BBars);
        Drums(s, Part.BFull, 0, BShared);
        // Ab at the end of the shared bars falls to G or climbs to A, whichever ending follows
        WalkingBass(s, h, 0, BShared, 41, Am7, 44);
        Comping(s, Part.BFull, h, 0, BShared);
        Melody(s, MelodyB);
        return s;
    }

    /// <summary>What a variant plays over its shared part.</summary>
    public static MusicScore Layer(string name, Part part)
    {
        var h = Harmony(part);
        int bars = Bars(part);
        var s = New(name, bars);
        switch (part)
        {
            case Part.AMel: Melody(s, MelodyA); break;
            case Part.ANoMel: Fills(s, h); break;
            case Part.ASolo:
                Solo(s, h);
                // the drummer leans in behind the soloist
                for (int bar = 0; bar < bars; bar++)
                    for (int k = 1; k < 8; k += 2)
                        if (s.rng.Chance(0.2f)) s.Add(Voice.Brush, bar * BeatsPerBar + k * 0.5, 0.2, 0, s.rng.Range(0.04f, 0.08f), pan: -0.3f, p1: 0.05f);
                break;
            case Part.BFull:
            case Part.BNoEnd:
                Drums(s, part, BShared, bars);
                WalkingBass(s, h, BShared, bars, part == Part.BFull ? 45 : 43, Fmaj7, -1);
                Comping(s, part, h, BShared, bars);
                if (part == Part.BFull) Melody(s, MelodyBEnding);
                else s.Add(Voice.Vibes, BShared * BeatsPerBar, 7, 74, 0.2f, pan: 0.15f, vel: 0.6f); // one long note over the vamp
                break;
        }
        return s;
    }

    // melodies: bar, eighth slot (0..7, swung), length in eighths, MIDI note
    static readonly int[] MelodyA =
    {
        0, 0, 2, 69,  0, 2, 1, 72,  0, 3, 1, 76,  0, 4, 3, 79,  0, 7, 1, 77,
        1, 0, 3, 78,  1, 3, 1, 76,  1, 4, 2, 72,  1, 6, 2, 69,
        2, 0, 1, 70,  2, 1, 1, 74,  2, 2, 2, 77,  2, 4, 1, 81,  2, 5, 1, 79,  2, 6, 2, 77,
        3, 0, 3, 76,  3, 3, 1, 74,  3, 4, 1, 72,  3, 5, 1, 70,  3, 6, 1, 69,  3, 7, 1, 67,
        4, 0, 2, 72,  4, 2, 1, 76,  4, 3, 1, 79,  4, 4, 3, 81,  4, 7, 1, 79,
        5, 0, 3, 78,  5, 3, 1, 81,  5, 4, 2, 84,  5, 6, 2, 81,
        6, 0, 2, 82,  6, 2, 1, 81,  6, 3, 1, 79,  6, 4, 2, 77,  6, 6, 1, 74,  6, 7, 1, 76,
        7, 0, 3, 76,  7, 3, 1, 74,  7, 4, 3, 72,
    };

    static readonly int[] MelodyB =
    {
        0, 0, 3, 74,  0, 3, 1, 77,  0, 4, 4, 81,
        1, 0, 2, 79,  1, 2, 1, 77,  1, 3, 1, 73,  1, 4, 3, 72,  1, 7, 1, 72,
        2, 0, 3, 76,  2, 3, 1, 79,  2, 4, 3, 81,  2, 7, 1, 79,
        3, 0, 3, 78,  3, 3, 1, 76,  3, 4, 2, 74,  3, 6, 1, 72,  3, 7, 1, 69,
        4, 0, 3, 70,  4, 3, 1, 74,  4, 4, 3, 77,  4, 7, 1, 81,
        5, 0, 3, 79,  5, 3, 1, 76,  5, 4, 2, 70,  5, 6, 2, 72,
    };

    // the ending turnaround of the B melody
    static readonly int[] MelodyBEnding =
    {
        6, 0, 1, 69,  6, 1, 1, 72,  6, 2, 1, 76,  6, 3, 1, 79,  6, 4, 2, 78,  6, 6, 1, 76,  6, 7, 1, 72,
        7, 0, 1, 74,  7, 1, 1, 77,  7, 2, 1, 81,  7, 3, 1, 79,  7, 4, 3, 76,
    };

    // the intro's pickup into the first A
    static readonly int[] MelodyIntro = { 1, 6, 1, 65, 1, 7, 1, 67 };

    // comping rhythms: pairs of (beat, length in beats); swing applies
    static readonly double[][] CompBar =
    {
        new[] { 0.0, 1.3, 1.5, 1.0 },            // Charleston
        new[] { 0.5, 1.0, 2.0, 1.3 },
        new[] { 0.0, 0.9, 1.5, 0.45, 3.0, 0.9 },
        new[] { 1.5, 1.3, 3.5, 0.45 },
        new[] { 0.0, 1.8, 2.5, 1.2 },
    };
    static readonly double[][] CompHalf =
    {
        new[] { 0.0, 1.3 },
        new[] { 0.5, 1.2 },
        new[] { 0.0, 0.45, 1.5, 0.45 },
    };

    static Chord At((Chord, Chord)[] h, double beat)
    {
        int bar = Math.Clamp((int)(beat / BeatsPerBar), 0, h.Length - 1);
        return beat - bar * BeatsPerBar < 2.0 ? h[bar].Item1 : h[bar].Item2;
    }

    static void Melody(MusicScore s, int[] m)
    {
        for (int i = 0; i < m.Length; i += 4)
        {
            double beat = m[i] * BeatsPerBar + m[i + 1] * 0.5;
            double len = m[i + 2] * 0.5;
            bool off = (m[i + 1] & 1) == 1;
            s.Add(Voice.Vibes, beat, len * 0.95, m[i + 3], 0.34f, pan: 0.3f, vel: off ? 0.85f : 0.72f);
        }
    }

    static void Drums(MusicScore s, Part part, int fromBar, int toBar)
    {
        bool isB = part == Part.BFull || part == Part.BNoEnd;
        bool intro = part == Part.Intro;
        int bars = Bars(part);
        for (int bar = fromBar; bar < toBar; bar++)
        {
            double t = bar * BeatsPerBar;
            bool last = bar == bars - 1;
            if (isB)
            {
                // B rides the hats: ding, ding-a ding, ding-a
                foreach (double at in new[] { 0.0, 1.0, 1.5, 2.0, 3.0, 3.5 })
                {
                    bool skip = at % 1.0 != 0.0;
                    s.Add(Voice.Hat, t + at, skip ? 0.4 : 0.9, 0, skip ? 0.1f : (at % 2.0 == 1.0 ? 0.17f : 0.13f), pan: 0.6f, p1: 0.16f, p3: 6000f);
                }
            }
            else
            {
                for (int k = 0; k < 8; k++)
                {
                    bool off = (k & 1) == 1;
                    if (last && part == Part.Intro && k >= 5) continue;
                    bool open = off && k == 7 && (bar & 1) == 1 && !last;
                    float a = off ? 0.11f : ((k == 2 || k == 6) ? 0.19f : 0.15f);
                    if (open) s.Add(Voice.Hat, t + k * 0.5, 0.45, 0, 0.14f, pan: 0.6f, p1: 0.12f, p3: 5500f);
                    else s.Add(Voice.Hat, t + k * 0.5, 0.2, 0, a, pan: 0.6f, p1: off ? 0.018f : 0.03f, p3: 5500f);
                }
            }
            // the hi-hat pedal on two and four
            s.Add(Voice.Hat, t + 1, 0.1, 0, 0.09f, pan: -0.35f, p1: 0.012f, p3: 3800f);
            s.Add(Voice.Hat, t + 3, 0.1, 0, 0.09f, pan: -0.35f, p1: 0.012f, p3: 3800f);

            // soft kick, brushes on two and four, ghost notes between
            s.Add(Voice.Kick, t, 0.5, 33, 0.3f, vel: 0.5f, p2: 0.1f, p3: 0.1f);
            s.Add(Voice.Kick, t + 2, 0.5, 33, 0.24f, vel: 0.5f, p2: 0.1f, p3: 0.1f);
            if (s.rng.Chance(0.35f)) s.Add(Voice.Kick, t + 2.5, 0.5, 33, 0.2f, vel: 0.4f, p2: 0.08f, p3: 0.05f);
            s.Add(Voice.Brush, t + 1, 0.3, 0, 0.34f, pan: -0.3f, p3: 3200f);
            s.Add(Voice.Brush, t + 3, 0.3, 0, 0.34f, pan: -0.3f, p3: 3200f);
            bool fill = last && (part == Part.BFull || intro);
            for (int k = 1; k < 8; k += 2)
            {
                if (fill && k >= 5) continue;
                if (s.rng.Chance(0.28f))
                    s.Add(Voice.Brush, t + k * 0.5, 0.2, 0, s.rng.Range(0.04f, 0.08f), pan: -0.3f, p1: 0.05f);
            }
            if (fill)
            {
                // a short fill that hands over to the A section
                for (int k = 0; k < 4; k++)
                    s.Add(Voice.Snare, t + 2 + k * 0.5, 0.2, 0, 0.08f + 0.03f * k, pan: -0.1f, p1: 0.08f);
                s.Add(Voice.Kick, t + 3.5, 0.5, 33, 0.3f, vel: 0.5f, p2: 0.1f);
            }
        }
    }

    static int Nearest(int pitchClassOf, int near, int lo, int hi)
    {
        int pc = ((pitchClassOf % 12) + 12) % 12;
        int best = -1, bestD = int.MaxValue;
        for (int m = lo; m <= hi; m++)
        {
            if (m % 12 != pc) continue;
            int d = Math.Abs(m - near);
            if (d < bestD) { bestD = d; best = m; }
        }
        return best;
    }

    /// <summary>
    /// A walking line in quarter notes over bars [fromBar, toBar): roots on chord changes, chord tones and
    /// scale steps between, and an approach note (chromatic, or the fifth) into each change.
    /// <paramref name="after"/> is the chord that follows the range; <paramref name="lastNote"/>, when not -1,
    /// fixes the final note so the line can lead into more than one continuation.
    /// </summary>
    static void WalkingBass(MusicScore s, (Chord, Chord)[] h, int fromBar, int toBar, int prev, Chord after, int lastNote)
    {
        const int lo = 28, hi = 50;
        int first = fromBar * BeatsPerBar, end = toBar * BeatsPerBar;
        for (int beat = first; beat < end; beat++)
        {
            Chord c = At(h, beat);
            int inBar = beat % BeatsPerBar;
            var (c1, c2) = h[beat / BeatsPerBar];
            bool chordStart = inBar == 0 || (inBar == 2 && !ReferenceEquals(c1, c2));
            Chord next = beat + 1 < end ? At(h, beat + 1) : after;
            bool nextStart = beat + 1 >= end || (beat + 1) % BeatsPerBar == 0 || ((beat + 1) % BeatsPerBar == 2 && !ReferenceEquals(next, c));
            int note;
            if (ReferenceEquals(c, C7sus))
            {
                // the vamp: root and fifth on a two-feel
                if (inBar == 1 || inBar == 3) continue;
                note = inBar == 0 ? Nearest(c.root, 36, lo, hi) : Nearest(c.root + 7, 40, lo, hi);
                s.Add(Voice.BassUpright, beat, 1.85, note, 0.55f, vel: 0.8f);
                prev = note;
                continue;
            }
            if (beat == end - 1 && lastNote >= 0) note = lastNote;
            else if (chordStart) note = Nearest(c.root, prev, lo, hi);
            else if (nextStart)
            {
                int target = Nearest(next.root, prev, lo, hi);
                int r = s.rng.Int(3);
                if (r == 0) note = target + (target > prev ? -1 : 1);        // chromatic from the near side
                else if (r == 1) note = target + (target > prev ? 1 : -1);   // from the far side
                else note = Nearest(next.root + 7, prev, lo, hi);            // its fifth
                if (note == prev) note = target - 1;
            }
            else
            {
                // a chord tone (or a scale step) a little way from the last note
                int best = prev;
                for (int tries = 0; tries < 8 && best == prev; tries++)
                {
                    int step = s.rng.Int(5) + 1;
                    int cand = prev + (s.rng.Chance(0.5f) ? step : -step);
                    if (cand < lo + 2 || cand > hi - 2) continue;
                    if (beat == end - 2 && cand == lastNote) continue;
                    if (c.IsTone(cand) || (step <= 2 && c.InScale(cand))) best = cand;
                }
                note = best == prev ? Nearest(c.root + 7, prev, lo, hi) : best;
            }
            note = Math.Clamp(note, lo, hi);
            float accent = inBar == 0 ? 0.5f : 0.44f;
            s.Add(Voice.BassUpright, beat, 0.9, note, accent, vel: s.rng.Range(0.65f, 0.9f));
            // now and then a ghosted skip note that bounces into the next beat
            if (!nextStart && s.rng.Chance(0.18f))
                s.Add(Voice.BassUpright, beat + 0.5, 0.2, note, 0.22f, vel: 0.4f);
            prev = note;
        }
    }

    static void Comping(MusicScore s, Part part, (Chord, Chord)[] h, int fromBar, int toBar)
    {
        int bars = h.Length;
        for (int bar = fromBar; bar < toBar; bar++)
        {
            double t = bar * BeatsPerBar;
            var (c1, c2) = h[bar];
            double[] hits;
            if (part == Part.BNoEnd && bar >= BShared) hits = new[] { 0.0, 3.6 };    // held over the vamp
            else if (part == Part.BFull && bar == bars - 1) hits = new[] { 0.0, 1.3, 1.5, 0.5, 2.0, 1.8 };
            else if (!ReferenceEquals(c1, c2))
            {
                var a = CompHalf[s.rng.Int(CompHalf.Length)];
                var b = CompHalf[s.rng.Int(CompHalf.Length)];
                hits = new double[a.Length + b.Length];
                a.CopyTo(hits, 0);
                for (int i = 0; i < b.Length; i += 2) { hits[a.Length + i] = b[i] + 2.0; hits[a.Length + i + 1] = b[i + 1]; }
            }
            else hits = CompBar[s.rng.Int(CompBar.Length)];
            const float level = 0.14f;
            for (int i = 0; i < hits.Length; i += 2)
            {
                double at = t + hits[i];
                Chord c = hits[i] < 2.0 ? c1 : c2;
                float vel = s.rng.Range(0.6f, 0.85f);
                for (int k = 0; k < 4; k++)
                    s.Add(Voice.EPiano, at + k * 0.004, hits[i + 1], c.voicing[k], level, pan: (k - 1.5f) * 0.45f - 0.15f, vel: vel);
            }
        }
    }

    /// <summary>Answers in thirds from the electric piano when the melody rests.</summary>
    static void Fills(MusicScore s, (Chord, Chord)[] h)
    {
        for (int bar = 1; bar < h.Length; bar += 2)
        {
            Chord c = h[bar].Item2;
            int top = Nearest(c.tones[s.rng.Int(4)], 76, 72, 81);
            for (int k = 0; k < 3; k++)
            {
                int p = top - k * 2;
                while (!c.InScale(p)) p--;
                int lower = p - 3;
                while (!c.InScale(lower)) lower--;
                double at = bar * BeatsPerBar + 2.5 + k * 0.5;
                s.Add(Voice.EPiano, at, 0.45, p, 0.1f, pan: -0.45f, vel: 0.6f);
                s.Add(Voice.EPiano, at, 0.45, lower, 0.08f, pan: -0.3f, vel: 0.55f);
            }
        }
    }

    /// <summary>
    /// An improvised horn solo over the A changes: rhythm cells picked per half bar, chord tones on the
    /// beats, scale steps between, chromatic approaches into each new chord, phrases that rise and fall
    /// and breathe every two bars. Seeded by the clip's name, so it is the same every time.
    /// </summary>
    static void Solo(MusicScore s, (Chord, Chord)[] h)
    {
        // cells of (eighth offset, length in eighths) within half a bar
        int[][] cells =
        {
            new[] { 0, 1, 1, 1, 2, 1, 3, 1 },
            new[] { 0, 2, 2, 1, 3, 1 },
            new[] { 1, 1, 2, 1, 3, 1 },
            new[] { 0, 3, 3, 1 },
            new[] { 0, 1, 1, 1, 2, 2 },
            new[] { 1, 1, 2, 2 },
        };
        int cur = 72;
        int dir = 1;
        int resolveTo = -1; // an approach note's target, played next
        int bars = h.Length;
        for (int bar = 0; bar < bars; bar++)
        {
            for (int half = 0; half < 2; half++)
            {
                bool phraseEnd = (bar & 1) == 1 && half == 1;
                bool finalHalf = bar == bars - 1 && half == 1;
                int[] cell;
                if (finalHalf) cell = new[] { 0, 3 };
                else if (phraseEnd) cell = s.rng.Chance(0.5f) ? new[] { 0, 2 } : new[] { 0, 1, 1, 2 };
                else cell = cells[s.rng.Int(cells.Length)];
                if (half == 0) dir = (bar & 1) == 0 ? 1 : -1;
                for (int i = 0; i < cell.Length; i += 2)
                {
                    int slot = half * 4 + cell[i];
                    double beat = bar * BeatsPerBar + slot * 0.5;
                    double lenBeats = cell[i + 1] * 0.5;
                    Chord c = At(h, beat);
                    bool strong = (slot & 1) == 0;
                    double nextBeat = beat + lenBeats;
                    Chord nc = At(h, Math.Min(nextBeat, bars * BeatsPerBar - 0.01));
                    bool approach = !ReferenceEquals(nc, c) && i == cell.Length - 2 && nextBeat % 2.0 == 0.0;
                    int note = cur;
                    if (resolveTo >= 0 && (slot & 1) == 0 && ReferenceEquals(c, At(h, beat - 0.5)) == false)
                    {
                        note = resolveTo;
                    }
                    else if (approach)
                    {
                        // a half step above or below a tone of the coming chord
                        int target = Nearest(nc.tones[s.rng.Int(4)], cur + dir * 2, 62, 86);
                        note = target + (s.rng.Chance(0.5f) ? 1 : -1);
                        resolveTo = target;
                    }
                    else
                    {
                        for (int tries = 0; tries < 12; tries++)
                        {
                            int step = s.rng.Int(strong ? 5 : 3) + 1;
                            int cand = cur + dir * step;
                            if (cand > 86 || cand < 62) { dir = -dir; continue; }
                            if (strong ? c.IsTone(cand) : c.InScale(cand)) { note = cand; break; }
                        }
                        if (note == cur && !c.IsTone(note)) note = Nearest(c.tones[0], cur, 62, 86);
                    }
                    if (!approach) resolveTo = -1;
                    if (s.rng.Chance(0.12f)) dir = -dir;
                    float vel = strong ? s.rng.Range(0.6f, 0.8f) : s.rng.Range(0.75f, 0.95f); // swing accents the off-beats
                    s.Add(Voice.Horn, beat, lenBeats * 0.9, note, 0.26f, pan: -0.3f, vel: vel, p1: 700f, p2: 2200f, p4: strong ? 0.5f : 0.25f);
                    cur = note;
                }
            }
        }
    }
}
