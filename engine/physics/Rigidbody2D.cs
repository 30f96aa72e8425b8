using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumbleroll.Engine;

/// <summary>
/// A body moved by the physics: its colliders are those on its object and on descendants that have
/// no nearer rigidbody. The public fields may be set from data or changed at run time; changes
/// reach the physics before the next step (and at once through the methods below).
/// <para>Forces: <see cref="AddForce"/> in <see cref="ForceMode2D.Force"/> mode pushes during the
/// next physics step only, then is forgotten; a steady push is added again every frame. A force
/// added in a frame that runs no step (frozen or slowed time) waits for the next step.</para>
/// </summary>
public sealed class Rigidbody2D : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public float gravityScale = 1f;
    public bool isKinematic;
    public bool freezeRotation;

    /// <summary>
    /// Guarded against passing through thin walls when fast: the world splits a step into shorter
    /// ones while such a body would travel further than its own size in one.
    /// </summary>
    public bool continuous = true;

    public bool sleepingAllowed = true;

    internal Body? Body;
    internal readonly List<Collider2D> Colliders = new();
    internal bool Registered;
    internal bool Dirty;
    internal bool MassDirty;
    internal int SyncedVersion = -1;
    internal Vector2 WrittenPosition;
    internal float WrittenAngle;

    /// <summary>Half the thickness of the body's slimmest shape: the most it may travel in one sub-step.</summary>
    internal float Extent = float.PositiveInfinity;

    /// <summary>The force of the coming step, applied again before each of its sub-steps.</summary>
    internal Vector2 StepPush;

    private Vector2 _pendingVelocity;
    private float _pendingAngularVelocity;
    private Vector2 _pendingImpulse;
    private Vector2 _force;
    private bool _sleepWhenBuilt;
    private Vector2? _moveTarget;
    private bool _stopAfterStep;

    private bool _appliedKinematic;
    private float _appliedMass = float.NaN, _appliedDrag = float.NaN, _appliedAngularDrag = float.NaN, _appliedGravityScale = float.NaN;
    private bool _appliedFreeze, _appliedSleeping;

    private PhysicsWorld2D World => Runtime.Physics;

    /// <summary>World units per second.</summary>
    public Vector2 velocity
    {
        get => Body != null ? PhysicsMath.ToNumerics(Body.LinearVelocity) : _pendingVelocity;
        set
        {
            if (Body != null) Body.LinearVelocity = PhysicsMath.ToAether(value);
            else _pendingVelocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => Body != null ? Body.AngularVelocity * (180f / MathF.PI) : _pendingAngularVelocity;
        set
        {
            if (Body != null) Body.AngularVelocity = value * (MathF.PI / 180f);
            else _pendingAngularVelocity = value;
        }
    }

    /// <summary>Position of the body in the world plane.</summary>
    public Vector2 position
    {
        get
        {
            if (Body != null) return PhysicsMath.ToNumerics(Body.Position);
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            World.Teleport(this);
        }
    }

    /// <summary>Rotation about the view axis in degrees.</summary>
    public float rotation
    {
        get => (Body != null ? Body.Rotation : PhysicsMath.AngleZ(Transform.Rotation)) * (180f / MathF.PI);
        set
        {
            Transform.Rotation = PhysicsMath.AboutZ(value * (MathF.PI / 180f));
            World.Teleport(this);
        }
    }

    /// <summary>
    /// Where the body was one step before its current place, so a renderer may draw it between
    /// the two (at <see cref="PhysicsWorld2D.StepFraction"/>) without touching the transform.
    /// </summary>
    public Vector2 PreviousPosition { get; internal set; }

    /// <summary>Rotation one step before the current one, in degrees.</summary>
    public float PreviousRotation { get; internal set; }

    public bool IsSleeping => Body != null ? !Body.Awake : _sleepWhenBuilt;

    /// <summary>
    /// How far drawing should shift this body's object from its last stepped place: the part of
    /// a step of game time already passed, at the body's speed. Steps come at a fixed rate, so
    /// with slow motion or a fast display several frames fall between two steps; drawing and
    /// the camera use this so the ball glides instead of jumping once per step. Zero for
    /// kinematic, sleeping or unbuilt bodies, and never applied to the transform.
    /// </summary>
    public Vector2 DrawOffset
    {
        get
        {
            if (Body == null || isKinematic || !Body.Awake) return Vector2.Zero;
            float ahead = World.StepFraction * Runtime.Time.FixedDeltaTime;
            return ahead <= 0f ? Vector2.Zero : velocity * ahead;
        }
    }

    /// <summary>Degrees to add to the drawn turn, as <see cref="DrawOffset"/> does for the place.</summary>
    public float DrawTurn
    {
        get
        {
            if (Body == null || isKinematic || freezeRotation || !Body.Awake) return 0f;
            return angularVelocity * World.StepFraction * Runtime.Time.FixedDeltaTime;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Impulse)
        {
            SyncSettings();
            if (Body != null && Body.BodyType == BodyType.Dynamic) Body.ApplyLinearImpulse(PhysicsMath.ToAether(force));
            else if (Body == null) _pendingImpulse += force;
            return;
        }
        _force += force;
        WakeUp();
    }

    public void Sleep()
    {
        SyncSettings();
        if (Body != null) Body.Awake = false;
        else _sleepWhenBuilt = true;
    }

    public void WakeUp()
    {
        SyncSettings();
        if (Body != null) Body.Awake = true;
        else _sleepWhenBuilt = false;
    }

    /// <summary>
    /// Moves the body to a point during the next step: a kinematic body travels there (touching
    /// what lies on the way) when it is less than 2 units away, else it is placed there, as a
    /// dynamic one always is.
    /// </summary>
    public void MovePosition(Vector2 target) => _moveTarget = target;

    protected override void OnEnable() => World.Register(this);

    protected override void OnDisable() => World.Unregister(this);

    protected override void OnDestroy() => World.Unregister(this);

    internal void OnBuilt(Body body)
    {
        Body = body;
        _appliedKinematic = !isKinematic;
        // A rebuilt body starts from the engine's defaults: every setting must be applied again.
        _appliedFreeze = !freezeRotation;
        _appliedSleeping = !sleepingAllowed;
        _appliedMass = _appliedDrag = _appliedAngularDrag = _appliedGravityScale = float.NaN;
        SyncSettings();
        MassDirty = true;
        body.LinearVelocity = PhysicsMath.ToAether(_pendingVelocity);
        body.AngularVelocity = _pendingAngularVelocity * (MathF.PI / 180f);
        _pendingVelocity = default;
        _pendingAngularVelocity = 0f;
    }

    internal void OnRemoved()
    {
        if (Body != null)
        {
            _pendingVelocity = PhysicsMath.ToNumerics(Body.LinearVelocity);
            _pendingAngularVelocity = Body.AngularVelocity * (180f / MathF.PI);
        }
        Body = null;
    }

    /// <summary>Carries changed public fields over to the body.</summary>
    internal void SyncSettings()
    {
        var body = Body;
        if (body == null) return;
        if (_appliedKinematic != isKinematic)
        {
            // Aether forgets a hand-set mass on this switch, so it is set again below.
            body.BodyType = isKinematic ? BodyType.Kinematic : BodyType.Dynamic;
            _appliedKinematic = isKinematic;
            MassDirty = true;
        }
        if (_appliedFreeze != freezeRotation)
        {
            body.FixedRotation = freezeRotation;
            _appliedFreeze = freezeRotation;
            MassDirty = true;
        }
        if (_appliedMass != mass) { _appliedMass = mass; MassDirty = true; }
        if (_appliedDrag != drag) body.LinearDamping = _appliedDrag = drag;
        if (_appliedAngularDrag != angularDrag) body.AngularDamping = _appliedAngularDrag = angularDrag;
        if (_appliedSleeping != sleepingAllowed) body.SleepingAllowed = _appliedSleeping = sleepingAllowed;
        if (_appliedGravityScale != gravityScale)
        {
            // Aether has no gravity scale: a body other than 1 gets its own gravity as a force each step.
            _appliedGravityScale = gravityScale;
            body.IgnoreGravity = gravityScale != 1f;
        }
        if (MassDirty) ApplyMass(body);
        if (_sleepWhenBuilt) { body.Awake = false; _sleepWhenBuilt = false; }
    }

    private void ApplyMass(Body body)
    {
        MassDirty = false;
        if (body.BodyType != BodyType.Dynamic) return;
        // Shapes carry density 1; scaling inertia with the mass keeps the body's shape-given spin response.
        body.ResetMassData();
        float shapeMass = body.Mass, shapeInertia = body.Inertia;
        if (!(mass > 0f)) return;
        body.Mass = mass;
        if (!freezeRotation && shapeMass > 0f && shapeInertia > 0f) body.Inertia = shapeInertia * (mass / shapeMass);
    }

    /// <summary>Forces and moves that act during the coming step.</summary>
    internal void BeforeStep(float dt, Vector2 gravity)
    {
        var body = Body!;
        if (_pendingImpulse != Vector2.Zero)
        {
            if (body.BodyType == BodyType.Dynamic) body.ApplyLinearImpulse(PhysicsMath.ToAether(_pendingImpulse));
            _pendingImpulse = Vector2.Zero;
        }
        if (_moveTarget is { } target)
        {
            _moveTarget = null;
            var travel = target - PhysicsMath.ToNumerics(body.Position);
            // Beyond what the engine lets a body travel in a step, a kinematic body is placed.
            if (body.BodyType == BodyType.Kinematic && travel.Length() < nkast.Aether.Physics2D.Settings.MaxTranslation * 0.99f)
            {
                body.LinearVelocity = PhysicsMath.ToAether(travel / dt);
                _stopAfterStep = true;
            }
            else
            {
                body.SetTransform(PhysicsMath.ToAether(target), body.Rotation);
                body.Awake = true;
            }
        }
        StepPush = Vector2.Zero;
        if (body.BodyType != BodyType.Dynamic) { _force = Vector2.Zero; return; }
        StepPush = _force + GravityPush(body, gravityScale, gravity);
        _force = Vector2.Zero;
    }

    /// <summary>The push that stands for gravity on a body whose gravity scale is not 1 (Aether has no scale of its own).</summary>
    internal static Vector2 GravityPush(Body body, float gravityScale, Vector2 gravity) =>
        gravityScale != 1f && body.Awake ? gravity * (gravityScale * body.Mass) : Vector2.Zero;

    // Half its own size per sub-step: a wall is met well before the body's centre could reach it.
    private const float SubStepStride = 0.5f;

    /// <summary>How many sub-steps keep this body from skipping through a wall during the step; it may slow the body to make that hold.</summary>
    internal int SubStepsNeeded(float dt, Vector2 gravity, int maxSubSteps) =>
        SubStepsFor(Body!, continuous, Extent, StepPush, dt, gravity, maxSubSteps);

    /// <summary>
    /// The sub-steps of one step for an engine body with these settings; a copy of a body (the
    /// physics preview's) is split and slowed exactly as the body itself would be.
    /// </summary>
    internal static int SubStepsFor(Body body, bool continuous, float extent, Vector2 push, float dt, Vector2 gravity, int maxSubSteps)
    {
        if (!continuous || !body.Awake || body.BodyType == BodyType.Static || float.IsInfinity(extent)) return 1;
        var v = PhysicsMath.ToNumerics(body.LinearVelocity);
        var coming = v;
        if (body.BodyType == BodyType.Dynamic)
        {
            if (!body.IgnoreGravity) coming += gravity * dt;
            coming += push * (dt / body.Mass);
        }
        float speed = coming.Length();
        // The physics never moves a body more than MaxTranslation in a step; the same cap holds
        // for a split step, and a body too fast for the most sub-steps is slowed to what they cover.
        float stride = extent * SubStepStride;
        float limit = MathF.Min(nkast.Aether.Physics2D.Settings.MaxTranslation, stride * maxSubSteps) / dt;
        if (speed > limit)
        {
            body.LinearVelocity = PhysicsMath.ToAether(v * (limit / speed));
            speed = limit;
        }
        return Math.Clamp((int)MathF.Ceiling(speed * dt / stride), 1, maxSubSteps);
    }

    internal void ApplyStepPush()
    {
        if (StepPush != Vector2.Zero) Body!.ApplyForce(PhysicsMath.ToAether(StepPush));
    }

    internal void AfterStep()
    {
        if (_stopAfterStep)
        {
            _stopAfterStep = false;
            Body!.LinearVelocity = default;
        }
    }
}
