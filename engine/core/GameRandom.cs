namespace Tumbleroll.Engine;

/// <summary>
/// The shared uniform random source: the current runtime's (<see cref="GameRuntime.Random"/>).
/// Whole-number draws exclude the upper bound; real draws include both bounds. Seeded by the
/// runtime at start, so a headless run repeats exactly.
/// </summary>
public static class GameRandom
{
    private static SeededRandom _shared => GameRuntime.Running.Random;

    /// <summary>Starts the current runtime's source again from a seed.</summary>
    public static void InitState(int seed) => GameRuntime.Running.Random = new SeededRandom(seed);

    /// <summary>A whole number in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => _shared.Range(min, max);

    /// <summary>A real number in [min, max].</summary>
    public static float Range(float min, float max) => _shared.Range(min, max);

    /// <summary>A real number in [0, 1].</summary>
    public static float Value => _shared.Value;
}

/// <summary>A seeded pseudo-random generator (xoshiro128**), the same on every machine.</summary>
public sealed class SeededRandom
{
    private uint _s0, _s1, _s2, _s3;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again, as a new generator of that seed would.</summary>
    public void Reseed(int seed)
    {
        // SplitMix32 spreads a small seed over the whole state.
        uint x = (uint)seed;
        _s0 = Mix(ref x); _s1 = Mix(ref x); _s2 = Mix(ref x); _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    /// <summary>A whole number in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A real number in [min, max], both bounds reachable.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A real number in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    private static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));
}
