/*
 * Folds a stream of drawing calls into one order-dependent hash. Begin starts a fresh hash from
 * the frame's size and background, each drawing call then adds a number for its kind followed by
 * its arguments, and End returns the total. Sprites enter by object identity and text by its
 * characters. Text measuring and the screen size are answered by the wrapped drawer and leave the
 * hash untouched. HashCode and string hashing are seeded per process, so results compare only
 * within one run.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumbleroll.Engine;

/// <summary>
/// Takes a frame's drawing calls without drawing them and sums them up in one number: two frames
/// with the same calls, arguments and all, get the same number, so the window can tell that the
/// picture has not changed and leave the screen as it is. Measuring text goes to the real drawer.
/// </summary>
internal sealed class FrameSignature(IDraw2D measure) : IDraw2D, IDrawWorld
{
    /// <summary>
    /// HashCode is a mutable struct, so this field cannot be readonly: Add would then change a
    /// temporary copy and the hash would never grow.
    /// </summary>
    private HashCode _hash;

    public void Begin(Vector2 size, Color background)
    {
        // Without this reset, the previous frame's calls would carry over and two identical frames
        // would get different numbers.
        _hash = new HashCode();
        _hash.Add(size);
        _hash.Add(background);
    }

    public int End() => _hash.ToHashCode();

    public Vector2 ScreenSize => measure.ScreenSize;

    public Vector2 MeasureText(string text, float size, bool bold = false) => measure.MeasureText(text, size, bold);

    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => measure.MeasureText(text, size, bold);

    /// <summary>
    /// Goes in ahead of the arguments, so that calls taking the same values, such as a rectangle
    /// and its outline, still differ.
    /// </summary>
    private void Call(int kind) => _hash.Add(kind);

    public void Rect(RectF rect, Color color, float cornerRadius = 0)
    {
        Call(1);
        _hash.Add(rect);
        _hash.Add(color);
        _hash.Add(cornerRadius);
    }

    public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0)
    {
        Call(2);
        _hash.Add(rect);
        _hash.Add(color);
        _hash.Add(thickness);
        _hash.Add(cornerRadius);
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        Call(3);
        _hash.Add(center);
        _hash.Add(radius);
        _hash.Add(color);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Call(4);
        _hash.Add(from);
        _hash.Add(to);
        _hash.Add(thickness);
        _hash.Add(color);
    }

    private void Picture(int kind, Sprite? sprite, RectF dest, Color tint)
    {
        Call(kind);
        // Identity, not content: two separate sprite objects count as different pictures even when
        // they look alike. A null sprite adds 0.
        _hash.Add(sprite == null ? 0 : RuntimeHelpers.GetHashCode(sprite));
        _hash.Add(dest);
        _hash.Add(tint);
    }

    public void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0)
    {
        Picture(5, sprite, dest, tint);
        _hash.Add(rotationDegrees);
    }

    public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f)
    {
        Picture(6, sprite, dest, tint);
        _hash.Add(borderPixels);
        _hash.Add(borderScale);
    }

    public void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method)
    {
        Picture(7, sprite, dest, tint);
        // Hashed as given, without clamping, so fills of 1 and 1.2 count as different calls.
        _hash.Add(fill);
        _hash.Add(method);
    }

    /// <summary>
    /// Forwards to the span overload, so equal characters hash alike whichever overload and buffer
    /// they come from. A null string becomes an empty span.
    /// </summary>
    public void Text(string text, Vector2 position, float size, Color color, bool bold = false) => Text(text.AsSpan(), position, size, color, bold);

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        Call(8);
        _hash.Add(string.GetHashCode(text));
        _hash.Add(position);
        _hash.Add(size);
        _hash.Add(color);
        _hash.Add(bold);
    }

    public void PushClip(RectF rect)
    {
        Call(9);
        _hash.Add(rect);
    }

    /// <summary>
    /// Has no arguments, but its place among the other calls counts, since it decides which of them
    /// are clipped.
    /// </summary>
    public void PopClip() => Call(10);

    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, bool flipX, bool flipY)
    {
        Call(11);
        _hash.Add(RuntimeHelpers.GetHashCode(sprite));
        _hash.Add(center);
        _hash.Add(size);
        _hash.Add(rotationDegrees);
        _hash.Add(tint);
        _hash.Add(flipX);
        _hash.Add(flipY);
    }

    public void RibbonSegment(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, Color colorA, Color colorB, Sprite? texture, float uA, float uB)
    {
        Call(12);
        _hash.Add(a0);
        _hash.Add(a1);
        _hash.Add(b0);
        _hash.Add(b1);
        _hash.Add(colorA);
        _hash.Add(colorB);
        _hash.Add(texture == null ? 0 : RuntimeHelpers.GetHashCode(texture));
        _hash.Add(uA);
        _hash.Add(uB);
    }
}
