/*
 * Draws the two boss sprites as stacks of shapes on a 256-pixel canvas, painted back to front, so
 * moving a step changes what covers what. Make builds both: the Chameleon takes an Rng for its
 * spots, while the Runner has no random part. Both use Eye, whose look direction and brow set the
 * expression.
 */
using System.Numerics;
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>The two bosses: the Chameleon that jumps between spots and the Runner that laps the maze.</summary>
public static class BossArt
{
    public static void Make(Output o, int seed)
    {
        o.Sprite("Sprites/Bosses/chameleon.png", "Chameleon boss body (blinks while invincible)", Chameleon(Rng.For(seed, "chameleon")));
        o.Sprite("Sprites/Bosses/runner.png", "Runner boss body, facing +x", Runner());
    }

    /// <summary>
    /// The look values shift the pupil by up to 0.35 r; as the pupil's radius is half of r, a look
    /// of length 1 ends at 0.85 r, still inside the white. browTilt has no effect unless brow is
    /// true.
    /// </summary>
    private static void Eye(Canvas c, float x, float y, float r, float lookX, float lookY, bool brow, float browTilt)
    {
        var white = Shape.Circle(x, y, r);
        c.Fill(white.Inflate(5), Palette.Ink);
        c.Fill(white, Paints.Vertical(y - r, Col.White, y + r, Palette.Cream.Dark(0.08f)));
        c.Fill(Shape.Circle(x + lookX * r * 0.35f, y + lookY * r * 0.35f, r * 0.5f), Palette.Ink);
        c.Fill(Shape.Circle(x + lookX * r * 0.35f - r * 0.18f, y + lookY * r * 0.35f - r * 0.2f, r * 0.16f), Col.White);
        if (brow)
        {
            // The tilt lifts the left end and lowers the right. For r = 18 and a tilt of 5 the
            // ends lie 25.7 and 15.7 above the eye's centre, a frown towards +x.
            var b = Shape.Segment(x - r * 0.9f, y - r * 1.15f - browTilt, x + r * 0.9f, y - r * 1.15f + browTilt, 5);
            c.Fill(b, Palette.Ink);
        }
    }

    private static Canvas Chameleon(Rng rng)
    {
        const int s = 256;
        var c = new Canvas(s, s);
        var body = Shape.Ellipse(118, 138, 78, 62);
        var head = Shape.Ellipse(176, 118, 52, 46);
        // The tail curls into a spiral under the body.
        var tail = Shape.Ring(34, 158, 20, 8).Minus(Shape.Box(34, 120, 70, 158)).Union(Shape.Segment(34, 138, 60, 136, 8)).Union(Shape.Circle(34, 158, 5));
        var feet = Shape.Circle(92, 196, 16).Union(Shape.Circle(150, 198, 16));
        var all = body.SmoothUnion(head, 18).Union(tail).Union(feet);
        // One shadow for the joined outline, so the parts do not shade one another.
        c.Shadow(all, 0, 8, 12, 0.3f);
        // The crest goes on before the trunk, which covers its base and leaves the spikes showing.
        var crest = Shape.Polygon([new(70, 86), new(84, 56), new(100, 80), new(116, 50), new(132, 78), new(148, 52), new(160, 82)]).Inflate(4);
        Sticker.Flat(c, crest, Palette.Pink, 5);
        Sticker.Flat(c, tail, Palette.Green, 5);
        Sticker.Flat(c, feet, Palette.Green.Dark(0.1f), 5);
        var trunk = body.SmoothUnion(head, 18);
        Sticker.Draw(c, trunk, Palette.Mint, 6, false, 0.35f);
        // Spots that show the colour shifting across its skin.
        for (int i = 0; i < 7; i++)
        {
            float x = rng.Range(62, 150), y = rng.Range(120, 178);
            // Clipping to the body shrunk by 8 keeps the spots clear of its outline.
            var spot = Shape.Circle(x, y, rng.Range(6, 12)).Intersect(body.Inflate(-8));
            c.Fill(spot, rng.Pick(new[] { Palette.Teal, Palette.Green.Dark(0.1f), Palette.Purple.Light(0.2f) }));
        }
        // Painted after the spots, so the belly covers those that fall low.
        c.Fill(Shape.Ellipse(118, 180, 64, 18).Intersect(body.Inflate(-3)), Palette.Yellow.Light(0.35f));
        // A cheeky grin and a big swivelling eye.
        var grin = Shape.Ring(196, 120, 24, 3.5f).Intersect(Shape.Box(178, 130, 226, 150));
        c.Fill(grin, Palette.Ink);
        c.Fill(Shape.Circle(216, 128, 5), Palette.Pink.WithA(0.8f));
        Eye(c, 176, 96, 24, 0.7f, 0.1f, false, 0);
        // The box ends at y = 88, above the eye's centre at 96, so just an upper arc remains as a
        // lid. It has to follow Eye to lie over the ink rim.
        c.Fill(Shape.Ring(176, 96, 30, 4).Intersect(Shape.Box(140, 60, 212, 88)), Palette.Mint.Dark(0.2f));
        return c;
    }

    private static Canvas Runner()
    {
        const int s = 256;
        var c = new Canvas(s, s);
        // Speed streaks behind it.
        for (int i = 0; i < 3; i++)
        {
            float y = 92 + i * 36;
            var streak = Shape.Segment(12 + i * 8, y, 64 + i * 4, y, 6);
            c.Fill(streak.Inflate(4), Palette.Ink.WithA(0.9f));
            c.Fill(streak, Col.White);
        }
        var legL = Shape.Segment(112, 170, 96, 210, 9);
        var legR = Shape.Segment(148, 170, 168, 206, 9);
        // The leg tops at y = 170 end up hidden, as the body reaches y = 188 and is painted later.
        Sticker.Flat(c, legL.Union(legR), Palette.Orange.Dark(0.2f), 5);
        var shoeL = Shape.Box(72, 200, 112, 222, 10);
        var shoeR = Shape.Box(156, 196, 200, 218, 10);
        Sticker.Draw(c, shoeL, Palette.Sky, 5, false, 0.35f);
        Sticker.Draw(c, shoeR, Palette.Sky, 5, false, 0.35f);
        c.Fill(Shape.Box(72, 214, 112, 222, 4).Union(Shape.Box(156, 210, 200, 218, 4)), Col.White);
        var body = Shape.Circle(134, 118, 70);
        // Cast once the legs and shoes are there, so the shadow falls on them.
        c.Shadow(body, 0, 8, 12, 0.3f);
        Sticker.Draw(c, body, Palette.Red, 6, false, 0.4f);
        // A headband with its tails flying back.
        var band = Shape.Ring(134, 118, 66, 9).Intersect(Shape.Box(60, 60, 210, 86).Rotate(134, 118, -0.12f));
        // Cutting the ring with a tilted box leaves a slanted arc across the brow; the wider ink
        // copy goes first to form its outline.
        c.Fill(band.Inflate(3), Palette.Ink);
        c.Fill(band, Palette.Yellow);
        var tails = Shape.Polyline([new(76, 84), new(56, 72), new(40, 80)], 6).Union(Shape.Polyline([new(76, 86), new(58, 94), new(44, 106)], 5));
        c.Fill(tails.Inflate(3), Palette.Ink);
        c.Fill(tails, Palette.Yellow);
        // The eye towards +x is the smaller one, 15 against 18, which makes the face look turned
        // that way.
        Eye(c, 140, 112, 18, 0.8f, 0.1f, true, 5);
        Eye(c, 184, 110, 15, 0.8f, 0.1f, true, 5);
        var mouth = Shape.Box(150, 148, 190, 160, 6);
        c.Fill(mouth.Inflate(3), Palette.Ink);
        c.Fill(Shape.Box(154, 150, 186, 154, 2), Col.White);
        return c;
    }
}
