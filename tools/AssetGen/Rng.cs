namespace Tumbleroll.AssetGen;

/// <summary>
/// A small seeded generator (SplitMix64) whose sequence is ours, so the assets stay identical
/// across runtime versions; System.Random makes no such promise.
/// </summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    /// <summary>A generator for one named asset, so assets do not depend on the order they are made in.</summary>
    public static Rng For(int seed, string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return new Rng(h ^ ((ulong)(uint)seed * 0x9E3779B97F4A7C15UL));
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Float() => (NextULong() >> 40) / (float)(1 << 24);

    public float Range(float a, float b) => a + (b - a) * Float();

    /// <summary>Whole number from a to b - 1.</summary>
    public int Int(int a, int b) => a + (int)(NextULong() % (ulong)(b - a));

    public int Int(int n) => Int(0, n);

    public bool Chance(float p) => Float() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(items.Count)];

    /// <summary>Roughly normal, mean 0, deviation 1.</summary>
    public float Gauss() => (Float() + Float() + Float() + Float() - 2f) * 1.732f;
}
