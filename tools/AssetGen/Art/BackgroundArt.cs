/*
 * Paints three wide backdrops and a set of small decorations, and hands each finished canvas to
 * Output. Make draws the backdrops in parallel from separate Rng.For calls, then the decorations
 * one by one. Backdrop first computes a colour for each pixel from its position, then lays round
 * lights over it. The decorations built here are fixed layouts painted back to front, so the order
 * of fills decides what hides what; among them, just the islet takes random numbers.
 */
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>
/// Far backdrops (soft, wide, seamless along x) and the decorations scattered on the nearer
/// parallax layer. Decorations are turned to random angles by the background, so they are
/// drawn to look right at any angle.
/// </summary>
public static class BackgroundArt
{
    public static void Make(Output o, int seed)
    {
        var backdrops = new (string Name, string Use, Col Top, Col Mid, Col Bottom, int Kind)[]
        {
            ("backdrop_day", "far backdrop, day sky with soft hills; repeats seamlessly along x", Col.Hex("4FB3F0"), Col.Hex("8ED8F8"), Col.Hex("D6F3FF"), 0),
            ("backdrop_dusk", "far backdrop, sunset with glowing bokeh; repeats seamlessly along x", Col.Hex("6A4BC8"), Col.Hex("E46FB0"), Col.Hex("FFC38A"), 1),
            ("backdrop_night", "far backdrop, starry night for boss levels; repeats seamlessly along x", Col.Hex("151A4A"), Col.Hex("2C2D78"), Col.Hex("5B3C9C"), 2),
        };
        // Each backdrop seeds its Rng with its own name, so the order in which the threads run
        // does not change a picture. Output.Sprite is called from several threads at once here.
        Parallel.ForEach(backdrops, b => o.Sprite($"Sprites/Backgrounds/{b.Name}.png", b.Use, Backdrop(Rng.For(seed, b.Name), b.Top, b.Mid, b.Bottom, b.Kind)));

        var rng = Rng.For(seed, "decorations");
        o.Sprite("Sprites/Backgrounds/deco_cloud.png", "decoration: puffy cloud", FxArt.Puff(256, Col.White.WithA(0.92f), 1));
        o.Sprite("Sprites/Backgrounds/deco_bubble.png", "decoration: big bubble", FxArt.Bubble(192));
        o.Sprite("Sprites/Backgrounds/deco_star.png", "decoration: soft star", DecoStar());
        o.Sprite("Sprites/Backgrounds/deco_planet.png", "decoration: ringed planet", Planet());
        o.Sprite("Sprites/Backgrounds/deco_sparkle.png", "decoration: twinkle", FxArt.Sparkle(128, Palette.Yellow.Light(0.5f)));
        o.Sprite("Sprites/Backgrounds/deco_flower.png", "decoration: round flower", Flower());
        o.Sprite("Sprites/Backgrounds/deco_donut.png", "decoration: floating ring", Donut());
        o.Sprite("Sprites/Backgrounds/deco_hill.png", "decoration: round grassy islet", Islet(rng));
    }

    private static Canvas Backdrop(Rng rng, Col top, Col mid, Col bottom, int kind)
    {
        const int w = 1024, h = 1024;
        var c = new Canvas(w, h);
        var noise = new Noise(rng);
        var sky = Paints.VerticalStops(0, h, top, mid, bottom);
        c.Shade((x, y) =>
        {
            var col = sky(x, y);
            // Broad soft swirls that wrap around in x.
            float n = noise.Fbm(x / w * 4, y / h * 4, 3, 4);
            col = col.Light((n - 0.5f) * 0.25f + 0.05f);
            if (kind == 0)
            {
                // Whole numbers of waves across the width, 2 and 5 here and 3 for the nearer hill,
                // give the same height at x = 0 and x = 1024, so the crests meet at the seam. This
                // crest stays between y = 670 and 850.
                float hill1 = 760 + 60 * MathF.Sin(x / w * MathF.PI * 2 * 2 + 0.5f) + 30 * MathF.Sin(x / w * MathF.PI * 2 * 5);
                float hill2 = 860 + 50 * MathF.Sin(x / w * MathF.PI * 2 * 3 + 2f);
                // y grows downwards, so this tints what lies below the crest. Dividing by 2
                // softens the edge: one pixel below gives 0.4, two or more give the full 0.8.
                if (y > hill1) col = col.Lerp(Col.Hex("8FE3B0"), Math.Clamp((y - hill1) / 2, 0, 1) * 0.8f);
                if (y > hill2) col = col.Lerp(Col.Hex("5CCB8C"), Math.Clamp((y - hill2) / 2, 0, 1) * 0.9f);
            }
            if (kind == 2)
            {
                // A bell curve around a wavy centre line: the centre is y = 460.8 at x = 0 and
                // 580.8 at x = 256, and 150 pixels away from it the strength has dropped to about
                // 0.37.
                float band = MathF.Exp(-MathF.Pow((y - h * 0.45f - 120 * MathF.Sin(x / w * MathF.PI * 2)) / 150, 2));
                col = col.Lerp(Palette.Pink.Dark(0.3f), band * noise.Fbm(x / w * 8, y / h * 8, 3, 8) * 0.5f);
            }
            return col;
        });
        // Scattered round lights; each is drawn also one width to the left and right so the picture wraps.
        int count = kind == 2 ? 260 : kind == 1 ? 45 : 14;
        for (int i = 0; i < count; i++)
        {
            // Cloud centres stop at y = 600: the largest has a base ellipse reaching 54 lower,
            // which still keeps above the highest far crest at 670.
            float x = rng.Range(0, w), y = rng.Range(0, kind == 0 ? 600 : h);
            for (int k = -1; k <= 1; k++)
            {
                float px = x + k * w;
                switch (kind)
                {
                    case 0:
                        c.Fill(PuffShape(px, y, rng.Range(40, 90)), Col.White.WithA(0.45f), 24);
                        break;
                    case 1:
                        c.Fill(Shape.Circle(px, y, rng.Range(14, 60)), Col.White.WithA(rng.Range(0.06f, 0.16f)), 8);
                        break;
                    default:
                        float r = rng.Chance(0.1f) ? rng.Range(2.5f, 4f) : rng.Range(0.8f, 2f);
                        c.Fill(Shape.Circle(px, y, r), Col.White.WithA(rng.Range(0.5f, 1f)), 1.2f);
                        break;
                }
            }
        }
        return c;
    }

    private static Shape PuffShape(float x, float y, float r) =>
        Shape.Ellipse(x, y, r * 1.6f, r * 0.6f).SmoothUnion(Shape.Circle(x - r * 0.4f, y - r * 0.3f, r * 0.55f), r * 0.3f).SmoothUnion(Shape.Circle(x + r * 0.45f, y - r * 0.2f, r * 0.45f), r * 0.3f);

    private static Canvas DecoStar()
    {
        var c = new Canvas(128, 128);
        var s = Shape.Star(64, 66, 5, 52, 26, -MathF.PI / 2, 10);
        c.Fill(s.Inflate(10), Palette.Yellow.WithA(0.25f), 12);
        // Invoke samples the gradient once, at (64, 64), so the star gets one flat colour about
        // 48% of the way down: (64 - 14) / (118 - 14).
        c.Fill(s, Paints.Vertical(14, Palette.Yellow.Light(0.55f), 118, Palette.Yellow.Light(0.1f)).Invoke(64, 64).WithA(0.9f));
        return c;
    }

    private static Canvas Planet()
    {
        var c = new Canvas(192, 192);
        var planet = Shape.Circle(96, 96, 52);
        var ring = Shape.Ellipse(96, 96, 86, 22).Minus(Shape.Ellipse(96, 96, 70, 14)).Rotate(96, 96, -0.35f);
        // The far half of the ring. The cutting box turns by the same angle as the ring, so the
        // cut follows the ring's long axis. It must be painted before the planet, which then hides
        // its middle; the near half goes on last and passes in front.
        c.Fill(ring.Intersect(Shape.Box(0, 0, 192, 96).Rotate(96, 96, -0.35f)), Palette.Lilac.WithA(0.9f));
        Sticker.Draw(c, planet, Palette.Orange.Lerp(Palette.Pink, 0.4f), 0, false, 0.3f);
        c.Fill(Shape.Circle(78, 110, 10).Union(Shape.Circle(112, 80, 7)).Intersect(planet), Palette.Pink.Dark(0.1f).WithA(0.6f));
        c.Fill(ring.Intersect(Shape.Box(0, 96, 192, 192).Rotate(96, 96, -0.35f)), Palette.Lilac.Light(0.2f));
        return c;
    }

    private static Canvas Flower()
    {
        var c = new Canvas(128, 128);
        Shape petals = Shape.Circle(64, 30, 20);
        // Petals reach in to 14 pixels from the centre, so the 18-pixel disc painted after them
        // covers their inner ends.
        for (int i = 1; i < 6; i++) petals = petals.Union(Shape.Circle(64, 30, 20).Rotate(64, 64, i * MathF.PI * 2 / 6));
        c.Fill(petals, Palette.Pink.Light(0.35f).WithA(0.9f));
        c.Fill(Shape.Circle(64, 64, 18), Palette.Yellow.Light(0.2f));
        return c;
    }

    private static Canvas Donut()
    {
        var c = new Canvas(128, 128);
        c.Fill(Shape.Ring(64, 64, 40, 16), Paints.Vertical(8, Palette.Mint.Light(0.4f), 120, Palette.Teal.WithA(0.9f)));
        c.Fill(Shape.Ring(64, 64, 40, 16).Minus(Shape.Ring(64, 68, 40, 16)), Col.White.WithA(0.4f));
        return c;
    }

    private static Canvas Islet(Rng rng)
    {
        var c = new Canvas(192, 192);
        var rock = Shape.Circle(96, 100, 62);
        c.Fill(rock, Paints.Vertical(40, Col.Hex("A98CE8"), 170, Col.Hex("7A62C8")));
        // The big circle cuts away what lies below a curve whose top is at y = 70, leaving a cap
        // that overhangs the rock by 6 pixels at the top.
        var grass = Shape.Circle(96, 96, 64).Minus(Shape.Circle(96, 150, 80));
        c.Fill(grass, Palette.Green.Light(0.15f));
        for (int i = 0; i < 5; i++)
        {
            // These angles point upwards because y grows downwards. At 40 pixels from the rock's
            // centre they keep the dot centres on the grass.
            float a = rng.Range(-2.4f, -0.7f);
            c.Fill(Shape.Circle(96 + MathF.Cos(a) * 40, 100 + MathF.Sin(a) * 40, rng.Range(5, 9)), Palette.Yellow.Light(0.4f));
        }
        return c;
    }
}
