/*
 * Implements the world drawing interface by storing each call's arguments in a list per shape, in
 * call order, so that a test can check what renderers asked for without a window. A running total
 * covers all shapes together, and Clear readies the recorder for another pass.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Render;

/// <summary>Stands in for the window: keeps what renderers asked to draw.</summary>
internal sealed class RecordingDraw : IDrawWorld
{
    public readonly record struct SpriteCall(Sprite Sprite, Vector2 Center, Vector2 Size, float Rotation, Color Tint, bool FlipX, bool FlipY);
    /// <summary>
    /// Holds only corners and colours; the segment's texture and its u range are not recorded.
    /// </summary>
    public readonly record struct RibbonCall(Vector2 A0, Vector2 A1, Vector2 B0, Vector2 B1, Color ColorA, Color ColorB);

    public List<SpriteCall> Sprites { get; } = new();
    public List<RibbonCall> Ribbons { get; } = new();
    public List<(Vector2 Center, float Radius, Color Color)> Circles { get; } = new();

    /// <summary>Counts calls without keeping them, for the allocation check.</summary>
    public bool CountOnly { get; init; }

    public int Calls { get; private set; }

    public void Sprite(Sprite sprite, Vector2 center, Vector2 size, float rotationDegrees, Color tint, bool flipX, bool flipY)
    {
        Calls++;
        // Adding to a list can allocate when it grows, which would blur an allocation measurement,
        // so count-only mode stops at the counter.
        if (!CountOnly) Sprites.Add(new(sprite, center, size, rotationDegrees, tint, flipX, flipY));
    }

    public void RibbonSegment(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, Color colorA, Color colorB, Sprite? texture, float uA, float uB)
    {
        Calls++;
        if (!CountOnly) Ribbons.Add(new(a0, a1, b0, b1, colorA, colorB));
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        Calls++;
        if (!CountOnly) Circles.Add((center, radius, color));
    }

    public void Clear()
    {
        Sprites.Clear();
        Ribbons.Clear();
        Circles.Clear();
        Calls = 0;
    }
}
