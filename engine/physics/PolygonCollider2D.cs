using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Tumbleroll.Engine;

/// <summary>
/// A convex polygon given by its corners in the object's own space (3 to 8 of them). A concave
/// outline is replaced by its convex hull, which is what the physics engine can collide.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public const int MaxPoints = 8;

    public Vector2[] points = [];

    internal override Shape? CreateShape(in ShapePlacement placement, float density)
    {
        if (points.Length < 3 || points.Length > MaxPoints)
        {
            Debug.LogWarning($"PolygonCollider2D on '{Name}' needs 3 to {MaxPoints} points, has {points.Length}: it collides with nothing.");
            return null;
        }
        var vertices = new Vertices(points.Length);
        foreach (var p in points) vertices.Add(PhysicsMath.ToAether(placement.ToBody(p + offset)));
        if (!(MathF.Abs(vertices.GetArea()) > 1e-6f)) return null;
        return new PolygonShape(vertices, density);
    }
}
