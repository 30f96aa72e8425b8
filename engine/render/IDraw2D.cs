using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>A rectangle in screen pixels (y downwards) or canvas units.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, Width - 2 * d), MathF.Max(0, Height - 2 * d));
}

/// <summary>How an image fills part of its rectangle (cooldown fills, progress bars).</summary>
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Screen-space drawing the window host offers to the user interface. The interface's controls
/// draw themselves through it, so they stay free of any graphics library and run headless.
/// </summary>
public interface IDraw2D
{
    /// <summary>The window's size in pixels.</summary>
    Vector2 ScreenSize { get; }

    void Rect(RectF rect, Color color, float cornerRadius = 0f);
    void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f);
    void Circle(Vector2 center, float radius, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>A sprite stretched over a rectangle, turned by degrees about its centre.</summary>
    void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0f);

    /// <summary>
    /// A sprite drawn in nine slices, so rounded panels keep their corners at any size. The border
    /// is in the sprite's pixels; its corners are drawn <paramref name="borderScale"/> times that
    /// size on screen (the canvas's scale), and never more than half the rectangle.
    /// </summary>
    void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f);

    /// <summary>Only the filled part (0..1) of a sprite.</summary>
    void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method);

    /// <summary>One run of text with its top-left corner at <paramref name="position"/>.</summary>
    void Text(string text, Vector2 position, float size, Color color, bool bold = false);

    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>
    /// Text given as characters (a laid-out piece of a label). A drawer that can use them as they
    /// are should, so changing labels allocate nothing; this fallback makes a string.
    /// </summary>
    void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) =>
        Text(text.ToString(), position, size, color, bold);

    Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => MeasureText(text.ToString(), size, bold);

    /// <summary>Clips all drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>A component the window draws in screen space after the world (user interface).</summary>
public interface IScreenDrawable
{
    /// <summary>Order among screen drawables: lower first.</summary>
    int ScreenOrder { get; }
    void DrawScreen(IDraw2D draw);
}
