/*
 * Produces two images for each trail key: the texture itself and a shop preview with a ball at the
 * end of the trail. Make handles the keys in parallel and gives each its own generator seeded by
 * key, so the result does not depend on thread timing. Texture picks the painting by key, and
 * Preview either draws a ribbon directly or stamps shrunken copies of that same texture along a
 * curve. Resize does the shrinking and also serves the coin piles in UiArt.
 */
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>Ball trails: a particle or ribbon texture per trail, and a shop preview of a ball leaving it behind.</summary>
public static class TrailArt
{
    /// <summary>
    /// A key names both output files and selects the cases in Texture and Preview. A key without a
    /// case of its own gets the flame texture and the stamped preview.
    /// </summary>
    public static readonly string[] Keys = ["trail_cloud", "trail_spark", "trail_rainbow", "trail_comet", "trail_bubble", "trail_flame"];

    public static void Make(Output o, int seed)
    {
        Parallel.ForEach(Keys, key =>
        {
            var rng = Rng.For(seed, key);
            var (tex, use) = Texture(key);
            o.Sprite($"Sprites/Trails/{key}.png", use, tex);
            o.Sprite($"Trails/{key}_image.png", $"shop preview of {key}", Preview(key, rng));
        });
    }

    private static readonly Col[] Rainbow = [Palette.Red, Palette.Orange, Palette.Yellow, Palette.Green, Palette.Sky, Palette.Purple];

    private static (Canvas, string) Texture(string key)
    {
        switch (key)
        {
            case "trail_rainbow":
            {
                var c = new Canvas(64, 64);
                // The six bands are 10 px high between y = 2 and 62; y = 35 gives 3.3, so index 3,
                // green. The clamp keeps the transparent margins from indexing outside the array.
                c.Shade((_, y) => Rainbow[Math.Clamp((int)((y - 2) / 60 * 6), 0, 5)].WithA(y < 2 || y > 62 ? 0 : 1));
                return (c, "ribbon texture, stretched along the trail; uniform along x");
            }
            case "trail_comet":
            {
                var c = new Canvas(64, 64);
                c.Shade((_, y) =>
                {
                    // With t = 0 on the centre line and 1 at the edge, the colour reaches full sky
                    // blue at t = 0.625, while halfway out the alpha is already down to about
                    // 0.35.
                    float t = MathF.Abs(y - 32) / 32;
                    return Col.White.Lerp(Palette.Sky, MathF.Min(1, t * 1.6f)).WithA(MathF.Pow(1 - t, 1.5f));
                });
                return (c, "ribbon texture, stretched along the trail; uniform along x");
            }
            case "trail_cloud":
                return (FxArt.Puff(64, Col.White, 0), "particle: cloud puff");
            case "trail_spark":
                return (FxArt.Sparkle(64, Palette.Yellow), "particle: four-point spark");
            case "trail_bubble":
                return (FxArt.Bubble(64), "particle: bubble");
            default:
                return (FxArt.Flame(64), "particle: flame lick");
        }
    }

    private static Canvas Preview(string key, Rng rng)
    {
        const int s = 128;
        var c = new Canvas(s, s);
        // The path the ball came along: a gentle arc from bottom left to the ball at top right.
        float bx = 92, by = 40;
        (float X, float Y) P(float t) => (14 + t * (bx - 14), 108 - t * (108 - by) - MathF.Sin(t * MathF.PI) * 14);
        switch (key)
        {
            case "trail_rainbow":
                for (int i = 0; i < 6; i++)
                {
                    var pts = Enumerable.Range(0, 12).Select(k => { var (x, y) = P(k / 11f); return new System.Numerics.Vector2(x + (i - 2.5f) * 2.5f, y + (i - 2.5f) * 5.5f); }).ToList();
                    c.Fill(Shape.Polyline(pts, 3.2f), Rainbow[i]);
                }
                break;
            case "trail_comet":
                for (int k = 0; k < 24; k++)
                {
                    float t = k / 23f;
                    var (x, y) = P(t);
                    c.Fill(Shape.Circle(x, y, 4 + t * 16), Palette.Sky.Light(t * 0.7f).WithA(0.15f + t * 0.25f), 6);
                }
                break;
            default:
                for (int k = 0; k < 9; k++)
                {
                    // Dividing by 9 keeps t at 8/9 or less, so the last stamp stops short of the
                    // ball's centre. Sizes grow from 26 to 49 px towards the ball.
                    float t = k / 9f;
                    var (x, y) = P(t);
                    x += rng.Range(-4, 4);
                    y += rng.Range(-4, 4);
                    int size = (int)(26 + t * 26);
                    var (tex, _) = Texture(key);
                    var small = Resize(tex, size);
                    c.Stamp(small, (int)x - size / 2, (int)y - size / 2, 0.6f + 0.4f * t);
                }
                break;
        }
        var ball = BallArt.Ball((u, v) => MathF.Atan2(v, u) > 0 ? Palette.Red : Col.White, 56);
        // The ball is 56 px wide, so 28 centres it on the end of the path, and stamping it last
        // hides the trail's end.
        c.Stamp(ball, (int)bx - 28, (int)by - 28);
        return c;
    }

    /// <summary>A box-filtered copy at a new square size.</summary>
    public static Canvas Resize(Canvas src, int size)
    {
        var d = new Canvas(size, size);
        // The scale comes from the width alone, so the source must be square.
        float k = src.Width / (float)size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                int n = 0;
                // Taking the maximum guarantees at least one source pixel even when enlarging.
                // Going from 96 to 64, k is 1.5 and the boxes alternate between one and two pixels
                // a side.
                for (int sy = (int)(y * k); sy < Math.Max((int)(y * k) + 1, (int)((y + 1) * k)); sy++)
                    for (int sx = (int)(x * k); sx < Math.Max((int)(x * k) + 1, (int)((x + 1) * k)); sx++)
                    {
                        var c = src.Get(Math.Min(sx, src.Width - 1), Math.Min(sy, src.Height - 1));
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                        n++;
                    }
                // Colours were summed weighted by alpha, so transparent pixels do not tint the
                // edges: one opaque red pixel among four gives pure red at alpha 0.25. The test
                // also avoids dividing by zero.
                if (a > 0) d.Blend(x, y, new Col(r / a, g / a, b / a, a / n), 1);
            }
        return d;
    }
}
