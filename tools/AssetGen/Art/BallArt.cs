/*
 * Draws each ball as a flat disc whose colour comes from a pattern function and is then shaded
 * like a sphere. Make runs Skin for the keys in parallel; Skin asks Pattern for a function of (u,
 * v), and Ball calls it while filling. Random layouts such as dots and cracks are drawn once, when
 * Pattern builds the function, which afterwards just reads them. A new skin needs an entry in Keys
 * and a case in Pattern.
 */
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>
/// The ball skins: a lit sphere with a bold pattern that is not round-symmetric, so the spin shows
/// when the ball rolls. The pattern is a function of the disc position (u, v in -1..1).
/// </summary>
public static class BallArt
{
    public const int Size = 128;

    /// <summary>
    /// A key is used both as the file name and as the Rng name, so renaming one can also change its
    /// random layout.
    /// </summary>
    public static readonly string[] Keys =
        ["ball_classic", "ball_sunny", "ball_mint", "ball_berry", "ball_ocean", "ball_lava", "ball_candy", "ball_galaxy", "ball_zebra", "ball_gold"];

    public static void Make(Output o, int seed)
    {
        Parallel.ForEach(Keys, key =>
        {
            o.Sprite($"BallSkins/{key}.png", $"ball skin {key}", Skin(key, seed));
        });
    }

    /// <summary>The ball of one skin, drawn at any size.</summary>
    public static Canvas Skin(string key, int seed, int size = Size) => Ball(Pattern(key, Rng.For(seed, key)), size);

    public static Canvas Ball(Func<float, float, Col> pattern, int size = Size)
    {
        var c = new Canvas(size, size);
        float m = size / 2f, r = size / 2f - 6;
        var disc = Shape.Circle(m, m, r);
        c.Fill(disc.Inflate(4), Palette.Ink);
        c.Fill(disc, (x, y) =>
        {
            float u = (x - m) / r, v = (y - m) / r;
            var col = pattern(u, v);
            // Light from the top left; the rim darkens towards ink so the ball reads on any floor.
            float z = MathF.Sqrt(MathF.Max(0, 1 - u * u - v * v));
            // The light direction (-0.45, -0.55, 0.7) has a length close to 1, and negative v is
            // up. The centre of the ball gets 0.7 and is darkened by 0.105; the lower right rim
            // clamps to 0 and is darkened by the full 0.35.
            float lambert = Math.Clamp(-0.45f * u - 0.55f * v + 0.7f * z, 0, 1);
            col = col.Dark(0.35f * (1 - lambert));
            // A round highlight of radius 0.35 about (-0.38, -0.42); halfway out its strength is
            // 0.5 to the power 1.6, about 0.33. It is applied after the darkening, so the shading
            // does not dull it.
            float shine = MathF.Pow(Math.Clamp(1 - MathF.Sqrt((u + 0.38f) * (u + 0.38f) + (v + 0.42f) * (v + 0.42f)) / 0.35f, 0, 1), 1.6f);
            return col.Light(shine * 0.55f);
        });
        return c;
    }

    private static Func<float, float, Col> Pattern(string key, Rng rng)
    {
        switch (key)
        {
            case "ball_classic":
            {
                // Beach-ball wedges meeting at a white cap.
                Col[] w = [Palette.Red, Col.White, Palette.Blue, Col.White, Palette.Yellow, Col.White];
                return (u, v) =>
                {
                    if (u * u + v * v < 0.05f) return Col.White;
                    float a = MathF.Atan2(v, u) + MathF.PI;
                    // The angle runs from 0 to a full turn, and the remainder sends the exact end,
                    // index 6, back to wedge 0. Straight down gives 4.5, so index 4, yellow.
                    return w[(int)(a / (2 * MathF.PI) * w.Length) % w.Length];
                };
            }
            case "ball_sunny":
                return (u, v) =>
                {
                    float d = MathF.Sqrt(u * u + v * v), a = MathF.Atan2(v, u);
                    if (d < 0.42f)
                    {
                        // A smiling sun face.
                        if (Near(u, v, -0.14f, -0.1f, 0.06f) || Near(u, v, 0.14f, -0.1f, 0.06f)) return Palette.Ink;
                        float sm = MathF.Sqrt(u * u + (v - 0.02f) * (v - 0.02f));
                        if (v > 0.06f && MathF.Abs(sm - 0.22f) < 0.035f) return Palette.Ink;
                        return Palette.Yellow.Light(0.2f);
                    }
                    // A whole multiple of the angle, here 7, closes without a seam where Atan2
                    // jumps from pi to -pi.
                    return MathF.Sin(a * 7) > 0.1f ? Palette.Orange : Palette.Yellow;
                };
            case "ball_mint":
            {
                var dots = Dots(rng, 9, 0.16f, 0.24f);
                return (u, v) => InDots(dots, u, v) ? Col.White : (u + v > 0.9f ? Palette.Mint.Dark(0.12f) : Palette.Mint);
            }
            case "ball_berry":
            {
                var seeds = Dots(rng, 16, 0.05f, 0.07f);
                return (u, v) =>
                {
                    if (v < -0.55f && MathF.Abs(MathF.Sin(MathF.Atan2(v + 0.55f, u) * 3)) < 0.9f && u * u + v * v > 0.5f) return Palette.Green;
                    if (InDots(seeds, u, v)) return Palette.Yellow.Light(0.4f);
                    return Palette.Pink.Lerp(Palette.Red, 0.35f);
                };
            }
            case "ball_ocean":
                return (u, v) =>
                {
                    float w = v + 0.12f * MathF.Sin(u * 7f);
                    int band = (int)MathF.Floor((w + 1) * 3.2f);
                    Col[] b = [Palette.Sky.Light(0.3f), Palette.Sky, Palette.Blue, Palette.Teal, Palette.Blue.Dark(0.2f), Palette.Navy, Palette.Navy];
                    // The wave can push band down to -1, so the index is clamped; frac still uses
                    // the unclamped band and so stays between 0 and 1. At u = v = 0 the band is 3,
                    // teal, with frac 0.2, just past the light line that tops each band.
                    var col = b[Math.Clamp(band, 0, b.Length - 1)];
                    float frac = (w + 1) * 3.2f - band;
                    return frac < 0.12f ? col.Light(0.55f) : col;
                };
            case "ball_lava":
            {
                var pts = Enumerable.Range(0, 14).Select(_ => (rng.Range(-1.1f, 1.1f), rng.Range(-1.1f, 1.1f))).ToArray();
                return (u, v) =>
                {
                    float d1 = 9, d2 = 9;
                    foreach (var (px, py) in pts)
                    {
                        float d = MathF.Sqrt((u - px) * (u - px) + (v - py) * (v - py));
                        // The old nearest distance has to move into d2 before d1 is overwritten.
                        if (d < d1) { d2 = d1; d1 = d; }
                        else if (d < d2) d2 = d;
                    }
                    // Close to zero where two points are almost equally far, which is on the
                    // border between their cells; those borders become the glowing cracks.
                    float edge = d2 - d1;
                    if (edge < 0.05f) return Palette.Yellow.Light(0.3f);
                    if (edge < 0.11f) return Palette.Orange;
                    return Col.Hex("4A2038").Lerp(Col.Hex("7A2A2A"), Math.Clamp(edge * 3, 0, 1));
                };
            }
            case "ball_candy":
                return (u, v) =>
                {
                    float d = MathF.Sqrt(u * u + v * v), a = MathF.Atan2(v, u);
                    // Adding the distance to the angle twists the three arms: d * 9 turns them by
                    // 3 radians from centre to rim.
                    float s = MathF.Sin(a * 3 + d * 9);
                    return s > 0 ? Palette.Pink : Col.White;
                };
            case "ball_galaxy":
            {
                var stars = Dots(rng, 22, 0.025f, 0.05f);
                var noise = new Noise(rng);
                return (u, v) =>
                {
                    if (InDots(stars, u, v)) return Col.White;
                    float n = noise.Fbm(u * 2.5f + 5, v * 2.5f + 5, 3);
                    float swirl = MathF.Sin(MathF.Atan2(v, u) * 2 + MathF.Sqrt(u * u + v * v) * 6 + n * 3);
                    var deep = Col.Hex("231C5A");
                    return deep.Lerp(Palette.Purple, Math.Clamp(swirl * 0.5f + 0.3f, 0, 1) * 0.8f).Lerp(Palette.Pink, Math.Clamp(n - 0.55f, 0, 1) * 1.5f);
                };
            }
            case "ball_zebra":
                return (u, v) =>
                {
                    float w = u * 3.5f + 0.5f * MathF.Sin(v * 5f) + 0.25f * MathF.Sin(v * 11f + u * 3);
                    return MathF.Sin(w * MathF.PI) > 0.15f ? Palette.Ink : Col.White;
                };
            // No case names ball_gold, so it lands here, and so does an unknown key, without an
            // error.
            default:
            {
                var star = Shape.Star(0, 0, 5, 0.5f, 0.22f, -MathF.PI / 2, 0.05f);
                return (u, v) =>
                {
                    float ds = star.D(u, v);
                    // The distance is negative inside the star: deeper than 0.06 is the face, and
                    // from there to 0.02 outside is the outline.
                    if (ds < -0.06f) return Palette.Yellow.Light(0.45f);
                    if (ds < 0.02f) return Palette.Orange.Dark(0.1f);
                    float ring = MathF.Sqrt(u * u + v * v);
                    if (MathF.Abs(ring - 0.72f) < 0.035f) return Palette.Orange;
                    return Palette.Gold.Lerp(Palette.Yellow, 0.5f + 0.5f * MathF.Sin(u * 4 - v * 3));
                };
            }
        }
    }

    private static bool Near(float u, float v, float x, float y, float r) => (u - x) * (u - x) + (v - y) * (v - y) < r * r;

    /// <summary>
    /// Places dots by trial: a candidate is dropped when its centre lies too far out or when it
    /// would come within 0.05 of an accepted dot. It gives up after 2000 tries, so the result can
    /// hold fewer than n.
    /// </summary>
    private static (float X, float Y, float R)[] Dots(Rng rng, int n, float rMin, float rMax)
    {
        var list = new List<(float, float, float)>();
        int guard = 0;
        while (list.Count < n && guard++ < 2000)
        {
            float r = rng.Range(rMin, rMax), x = rng.Range(-1, 1), y = rng.Range(-1, 1);
            // Centres may lie up to about 1.05 from the middle, so the ball's rim can cut through
            // a dot.
            if (x * x + y * y > 1.1f) continue;
            if (list.Any(d => Near(x, y, d.Item1, d.Item2, d.Item3 + r + 0.05f))) continue;
            list.Add((x, y, r));
        }
        return list.ToArray();
    }

    private static bool InDots((float X, float Y, float R)[] dots, float u, float v)
    {
        foreach (var d in dots) if (Near(u, v, d.X, d.Y, d.R)) return true;
        return false;
    }
}
