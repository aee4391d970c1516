namespace YoyoBounce.Engine.Core;

/// <summary>
/// The seedable random source (a PCG-32 of ours, so a seed gives the same run on every machine and .NET version).
/// </summary>
public static class GameRandom
{
    static ulong state, inc;

    static GameRandom() => Seed(Environment.TickCount);

    public static void Seed(long seed)
    {
        state = 0;
        inc = ((ulong)seed << 1) | 1u;
        Next();
        state += 0x853c49e6748fea9bUL ^ (ulong)seed;
        Next();
    }

    /// <summary>The generator's whole state: taken and put back, it makes the same numbers again from there
    /// (a recorded stretch of play starts from the state its scene was built with).</summary>
    public static (ulong state, ulong inc) State
    {
        get => (state, inc);
        set
        {
            state = value.state;
            inc = value.inc | 1u; // the increment of a PCG stream is always odd
        }
    }

    public static uint Next()
    {
        ulong old = state;
        state = old * 6364136223846793005UL + inc;
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << ((-rot) & 31));
    }

    /// <summary>A uniform float in the closed range [min, max]: both ends can come out.</summary>
    public static float Range(float min, float max)
    {
        double u = Next() / (double)uint.MaxValue; // 0 and 1 both reachable
        float v = (float)(min + (max - (double)min) * u);
        return Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
    }
}
