using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumbleroll.Engine;

/// <summary>
/// A collider shape on an object. It belongs to the nearest <see cref="Rigidbody2D"/> on the object
/// or an ancestor; without one it is static. A trigger reports contacts without pushing.
/// The object's scale applies to the shape. An inactive object or a disabled collider has no shape
/// in the world; removing it raises trigger exit for the contacts it had.
/// </summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public float friction = 0.4f;
    public float bounciness;

    /// <summary>Shift of the shape in the object's own space.</summary>
    public Vector2 offset;

    internal Fixture? Fixture;
    internal Rigidbody2D? Owner;
    internal Body? StaticBody;
    internal ShapePlacement Placement;
    internal int SyncedVersion = -1;
    internal bool Registered;
    internal bool Dirty;
    internal bool MovedByCode;

    // The fixture of a shape switched off, kept to be put back if it comes back unchanged.
    internal Fixture? SpareFixture;
    internal ShapePlacement SparePlacement;
    internal Vector4? SpareKey;

    /// <summary>What the shape is made from, for telling whether a kept fixture still fits; null never reuses.</summary>
    internal virtual Vector4? ShapeKey => null;

    /// <summary>The rigidbody that carries this collider, or null for a static collider.</summary>
    public Rigidbody2D? attachedRigidbody => Owner;

    // A wall or beam that starts switched off has its shape made with the scene, put by for the
    // first time it is switched on.
    protected sealed override void Prepare()
    {
        if (!IsActiveAndEnabled) Runtime.Physics.PrepareSpare(this);
    }

    protected sealed override void OnEnable() => Runtime.Physics.Register(this);

    protected sealed override void OnDisable() => Runtime.Physics.Unregister(this);

    protected sealed override void OnDestroy() => Runtime.Physics.Unregister(this);

    /// <summary>The shape in the carrying body's frame; null when it has no area.</summary>
    internal abstract Shape? CreateShape(in ShapePlacement placement, float density);
}
