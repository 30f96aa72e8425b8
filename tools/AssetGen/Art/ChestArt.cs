/*
 * Draws the chest in two states, and the coin. Chest places the same body, bands and latch for
 * both, and its flag decides whether a lid stands behind the body or sits on top of it; the fills
 * run back to front. Coin is a layout for 96 pixels, scaled to the size asked for.
 */
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>Loot chests, shut and open, and the coin they pay out.</summary>
public static class ChestArt
{
    private static readonly Col Wood = Col.Hex("C9743A");
    private static readonly Col Band = Col.Hex("FFC21A");

    public static void Make(Output o)
    {
        o.Sprite("Sprites/Chests/chest_closed.png", "loot chest, shut", Chest(false));
        o.Sprite("Sprites/Chests/chest_open.png", "loot chest, opened (the prize shows above it)", Chest(true));
        o.Sprite("Sprites/Chests/coin.png", "coin prize and flying coins", Coin(96));
    }

    /// <summary>
    /// Canvas and body box are the same for both states, so swapping the sprites leaves the body in
    /// place.
    /// </summary>
    private static Canvas Chest(bool open)
    {
        const int w = 192, h = 192;
        var c = new Canvas(w, h);
        var body = Shape.Box(24, 96, 168, 172, 14);
        c.Shadow(body, 0, 6, 10, 0.3f);
        if (open)
        {
            // The lid stands up behind the body, and the inside glows.
            var lid = Shape.Box(30, 34, 162, 92, 16);
            Sticker.Draw(c, lid, Wood.Dark(0.15f), 6, false, 0.2f);
            c.Fill(Shape.Box(84, 34, 108, 92), Band.Dark(0.1f));
            c.Fill(Shape.Box(30, 80, 162, 108, 8).Inflate(6), Palette.Ink);
            c.Fill(Shape.Box(30, 80, 162, 108, 8), Palette.Yellow.Light(0.5f));
            c.Fill(Shape.Ellipse(96, 80, 70, 30), Palette.Yellow.Light(0.6f).WithA(0.55f), 18);
        }
        // Painted after the open lid and the glowing inside, so the body covers the part of the
        // opening below its top edge at y = 96.
        Sticker.Draw(c, body, Wood, 6, false, 0.25f);
        // Planks and metal bands.
        c.Fill(Shape.Box(30, 132, 162, 135), Wood.Dark(0.3f));
        c.Fill(Shape.Box(40, 96, 56, 172).Inflate(3), Palette.Ink);
        c.Fill(Shape.Box(40, 96, 56, 172), Band);
        c.Fill(Shape.Box(136, 96, 152, 172).Inflate(3), Palette.Ink);
        c.Fill(Shape.Box(136, 96, 152, 172), Band);
        if (!open)
        {
            var lid = Shape.Box(20, 50, 172, 104, 26).Intersect(Shape.Box(0, 0, 192, 104));
            Sticker.Draw(c, lid, Wood.Light(0.08f), 6, false, 0.35f);
            // The lid bands use the same x ranges as the body bands, so the metal runs on without
            // a step; Intersect trims them to the lid's rounded corners.
            c.Fill(Shape.Box(40, 50, 56, 104).Intersect(lid).Inflate(0), Band);
            c.Fill(Shape.Box(136, 50, 152, 104).Intersect(lid), Band);
            c.Fill(Shape.Box(20, 98, 172, 104), Palette.Ink);
        }
        // Follows the lid because it overlaps the ink seam at y = 98 to 104 when the chest is
        // shut.
        var latch = Shape.Box(82, 94, 110, 126, 8);
        Sticker.Draw(c, latch, Band, 4, false, 0.4f);
        c.Fill(Shape.Circle(96, 108, 4.5f).Union(Shape.Box(94, 108, 98, 118, 1)), Palette.Ink);
        return c;
    }

    public static Canvas Coin(int s)
    {
        var c = new Canvas(s, s);
        float m = s / 2f, k = s / 96f;
        var disc = Shape.Circle(m, m, 40 * k);
        // k is 1 at 96 pixels, so the numbers read as pixels of that size. The flag is true just
        // for coins above 64 pixels.
        Sticker.Draw(c, disc, Palette.Gold, 4 * k, s > 64, 0.45f);
        c.Fill(Shape.Ring(m, m, 30 * k, 2.5f * k), Palette.Orange.Dark(0.05f));
        c.Fill(Shape.Star(m, m + 1 * k, 5, 19 * k, 9 * k, -MathF.PI / 2, 2 * k), Palette.Yellow.Light(0.5f));
        c.Fill(Shape.Star(m, m + 1 * k, 5, 19 * k, 9 * k, -MathF.PI / 2, 2 * k).Outline(1.2f * k), Palette.Orange.Dark(0.1f));
        return c;
    }
}
