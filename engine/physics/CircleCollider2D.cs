using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tumbleroll.Engine;

/// <summary>A circle; the larger of the object's x and y scales applies to the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override System.Numerics.Vector4? ShapeKey => new System.Numerics.Vector4(radius, 0f, offset.X, offset.Y);

    internal override Shape? CreateShape(in ShapePlacement placement, float density)
    {
        float r = radius * placement.MaxScale;
        if (!(r > 0f)) return null;
        return new CircleShape(r, density) { Position = PhysicsMath.ToAether(placement.ToBody(offset)) };
    }
}
