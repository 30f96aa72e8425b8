namespace Tumbleroll.AssetGen.Drawing;

/// <summary>
/// The house look: an ink outline, a body lit from above, a darker rim at the bottom and a
/// glossy highlight. Everything round in the game is drawn through this so it matches.
/// </summary>
public static class Sticker
{
    public static void Draw(Canvas c, Shape s, Col body, float outline = 6f, bool shadow = true, float gloss = 0.45f)
    {
        float h = s.Y1 - s.Y0;
        if (shadow) c.Shadow(s.Inflate(outline), 0, h * 0.04f + 2, MathF.Max(4, h * 0.06f), 0.28f);
        if (outline > 0) c.Fill(s.Inflate(outline), Palette.Ink);
        c.Fill(s, Paints.Vertical(s.Y0, body.Light(0.18f), s.Y1, body.Dark(0.12f)));
        float rim = MathF.Max(3, h * 0.09f);
        c.Fill(s.Minus(s.Move(0, -rim)), body.Dark(0.28f));
        if (gloss > 0)
        {
            float inset = MathF.Max(2, h * 0.07f);
            var top = s.Inflate(-inset);
            c.Fill(top.Minus(top.Move(0, h * 0.16f)), Col.White.WithA(gloss), 1.5f);
        }
    }

    /// <summary>Just the outline and the lit body, for shapes that carry their own detail.</summary>
    public static void Flat(Canvas c, Shape s, Col body, float outline = 6f)
    {
        if (outline > 0) c.Fill(s.Inflate(outline), Palette.Ink);
        c.Fill(s, Paints.Vertical(s.Y0, body.Light(0.12f), s.Y1, body.Dark(0.10f)));
    }
}
