/*
 * Lays the sprites out in a grid, in ordinal order of their keys so that the same set gives the
 * same sheet. Each one is scaled to fit its cell, centred and blended over a two-tone
 * checkerboard.
 */
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen;

/// <summary>Every sprite side by side at one size on the game's sky colour, to judge the palette together.</summary>
public static class ContactSheet
{
    public static Canvas Build(IReadOnlyDictionary<string, Canvas> sprites, int cell = 128, int columns = 12)
    {
        var list = sprites.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Value).ToList();
        // Rounds up, so 25 sprites in 12 columns take 3 rows; an empty set still gets one row of
        // bare background.
        int rows = Math.Max(1, (list.Count + columns - 1) / columns);
        var sheet = new Canvas(columns * cell, rows * cell);
        sheet.Shade((x, y) => ((((int)x / cell) + ((int)y / cell)) & 1) == 0 ? Palette.Sky.Light(0.35f) : Palette.Sky.Light(0.5f));
        for (int i = 0; i < list.Count; i++)
        {
            var src = list[i];
            // The smaller ratio keeps the proportions and leaves at least 4 pixels around: 256x128
            // in a 128 cell becomes 120x60. Small sprites are enlarged.
            float k = Math.Min((cell - 8f) / src.Width, (cell - 8f) / src.Height);
            int w = Math.Max(1, (int)(src.Width * k)), h = Math.Max(1, (int)(src.Height * k));
            int ox = (i % columns) * cell + (cell - w) / 2, oy = (i / columns) * cell + (cell - h) / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Box filter over the source pixels that fall into this sheet pixel.
                    int sx0 = (int)(x / k), sy0 = (int)(y / k), sx1 = Math.Max(sx0 + 1, (int)((x + 1) / k)), sy1 = Math.Max(sy0 + 1, (int)((y + 1) / k));
                    // Colour is weighted by alpha so clear pixels don't tint edges: one opaque red
                    // and three clear pixels give pure red at alpha 0.25.
                    float r = 0, g = 0, b = 0, a = 0;
                    int n = 0;
                    for (int sy = sy0; sy < Math.Min(sy1, src.Height); sy++)
                        for (int sx = sx0; sx < Math.Min(sx1, src.Width); sx++)
                        {
                            var c = src.Get(sx, sy);
                            r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                            n++;
                        }
                    if (n == 0 || a <= 0) continue;
                    sheet.Blend(ox + x, oy + y, new Col(r / a, g / a, b / a, a / n), 1f);
                }
        }
        return sheet;
    }
}
