/*
 * Builds the particle sprites in two ways: glows and streaks get each pixel's alpha from a formula
 * in Shade, while the others fill shapes back to front. Make writes the set and takes the two end
 * stars from UiArt. Sparkle, Puff and Bubble also serve BackgroundArt, so a change to them alters
 * its decorations too.
 */
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>Particle sprites for explosions, fireworks and star bursts, and the spinning end stars.</summary>
public static class FxArt
{
    public static void Make(Output o)
    {
        o.Sprite("Sprites/Fx/soft_dot.png", "particle: soft round glow (explosion core, firework trail), tint freely", SoftDot(64));
        o.Sprite("Sprites/Fx/spark.png", "particle: stretched spark streak, points along +x (fireworks, explosions)", Spark());
        o.Sprite("Sprites/Fx/sparkle.png", "particle: four-point twinkle (star bursts)", Sparkle(64, Col.White));
        o.Sprite("Sprites/Fx/star.png", "particle: small rounded star (star bursts, reveal)", StarParticle());
        o.Sprite("Sprites/Fx/smoke.png", "particle: smoke puff (explosions, wall debris dust)", Puff(128, Col.Hex("E9E4F5"), 1));
        o.Sprite("Sprites/Fx/ring.png", "particle: shock ring, scale up and fade (explosions, boost)", RingFx());
        o.Sprite("Sprites/Fx/confetti.png", "particle: confetti strip, tint freely (win celebration)", Confetti());
        o.Sprite("Sprites/Fx/end_star.png", "end star: one of the three spinning stars on the goal and on the boss", UiArt.StarBadge(128, true));
        o.Sprite("Sprites/Fx/end_star_lost.png", "end star that can no longer be earned", UiArt.StarBadge(128, false));
    }

    public static Canvas SoftDot(int s)
    {
        var c = new Canvas(s, s);
        float m = s / 2f;
        c.Shade((x, y) =>
        {
            float d = MathF.Sqrt((x - m) * (x - m) + (y - m) * (y - m)) / m;
            // Squaring makes the glow fall off fast: 0.25 at half the radius. The clamp keeps the
            // corners clear, where d goes past 1.
            return Col.White.WithA(MathF.Pow(Math.Clamp(1 - d, 0, 1), 2f));
        });
        return c;
    }

    private static Canvas Spark()
    {
        var c = new Canvas(64, 16);
        c.Shade((x, y) =>
        {
            float u = x / 64f, v = MathF.Abs(y - 8) / 8f;
            // The streak's half-width grows from the tail at u = 0 towards the head; the floor of
            // 0.05 keeps the divisor in the next step above zero.
            float w = MathF.Max(0.05f, u) * 0.9f;
            // At u = 0.5 the width is 0.45, so v = 0.225 gives an alpha of 0.5. The second factor
            // fades out the last sixth before the right end.
            float a = Math.Clamp(1 - v / w, 0, 1) * MathF.Min(1, (1 - u) * 6);
            return Col.White.Lerp(Palette.Yellow, v * 1.5f).WithA(a);
        });
        return c;
    }

    public static Canvas Sparkle(int s, Col tint)
    {
        var c = new Canvas(s, s);
        float m = s / 2f;
        c.Fill(Shape.Circle(m, m, m * 0.5f), tint.WithA(0.35f), m * 0.45f);
        var pts = new List<System.Numerics.Vector2>();
        for (int i = 0; i < 8; i++)
        {
            // Even points reach far out along the axes and odd ones stay close in on the
            // diagonals, 30.4 against 5.1 pixels for s = 64, which gives four thin rays.
            float a = i * MathF.PI / 4, r = i % 2 == 0 ? m * 0.95f : m * 0.16f;
            pts.Add(new(m + MathF.Cos(a) * r, m + MathF.Sin(a) * r));
        }
        c.Fill(Shape.Polygon(pts), tint.Light(0.3f));
        c.Fill(Shape.Circle(m, m, m * 0.16f), Col.White);
        return c;
    }

    private static Canvas StarParticle()
    {
        var c = new Canvas(64, 64);
        var s = Shape.Star(32, 33, 5, 26, 12, -MathF.PI / 2, 3);
        c.Fill(s.Inflate(3), Palette.Orange.Dark(0.2f));
        c.Fill(s, Paints.Vertical(8, Palette.Yellow.Light(0.5f), 58, Palette.Gold));
        return c;
    }

    /// <summary>
    /// Style 0 adds a rim in the Sky colour and keeps a firm edge; style 1 has a soft edge that
    /// grows with the size, 12 pixels at s = 128; other values give the firm edge without the rim.
    /// </summary>
    public static Canvas Puff(int s, Col tint, int style)
    {
        var c = new Canvas(s, s);
        float m = s / 2f, k = s / 64f;
        var body = Shape.Circle(m, m + 4 * k, 16 * k)
            .SmoothUnion(Shape.Circle(m - 13 * k, m + 6 * k, 12 * k), 6 * k)
            .SmoothUnion(Shape.Circle(m + 13 * k, m + 5 * k, 13 * k), 6 * k)
            .SmoothUnion(Shape.Circle(m - 3 * k, m - 9 * k, 14 * k), 6 * k);
        if (style == 0) c.Fill(body.Inflate(2.5f * k), Palette.Sky.Dark(0.1f).WithA(0.55f), 2 * k);
        c.Fill(body, Paints.Vertical(m - 24 * k, tint, m + 22 * k, tint.Dark(0.12f)), style == 1 ? 6 * k : 1.5f);
        return c;
    }

    public static Canvas Bubble(int s)
    {
        var c = new Canvas(s, s);
        float m = s / 2f, r = s * 0.42f;
        c.Fill(Shape.Circle(m, m, r), Palette.Sky.Light(0.6f).WithA(0.25f));
        c.Fill(Shape.Ring(m, m, r, s * 0.035f), Palette.Sky.Light(0.4f).WithA(0.9f));
        // The box keeps the upper left quarter and stops 0.1 r short of the centre lines, so the
        // highlight is a short arc.
        var hl = Shape.Ring(m, m, r * 0.72f, s * 0.04f).Intersect(Shape.Box(0, 0, m - r * 0.1f, m - r * 0.1f));
        c.Fill(hl, Col.White.WithA(0.9f));
        c.Fill(Shape.Circle(m + r * 0.45f, m + r * 0.45f, s * 0.05f), Col.White.WithA(0.7f));
        return c;
    }

    public static Canvas Flame(int s)
    {
        var c = new Canvas(s, s);
        float m = s / 2f, k = s / 64f;
        Shape Drop(float scale) => Shape.Circle(m, m + 8 * k, 18 * k * scale).SmoothUnion(Shape.Polygon([new(m - 6 * k * scale, m), new(m, m - 26 * k * scale), new(m + 6 * k * scale, m)]), 10 * k * scale);
        c.Fill(Drop(1), Palette.Red.WithA(0.95f), 1.5f);
        // Moving the smaller drops down brings their bases together: for s = 64 the round parts
        // end at about y = 58, 57 and 56.6, while the tips step down from 6 to 17 and 30.
        c.Fill(Drop(0.72f).Move(0, 4 * k), Palette.Orange);
        c.Fill(Drop(0.42f).Move(0, 9 * k), Palette.Yellow.Light(0.3f));
        return c;
    }

    private static Canvas RingFx()
    {
        var c = new Canvas(128, 128);
        c.Shade((x, y) =>
        {
            float d = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64));
            // A bell curve that peaks at radius 52 and drops to about 0.37 six pixels away. At the
            // canvas edge, 12 pixels out, it is below 0.02, so the ring shows no hard cut.
            float a = MathF.Exp(-MathF.Pow((d - 52) / 6f, 2));
            return Col.White.WithA(a);
        });
        return c;
    }

    private static Canvas Confetti()
    {
        var c = new Canvas(32, 32);
        // Left white so that a tint alone decides the strip's colour.
        c.Fill(Shape.RoundRect(16, 16, 6, 12, 3).Rotate(16, 16, 0.4f), Col.White);
        return c;
    }
}
