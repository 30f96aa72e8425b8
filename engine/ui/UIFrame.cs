using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Where one object of a canvas sits: its rectangle in its own layout space (canvas units,
/// y upwards, before scaling) and how that space maps to the canvas (a per-axis scale and an
/// offset that the objects' scales build up), plus the canvas's units-to-pixels factor.
/// </summary>
public readonly record struct UIFrame(RectF Local, Vector2 Scale, Vector2 Offset, float PixelsPerUnit, float ScreenHeight)
{
    /// <summary>The canvas itself: the whole screen, in canvas units.</summary>
    public static UIFrame ForScreen(Vector2 screenSize, float pixelsPerUnit) =>
        ForArea(new RectF(0, 0, screenSize.X, screenSize.Y), screenSize.Y, pixelsPerUnit);

    /// <summary>A canvas laid out in part of the screen (pixels, y downwards), in canvas units.</summary>
    public static UIFrame ForArea(RectF area, float screenHeight, float pixelsPerUnit) =>
        new(new RectF(area.X / pixelsPerUnit, (screenHeight - area.Bottom) / pixelsPerUnit, area.Width / pixelsPerUnit, area.Height / pixelsPerUnit),
            Vector2.One, Vector2.Zero, pixelsPerUnit, screenHeight);

    /// <summary>The frame of a child laid out by <paramref name="e"/> inside this one, scaled about its pivot.</summary>
    public UIFrame Child(UIElement e, Vector2 localScale)
    {
        var p = Local;
        float minX = p.X + e.anchorMin.X * p.Width, maxX = p.X + e.anchorMax.X * p.Width;
        float minY = p.Y + e.anchorMin.Y * p.Height, maxY = p.Y + e.anchorMax.Y * p.Height;
        float w = maxX - minX + e.sizeDelta.X, h = maxY - minY + e.sizeDelta.Y;
        float px = minX + (maxX - minX) * e.pivot.X + e.anchoredPosition.X;
        float py = minY + (maxY - minY) * e.pivot.Y + e.anchoredPosition.Y;
        var rect = new RectF(px - w * e.pivot.X, py - h * e.pivot.Y, w, h);
        var pivot = new Vector2(px, py);
        return this with
        {
            Local = rect,
            Scale = localScale * Scale,
            Offset = pivot * (Vector2.One - localScale) * Scale + Offset,
        };
    }

    /// <summary>Pixels per layout unit along y (text sizes follow it).</summary>
    public float PixelScale => MathF.Abs(Scale.Y) * PixelsPerUnit;

    /// <summary>The rectangle in screen pixels, y downwards.</summary>
    public RectF ScreenRect
    {
        get
        {
            float x0 = Local.X * Scale.X + Offset.X, x1 = Local.Right * Scale.X + Offset.X;
            float y0 = Local.Y * Scale.Y + Offset.Y, y1 = Local.Bottom * Scale.Y + Offset.Y;
            float left = MathF.Min(x0, x1), top = MathF.Max(y0, y1);
            return new RectF(left * PixelsPerUnit, ScreenHeight - top * PixelsPerUnit,
                MathF.Abs(x1 - x0) * PixelsPerUnit, MathF.Abs(y1 - y0) * PixelsPerUnit);
        }
    }

    /// <summary>Screen pixels to this frame's layout units (y upwards), for dragging and pointing.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var canvas = new Vector2(screen.X / PixelsPerUnit, (ScreenHeight - screen.Y) / PixelsPerUnit);
        return new Vector2(Div(canvas.X - Offset.X, Scale.X), Div(canvas.Y - Offset.Y, Scale.Y));
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
