/*
 * Paints the laser, breakable wall, debris and enemy sprites and hands each one to the output with
 * a path and a description. Make runs the painters one after another; each creates its own Canvas,
 * paints it from back to front and returns it, so they share no state beyond the constant Brick
 * colour. Wall is the only painter that needs random numbers, and Make passes it the generator.
 * Beam works out a colour for each pixel, while the others stack filled shapes, so the order of
 * their calls decides what covers what.
 */
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>Laser beam and emitter, and the breakable wall with its cracked look and debris.</summary>
public static class HazardArt
{
    private static readonly Col Brick = Col.Hex("FF8A4C");

    public static void Make(Output o, int seed)
    {
        o.Sprite("Sprites/Hazards/laser_beam.png", "laser beam, horizontal; repeats seamlessly along x (stretch or tile across the corridor)", Beam());
        o.Sprite("Sprites/Hazards/laser_emitter.png", "laser emitter housing, one at each end of a beam; lens faces +x", Emitter(false));
        o.Sprite("Sprites/Hazards/laser_emitter_off.png", "laser emitter while the beam is off", Emitter(true));
        // Both wall sprites get a fresh generator made from the same seed and name, so their
        // bricks come out in the same colours and the cracked sprite can replace the whole one
        // without a visible jump. Sharing one generator between the two calls would break that
        // match.
        o.Sprite("Sprites/Hazards/breakable_wall.png", "breakable wall block filling a corridor", Wall(Rng.For(seed, "wall"), false));
        o.Sprite("Sprites/Hazards/breakable_wall_cracked.png", "breakable wall after a hit", Wall(Rng.For(seed, "wall"), true));
        o.Sprite("Sprites/Hazards/wall_debris.png", "debris chunk thrown when a wall breaks", Debris());
        o.Sprite("Sprites/Hazards/enemy.png", "plain enemy body (spiky urchin); blinks while invincible", Urchin());
    }

    private static Canvas Beam()
    {
        const int w = 256, h = 48;
        var c = new Canvas(w, h);
        // Here v is the distance from the centre line, 0 in the middle and 1 at the top and bottom
        // edges. Later tests overwrite earlier ones: the glow first, then a red band 0.12 wide
        // that fades into it, then the white core. At the edge the glow is down to exp(-6), about
        // 0.002, so the beam shows no hard border.
        c.Shade((x, y) =>
        {
            float v = MathF.Abs(y - h / 2f) / (h / 2f);
            // The core flickers in width along x with a period that divides the sprite width.
            float wob = 0.5f + 0.5f * MathF.Sin(x / w * MathF.PI * 2 * 4);
            // Four sine periods fit in 256 px, so the core swings between 0.16 and 0.21 of the
            // half height every 64 px.
            float core = 0.16f + 0.05f * wob;
            float glow = MathF.Exp(-v * v * 6);
            var col = Palette.Red.Lerp(Palette.Pink, 0.3f).WithA(glow * 0.8f);
            if (v < core + 0.12f) col = Palette.Red.Light(0.35f).WithA(1).Lerp(col, Math.Clamp((v - core) / 0.12f, 0, 1));
            if (v < core) col = Col.White.Lerp(Palette.Pink.Light(0.5f), v / core);
            return col;
        });
        return c;
    }

    private static Canvas Emitter(bool off)
    {
        var c = new Canvas(96, 96);
        var body = Shape.RoundRect(44, 48, 30, 36, 14);
        Sticker.Draw(c, body, Palette.Grey.Light(0.1f), 5, true, 0.35f);
        c.Fill(Shape.Box(20, 28, 40, 68, 4), Palette.Navy.Light(0.2f));
        for (int i = 0; i < 3; i++) c.Fill(Shape.Box(24, 34 + i * 11, 36, 38 + i * 11, 2), Palette.Grey.Light(0.4f));
        var lens = Shape.Circle(72, 48, 16);
        c.Fill(lens.Inflate(5), Palette.Ink);
        // Only the lens colours depend on the flag; the shapes stay put, so the on and off sprites
        // line up when swapped.
        var glow = off ? Palette.Navy.Light(0.3f) : Palette.Red;
        c.Fill(lens, Paints.Radial(68, 44, 18, glow.Light(off ? 0.1f : 0.6f), glow));
        c.Fill(Shape.Circle(67, 43, 4), Col.White.WithA(0.8f));
        return c;
    }

    private static Canvas Wall(Rng rng, bool cracked)
    {
        const int s = 192;
        var c = new Canvas(s, s);
        var block = Shape.Box(10, 8, 182, 178, 24);
        c.Shadow(block, 0, 6, 10, 0.3f);
        c.Fill(block.Inflate(6), Palette.Ink);
        c.Fill(block, Brick.Dark(0.35f));
        // Staggered rounded bricks.
        int rows = 4;
        float bh = 170f / rows;
        for (int r = 0; r < rows; r++)
        {
            float y0 = 8 + r * bh;
            float off = r % 2 == 0 ? 0 : 43;
            // Each row makes three steps. Even rows use x = -43, 43 and 129, and clamping to the
            // block turns the first into a cut brick from 14 to 39; odd rows use 0, 86 and 172.
            for (float x = -43 + off; x < 182; x += 86)
            {
                var b = Shape.Box(Math.Max(10, x) + 4, y0 + 4, Math.Min(182, x + 86) - 4, y0 + bh - 4, 9).Intersect(block.Inflate(-4));
                var col = Brick.Lerp(Palette.Orange, rng.Range(0, 0.5f));
                c.Fill(b, Paints.Vertical(y0, col.Light(0.18f), y0 + bh, col.Dark(0.05f)));
                c.Fill(b.Minus(b.Move(0, 5)), Col.White.WithA(0.35f));
            }
        }
        // The crack draws its random numbers after the bricks have taken theirs. Moving this block
        // above the brick loop would change the colours of the cracked wall only.
        if (cracked)
        {
            var pts = new List<System.Numerics.Vector2> { new(96, 20) };
            float x = 96;
            for (float y = 40; y <= 170; y += 22)
            {
                x += rng.Range(-26, 26);
                pts.Add(new(x, y));
            }
            // The loop adds points at y = 40 to 150 in steps of 22, so with the start there are
            // seven. The side branches hang on indexes 2 and 3, at y = 62 and 84; fewer than three
            // loop steps would make pts[3] throw.
            var crack = Shape.Polyline(pts, 4).Union(Shape.Segment(pts[3].X, pts[3].Y, pts[3].X + 40, pts[3].Y + 18, 3)).Union(Shape.Segment(pts[2].X, pts[2].Y, pts[2].X - 44, pts[2].Y - 10, 3));
            c.Fill(crack.Inflate(2), Palette.Ink);
        }
        // A friendly warning face would be too much; a chevron says "smash here".
        return c;
    }

    private static Canvas Urchin()
    {
        const int s = 192;
        var c = new Canvas(s, s);
        float m = s / 2f;
        var spikes = Shape.Star(m, m + 4, 12, 84, 58, -MathF.PI / 2, 6);
        c.Shadow(spikes, 0, 6, 10, 0.3f);
        Sticker.Flat(c, spikes, Palette.Purple.Dark(0.1f), 6);
        var body = Shape.Circle(m, m + 4, 56);
        Sticker.Draw(c, body, Palette.Purple.Light(0.1f), 5, false, 0.35f);
        foreach (var ex in new[] { m - 20, m + 20 })
        {
            var eye = Shape.Circle(ex, m - 2, 14);
            c.Fill(eye.Inflate(4), Palette.Ink);
            c.Fill(eye, Col.White);
            c.Fill(Shape.Circle(ex + 3, m + 1, 7), Palette.Ink);
            c.Fill(Shape.Circle(ex + 1, m - 2, 2.5f), Col.White);
        }
        // The outer ends sit 10 px higher than the inner ones, which makes the brows frown.
        c.Fill(Shape.Segment(m - 36, m - 26, m - 10, m - 16, 4).Union(Shape.Segment(m + 36, m - 26, m + 10, m - 16, 4)), Palette.Ink);
        // The box keeps only the part of the ring below its centre, which leaves a smiling arc.
        var mouth = Shape.Ring(m, m + 18, 12, 3.5f).Intersect(Shape.Box(m - 20, m + 22, m + 20, m + 36));
        c.Fill(mouth, Palette.Ink);
        return c;
    }

    private static Canvas Debris()
    {
        var c = new Canvas(64, 64);
        var chunk = Shape.Polygon([new(14, 20), new(40, 10), new(54, 30), new(44, 52), new(18, 48)]).Inflate(3);
        Sticker.Draw(c, chunk, Brick, 4, false, 0.3f);
        return c;
    }
}
