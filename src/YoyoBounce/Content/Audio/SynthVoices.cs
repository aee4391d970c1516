/*
 * Turns one Note into samples. Length tells the sequencer how many frames a note rings, Render
 * picks the method for its voice, and the caller then applies edge fades, pan and level. Phases,
 * filters, envelopes and noise are rebuilt from the note on each call and nothing is kept
 * afterwards, so a note sounds the same whichever window asks for it. Sweeps run on n.length,
 * n.gate or fixed times because count changes with the window. Many decay and release defaults
 * stand both in Length and in the instrument, and the two must be changed together.
 */
using System.Runtime.CompilerServices;

namespace YoyoBounce.Content.Audio;

/// <summary>
/// The instruments. Each renders one note, from its first frame, into a mono (or a left/right pair of)
/// scratch buffer. Levels are roughly unit peak at full strength; the score sets the mix level.
/// Shape parameters p1..p4 are per voice; 0 means "the voice's default".
/// </summary>
internal static class Voices
{
    /// <summary>
    /// Values stepped once per block must be scaled to match: decay coefficients are raised to the
    /// power Block and vibrato or tremolo increments are multiplied by it. Changing the size then
    /// alters how coarse the steps are, not how fast things move.
    /// </summary>
    const int Block = 32; // frames between control updates (filter cutoffs, vibrato)

    /// <summary>
    /// Zero is the "unset" mark, so a caller cannot ask for an exact 0 through this helper: a Kick
    /// with p3 = 0 gets the 0.35 click. Negative and tiny values pass through unchanged.
    /// </summary>
    static float Or(float v, float fallback) => v != 0f ? v : fallback;

    /// <summary>Total frames a note rings (before it is cut to its clip).</summary>
    public static int Length(in Note n) => n.voice switch
    {
        Voice.Kick => Dsp.Frames(0.01f + 5f * Or(n.p2, 0.13f)),
        Voice.Snare => Dsp.Frames(5f * Or(n.p1, 0.11f)),
        Voice.Clap => Dsp.Frames(0.03f + 5f * Or(n.p1, 0.085f)),
        Voice.Hat => Math.Min(Dsp.Frames(0.001f + 5f * Or(n.p1, 0.022f)), n.gate + Dsp.Frames(0.06f)),
        Voice.Shaker => Dsp.Frames(0.006f + 5f * Or(n.p1, 0.035f)),
        Voice.Crash => Dsp.Frames(5f * Or(n.p1, 0.55f)),
        Voice.Riser => n.gate,
        Voice.Rim => Dsp.Frames(0.08f),
        Voice.Brush => Dsp.Frames(0.004f + 5f * Or(n.p1, 0.09f)),
        Voice.BassSynth => n.gate + Adsr.Tail(0.04f),
        Voice.BassSoft => n.gate + Adsr.Tail(0.12f),
        Voice.BassUpright => n.gate + Adsr.Tail(0.05f),
        Voice.Pad => n.gate + Dsp.Frames(3.5f * Or(n.p4, 0.4f)),
        Voice.Arp => n.gate + Adsr.Tail(0.06f),
        Voice.Lead => n.gate + Adsr.Tail(0.1f),
        Voice.Bell => Math.Min(n.gate + Adsr.Tail(0.15f), Dsp.Frames(5f * Or(n.p2, 0.9f))),
        Voice.EPiano => n.gate + Adsr.Tail(0.09f),
        Voice.Vibes => n.gate + Adsr.Tail(0.12f),
        Voice.Horn => n.gate + Adsr.Tail(Or(n.p3, 0.07f)),
        Voice.Pluck => Dsp.Frames(5f * Or(n.p1, 0.085f)),
        Voice.Swish => Dsp.Frames(0.38f),
        Voice.Crunch => Dsp.Frames(0.002f + 5f * Or(n.p3, 0.016f)),
        Voice.Whoosh => n.gate,
        Voice.Buzz => n.gate,
        Voice.Chime => Dsp.Frames(5f * Or(n.p1, 0.15f)),
        Voice.Glide => n.gate,
        Voice.Boom => n.gate + Dsp.Frames(5f * Or(n.p2, 0.35f)),
        _ => n.gate,
    };

    /// <summary>Rough cost of one rendered frame, to spread the work evenly over threads.</summary>
    public static int Cost(Voice v) => v switch
    {
        Voice.Pad => 24,
        Voice.Horn or Voice.Lead => 5,
        Voice.EPiano or Voice.Vibes or Voice.Hat or Voice.Crash or Voice.Whoosh or Voice.Swish => 4,
        _ => 3,
    };

    /// <summary>Compiles an instrument by playing a few frames of it into a throw-away buffer.</summary>
    public static void WarmUp(Voice v)
    {
        // 64 frames make two control blocks. With the gate at 32 the second block lies past it, so
        // the release path of the gated voices runs as well.
        var l = new float[64];
        var r = new float[64];
        var n = new Note { voice = v, gate = 32, length = 64, pitch = 60f, vel = 1f, amp = 1f, seed = 1u };
        // The instruments carry AggressiveOptimization, which skips tiered compilation, so this
        // one call gives the final machine code and spares the first real note the wait.
        Render(in n, l, r, 64);
    }

    /// <summary>Renders frames [0, count) of the note. Returns true when it wrote a separate right channel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Render(in Note n, float[] l, float[] r, int count)
    {
        // The result tells the mixer which buffer to read for the right side. On false it uses l
        // twice and r may still hold samples of an earlier note, so an instrument that writes r
        // has to return true here. Each instrument must also assign all frames below count,
        // because the scratch buffers are reused without being cleared.
        switch (n.voice)
        {
            case Voice.Kick: Kick(in n, l, count); return false;
            case Voice.Snare: Snare(in n, l, count); return false;
            case Voice.Clap: Clap(in n, l, count); return false;
            case Voice.Hat: Hat(in n, l, count); return false;
            case Voice.Shaker: Shaker(in n, l, count); return false;
            case Voice.Crash: Crash(in n, l, r, count); return true;
            case Voice.Riser: Riser(in n, l, count); return false;
            case Voice.Rim: Rim(in n, l, count); return false;
            case Voice.Brush: Brush(in n, l, count); return false;
            case Voice.BassSynth: BassSynth(in n, l, count); return false;
            case Voice.BassSoft: BassSoft(in n, l, count); return false;
            case Voice.BassUpright: BassUpright(in n, l, count); return false;
            case Voice.Pad: Pad(in n, l, r, count); return true;
            case Voice.Arp: Arp(in n, l, count); return false;
            case Voice.Lead: Lead(in n, l, count); return false;
            case Voice.Bell: Bell(in n, l, count); return false;
            case Voice.EPiano: EPiano(in n, l, r, count); return true;
            case Voice.Vibes: Vibes(in n, l, count); return false;
            case Voice.Horn: Horn(in n, l, count); return false;
            case Voice.Pluck: Pluck(in n, l, count); return false;
            case Voice.Swish: Swish(in n, l, r, count); return true;
            case Voice.Crunch: Crunch(in n, l, count); return false;
            case Voice.Whoosh: Whoosh(in n, l, r, count); return true;
            case Voice.Buzz: Buzz(in n, l, count); return false;
            case Voice.Chime: Chime(in n, l, count); return false;
            case Voice.Glide: Glide(in n, l, count); return false;
            case Voice.Boom: Boom(in n, l, count); return false;
            // An unknown voice has to write silence, or the previous note's samples left in the
            // scratch buffer would be mixed again.
            default: Array.Clear(l, 0, count); return false;
        }
    }

    // ---------------------------------------------------------------- drums

    /// <summary>Sine kick with a fast pitch drop. pitch = resting pitch, p1 = start/rest ratio, p2 = decay s, p3 = click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Kick(in Note n, float[] o, int count)
    {
        float fEnd = Dsp.MidiToHz(n.pitch);
        // Extra Hz on top of the resting pitch, shrinking towards zero. With the default ratio of
        // 3.4 a 50 Hz kick starts at 50 + 120 = 170 Hz and settles at 50.
        float sweep = fEnd * (Or(n.p1, 3.4f) - 1f);
        float sc = Dsp.DecayCoef(0.026f);
        float ac = Dsp.DecayCoef(Or(n.p2, 0.13f));
        // The level stays full for these 10 ms before it decays; Length adds the same 0.01 s in
        // front of the decay time.
        int hold = Dsp.Frames(0.01f);
        // Playing strength reaches the kick through the click alone. The body ignores vel and is
        // set by the mix level.
        float click = Or(n.p3, 0.35f) * n.vel, cc = Dsp.DecayCoef(0.0018f);
        int clickEnd = Math.Min(count, Dsp.Frames(0.015f));
        var rng = new Rng(n.seed);
        var cf = new Svf(3500f, 0.8f);
        const float drive = 1.7f;
        float norm = 1f / Dsp.Soft(drive);
        // The envelope starts at the drive and is applied before the soft clip, so the tone is
        // thick at the strike and turns into a clean sine as it fades. Dividing by Soft(drive)
        // brings the driven peak back to 1.
        float ph = 0f, a = drive;
        for (int i = 0; i < count; i++)
        {
            float hz = fEnd + sweep;
            sweep *= sc;
            ph += hz * Dsp.InvRate;
            // Phases count in cycles from 0 to 1. One subtraction is enough to wrap them as long
            // as the step per frame stays below 1, that is, the frequency stays below the sample
            // rate.
            if (ph >= 1f) ph -= 1f;
            o[i] = Dsp.Soft(Dsp.Sin01(ph) * a) * norm;
            if (i >= hold) a *= ac;
        }
        // The click is added in a second, short loop, which keeps the noise and filter out of the
        // long body loop. It must come after that loop, which assigns o[i] and would wipe the
        // click out.
        for (int i = 0; i < clickEnd; i++)
        {
            o[i] += cf.Band(rng.Noise()) * click;
            click *= cc;
        }
    }

    /// <summary>Two drum-head modes and bright noise. p1 = noise decay s, p2 = noise share.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Snare(in Note n, float[] o, int count)
    {
        // A pitch of 0 counts as unset here and gives 54.5.
        float f = Dsp.MidiToHz(Or(n.pitch, 54.5f));
        // Both drum modes start 30 % sharp and fall to their own pitch within a few multiples of 8
        // ms.
        float bend = 0.3f, bc = Dsp.DecayCoef(0.008f);
        float body = 1f, bodyC = Dsp.DecayCoef(0.045f);
        float nz = 1f, nzC = Dsp.DecayCoef(Or(n.p1, 0.11f));
        // Works as a crossfade: at the default 0.72 the tone is weighted 0.28 * 0.9 = 0.252 and
        // the noise 0.72. Raising it makes the drum brighter and thins out its body.
        float share = Or(n.p2, 0.72f);
        var rng = new Rng(n.seed);
        var hp = new Svf(1400f, 0.7f);
        var crack = new Svf(4200f, 1.2f);
        // These two are oscillator phases and have nothing to do with the note's parameters n.p1
        // and n.p2, which are read above.
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < count; i++)
        {
            float k = 1f + bend; bend *= bc;
            p1 += f * k * Dsp.InvRate; if (p1 >= 1f) p1 -= 1f;
            // The second mode sits at 1.62 times the first, not a whole multiple, so the pair
            // sounds like a drum skin and not like a note with an overtone.
            p2 += f * 1.62f * k * Dsp.InvRate; if (p2 >= 1f) p2 -= 1f;
            float tone = (Dsp.Sin01(p1) + 0.5f * Dsp.Sin01(p2)) * body;
            body *= bodyC;
            float x = rng.Noise();
            float noise = (hp.High(x) * 0.8f + crack.Band(x) * 0.9f) * nz;
            nz *= nzC;
            o[i] = tone * (1f - share) * 0.9f + noise * share;
        }
    }

    /// <summary>Three quick noise bursts and a short room tail through a band-pass. p1 = tail decay s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Clap(in Note n, float[] o, int count)
    {
        var rng = new Rng(n.seed);
        // p3 sets the centre of the band in Hz, 1150 when unset.
        var bp = new Svf(Or(n.p3, 1150f), 1.5f);
        // The bursts start at 0, 9.5 and 19 ms and the tail at 28.5 ms, which is what the 0.03 s
        // in Length makes room for.
        int gap = Dsp.Frames(0.0095f);
        float bc = Dsp.DecayCoef(0.0028f), tc = Dsp.DecayCoef(Or(n.p1, 0.085f));
        float e = 1f;
        for (int i = 0; i < count; i++)
        {
            if (i < 3 * gap)
            {
                // Restarting the envelope at each multiple of gap makes the separate claps. At 3 *
                // gap it is set once more, to 0.85, and from there the slower tail coefficient
                // takes over.
                if (i % gap == 0) e = 1f;
                else e *= bc;
            }
            else if (i == 3 * gap) e = 0.85f;
            else e *= tc;
            o[i] = bp.Band(rng.Noise()) * e * 2.2f;
        }
    }

    /// <summary>Hi-hat: high-passed noise with a metallic edge. p1 = decay s, p3 = high-pass Hz; the gate chokes it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Hat(in Note n, float[] o, int count)
    {
        var rng = new Rng(n.seed);
        var hp = new Svf(Or(n.p3, 7000f), 0.8f);
        var bp = new Svf(10500f, 1.4f);
        // Unequal starting phases keep the three squares from flipping together at the start of
        // the note.
        float q1 = 0.1f, q2 = 0.6f, q3 = 0.3f;
        float d1 = 3017f * Dsp.InvRate, d2 = 4231f * Dsp.InvRate, d3 = 5388f * Dsp.InvRate;
        float e = 1f, ec = Dsp.DecayCoef(Or(n.p1, 0.022f)), choke = Dsp.DecayCoef(0.01f);
        int att = Dsp.Frames(0.0008f);
        int gate = n.gate;
        for (int i = 0; i < count; i++)
        {
            float x = rng.Noise();
            q1 += d1; if (q1 >= 1f) q1 -= 1f;
            q2 += d2; if (q2 >= 1f) q2 -= 1f;
            q3 += d3; if (q3 >= 1f) q3 -= 1f;
            // three plain squares: the high-pass and the noise hide their aliasing
            float metal = ((q1 < 0.5f ? 0.18f : -0.18f) + (q2 < 0.5f ? 0.18f : -0.18f) + (q3 < 0.5f ? 0.18f : -0.18f));
            float s = hp.High(x * 0.8f + metal) + bp.Band(x) * 0.5f;
            // The ramp reaches exactly 1 on frame att - 1, and e is still 1 on frame att because
            // its decay waits for the attack, so the level has no step where the two meet.
            float a = i < att ? (i + 1f) / att : e;
            o[i] = s * a;
            // Past the gate the 10 ms choke is multiplied onto the normal decay, so a long open
            // hat closes quickly. Length matches this by ending the note 60 ms after the gate if
            // its own decay has not ended it sooner.
            if (i >= att) e *= i < gate ? ec : ec * choke;
        }
    }

    /// <summary>Shaker: band-passed noise with a soft attack. p1 = decay s, p3 = centre Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Shaker(in Note n, float[] o, int count)
    {
        var rng = new Rng(n.seed);
        var bp = new Svf(Or(n.p3, 6200f), 1.1f);
        int att = Dsp.Frames(0.006f);
        float e = 1f, ec = Dsp.DecayCoef(Or(n.p1, 0.035f));
        for (int i = 0; i < count; i++)
        {
            float a;
            // Squaring the ramp gives a softer start than a straight line: halfway through the 6
            // ms the level is 0.25. The decay begins when the ramp is done, hence the extra 0.006
            // s in Length.
            if (i < att) { float x = (i + 1f) / att; a = x * x; }
            else { a = e; e *= ec; }
            o[i] = bp.Band(rng.Noise()) * a * 1.6f;
        }
    }

    /// <summary>Crash cymbal, different noise on each side. p1 = decay s, p3 = high-pass Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Crash(in Note n, float[] l, float[] r, int count)
    {
        var rl = new Rng(n.seed);
        // A second seed worked out from the first gives the right side its own noise while staying
        // repeatable. The uint multiplication may overflow and simply wraps.
        var rr = new Rng(n.seed * 747796405u + 1u);
        float hz = Or(n.p3, 4800f);
        var hl = new Svf(hz, 0.7f);
        // The right filter sits 7 % higher (4800 and 5136 Hz by default), which sets the sides
        // further apart. The metallic pulses below are shared by both, so they stay in the middle.
        var hr = new Svf(hz * 1.07f, 0.7f);
        var m1 = new BlepOsc(2793f, 0.2f);
        var m2 = new BlepOsc(3651f, 0.7f);
        float e = 1f, ec = Dsp.DecayCoef(Or(n.p1, 0.55f));
        // Adds to the main envelope at the strike: the sum starts near 1.8 and, once this 40 ms
        // part is gone, the long decay carries on alone.
        float burst = 0.8f, bc = Dsp.DecayCoef(0.04f);
        int att = Dsp.Frames(0.001f);
        for (int i = 0; i < count; i++)
        {
            float metal = (m1.Pulse(0.5f) + m2.Pulse(0.5f)) * 0.12f;
            float a = (i < att ? (i + 1f) / att : 1f) * (e + burst);
            e *= ec; burst *= bc;
            l[i] = hl.High(rl.Noise() + metal) * a * 0.6f;
            r[i] = hr.High(rr.Noise() + metal) * a * 0.6f;
        }
    }

    /// <summary>Noise riser: a band-pass sweeping up while it swells. p1 = start Hz, p2 = end Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Riser(in Note n, float[] o, int count)
    {
        var rng = new Rng(n.seed);
        float f0 = Or(n.p1, 300f), f1 = Or(n.p2, 7000f);
        var bp = new Svf(f0, 2.2f);
        // Uses the note's own length and not count, which depends on the window being rendered.
        // When the clip end cuts the note, the sweep still arrives at its top at the cut.
        float len = Math.Max(1, n.length);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            float x = i0 / len;
            // Equal times give equal frequency ratios, which the ear hears as an even climb. From
            // 300 to 7000 Hz the halfway point is about 1449 Hz, not 3650. Both ends have to be
            // positive for the power to make sense.
            bp.Set(f0 * MathF.Pow(f1 / f0, x), 2.2f);
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                float xi = i / len;
                // The swell is the square of the position, so halfway through the gain is 0.25 *
                // 1.8 = 0.45 and the full level comes at the very end.
                o[i] = bp.Band(rng.Noise()) * xi * xi * 1.8f;
            }
        }
    }

    /// <summary>Rim click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rim(in Note n, float[] o, int count)
    {
        var rng = new Rng(n.seed);
        var bp = new Svf(3300f, 1.5f);
        // Three separate decays: 5 ms for the 1750 Hz tone, 14 ms for the 480 Hz tone and 6 ms for
        // the noise. Length's fixed 80 ms is more than five times the longest. Pitch, vel and p1
        // to p4 are not read here.
        float a1 = 1f, c1 = Dsp.DecayCoef(0.005f), a2 = 1f, c2 = Dsp.DecayCoef(0.014f), a3 = 1f, c3 = Dsp.DecayCoef(0.006f);
        float p1 = 0f, p2 = 0f;
        float f1 = 1750f * Dsp.InvRate, f2 = 480f * Dsp.InvRate;
        for (int i = 0; i < count; i++)
        {
            p1 += f1; if (p1 >= 1f) p1 -= 1f;
            p2 += f2; if (p2 >= 1f) p2 -= 1f;
            o[i] = Dsp.Sin01(p1) * a1 * 0.6f + Dsp.Sin01(p2) * a2 * 0.45f + bp.Band(rng.Noise()) * a3 * 1.2f;
            a1 *= c1; a2 *= c2; a3 *= c3;
        }
    }

    /// <summary>Brushed snare: soft band-passed noise with a touch of drum. p1 = decay s, p3 = centre Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Brush(in Note n, float[] o, int count)
    {
        var rng = new Rng(n.seed);
        var bp = new Svf(Or(n.p3, 2800f), 0.55f);
        int att = Dsp.Frames(0.004f);
        float e = 1f, ec = Dsp.DecayCoef(Or(n.p1, 0.09f));
        // The 205 Hz drum tone has its own 30 ms decay and starts falling at frame 0, without
        // waiting for the noise's 4 ms attack.
        float b = 1f, bc = Dsp.DecayCoef(0.03f);
        float ph = 0f, inc = 205f * Dsp.InvRate;
        for (int i = 0; i < count; i++)
        {
            float a;
            if (i < att) a = (i + 1f) / att;
            else { a = e; e *= ec; }
            ph += inc; if (ph >= 1f) ph -= 1f;
            o[i] = bp.Band(rng.Noise()) * a * 1.3f + Dsp.Sin01(ph) * b * 0.35f;
            b *= bc;
        }
    }

    // ---------------------------------------------------------------- basses

    /// <summary>Saw and pulse through a plucked low-pass, with a sine sub. p1 = base cutoff, p2 = envelope cutoff.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BassSynth(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        var saw = new BlepOsc(f, 0f);
        // A pulse 0.3 % sharp beats slowly against the saw: at 55 Hz the difference is 0.165 Hz,
        // one beat in about six seconds.
        var pul = new BlepOsc(f * 1.003f, 0.25f);
        float sub = 0f, subInc = f * Dsp.InvRate;
        // The 400 Hz here is never heard, because the first pass of the block loop sets the real
        // cutoff before a sample goes through.
        var lp = new Svf(400f, 1.1f);
        var env = new Adsr(0.003f, 0.25f, 0.7f, 0.04f, n.gate);
        // A per-frame coefficient to the power Block, so that one multiplication per block decays
        // as far as 32 single-frame ones.
        float fe = 1f, fec = MathF.Pow(Dsp.DecayCoef(0.09f), Block);
        // Strength opens the filter further: the envelope adds 1800 Hz at vel 1 and still 720 Hz
        // at vel 0. A full-strength note starts at 160 + 1800 = 1960 Hz and closes towards 160.
        float baseHz = Or(n.p1, 160f), envHz = Or(n.p2, 1800f) * (0.4f + 0.6f * n.vel);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            lp.Set(baseHz + envHz * fe, 1.1f);
            fe *= fec;
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                sub += subInc; if (sub >= 1f) sub -= 1f;
                // The sub is added after the low-pass, so the bottom of the sound stays steady
                // while the filter closes.
                float s = lp.Low(saw.Saw() * 0.55f + pul.Pulse(0.5f) * 0.35f) + Dsp.Sin01(sub) * 0.55f;
                o[i] = s * env.Next();
            }
        }
    }

    /// <summary>Round, soft bass: sine with a little warmth.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BassSoft(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        float p = 0f, inc = f * Dsp.InvRate;
        var saw = new BlepOsc(f, 0.5f);
        var lp = new Svf(Or(n.p1, 420f), 0.7f);
        var env = new Adsr(0.015f, 0.6f, 0.65f, 0.12f, n.gate);
        for (int i = 0; i < count; i++)
        {
            p += inc; if (p >= 1f) p -= 1f;
            // Dsp.Sin01 is given phases already wrapped to 0..1. Twice the phase runs up to 2, so
            // the octave goes through Dsp.Sin, as do the modulated phases of the other voices.
            float s = Dsp.Sin01(p) + 0.18f * Dsp.Sin(2f * p) + lp.Low(saw.Saw()) * 0.35f;
            o[i] = s * env.Next() * 0.85f;
        }
    }

    /// <summary>Plucked upright-style bass with a small bend into the note.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BassUpright(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        // In semitones: the note starts 0.3 flat and rises into tune. The first block uses k = 1 -
        // 0.3 * 0.0578 = 0.9827, against 0.9828 from the exact power of two.
        float bend = -0.3f, bc = MathF.Pow(Dsp.DecayCoef(0.012f), Block);
        float p = 0f, inc;
        var saw = new BlepOsc(f, 0f);
        var lp = new Svf(1200f, 0.9f);
        var env = new Adsr(0.004f, 0.45f, 0.3f, 0.05f, n.gate);
        float h = 0.45f, hc = Dsp.DecayCoef(0.25f);
        float fe = 1f, fec = MathF.Pow(Dsp.DecayCoef(0.045f), Block);
        var rng = new Rng(n.seed);
        // Finger noise, mixed in after the filter and scaled by strength. Its 4 ms decay has run
        // more than six times over when thumpEnd is reached.
        float thump = 0.25f * n.vel, tc = Dsp.DecayCoef(0.004f);
        int thumpEnd = Dsp.Frames(0.025f);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            float k = 1f + bend * 0.0578f; // semitones to a ratio, close enough for a third of a semitone
            bend *= bc;
            inc = f * k * Dsp.InvRate;
            saw.SetHz(f * k);
            lp.Set(260f + 1500f * n.vel * fe, 0.9f);
            fe *= fec;
            int end = Math.Min(count, i0 + Block);
            // Two copies of the loop save the noise once the thump has died away. A change to the
            // tone has to be made in both, or the sound would jump where one takes over from the
            // other. The test is made at the start of a block, so the thump may run up to 31
            // frames past its end.
            if (i0 < thumpEnd)
            {
                for (int i = i0; i < end; i++)
                {
                    p += inc; if (p >= 1f) p -= 1f;
                    float v = Dsp.Sin01(p) + h * Dsp.Sin(2f * p) + lp.Low(saw.Saw()) * 0.45f + rng.Noise() * thump;
                    h *= hc; thump *= tc;
                    o[i] = v * env.Next() * 0.8f;
                }
            }
            else
            {
                for (int i = i0; i < end; i++)
                {
                    p += inc; if (p >= 1f) p -= 1f;
                    float v = Dsp.Sin01(p) + h * Dsp.Sin(2f * p) + lp.Low(saw.Saw()) * 0.45f;
                    h *= hc;
                    o[i] = v * env.Next() * 0.8f;
                }
            }
        }
    }

    // ---------------------------------------------------------------- chords and melody

    /// <summary>
    /// Wide pad playing a whole chord (the note's pitch and its <see cref="Note.chord"/> intervals): three
    /// detuned saws a key, the outer ones split left and right (a chorus in itself) over a little of the middle
    /// one, one low-pass a side.
    /// p1 = cutoff Hz, p2 = cutoff reached at the end of the gate (0 keeps p1), p3 = attack s, p4 = release s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pad(in Note n, float[] l, float[] r, int count)
    {
        var rng = new Rng(n.seed);
        // Four keys of three saws, kept on the stack so that a note allocates nothing. BlepOsc is
        // a struct whose state moves on with each sample, so it has to be called in place through
        // the span; a copy would leave the original standing still.
        Span<BlepOsc> osc = stackalloc BlepOsc[12];
        int keys = 0;
        for (int k = 0; k < 4; k++)
        {
            // Key 0 is the root, and key k reads byte k - 1 of the packed chord. Intervals 4 and 7
            // are packed as 0x0704: k = 1 gives 4, k = 2 gives 7 and k = 3 gives 0, which ends the
            // list. AddChord stores intervals of at least 1, so a stored key is not taken for the
            // end.
            int interval = k == 0 ? 0 : (n.chord >> (8 * (k - 1))) & 0xFF;
            if (k > 0 && interval == 0) break;
            float f = Dsp.MidiToHz(n.pitch + interval);
            // The three saws lie about 10 cents below, 2 above and 11 above the key. Their second
            // arguments come from the note's seed, so another window that renders this note
            // rebuilds the same oscillators. Changing the order of the draws changes the sound.
            osc[3 * keys] = new BlepOsc(f * 0.99424f, rng.Unit());
            osc[3 * keys + 1] = new BlepOsc(f * 1.00116f, rng.Unit());
            osc[3 * keys + 2] = new BlepOsc(f * 1.00637f, rng.Unit());
            keys++;
        }
        int voices = 3 * keys;
        // Without p2 the end cutoff equals the start, sweep is false and the filters keep the
        // settings they were constructed with.
        float c0 = Or(n.p1, 1800f), c1 = Or(n.p2, c0);
        var lpL = new Svf(c0, 0.75f);
        var lpR = new Svf(c0 * 1.04f, 0.75f);
        var env = new Adsr(Or(n.p3, 0.3f), 1.2f, 0.8f, Or(n.p4, 0.4f), n.gate);
        float gate = Math.Max(1, n.gate);
        bool sweep = c1 != c0;
        // Keys at unrelated phases add up in power, so dividing by the square root keeps the
        // loudness even: 0.42 for one key, 0.21 for four. The root is counted in each case, so
        // keys is at least 1.
        float level = 0.42f / MathF.Sqrt(keys);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            if (sweep)
            {
                // The sweep is spread over the gate and then held, so the release rings out at the
                // final cutoff.
                float x = MathF.Min(1f, i0 / gate);
                float c = c0 * MathF.Pow(c1 / c0, x);
                lpL.Set(c, 0.75f);
                lpR.Set(c * 1.04f, 0.75f);
            }
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                float sl = 0f, sr = 0f;
                for (int v = 0; v < voices; v += 3)
                {
                    // Fetched once and shared by both sides. A second Saw() call would move the
                    // oscillator on twice a frame and so change its pitch.
                    float mid = osc[v + 1].Saw();
                    sl += osc[v].Saw() + 0.3f * mid;
                    sr += osc[v + 2].Saw() + 0.3f * mid;
                }
                float e = env.Next() * level;
                l[i] = lpL.Low(sl) * e;
                r[i] = lpR.Low(sr) * e;
            }
        }
    }

    /// <summary>Plucky pulse for arpeggios and stabs. p1 = base cutoff, p2 = envelope cutoff, p3 = pulse width.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Arp(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        var osc = new BlepOsc(f, 0f);
        var lp = new Svf(1000f, 1.4f);
        var env = new Adsr(0.002f, 0.13f, 0.25f, 0.06f, n.gate);
        float fe = 1f, fec = MathF.Pow(Dsp.DecayCoef(0.07f), Block);
        // At full strength the cutoff starts at 600 + 5000 = 5600 Hz, at vel 0 at 600 + 1500 =
        // 2100 Hz, so soft notes are duller as well as quieter in the mix.
        float baseHz = Or(n.p1, 600f), envHz = Or(n.p2, 5000f) * (0.3f + 0.7f * n.vel), w = Or(n.p3, 0.3f);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            lp.Set(baseHz + envHz * fe, 1.4f);
            fe *= fec;
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++) o[i] = lp.Low(osc.Pulse(w)) * env.Next() * 0.7f;
        }
    }

    /// <summary>Synth lead: two detuned saws and a sub square, delayed vibrato. p1 = base cutoff, p2 = envelope cutoff.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Lead(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        var a = new BlepOsc(f, 0f);
        var b = new BlepOsc(f, 0.37f);
        var c = new BlepOsc(f * 0.5f, 0.11f);
        var lp = new Svf(2000f, 1.0f);
        var env = new Adsr(0.006f, 0.45f, 0.72f, 0.1f, n.gate);
        float fe = 1f, fec = MathF.Pow(Dsp.DecayCoef(0.22f), Block);
        float baseHz = Or(n.p1, 1500f), envHz = Or(n.p2, 2800f) * (0.4f + 0.6f * n.vel);
        // Cycles moved per block. The phase is not wrapped, which is why it is read through
        // Dsp.Sin.
        float vib = 0f, vibInc = 5.6f * Block * Dsp.InvRate;
        int vibStart = Dsp.Frames(0.18f), vibRamp = Dsp.Frames(0.25f);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            // No vibrato for the first 180 ms, then a 250 ms ramp up to 0.14 semitones; at 305 ms
            // the depth is 0.07. The phase runs on from the start, but a depth growing from 0 lets
            // the vibrato in without a jump.
            float depth = i0 < vibStart ? 0f : MathF.Min(1f, (i0 - vibStart) / (float)vibRamp) * 0.14f;
            float k = MathF.Pow(2f, depth * Dsp.Sin(vib) / 12f);
            vib += vibInc;
            // The two saws lie about 7 cents either side of the note, and the square follows the
            // same vibrato one octave down.
            a.SetHz(f * k * 0.99596f);
            b.SetHz(f * k * 1.00405f);
            c.SetHz(f * k * 0.5f);
            lp.Set(baseHz + envHz * fe, 1.0f);
            fe *= fec;
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
                o[i] = lp.Low(a.Saw() + b.Saw() + 0.3f * c.Pulse(0.5f)) * env.Next() * 0.4f;
        }
    }

    /// <summary>Soft FM bell (the menu's melody). p1 = brightness, p2 = ring time s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bell(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        float inc = f * Dsp.InvRate;
        float pc = 0f, ph = 0f;
        // 0.159 is about 1/(2 pi): it turns a modulation index in radians into the cycles that
        // phases are counted in. At full strength the default 1.5 becomes about 0.24 cycles.
        float idx = Or(n.p1, 1.5f) * (0.5f + 0.5f * n.vel) * 0.159f, ic = Dsp.DecayCoef(0.12f);
        // The index decays to this floor and not to zero, so a long note keeps some colour and
        // does not end as a bare sine.
        const float idxFloor = 0.22f * 0.159f;
        float sh = 0.22f, shc = Dsp.DecayCoef(0.2f);
        int shEnd = Dsp.Frames(0.6f);
        // After the gate the factor acr puts a 0.15 s damping on top of the natural ring. Length
        // takes the shorter of five ring times and the gate plus a tail of the same 0.15 s.
        float a = 0.8f, ac = Dsp.DecayCoef(Or(n.p2, 0.9f)), acr = ac * Dsp.DecayCoef(0.15f);
        int gate = n.gate;
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            int end = Math.Min(count, i0 + Block);
            // Chosen at the start of a block, so the damping begins on the first block boundary at
            // or after the gate: with a gate of 100, frames 96 to 127 still ring freely and 128 is
            // the first one damped.
            float c = i0 < gate ? ac : acr;
            // The partial four times above the note is dropped after 0.6 s, three times its decay
            // time, and the shorter loop carries on with the same phase, index and level.
            if (i0 < shEnd)
            {
                for (int i = i0; i < end; i++)
                {
                    pc += inc; if (pc >= 1f) pc -= 1f;
                    ph += 4f * inc; if (ph >= 1f) ph -= 1f;
                    float v = Dsp.Sin(pc + (idx + idxFloor) * Dsp.Sin01(pc)) + sh * Dsp.Sin01(ph);
                    idx *= ic; sh *= shc;
                    o[i] = v * a; a *= c;
                }
            }
            else
            {
                for (int i = i0; i < end; i++)
                {
                    pc += inc; if (pc >= 1f) pc -= 1f;
                    o[i] = Dsp.Sin(pc + (idx + idxFloor) * Dsp.Sin01(pc)) * a;
                    idx *= ic; a *= c;
                }
            }
        }
    }

    /// <summary>Electric piano: 1:1 FM with a bright tine at the strike and a stereo tremolo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void EPiano(in Note n, float[] l, float[] r, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        // The modulator runs 0.12 % sharp of the carrier, so the tone colour drifts slowly: at
        // middle C that is about 0.31 Hz, one turn in roughly three seconds.
        float inc = f * Dsp.InvRate, incM = f * 1.0012f * Dsp.InvRate, incT = f * 14f * Dsp.InvRate;
        float pc = 0f, pm = 0f, pt = 0f;
        float idx = (0.7f + 2.0f * n.vel) * 0.159f, ic = Dsp.DecayCoef(0.35f);
        const float idxFloor = 0.3f * 0.159f;
        float tine = 0.4f * n.vel, tc = Dsp.DecayCoef(0.008f);
        int tineEnd = Dsp.Frames(0.05f);
        // High keys die sooner: the time halves every 24 semitones. Note 60 gets 2.4 s, note 84
        // gets 1.2 s and note 36 gets 4.8 s.
        float decay = 2.4f * MathF.Pow(2f, -(n.pitch - 60f) / 24f);
        float a = 0.6f, ac = Dsp.DecayCoef(decay), acr = ac * Dsp.DecayCoef(0.08f);
        int gate = n.gate;
        // the tremolo runs on the clip's clock so all keys sway together
        double lfo0 = n.start * (4.4 / Dsp.Rate);
        // The whole cycles are removed in double before the cast, so a note late in the clip keeps
        // an exact phase. A start at 10.1 s is 44.44 cycles in and begins at 0.44.
        float lfo = (float)(lfo0 - Math.Floor(lfo0)), lfoInc = 4.4f * Block * Dsp.InvRate;
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            int end = Math.Min(count, i0 + Block);
            float c = i0 < gate ? ac : acr;
            float sway = 0.32f * Dsp.Sin01(lfo);
            lfo += lfoInc; if (lfo >= 1f) lfo -= 1f;
            // One side gains what the other loses, from 0.68 to 1.32, so the sum stays at 2 and
            // the sound moves from side to side without pumping.
            float gl = 1f + sway, gr = 1f - sway;
            if (i0 < tineEnd)
            {
                for (int i = i0; i < end; i++)
                {
                    pc += inc; if (pc >= 1f) pc -= 1f;
                    pm += incM; if (pm >= 1f) pm -= 1f;
                    pt += incT; if (pt >= 1f) pt -= 1f;
                    float v = (Dsp.Sin(pc + (idx + idxFloor) * Dsp.Sin01(pm)) + tine * Dsp.Sin01(pt)) * a;
                    idx *= ic; tine *= tc; a *= c;
                    l[i] = v * gl; r[i] = v * gr;
                }
            }
            else
            {
                for (int i = i0; i < end; i++)
                {
                    pc += inc; if (pc >= 1f) pc -= 1f;
                    pm += incM; if (pm >= 1f) pm -= 1f;
                    float v = Dsp.Sin(pc + (idx + idxFloor) * Dsp.Sin01(pm)) * a;
                    idx *= ic; a *= c;
                    l[i] = v * gl; r[i] = v * gr;
                }
            }
        }
    }

    /// <summary>Vibraphone: bar partials 1, 4 and 10, a mallet tick, motor tremolo and a damper on release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Vibes(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        float i1 = f * Dsp.InvRate, i4 = f * 3.93f * Dsp.InvRate, i10 = f * 9.87f * Dsp.InvRate;
        float q1 = 0f, q4 = 0f, q10 = 0f;
        float h4 = 0.28f * (0.5f + 0.5f * n.vel), c4 = Dsp.DecayCoef(0.22f);
        float h10 = 0.08f * n.vel, c10 = Dsp.DecayCoef(0.045f);
        var rng = new Rng(n.seed);
        float tick = 0.12f * n.vel, tc = Dsp.DecayCoef(0.0012f);
        // The note is rendered in three stages that shed work: three partials and the tick up to
        // 0.25 s, two up to 1.3 s, then the fundamental alone. Each limit is more than five times
        // the decay time of the partial it drops, so lengthening c4 or c10 means moving its limit
        // too.
        int richEnd = Dsp.Frames(0.25f), bodyEnd = Dsp.Frames(1.3f);
        // The ring time halves every 30 semitones from 1.9 s at note 72, so note 102 gets 0.95 s.
        float decay = 1.9f * MathF.Pow(2f, -(n.pitch - 72f) / 30f);
        float a = 0.75f, ac = Dsp.DecayCoef(decay), acr = ac * Dsp.DecayCoef(0.11f);
        int gate = n.gate;
        float lfo = 0f, lfoInc = 5.3f * Block * Dsp.InvRate;
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            int end = Math.Min(count, i0 + Block);
            float c = i0 < gate ? ac : acr;
            // The gain moves between 0.8 and 1 and starts at 0.9. This tremolo starts anew with
            // the note, where the electric piano's follows the clip's clock.
            float trem = 1f - 0.2f * (0.5f + 0.5f * Dsp.Sin01(lfo));
            lfo += lfoInc; if (lfo >= 1f) lfo -= 1f;
            if (i0 < richEnd)
            {
                for (int i = i0; i < end; i++)
                {
                    q1 += i1; if (q1 >= 1f) q1 -= 1f;
                    q4 += i4; if (q4 >= 1f) q4 -= 1f;
                    q10 += i10; if (q10 >= 1f) q10 -= 1f;
                    float v = Dsp.Sin01(q1) + h4 * Dsp.Sin01(q4) + h10 * Dsp.Sin01(q10) + tick * rng.Noise();
                    h4 *= c4; h10 *= c10; tick *= tc;
                    o[i] = v * a * trem; a *= c;
                }
            }
            else if (i0 < bodyEnd)
            {
                for (int i = i0; i < end; i++)
                {
                    q1 += i1; if (q1 >= 1f) q1 -= 1f;
                    q4 += i4; if (q4 >= 1f) q4 -= 1f;
                    float v = Dsp.Sin01(q1) + h4 * Dsp.Sin01(q4);
                    h4 *= c4;
                    o[i] = v * a * trem; a *= c;
                }
            }
            else
            {
                for (int i = i0; i < end; i++)
                {
                    q1 += i1; if (q1 >= 1f) q1 -= 1f;
                    o[i] = Dsp.Sin01(q1) * a * trem; a *= c;
                }
            }
        }
    }

    /// <summary>
    /// Brassy horn (the shop's solo and the fanfare): three saws that scoop up into pitch, a filter that
    /// swells on the attack, delayed vibrato. p1 = base cutoff, p2 = swell cutoff, p3 = release s, p4 = scoop semitones.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Horn(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        var a = new BlepOsc(f, 0f);
        var b = new BlepOsc(f, 0.31f);
        var c = new BlepOsc(f, 0.67f);
        var lp = new Svf(1000f, 1.2f);
        var env = new Adsr(0.015f, 0.35f, 0.8f, Or(n.p3, 0.07f), n.gate);
        var rng = new Rng(n.seed);
        // A positive p4 starts the note below its pitch, a negative one above. The distance
        // shrinks block by block towards zero.
        float scoop = -Or(n.p4, 0.6f), sc = MathF.Pow(Dsp.DecayCoef(0.025f), Block);
        float baseHz = Or(n.p1, 900f), swellHz = Or(n.p2, 2600f) * (0.4f + 0.6f * n.vel);
        int swellUp = Dsp.Frames(0.025f);
        float swellC = MathF.Pow(Dsp.DecayCoef(0.25f), Block);
        float sw = 0f;
        float vib = 0f, vibInc = 5.2f * Block * Dsp.InvRate;
        int vibStart = Dsp.Frames(0.22f), vibRamp = Dsp.Frames(0.3f);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            // Counting to the end of the block opens the filter from the first one, but can
            // overshoot: with swellUp at 1200 the last ramp block gives 1216 / 1200 = 1.013, hence
            // the Min further down. Afterwards sw falls towards 0.35, so by default a
            // full-strength note peaks at 3500 Hz and settles near 1810.
            if (i0 < swellUp) sw = (i0 + Block) / (float)swellUp;
            else sw = 0.35f + (sw - 0.35f) * swellC;
            float depth = i0 < vibStart ? 0f : MathF.Min(1f, (i0 - vibStart) / (float)vibRamp) * 0.15f;
            // Scoop and vibrato are added up in semitones, so a single power of two gives the
            // ratio for the three saws, which lie about 6 cents apart.
            float semis = scoop + depth * Dsp.Sin(vib);
            vib += vibInc;
            scoop *= sc;
            float k = MathF.Pow(2f, semis / 12f);
            a.SetHz(f * k * 0.99654f);
            b.SetHz(f * k);
            c.SetHz(f * k * 1.00347f);
            lp.Set(baseHz + swellHz * MathF.Min(sw, 1f), 1.2f);
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
                o[i] = lp.Low(a.Saw() + b.Saw() + c.Saw() + rng.Noise() * 0.08f) * env.Next() * 0.33f;
        }
    }

    // ---------------------------------------------------------------- effect voices

    /// <summary>Bright pluck that drops a whole tone into its pitch. p1 = decay s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Pluck(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        // Two semitones at the start: the first block of a 440 Hz pluck plays at about 494 Hz,
        // then the drop dies away on a 12 ms decay.
        float drop = 2f, dc = MathF.Pow(Dsp.DecayCoef(0.012f), Block);
        float pc = 0f, p2 = 0f, inc = f * Dsp.InvRate;
        float idx = 2.6f, ic = Dsp.DecayCoef(0.025f);
        float h = 0.3f, hc = Dsp.DecayCoef(0.05f);
        float a = 1f, ac = Dsp.DecayCoef(Or(n.p1, 0.085f));
        int att = Dsp.Frames(0.0008f);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            inc = f * MathF.Pow(2f, drop / 12f) * Dsp.InvRate;
            drop *= dc;
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                pc += inc; if (pc >= 1f) pc -= 1f;
                p2 += 2f * inc; if (p2 >= 1f) p2 -= 1f;
                // The brightness starts at 2.6 + 0.35 and falls to the fixed 0.35, so the tail
                // keeps a little edge. The 0.159 turns radians into cycles.
                float s = Dsp.Sin(pc + (idx + 0.35f) * Dsp.Sin01(pc) * 0.159f) + h * Dsp.Sin01(p2);
                idx *= ic; h *= hc;
                float g = i < att ? (i + 1f) / att : 1f;
                o[i] = s * g * a * 0.75f;
                a *= ac;
            }
        }
    }

    /// <summary>Metallic swish: a sweeping band of noise and an inharmonic ring. pitch = ring pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Swish(in Note n, float[] l, float[] r, int count)
    {
        var rl = new Rng(n.seed);
        var rr = new Rng(n.seed * 747796405u + 1u);
        // p1 and p2 are the start and end of the noise band in Hz.
        float f0 = Or(n.p1, 1800f), f1 = Or(n.p2, 9000f);
        var bl = new Svf(f0, 3f);
        var br = new Svf(f0, 3f);
        // The sweep takes 0.22 s of the fixed 0.38 s note; after that x stays at 1 and the band
        // waits at its top while the sound fades.
        int sweepLen = Dsp.Frames(0.22f), att = Dsp.Frames(0.02f);
        float e = 1f, ec = Dsp.DecayCoef(0.07f);
        float f = Dsp.MidiToHz(n.pitch);
        // A modulator at about the square root of 2 puts the side tones off the harmonic series,
        // which makes the ring metallic.
        float pc = 0f, pm = 0f, inc = f * Dsp.InvRate, incM = f * 1.4142f * Dsp.InvRate;
        float idx = 2.2f, ic = Dsp.DecayCoef(0.08f), ring = 0.35f, rc = Dsp.DecayCoef(0.11f);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            float x = MathF.Min(1f, i0 / (float)sweepLen);
            float c = f0 * MathF.Pow(f1 / f0, x);
            bl.Set(c, 3f);
            br.Set(c * 1.1f, 3f);
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                float a;
                if (i < att) { float y = (i + 1f) / att; a = y * y; }
                else { a = e; e *= ec; }
                pc += inc; if (pc >= 1f) pc -= 1f;
                pm += incM; if (pm >= 1f) pm -= 1f;
                // One ring is shared by both sides and so sits in the middle, while the two noises
                // spread around it.
                float m = Dsp.Sin(pc + idx * Dsp.Sin01(pm) * 0.159f) * ring;
                idx *= ic; ring *= rc;
                float ri = i < att ? (i + 1f) / att : 1f;
                l[i] = bl.Band(rl.Noise()) * a * 2.4f + m * ri;
                r[i] = br.Band(rr.Noise()) * a * 2.4f + m * ri;
            }
        }
    }

    /// <summary>One grain of a crunchy bite: held (coarse) noise through a band-pass. p1 = centre Hz, p2 = hold frames, p3 = decay s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Crunch(in Note n, float[] o, int count)
    {
        var rng = new Rng(n.seed);
        var bp = new Svf(Or(n.p1, 2200f), 1.3f);
        // Each noise value is repeated for this many frames, which gives the coarse grain. A
        // fraction is cut off and the result is at least 1, so 0.5 becomes 1 and the remainder
        // below cannot divide by zero.
        int hold = Math.Max(1, (int)Or(n.p2, 4f));
        int att = Dsp.Frames(0.001f);
        float e = 1f, ec = Dsp.DecayCoef(Or(n.p3, 0.016f));
        float v = 0f;
        for (int i = 0; i < count; i++)
        {
            if (i % hold == 0) v = rng.Noise();
            float a;
            if (i < att) a = (i + 1f) / att;
            else { a = e; e *= ec; }
            // Some of the held noise goes around the band-pass, so its hard steps stay audible as
            // grit.
            o[i] = (bp.Band(v) * 1.6f + v * 0.25f) * a;
        }
    }

    /// <summary>
    /// Whoosh: two noise bands (one per side) sweeping from p1 to p2 Hz, swelling up to p3 of the way
    /// through, panning across by p4 (negative: right to left).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Whoosh(in Note n, float[] l, float[] r, int count)
    {
        var rl = new Rng(n.seed);
        var rr = new Rng(n.seed * 747796405u + 1u);
        // p3 is a share of the note's length, not a time: by default the peak comes 55 % of the
        // way through.
        float f0 = Or(n.p1, 400f), f1 = Or(n.p2, 5000f), peak = Or(n.p3, 0.55f), width = Or(n.p4, 0.6f);
        var bl = new Svf(f0, 1.3f);
        var br = new Svf(f0, 1.3f);
        float len = Math.Max(1, n.length);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            float x = i0 / len;
            float c = f0 * MathF.Pow(f1 / f0, x);
            bl.Set(c, 1.3f);
            br.Set(c * 1.12f, 1.3f);
            float pan = (x * 2f - 1f) * width;
            // Equal-power panning: the squares of the two gains add up to 1. At the default width
            // the note starts at 0.894 left and 0.447 right and ends the other way round. The
            // width must stay within -1..1, since the root of a negative number is NaN.
            float gl = MathF.Sqrt(0.5f * (1f - pan)), gr = MathF.Sqrt(0.5f * (1f + pan));
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                float xi = i / len;
                float a;
                // A smooth S-curve up to the peak, then a squared fall to zero at the end. With
                // the peak at 0.55 the level is 0.5 at 0.275 of the length and 0.25 at 0.775.
                if (xi < peak) { float y = xi / peak; a = y * y * (3f - 2f * y); }
                else { float y = 1f - (xi - peak) / (1f - peak); a = y * y; }
                a *= 2.6f;
                l[i] = bl.Band(rl.Noise()) * a * gl;
                r[i] = br.Band(rr.Noise()) * a * gr;
            }
        }
    }

    /// <summary>Falling buzz: two rough pulses gliding from pitch down to p1 (MIDI), with a fast flutter.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Buzz(in Note n, float[] o, int count)
    {
        // p1 is the note to land on, not a distance. Unset, it lies 7 semitones below the pitch.
        float m0 = n.pitch, m1 = Or(n.p1, n.pitch - 7f);
        var a = new BlepOsc(100f, 0f);
        var b = new BlepOsc(100f, 0.4f);
        var lp = new Svf(2400f, 1.8f);
        float len = Math.Max(1, n.length);
        // The curve 1 - exp(-3x) reaches just 0.95 at the end, so this factor of about 1.052
        // stretches it to land exactly on m1.
        float norm = 1f / (1f - MathF.Exp(-3f));
        float flut = 0f, flutInc = 28f * Dsp.InvRate;
        int att = Dsp.Frames(0.003f);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            float x = i0 / len;
            // Most of the fall comes early: halfway through, 82 % of it is done, so a glide from
            // 60 to 53 is already at about 54.3.
            float m = m0 + (m1 - m0) * (1f - MathF.Exp(-3f * x)) * norm;
            float f = Dsp.MidiToHz(m);
            a.SetHz(f * 0.99309f);
            b.SetHz(f * 1.00695f);
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                float xi = i / len;
                // After the attack the level holds for 65 % of the length, then falls in a
                // straight line to zero: at 0.825 it is 0.5.
                float g = i < att ? (i + 1f) / att : (xi < 0.65f ? 1f : MathF.Max(0f, 1f - (xi - 0.65f) / 0.35f));
                flut += flutInc; if (flut >= 1f) flut -= 1f;
                float fl = 1f - 0.4f * (0.5f + 0.5f * Dsp.Sin01(flut));
                o[i] = lp.Low(a.Pulse(0.5f) + b.Pulse(0.35f)) * g * fl * 0.45f;
            }
        }
    }

    /// <summary>Coin chime: harmonic tone with a bell ring and a little square edge. p1 = decay s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Chime(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        float inc = f * Dsp.InvRate;
        float p = 0f, pb = 0f;
        var sq = new BlepOsc(f, 0f);
        var lp = new Svf(5000f, 0.7f);
        float ring = 0.9f, rc = Dsp.DecayCoef(0.05f);
        float a = 1f, ac = Dsp.DecayCoef(Or(n.p1, 0.15f));
        int att = Dsp.Frames(0.0008f);
        for (int i = 0; i < count; i++)
        {
            p += inc; if (p >= 1f) p -= 1f;
            // A modulator at 3.5 times the pitch gives the bell-like clang. Its depth has no floor
            // here, so the ring clears into the plain tone with its octave and the filtered
            // square.
            pb += 3.5f * inc; if (pb >= 1f) pb -= 1f;
            float s = Dsp.Sin(p + ring * Dsp.Sin01(pb) * 0.159f) + 0.35f * Dsp.Sin(2f * p) + lp.Low(sq.Pulse(0.5f)) * 0.2f;
            ring *= rc;
            float g = i < att ? (i + 1f) / att : 1f;
            o[i] = s * g * a * 0.6f;
            a *= ac;
        }
    }

    /// <summary>A soft tone gliding by p1 semitones over its length, swelling in the middle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Glide(in Note n, float[] o, int count)
    {
        // p1 is read directly and not through Or, so 0 means a steady pitch and the sign gives the
        // direction.
        float m0 = n.pitch, m1 = n.pitch + n.p1;
        float len = Math.Max(1, n.length);
        float p = 0f;
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            float x = i0 / len;
            // Position is mixed in semitones before the conversion to Hz, so the glide covers
            // equal intervals in equal times.
            float inc = Dsp.MidiToHz(m0 + (m1 - m0) * x) * Dsp.InvRate;
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                p += inc; if (p >= 1f) p -= 1f;
                float xi = i / len;
                // Half a sine wave over the whole length, squared in the next step: zero at both
                // ends, 0.5 at a quarter of the way and 1 in the middle. It rests on n.length, so
                // a note cut by the clip still closes.
                float a = Dsp.Sin01(0.5f * xi);
                o[i] = (Dsp.Sin01(p) + 0.3f * Dsp.Sin(2f * p)) * a * a * 0.8f;
            }
        }
    }
    /// <summary>
    /// The weight under a hit: a sine sub that drops p1 semitones into its pitch over the first 60 ms, driven
    /// into a soft clip so its overtones carry on small speakers, held for the gate and dying away over p2 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Boom(in Note n, float[] o, int count)
    {
        float f = Dsp.MidiToHz(n.pitch);
        // The default 12 semitones start the sub an octave up, at twice its frequency. The 20 ms
        // decay has run three times over by the 60 ms mark.
        float drop = Or(n.p1, 12f), dc = MathF.Pow(Dsp.DecayCoef(0.02f), Block);
        float p = 0f;
        float a = 1f, ac = Dsp.DecayCoef(Or(n.p2, 0.35f));
        int att = Dsp.Frames(0.003f), gate = n.gate;
        // Strength sets the drive, from 1 at vel 0 to 3 at vel 1, and norm brings the peak back to
        // 1. A harder hit therefore has more overtones, not a higher peak.
        float drive = 1f + 2f * n.vel, norm = 1f / Dsp.Soft(drive);
        for (int i0 = 0; i0 < count; i0 += Block)
        {
            float inc = f * MathF.Pow(2f, drop / 12f) * Dsp.InvRate;
            drop *= dc;
            int end = Math.Min(count, i0 + Block);
            for (int i = i0; i < end; i++)
            {
                p += inc; if (p >= 1f) p -= 1f;
                float g = i < att ? (i + 1f) / att : a;
                // The envelope is applied after the clip, unlike in Kick, so the overtones keep
                // their share while the sound fades.
                o[i] = Dsp.Soft(Dsp.Sin01(p) * drive) * norm * g;
                // The level stays at 1 up to the gate and then decays frame by frame; Length
                // leaves five times p2 for it.
                if (i >= gate) a *= ac;
            }
        }
    }
}
