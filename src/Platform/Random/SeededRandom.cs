namespace Platform;

/// <summary>
/// The engine's shared random generator (xorshift128): seedable, and its whole state can be read
/// and put back, so code that needs a reproducible sequence can borrow it without disturbing its
/// other users. Its state belongs to the running host's engine state. Main thread only.
/// </summary>
public static class SeededRandom
{
    /// <summary>The generator's state; setting a saved one resumes the sequence where it was saved.</summary>
    public static RandomState State
    {
        get => Current.State;
        set => Current.State = value.IsValid ? value : throw new ArgumentException("An all-zero state never leaves zero.", nameof(value));
    }

    private static Holder Current => EngineState.Current.Get<Holder>();

    /// <summary>Starts the sequence of a seed: the same seed always gives the same numbers.</summary>
    public static void InitState(int seed) => Current.State = RandomState.FromSeed(seed);

    /// <summary>A uniform float in [0, 1], both ends included.</summary>
    public static float Value => (Next() >> 9) * (1f / 8388607f);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value);

    private static uint Next()
    {
        ref var s = ref Current.State;
        uint t = s.X ^ (s.X << 11);
        (s.X, s.Y, s.Z) = (s.Y, s.Z, s.W);
        s.W = s.W ^ (s.W >> 19) ^ t ^ (t >> 8);
        return s.W;
    }

    private sealed class Holder
    {
        public RandomState State = RandomState.FromSeed(Environment.TickCount);
    }
}

/// <summary>The four words of <see cref="SeededRandom"/>'s state.</summary>
public record struct RandomState(uint X, uint Y, uint Z, uint W)
{
    internal readonly bool IsValid => (X | Y | Z | W) != 0;

    internal static RandomState FromSeed(int seed)
    {
        // The usual linear expansion of one word into four; never all zero.
        uint x = (uint)seed;
        uint y = (x * 1812433253u) + 1;
        uint z = (y * 1812433253u) + 1;
        uint w = (z * 1812433253u) + 1;
        return new RandomState(x, y, z, w);
    }
}
