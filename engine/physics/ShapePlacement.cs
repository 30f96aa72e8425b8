using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Where a collider's shape sits in the frame of the body that carries it: shift and turn
/// relative to the body, and the collider object's scale. Two equal placements give the same shape,
/// so a collider is rebuilt only when its placement really changed.
/// </summary>
internal readonly record struct ShapePlacement(Vector2 Shift, float Angle, Vector2 Scale)
{
    /// <summary>A point of the collider object's own space (before scale) in the body's frame.</summary>
    public Vector2 ToBody(Vector2 local) => Shift + PhysicsMath.Rotate(local * Scale, Angle);

    public float MaxScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
}
