/*
 * Builds colour functions that capture their geometry and blend per pixel; each gradient clamps
 * its position to 0..1, so pixels beyond either end take the end colour.
 */
namespace Tumbleroll.AssetGen.Drawing;

/// <summary>Solid fills and gradients.</summary>
public static class Paints
{
    public static Paint Solid(Col c) => (_, _) => c;

    public static Paint Linear(float x0, float y0, Col c0, float x1, float y1, Col c1)
    {
        float dx = x1 - x0, dy = y1 - y0, l2 = dx * dx + dy * dy;
        return (x, y) => c0.Lerp(c1, Math.Clamp(((x - x0) * dx + (y - y0) * dy) / l2, 0, 1));
    }

    public static Paint Vertical(float y0, Col top, float y1, Col bottom) => Linear(0, y0, top, 0, y1, bottom);

    public static Paint Radial(float cx, float cy, float r, Col inner, Col outer) =>
        (x, y) => inner.Lerp(outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0, 1));

    /// <summary>Several stops along a vertical line.</summary>
    public static Paint VerticalStops(float y0, float y1, params Col[] stops) => (_, y) =>
    {
        float t = Math.Clamp((y - y0) / (y1 - y0), 0, 1) * (stops.Length - 1);
        // The cap keeps i + 1 in range at the far end: three stops give t = 2, i = 1 and fraction
        // 1, the last stop.
        int i = Math.Min((int)t, stops.Length - 2);
        return stops[i].Lerp(stops[i + 1], t - i);
    };
}
