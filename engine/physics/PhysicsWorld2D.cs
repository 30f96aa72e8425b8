using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tumbleroll.Engine;

/// <summary>
/// The 2D physics world of a runtime, a bridge to Aether.Physics2D. It runs fixed steps of
/// <see cref="GameTime.FixedDeltaTime"/> in scaled game time: none while time is frozen, fewer
/// per frame in slow motion, at most <see cref="MaxStepsPerFrame"/> in one frame. Before each step
/// it takes over objects moved by code and the rigidbodies' changed settings; after it, it writes
/// the bodies' poses to their transforms and reports the contacts that began or ended.
/// Game code never runs inside a step, so it may add, remove or switch bodies from its callbacks.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    private static readonly Vector2 DefaultGravity = new(0f, -9.8f);

    /// <summary>
    /// Raised by hand whenever this bridge changes what a step computes (its order, splitting,
    /// speed cap, gravity handling), so a recorded ride knows it would roll otherwise here.
    /// </summary>
    public const int BridgeRevision = 1;

    /// <summary>The physics a step runs on: the engine library's version and the bridge's revision.</summary>
    public static string Version { get; } =
        $"Aether.Physics2D {typeof(AWorld).Assembly.GetName().Version?.ToString(3) ?? "?"}, bridge {BridgeRevision}";

    private readonly GameRuntime _runtime;
    private AWorld _world;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Rigidbody2D> _dirtyBodies = new();
    private readonly List<Collider2D> _dirtyColliders = new();
    private Vector2 _gravity = DefaultGravity;
    private float _accumulator;

    static PhysicsWorld2D()
    {
        // Aether's swept collision builds new vertex arrays for every pair it tests, each step;
        // the bridge keeps fast bodies out of walls by splitting steps instead (see Step).
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld2D(GameRuntime runtime)
    {
        _runtime = runtime;
        _world = NewEngineWorld();
    }

    /// <summary>An engine world solved as every world of the game is: on one thread, in a fixed order.</summary>
    internal static AWorld NewSolverWorld()
    {
        var world = new AWorld(PhysicsMath.ToAether(DefaultGravity));
        // Threaded solving would make the order of float sums, and so trajectories, vary between runs.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        return world;
    }

    private AWorld NewEngineWorld()
    {
        var world = NewSolverWorld();
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        world.ContactManager.PreSolve = OnPreSolve;
        return world;
    }

    /// <summary>The most steps one frame may run; time beyond them is dropped so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Steps run since the runtime started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Engine steps run: a step is split while a fast body could otherwise skip through a wall.</summary>
    public long SubStepCount { get; private set; }

    /// <summary>The most parts one step may be split into.</summary>
    public int MaxSubSteps { get; set; } = 16;

    /// <summary>
    /// Acceleration of every dynamic body, in world units per second squared. A change wakes the
    /// sleeping bodies, so a ball resting in a corridor rolls as soon as the world turns.
    /// </summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (value == _gravity) return;
            _gravity = value;
            _world.Gravity = PhysicsMath.ToAether(value);
            foreach (var rb in _bodies)
                if (rb.Body is { BodyType: BodyType.Dynamic } body) body.Awake = true;
        }
    }

    /// <summary>
    /// How far game time has gone past the last step, in steps (0 to 1): the blend between a
    /// body's previous and current pose that matches this frame.
    /// </summary>
    public float StepFraction => _runtime.Time.FixedDeltaTime > 0f ? Math.Clamp(_accumulator / _runtime.Time.FixedDeltaTime, 0f, 1f) : 0f;

    /// <summary>The colliders in the world, shape or none (for a copy of the world).</summary>
    internal List<Collider2D> Colliders => _colliders;

    /// <summary>Bodies and static shapes in the world (for tests and diagnostics).</summary>
    public int BodyCount => _world.BodyList.Count;

    internal void Simulate(float scaledStep)
    {
        if (scaledStep > 0f) _accumulator += scaledStep;
        float dt = _runtime.Time.FixedDeltaTime;
        if (dt > 0f)
        {
            // Frame steps summed in floats fall a hair short of a whole step; that still counts.
            float due = dt * (1f - 1e-4f);
            int steps = 0;
            while (_accumulator >= due)
            {
                if (steps == MaxStepsPerFrame) { _accumulator = 0f; break; }
                Step(dt);
                _accumulator = MathF.Max(0f, _accumulator - dt);
                steps++;
            }
        }
        // Exits of colliders removed since the last step are reported even while time is frozen.
        DispatchContacts();
    }

    private void Step(float dt)
    {
        ApplyStructure();
        foreach (var rb in _bodies)
        {
            if (rb.Body == null) continue;
            rb.SyncSettings();
            if (rb.SyncedVersion != rb.Transform.Version) Teleport(rb);
            rb.BeforeStep(dt, _gravity);
        }
        foreach (var c in _colliders)
        {
            if (c.Fixture == null) continue;
            if (c.SyncedVersion != c.Transform.Version) Replace(c);
            SyncMaterial(c);
        }
        int subSteps = 1;
        foreach (var rb in _bodies)
            if (rb.Body != null) subSteps = Math.Max(subSteps, rb.SubStepsNeeded(dt, _gravity, MaxSubSteps));
        float h = dt / subSteps;
        for (int i = 0; i < subSteps; i++)
        {
            // Aether clears forces after every step, so a steady push is given to each part.
            foreach (var rb in _bodies)
                if (rb.Body != null) rb.ApplyStepPush();
            var mark = _runtime.Allocations?.Begin() ?? default;
            _world.Step(h);
            _runtime.Allocations?.End(mark, "the physics engine's step");
        }
        StepCount++;
        SubStepCount += subSteps;
        foreach (var rb in _bodies)
            if (rb.Body != null) WriteBack(rb);
        DispatchContacts();
    }

    private static void SyncMaterial(Collider2D c)
    {
        var f = c.Fixture!;
        if (f.Friction != c.friction) f.Friction = c.friction;
        if (f.Restitution != c.bounciness) f.Restitution = c.bounciness;
    }

    // The physics moved the body: its object follows in x, y and the turn about the view axis.
    private static void WriteBack(Rigidbody2D rb)
    {
        var body = rb.Body!;
        rb.AfterStep();
        var p = PhysicsMath.ToNumerics(body.Position);
        float angle = body.Rotation;
        rb.PreviousPosition = rb.WrittenPosition;
        rb.PreviousRotation = rb.WrittenAngle * (180f / MathF.PI);
        if (p == rb.WrittenPosition && angle == rb.WrittenAngle) return;
        var t = rb.Transform;
        var z = t.Position.Z;
        t.Position = new Vector3(p.X, p.Y, z);
        if (angle != rb.WrittenAngle) t.Rotation = PhysicsMath.AboutZ(angle);
        rb.WrittenPosition = p;
        rb.WrittenAngle = angle;
        rb.SyncedVersion = t.Version;
        // Its colliders moved with it; only a move of their own by code needs a rebuild.
        foreach (var c in rb.Colliders) c.SyncedVersion = c.Transform.Version;
    }

    /// <summary>Puts a body where code placed its object.</summary>
    internal void Teleport(Rigidbody2D rb)
    {
        var t = rb.Transform;
        rb.SyncedVersion = t.Version;
        if (rb.Body is not { } body) return;
        var p = t.Position;
        var pos = new Vector2(p.X, p.Y);
        float angle = PhysicsMath.AngleZ(t.Rotation);
        body.SetTransform(PhysicsMath.ToAether(pos), angle);
        if (body.BodyType == BodyType.Dynamic) body.Awake = true;
        rb.WrittenPosition = pos;
        rb.WrittenAngle = angle;
        rb.PreviousPosition = pos;
        rb.PreviousRotation = angle * (180f / MathF.PI);
    }
}
