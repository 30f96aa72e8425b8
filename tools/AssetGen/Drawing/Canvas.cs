namespace Tumbleroll.AssetGen.Drawing;

/// <summary>
/// An RGBA picture in premultiplied floats. Every fill is "over" compositing with coverage
/// taken from a shape's distance, so edges come out anti-aliased at any size.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills a shape; <paramref name="soft"/> widens the edge ramp (1 = crisp, larger = blurred).</summary>
    public void Fill(Shape shape, Paint paint, float soft = 1f, float opacity = 1f)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(shape.X0 - soft - 1)), y0 = Math.Max(0, (int)MathF.Floor(shape.Y0 - soft - 1));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(shape.X1 + soft + 1)), y1 = Math.Min(Height, (int)MathF.Ceiling(shape.Y1 + soft + 1));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                float d = shape.D(fx, fy);
                float cov = Math.Clamp(0.5f - d / soft, 0, 1);
                if (cov <= 0) continue;
                Blend(x, y, paint(fx, fy), cov * opacity);
            }
        }
    }

    public void Fill(Shape shape, Col c, float soft = 1f) => Fill(shape, Paints.Solid(c), soft);

    /// <summary>Sets every pixel from a function (backdrops and patterns drawn per pixel).</summary>
    public void Shade(Func<float, float, Col> f)
    {
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++) Blend(x, y, f(x + 0.5f, y + 0.5f), 1f);
        });
    }

    public void Blend(int x, int y, Col c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.A * coverage;
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>A soft drop shadow of a shape.</summary>
    public void Shadow(Shape shape, float dx, float dy, float blur, float alpha) =>
        Fill(shape.Move(dx, dy).Inflate(-blur * 0.25f), Palette.Ink.WithA(alpha), blur);

    /// <summary>Draws another canvas on this one at (dx, dy).</summary>
    public void Stamp(Canvas src, int dx, int dy, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++)
            {
                var c = src.Get(x, y);
                if (c.A > 0) Blend(x + dx, y + dy, c, opacity);
            }
    }

    /// <summary>The straight-alpha colour of a pixel.</summary>
    public Col Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Col.Clear : new Col(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public byte[] ToRgba8()
    {
        var b = new byte[Width * Height * 4];
        for (int p = 0; p < Width * Height; p++)
        {
            int i = p * 4;
            float a = _px[i + 3];
            if (a <= 0) continue;
            b[i] = To8(_px[i] / a);
            b[i + 1] = To8(_px[i + 1] / a);
            b[i + 2] = To8(_px[i + 2] / a);
            b[i + 3] = To8(a);
        }
        return b;
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
