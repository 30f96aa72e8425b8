/*
 * Builds a rectangular collider's polygon by carrying its four corners, offset included, into the
 * body's frame.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Tumbleroll.Engine;

/// <summary>An axis-aligned box in the object's own space, of <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    /// <summary>
    /// Holds the collider's own values that CreateShape reads; a new field that moves the corners
    /// belongs here too, or a kept fixture could be reused with the old shape.
    /// </summary>
    internal override Vector4? ShapeKey => new Vector4(size.X, size.Y, offset.X, offset.Y);

    internal override Shape? CreateShape(in ShapePlacement placement, float density)
    {
        var half = size * 0.5f;
        // Abs lets mirrored scales through, and the negated comparison also refuses NaN. At scale
        // 1 each side must exceed 0.0002.
        if (!(MathF.Abs(half.X * placement.Scale.X) > 1e-4f && MathF.Abs(half.Y * placement.Scale.Y) > 1e-4f)) return null;
        var vertices = new Vertices(4)
        {
            PhysicsMath.ToAether(placement.ToBody(offset + new Vector2(-half.X, -half.Y))),
            PhysicsMath.ToAether(placement.ToBody(offset + new Vector2(half.X, -half.Y))),
            PhysicsMath.ToAether(placement.ToBody(offset + new Vector2(half.X, half.Y))),
            PhysicsMath.ToAether(placement.ToBody(offset + new Vector2(-half.X, half.Y))),
        };
        return new PolygonShape(vertices, density);
    }
}
