using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Tumbleroll.Engine;

/// <summary>The gravity a preview steps under, step by step (1 for the first step ahead).</summary>
public interface IPreviewGravity
{
    Vector2 GravityAtStep(int step);
}

/// <summary>
/// Where a body would go over the next steps, worked out by the physics itself on a world of its
/// own: a copy of the body and of the solid shapes it could reach, stepped exactly as the runtime
/// steps (the same fixed step, splitting, speed cap and solver), without touching the real world.
/// <para>The copied neighbourhood is a square round the body, large enough for everything the body
/// can reach in the steps asked for at its speed, with gravity speeding it up all the way, plus
/// some room; it is chosen again only when the body's reach leaves it, or when a solid shape of
/// the real world came or went (a wall broken, a new scene). Each solid shape is copied once and
/// then only put in or taken out, so a preview allocates nothing once it has seen the maze.
/// Triggers are left out: they never push. Shapes of kinematic bodies (bosses) are copied where
/// they stand at each prediction.</para>
/// </summary>
public sealed class PhysicsPreview
{
    /// <summary>Room beyond the body's reach copied with it, in world units: how far it may go before the copy is chosen again.</summary>
    public float Slack { get; set; } = 8f;

    private readonly PhysicsWorld2D _source;
    private readonly AWorld _world = PhysicsWorld2D.NewSolverWorld();
    private readonly Body _static;
    private readonly Dictionary<Collider2D, Copy> _copies = new();
    private readonly List<Copy> _copyList = new();
    private int _seenVersion = -1;
    private Vector2 _centre;
    private float _half = -1f;

    private Rigidbody2D? _ballSource;
    private Body? _ballSourceBody;
    private Body? _ball;
    private int _ballFixtures;

    public PhysicsPreview(PhysicsWorld2D source)
    {
        _source = source;
        _static = _world.CreateBody(default, 0f, BodyType.Static);
        WarmUp();
    }

    /// <summary>Balls heaped on one spot for one step, to fill the engine's stores before the first prediction.</summary>
    public const int WarmUpBodies = 10;

    // The engine keeps ended contacts for reuse and grows its solver's arrays to the most touching
    // contacts seen. A ball against the maze touches far fewer shapes at once than a heap of
    // balls touches itself, so after this no prediction makes a new contact or array.
    private void WarmUp()
    {
        var bodies = new Body[WarmUpBodies];
        for (int i = 0; i < bodies.Length; i++)
        {
            bodies[i] = _world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(1e4f + i * 0.01f, 1e4f), 0f, BodyType.Dynamic);
            bodies[i].CreateFixture(new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(1f, 1f));
        }
        _world.Step(1f / 60f);
        foreach (var b in bodies) _world.Remove(b);
    }

    /// <summary>Times the copied neighbourhood was chosen (for tests and the benchmark).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Solid shapes in the copy now.</summary>
    public int CopiedShapes { get; private set; }

    /// <summary>Engine steps the last prediction ran (more than its steps when fast steps were split).</summary>
    public int LastSubSteps { get; private set; }

    /// <summary>
    /// Copies the body and the shapes round it now, so the first prediction finds them made: the
    /// copy's one large piece of work and garbage, done where a frame has time to spare (a ride's
    /// countdown). The body need not be moved by the physics yet.
    /// </summary>
    public void Prepare(Rigidbody2D body)
    {
        if (body.IsDestroyed || body.Body is not { } real) return;
        var ball = CopyBall(body, real);
        if (_seenVersion != _source.SolidShapeVersion) Resync(body);
        // Every copy in the shape tree once, so the tree has grown to the whole maze and a later
        // neighbourhood, wherever it is, fits in the room it already has.
        foreach (var copy in _copyList) Attach(copy);
        // Its world's contact pool and scratch arrays filled, as the ride's are: a first touch of
        // the boss in the predictions then makes nothing.
        EnginePools.Fill(_world, _world.BodyList.Count);
        Choose(PhysicsMath.ToNumerics(real.Position), BallRadius(ball) + Slack);
    }

    /// <summary>
    /// Steps a copy of <paramref name="body"/>, from its state now, once for each point of
    /// <paramref name="path"/>, under <paramref name="gravity"/>, writing where it is after each
    /// step. Returns the points written: none for a body that is not moved by the physics now.
    /// </summary>
    public int Predict(Rigidbody2D body, IPreviewGravity gravity, Span<Vector2> path)
    {
        if (body.IsDestroyed || body.Body is not { BodyType: BodyType.Dynamic } real || path.Length == 0) return 0;
        float dt = body.Runtime.Time.FixedDeltaTime;
        if (!(dt > 0f)) return 0;
        var ball = CopyBall(body, real);
        var g0 = gravity.GravityAtStep(1);
        var at = PhysicsMath.ToNumerics(real.Position);
        float seconds = dt * path.Length;
        float scale = MathF.Max(1f, MathF.Abs(body.gravityScale));
        float reach = PhysicsMath.ToNumerics(real.LinearVelocity).Length() * seconds + 0.5f * g0.Length() * scale * seconds * seconds + BallRadius(ball);
        if (_seenVersion != _source.SolidShapeVersion) Resync(body);
        if (MathF.Abs(at.X - _centre.X) + reach > _half || MathF.Abs(at.Y - _centre.Y) + reach > _half) Choose(at, reach + Slack);
        PlaceMoving();

        // The copy starts afresh from the body's state: no contact of an earlier prediction carries on.
        // Switched off, its contacts end; placed once it is back on, it finds the contacts where
        // it now stands before the first step, as the real body found them at the end of its last.
        ball.Enabled = false;
        ball.Enabled = true;
        ball.SetTransform(real.Position, real.Rotation);
        ball.LinearVelocity = real.LinearVelocity;
        ball.AngularVelocity = real.AngularVelocity;
        ball.Awake = true;

        int subSteps = 0;
        for (int i = 0; i < path.Length; i++)
        {
            var g = gravity.GravityAtStep(i + 1);
            _world.Gravity = PhysicsMath.ToAether(g);
            var push = Rigidbody2D.GravityPush(ball, body.gravityScale, g);
            int parts = Rigidbody2D.SubStepsFor(ball, body.continuous, body.Extent, push, dt, g, _source.MaxSubSteps);
            float h = dt / parts;
            for (int p = 0; p < parts; p++)
            {
                if (push != Vector2.Zero) ball.ApplyForce(PhysicsMath.ToAether(push));
                _world.Step(h);
            }
            subSteps += parts;
            path[i] = PhysicsMath.ToNumerics(ball.Position);
        }
        LastSubSteps = subSteps;
        return path.Length;
    }

    private static float BallRadius(Body ball)
    {
        float r = 0f;
        var identity = nkast.Aether.Physics2D.Common.Transform.Identity;
        foreach (var f in ball.FixtureList)
        {
            f.Shape.ComputeAABB(out var box, ref identity, 0);
            r = MathF.Max(r, MathF.Max(box.Width, box.Height) * 0.5f);
        }
        return r;
    }

    // The body's copy: its shapes and material, its mass, damping and switches as the real body has them now.
    private Body CopyBall(Rigidbody2D source, Body real)
    {
        if (_ball == null || !ReferenceEquals(source, _ballSource) || !ReferenceEquals(real, _ballSourceBody) || real.FixtureList.Count != _ballFixtures)
        {
            if (_ball != null) _world.Remove(_ball);
            _ball = _world.CreateBody(real.Position, real.Rotation, BodyType.Dynamic);
            foreach (var f in real.FixtureList)
            {
                if (f.Tag is Collider2D { isTrigger: true }) continue;
                var copy = _ball.CreateFixture(f.Shape.Clone());
                copy.Friction = f.Friction;
                copy.Restitution = f.Restitution;
            }
            _ballSource = source;
            _ballSourceBody = real;
            _ballFixtures = real.FixtureList.Count;
            // Whatever the copied shapes are, the sources were chosen again for a new body.
            _seenVersion = -1;
        }
        var ball = _ball;
        if (ball.FixedRotation != real.FixedRotation) ball.FixedRotation = real.FixedRotation;
        if (ball.Mass != real.Mass) ball.Mass = real.Mass;
        if (!real.FixedRotation && ball.Inertia != real.Inertia) ball.Inertia = real.Inertia;
        ball.LinearDamping = real.LinearDamping;
        ball.AngularDamping = real.AngularDamping;
        ball.IgnoreGravity = real.IgnoreGravity;
        ball.SleepingAllowed = real.SleepingAllowed;
        for (int i = 0, n = 0; i < real.FixtureList.Count; i++)
        {
            var f = real.FixtureList[i];
            if (f.Tag is Collider2D { isTrigger: true }) continue;
            var copy = ball.FixtureList[n++];
            copy.Friction = f.Friction;
            copy.Restitution = f.Restitution;
        }
        return ball;
    }

    // The real world's solid shapes changed: copies for new ones, none for gone ones, then the neighbourhood again.
    private void Resync(Rigidbody2D ball)
    {
        _seenVersion = _source.SolidShapeVersion;
        foreach (var copy in _copyList) copy.Live = false;
        foreach (var c in _source.Colliders)
        {
            if (c.isTrigger || c.Fixture is not { } fixture) continue;
            var owner = c.Owner;
            if (ReferenceEquals(owner, ball)) continue;
            // Other bodies moved by the physics are not part of the maze.
            if (owner?.Body is { BodyType: BodyType.Dynamic }) continue;
            if (_copies.TryGetValue(c, out var copy) && ReferenceEquals(copy.SourceFixture, fixture) && copy.Moving == (fixture.Body != SharedStaticOf(fixture)))
            {
                copy.Live = true;
                copy.Fixture.Friction = fixture.Friction;
                copy.Fixture.Restitution = fixture.Restitution;
                continue;
            }
            if (copy != null) Drop(copy);
            copy = MakeCopy(c, fixture);
            _copies[c] = copy;
            _copyList.Add(copy);
        }
        for (int i = _copyList.Count - 1; i >= 0; i--)
            if (!_copyList[i].Live) Drop(_copyList[i]);
        _half = -1f;
    }

    // The shared static body of the real world is the one a maze wall sits on at the origin.
    private static Body? SharedStaticOf(Fixture f) => f.Body is { BodyType: BodyType.Static, Tag: null } b ? b : null;

    private Copy MakeCopy(Collider2D c, Fixture fixture)
    {
        bool moving = SharedStaticOf(fixture) == null;
        Fixture copied;
        Body? own = null;
        if (moving)
        {
            // A shape of its own body (a boss, a shape moved by code) keeps its place in that body's frame.
            own = _world.CreateBody(fixture.Body.Position, fixture.Body.Rotation, BodyType.Static);
            copied = own.CreateFixture(fixture.Shape.Clone());
            own.Enabled = false;
        }
        else
        {
            copied = _static.CreateFixture(fixture.Shape.Clone());
            _static.Remove(copied);
        }
        copied.Friction = fixture.Friction;
        copied.Restitution = fixture.Restitution;
        var identity = nkast.Aether.Physics2D.Common.Transform.Identity;
        fixture.Shape.ComputeAABB(out var box, ref identity, 0);
        return new Copy(c, fixture, copied, own, box) { Live = true };
    }

    private void Drop(Copy copy)
    {
        Detach(copy);
        if (copy.Own != null) _world.Remove(copy.Own);
        _copies.Remove(copy.Source);
        _copyList.Remove(copy);
    }

    // The neighbourhood: a square of half side `half` round `at`; shapes of moving bodies are always in.
    private void Choose(Vector2 at, float half)
    {
        _centre = at;
        _half = half;
        Rebuilds++;
        int n = 0;
        foreach (var copy in _copyList)
        {
            bool near = copy.Moving || (copy.Box.LowerBound.X <= at.X + half && copy.Box.UpperBound.X >= at.X - half
                && copy.Box.LowerBound.Y <= at.Y + half && copy.Box.UpperBound.Y >= at.Y - half);
            if (near) { Attach(copy); n++; }
            else Detach(copy);
        }
        CopiedShapes = n;
    }

    private void Attach(Copy copy)
    {
        if (copy.Attached) return;
        copy.Attached = true;
        if (copy.Own != null) copy.Own.Enabled = true;
        else _static.Add(copy.Fixture);
    }

    private void Detach(Copy copy)
    {
        if (!copy.Attached) return;
        copy.Attached = false;
        if (copy.Own != null) copy.Own.Enabled = false;
        else _static.Remove(copy.Fixture);
    }

    // Bosses and shapes moved by code stand where the real ones are now.
    private void PlaceMoving()
    {
        foreach (var copy in _copyList)
        {
            if (copy.Own is not { } own) continue;
            var from = copy.SourceFixture.Body;
            if (own.Position != from.Position || own.Rotation != from.Rotation) own.SetTransform(from.Position, from.Rotation);
        }
    }

    private sealed class Copy(Collider2D source, Fixture sourceFixture, Fixture fixture, Body? own, AABB box)
    {
        public readonly Collider2D Source = source;
        public readonly Fixture SourceFixture = sourceFixture;
        public readonly Fixture Fixture = fixture;
        public readonly Body? Own = own;
        public readonly AABB Box = box;
        public bool Moving => Own != null;
        public bool Attached;
        public bool Live;
    }
}
