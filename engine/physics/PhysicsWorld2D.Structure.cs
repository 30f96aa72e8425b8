using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumbleroll.Engine;

// Bodies and shapes come and go with their components: a new one is built before the next step,
// a removed one leaves at once so its contacts end (and report their exits) right away.
public sealed partial class PhysicsWorld2D
{
    private static readonly QueryReportFixtureDelegate _wakeQuery = WakeQuery;

    private Body? _sharedStatic;

    /// <summary>
    /// Static shapes that have not been moved by code share one engine body (the default);
    /// false gives each its own. Applies to shapes built from then on.
    /// </summary>
    public bool ShareStaticBody { get; set; } = true;

    /// <summary>
    /// Starts the physics over for a new scene, as in a fresh runtime: a new engine world, the
    /// default gravity and no part-step left over. The engine's world remembers what the last
    /// scene did (the order of its shape tree, its contact and body lists, the shared body's
    /// fixtures), and that order changes the float sums of the next ride, so a level would roll
    /// differently after another than alone. Bodies and shapes of objects kept across the load
    /// are built again in the new world before the next step.
    /// </summary>
    internal void StartScene()
    {
        // Exits of the old scene's shapes still reach the objects that stay.
        DispatchContacts();
        foreach (var rb in _bodies)
        {
            rb.OnRemoved();
            MarkDirty(rb);
        }
        foreach (var c in _colliders)
        {
            c.Fixture = null;
            c.StaticBody = null;
            c.SpareFixture = null;
            c.Owner?.Colliders.Remove(c);
            c.Owner = null;
            MarkDirty(c);
        }
        _sharedStatic = null;
        SolidShapeVersion++;
        _world = NewEngineWorld();
        _poolsFilled = false;
        _gravity = DefaultGravity;
        _accumulator = 0f;
    }

    internal void Register(Rigidbody2D rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        _bodies.Add(rb);
        MarkDirty(rb);
        // Colliders already in the world below this object now belong to the new body.
        foreach (var c in _colliders)
            if (c.Transform.IsChildOf(rb.Transform)) MarkDirty(c);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        rb.Dirty = false;
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            RemoveShape(c);
            if (c.Registered && !c.IsDestroyed) MarkDirty(c);
        }
        if (rb.Body != null) _world.Remove(rb.Body);
        rb.OnRemoved();
    }

    internal void Register(Collider2D c)
    {
        if (c.Registered) return;
        c.Registered = true;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        _dirtyColliders.Remove(c);
        c.Dirty = false;
        RemoveShape(c);
    }

    private void MarkDirty(Rigidbody2D rb)
    {
        if (rb.Dirty) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
    }

    private void MarkDirty(Collider2D c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>Builds the bodies and shapes that were added or re-parented since the last step.</summary>
    /// <summary>Builds the bodies and shapes waiting for the next step now.</summary>
    /// <summary>Builds what the scene made, then fills the engine's pools for the ride ahead (once a world).</summary>
    internal void BuildPending()
    {
        ApplyStructure();
        if (_poolsFilled) return;
        _poolsFilled = true;
        EnginePools.Fill(_world, _world.BodyList.Count);
    }

    private bool _poolsFilled;

    private void ApplyStructure()
    {
        if (_dirtyBodies.Count > 0)
        {
            foreach (var rb in _dirtyBodies)
            {
                rb.Dirty = false;
                if (rb.Body == null) BuildBody(rb);
            }
            _dirtyBodies.Clear();
        }
        if (_dirtyColliders.Count > 0)
        {
            foreach (var c in _dirtyColliders)
            {
                c.Dirty = false;
                RemoveShape(c);
                BuildShape(c);
            }
            _dirtyColliders.Clear();
        }
        foreach (var rb in _bodies)
            if (rb.MassDirty) rb.SyncSettings();
    }

    private static float SlimmestHalf(Rigidbody2D rb)
    {
        float slimmest = float.PositiveInfinity;
        var identity = nkast.Aether.Physics2D.Common.Transform.Identity;
        foreach (var c in rb.Colliders)
        {
            if (c.Fixture == null) continue;
            var shape = c.Fixture.Shape;
            float half;
            if (shape is nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle) half = circle.Radius;
            else
            {
                shape.ComputeAABB(out var box, ref identity, 0);
                half = MathF.Min(box.Width, box.Height) * 0.5f;
            }
            slimmest = MathF.Min(slimmest, half);
        }
        return slimmest;
    }

    private void BuildBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var p = t.Position;
        var pos = new Vector2(p.X, p.Y);
        float angle = PhysicsMath.AngleZ(t.Rotation);
        var body = _world.CreateBody(PhysicsMath.ToAether(pos), angle, rb.isKinematic ? BodyType.Kinematic : BodyType.Dynamic);
        body.Tag = rb;
        rb.SyncedVersion = t.Version;
        rb.WrittenPosition = pos;
        rb.WrittenAngle = angle;
        rb.PreviousPosition = pos;
        rb.PreviousRotation = angle * (180f / MathF.PI);
        rb.OnBuilt(body);
    }

    private void BuildShape(Collider2D c)
    {
        var owner = c.GetComponentInParent<Rigidbody2D>();
        if (owner is { Registered: true, Body: not null })
        {
            c.Owner = owner;
            c.Placement = PlacementIn(c.Transform, owner.Body.Position, owner.Body.Rotation);
            c.SyncedVersion = c.Transform.Version;
            var shape = c.CreateShape(c.Placement, 1f);
            if (shape == null) return;
            AttachFixture(c, owner.Body.CreateFixture(shape));
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            owner.Extent = SlimmestHalf(owner);
            return;
        }
        var t = c.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        var scale = new Vector2(s.X, s.Y);
        float angle = PhysicsMath.AngleZ(t.Rotation);
        c.Owner = null;
        c.SyncedVersion = t.Version;
        if (ShareStaticBody && !c.MovedByCode)
        {
            // The maze's walls never move: they share one body at the origin, which keeps the
            // engine's per-body work per step to a single body however many walls there are.
            c.Placement = new ShapePlacement(new Vector2(p.X, p.Y), angle, scale);
            _sharedStatic ??= _world.CreateBody(default, 0f, BodyType.Static);
            // A shape switched off and on again in place (a laser's beam) goes back as it was,
            // so blinking hazards build nothing new.
            if (c.SpareFixture is { } spare && c.SparePlacement == c.Placement && c.ShapeKey is { } key && c.SpareKey == key)
            {
                c.SpareFixture = null;
                _sharedStatic.Add(spare);
                AttachFixture(c, spare);
                WakeBodiesAround(spare);
                return;
            }
            c.SpareFixture = null;
            var worldShape = c.CreateShape(c.Placement, 0f);
            if (worldShape == null) return;
            AttachFixture(c, _sharedStatic.CreateFixture(worldShape));
            WakeBodiesAround(c.Fixture!);
            return;
        }
        // A static shape moved by code (a boss's hit area, a beam) has a body of its own at the
        // object's place: a move only moves that body, and its contacts go on.
        c.Placement = new ShapePlacement(Vector2.Zero, 0f, scale);
        var staticShape = c.CreateShape(c.Placement, 0f);
        if (staticShape == null) return;
        var body = _world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), angle, BodyType.Static);
        body.Tag = c;
        c.StaticBody = body;
        AttachFixture(c, body.CreateFixture(staticShape));
        WakeBodiesAround(c.Fixture!);
    }

    /// <summary>
    /// Counts every solid shape built or removed (and every scene start): a copy of the world
    /// (<see cref="PhysicsPreview"/>) knows from it that the maze changed. Triggers never push, so
    /// a blinking laser leaves it as it is.
    /// </summary>
    internal int SolidShapeVersion { get; private set; }

    private void AttachFixture(Collider2D c, Fixture f)
    {
        if (!c.isTrigger) SolidShapeVersion++;
        f.Tag = c;
        f.Friction = c.friction;
        f.Restitution = c.bounciness;
        c.Fixture = f;
    }

    /// <summary>
    /// Makes the shape of a static collider that starts switched off (a laser's beam, a hidden
    /// wall) and keeps it as the spare its first switching on puts back, as a shape switched off
    /// and on again does. The fixture is made on its own, so the world holds nothing of it yet.
    /// </summary>
    internal void PrepareSpare(Collider2D c)
    {
        if (!ShareStaticBody || c.MovedByCode || c.Fixture != null || c.SpareFixture != null || c.ShapeKey is not { } key) return;
        if (c.GetComponentInParent<Rigidbody2D>() != null) return;
        var t = c.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        var placement = new ShapePlacement(new Vector2(p.X, p.Y), PhysicsMath.AngleZ(t.Rotation), new Vector2(s.X, s.Y));
        var shape = c.CreateShape(placement, 0f);
        if (shape == null) return;
        c.SpareFixture = new Fixture(shape);
        c.SparePlacement = placement;
        c.SpareKey = key;
    }

    private void RemoveShape(Collider2D c)
    {
        if (c.Fixture != null)
        {
            if (!c.isTrigger) SolidShapeVersion++;
            var body = c.Fixture.Body;
            body.Remove(c.Fixture);
            if (body == _sharedStatic)
            {
                c.SpareFixture = c.Fixture;
                c.SparePlacement = c.Placement;
                c.SpareKey = c.ShapeKey;
            }
            c.Fixture = null;
        }
        if (c.StaticBody != null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            c.Owner.MassDirty = true;
            c.Owner.Extent = SlimmestHalf(c.Owner);
            c.Owner = null;
        }
    }

    /// <summary>Follows a collider whose object (or an ancestor) was moved, turned or scaled by code.</summary>
    private void Replace(Collider2D c)
    {
        var t = c.Transform;
        c.SyncedVersion = t.Version;
        if (c.Owner is { Body: { } ownerBody })
        {
            var placement = PlacementIn(t, ownerBody.Position, ownerBody.Rotation);
            if (placement == c.Placement) return;
            Rebuild(c);
            return;
        }
        var s = t.LossyScale;
        if (new Vector2(s.X, s.Y) != c.Placement.Scale) { Rebuild(c); return; }
        if (c.StaticBody is not { } body)
        {
            // The first move takes a shape off the shared body onto its own; contacts it had
            // end and begin again once.
            var p0 = t.Position;
            if (new ShapePlacement(new Vector2(p0.X, p0.Y), PhysicsMath.AngleZ(t.Rotation), c.Placement.Scale) == c.Placement) return;
            c.MovedByCode = true;
            Rebuild(c);
            return;
        }
        var p = t.Position;
        var pos = new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y);
        float angle = PhysicsMath.AngleZ(t.Rotation);
        if (pos == body.Position && angle == body.Rotation) return;
        body.SetTransform(pos, angle);
        WakeBodiesAround(c.Fixture!);
    }

    // Aether only updates contacts of awake bodies: a static shape placed onto a sleeping ball
    // would go unnoticed, so the bodies it may now touch are woken.
    private void WakeBodiesAround(Fixture f)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out var box, ref xf, 0);
        _world.QueryAABB(_wakeQuery, ref box);
    }

    private static bool WakeQuery(Fixture f)
    {
        if (f.Body.BodyType == BodyType.Dynamic && !f.Body.Awake) f.Body.Awake = true;
        return true;
    }

    private void Rebuild(Collider2D c)
    {
        RemoveShape(c);
        BuildShape(c);
        if (c.Owner != null) c.Owner.SyncSettings();
    }

    private static ShapePlacement PlacementIn(Transform t, nkast.Aether.Physics2D.Common.Vector2 bodyPosition, float bodyAngle)
    {
        var p = t.Position;
        var s = t.LossyScale;
        var shift = PhysicsMath.Rotate(new Vector2(p.X, p.Y) - PhysicsMath.ToNumerics(bodyPosition), -bodyAngle);
        return new ShapePlacement(shift, PhysicsMath.AngleZ(t.Rotation) - bodyAngle, new Vector2(s.X, s.Y));
    }
}
