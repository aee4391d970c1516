namespace YoyoBounce.Engine.Core;

/// <summary>The random source of the run that is current on the calling flow (see <see cref="RandomStream"/>).</summary>
public static class GameRandom
{
    public static void Seed(long seed) => EngineInstance.Current.Random.Seed(seed);

    /// <inheritdoc cref="RandomStream.State"/>
    public static (ulong state, ulong inc) State
    {
        get => EngineInstance.Current.Random.State;
        set => EngineInstance.Current.Random.State = value;
    }

    public static uint Next() => EngineInstance.Current.Random.Next();

    /// <inheritdoc cref="RandomStream.Range"/>
    public static float Range(float min, float max) => EngineInstance.Current.Random.Range(min, max);
}

/// <summary>
/// A seedable random source (a PCG-32 of ours, so a seed gives the same run on every machine and .NET version).
/// Each run has one (<see cref="EngineInstance.Random"/>); a part of the game that must not shift the run's
/// numbers draws from a stream of its own.
/// </summary>
public sealed class RandomStream
{
    ulong state, inc;

    public RandomStream(long seed) => Seed(seed);

    public void Seed(long seed) => Start(0x853c49e6748fea9bUL ^ (ulong)seed, (ulong)seed);

    /// <summary>Starts the generator at <paramref name="initState"/> on the stream chosen by <paramref name="initSequence"/>.</summary>
    void Start(ulong initState, ulong initSequence)
    {
        state = 0;
        inc = (initSequence << 1) | 1u;
        Next();
        state += initState;
        Next();
    }

    /// <summary>
    /// A stream of its own for a part of the game whose draws must never shift this one's numbers (the house ads'
    /// fills): made from where this one stands, without drawing from it, and <paramref name="purpose"/>, so the
    /// same seed gives it the same numbers every time.
    /// </summary>
    public RandomStream Split(ulong purpose)
    {
        var split = new RandomStream(0);
        split.Start(state ^ purpose, (inc >> 1) ^ purpose);
        return split;
    }

    /// <summary>The generator's whole state: taken and put back, it makes the same numbers again from there
    /// (a recorded stretch of play starts from the state its scene was built with).</summary>
    public (ulong state, ulong inc) State
    {
        get => (state, inc);
        set
        {
            state = value.state;
            inc = value.inc | 1u; // the increment of a PCG stream is always odd
        }
    }

    public uint Next()
    {
        ulong old = state;
        state = old * 6364136223846793005UL + inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A uniform number in [0, 1): 0 can come out, 1 never.</summary>
    public double Unit() => Next() / 4294967296.0;

    /// <summary>A uniform float in the closed range [min, max]: both ends can come out.</summary>
    public float Range(float min, float max)
    {
        double u = Next() / (double)uint.MaxValue; // 0 and 1 both reachable
        float v = (float)(min + (max - (double)min) * u);
        return Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
    }
}
