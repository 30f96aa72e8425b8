namespace Tumbleroll.AssetGen.Drawing;

/// <summary>Smooth value noise from a seed, optionally wrapping so tiles and backdrops repeat seamlessly.</summary>
public sealed class Noise
{
    private readonly float[] _v = new float[256 * 256];

    public Noise(Rng rng)
    {
        for (int i = 0; i < _v.Length; i++) _v[i] = rng.Float();
    }

    /// <summary>Value noise in 0..1; with <paramref name="period"/> > 0 it repeats every period units in x.</summary>
    public float At(float x, float y, int period = 0)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float V(int a, int b)
        {
            if (period > 0) a = ((a % period) + period) % period;
            return _v[(a & 255) + ((b & 255) << 8)];
        }
        float top = V(xi, yi) + (V(xi + 1, yi) - V(xi, yi)) * fx;
        float bot = V(xi, yi + 1) + (V(xi + 1, yi + 1) - V(xi, yi + 1)) * fx;
        return top + (bot - top) * fy;
    }

    public float Fbm(float x, float y, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += At(x, y, period) * amp;
            norm += amp;
            x *= 2;
            y *= 2;
            period *= 2;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
