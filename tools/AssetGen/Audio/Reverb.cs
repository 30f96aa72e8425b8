namespace Tumbleroll.AssetGen.Audio;

/// <summary>
/// A small room reverb: parallel damped combs into series all-passes. Run over a loop twice and
/// keep the second pass, and the tail of the loop's end rings on into its start.
/// </summary>
public static class Reverb
{
    private static readonly int[] CombMs = [29, 37, 41, 43];
    private static readonly int[] AllpassMs = [5, 2];

    public static float[] Loop(float[] input, int rate, float size = 0.82f, float damp = 0.35f)
    {
        int n = input.Length;
        var doubled = new float[n * 2];
        Array.Copy(input, doubled, n);
        Array.Copy(input, 0, doubled, n, n);
        var wet = Process(doubled, rate, size, damp);
        var outp = new float[n];
        Array.Copy(wet, n, outp, 0, n);
        return outp;
    }

    public static float[] Process(float[] x, int rate, float size, float damp)
    {
        var y = new float[x.Length];
        foreach (var ms in CombMs)
        {
            var buf = new float[ms * rate / 1000];
            int i = 0;
            float store = 0;
            for (int k = 0; k < x.Length; k++)
            {
                float o = buf[i];
                store = o * (1 - damp) + store * damp;
                buf[i] = x[k] + store * size;
                y[k] += o * 0.25f;
                if (++i == buf.Length) i = 0;
            }
        }
        foreach (var ms in AllpassMs)
        {
            var buf = new float[Math.Max(1, ms * rate / 1000)];
            int i = 0;
            for (int k = 0; k < y.Length; k++)
            {
                float b = buf[i];
                float o = -y[k] + b;
                buf[i] = y[k] + b * 0.5f;
                y[k] = o;
                if (++i == buf.Length) i = 0;
            }
        }
        return y;
    }
}
