/*
 * Checks how bodies move under gravity, forces, scaled time, kinematic control and placement by
 * code. Each test sets up a PhysicsScene, changes one thing, runs frames with Step and compares
 * position or velocity with a value worked out by hand. Those values rest on sixty frames a
 * second, one physics step a frame at normal speed, gravity of 9.8 and a ball of radius 0.4 and
 * mass 1. Many tests run a frame or more before their change, so that it acts on a body already in
 * the world.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Physics;

public class MotionTests
{
    // Gravity of a world turned by the given angle, as the ride sets it.
    private static Vector2 Turned(float degrees)
    {
        // The pull keeps its strength of 9.8 and only changes direction: 20 degrees gives about
        // (3.35, -9.21), so a positive angle pulls to the right.
        float r = degrees * MathF.PI / 180f;
        return new Vector2(9.8f * MathF.Sin(r), -9.8f * MathF.Cos(r));
    }

    [Fact]
    public void TurningTheWorldRollsARestingBallOneWayThenTheOther()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector2(0, 0), new Vector2(40, 1));
        // Its underside is at 2 and the floor's top at 0.5, which leaves the ball, 0.8 across, a
        // corridor to roll in.
        scene.Box("Ceiling", new Vector2(0, 2.5f), new Vector2(40, 1));
        var ball = scene.Ball(new Vector2(0, 1));
        scene.Step(120);
        Assert.True(ball.IsSleeping, "the ball should have come to rest first");
        float start = ball.position.X;

        scene.Physics.Gravity = Turned(20f);
        scene.Step(1);
        // A sleeping body is not simulated, so the change of gravity has to wake it, and within
        // one frame.
        Assert.False(ball.IsSleeping);
        scene.Step(59);
        float right = ball.position.X;
        Assert.True(right > start + 1f, $"rolled to {right}");
        Assert.True(ball.angularVelocity < 0f, "rolling right spins clockwise");

        scene.Physics.Gravity = Turned(-20f);
        // Three times as long as the roll to the right, because the ball must first lose its speed
        // before it comes back.
        scene.Step(180);
        Assert.True(ball.velocity.X < 0f);
        Assert.True(ball.position.X < right - 1f, $"rolled back to {ball.position.X}");
        Assert.Equal(ball.position.X, ball.Transform.Position.X);
        // The physics works in two dimensions and must leave the object's depth as it was.
        Assert.Equal(-3f, ball.Transform.Position.Z);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(120f)]
    [InlineData(600f)] // beyond what the engine lets a body travel in a step
    public void DashingBallNeverPassesThroughAThinWall(float speed)
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector2.Zero;
        // Only 0.1 thick, with its near face at 5.95. At speed 30 the ball covers 0.5 in one step,
        // so checking end positions alone could miss the wall.
        scene.Box("Wall", new Vector2(6, 0), new Vector2(0.1f, 6));
        var ball = scene.Ball(new Vector2(0, 0));
        scene.Step(1);

        // An impulse on a mass of 1 sets the speed to the same number.
        ball.AddForce(new Vector2(speed, 0), ForceMode2D.Impulse);
        float furthest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            scene.Step(1);
            // Taken every frame, since a ball that went through and came back would look fine at
            // the end.
            furthest = MathF.Max(furthest, ball.position.X);
        }

        // Touching the near face puts the centre at 5.55; a few centimetres of overlap during the
        // hit are resolved by the next steps, the far side is never reached.
        Assert.True(furthest < 5.55f + 0.05f, $"ball reached {furthest}");
        // Guards the check above, which a ball that never moved would also pass.
        Assert.True(furthest > 5f, "the ball should have reached the wall");
        Assert.True(ball.position.X < 5.56f, $"ball ended at {ball.position.X}");
    }

    /// <summary>
    /// Expected steps are 60 frames times the scale: 60 × 0.3 = 18, and none while time stands
    /// still.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.3f, 18)]
    [InlineData(0f, 0)]
    public void StepsFollowScaledTime(float scale, int expectedSteps)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector2(0, 0));
        scene.Step(1);
        // Counted from here, so that the step already run does not add to the result.
        long steps = scene.Physics.StepCount;
        var before = ball.position;
        scene.Runtime.Time.TimeScale = scale;

        scene.Step(60);

        Assert.Equal(expectedSteps, scene.Physics.StepCount - steps);
        if (scale == 0f) Assert.Equal(before, ball.position);
        else Assert.True(ball.position.Y < before.Y);

        // What a renderer blends: the pose one step back, and how far into the next step we are.
        Assert.InRange(scene.Physics.StepFraction, 0f, 1f);
        // A step moves the ball by its new velocity times 1/60. This holds at scale 0 too, where
        // both poses are left from the first step.
        Assert.Equal(ball.velocity.Y / 60f, ball.position.Y - ball.PreviousPosition.Y, 5);
    }

    [Fact]
    public void ForcePushesForOneStepAndWaitsWhileTimeIsFrozen()
    {
        using var scene = new PhysicsScene();
        scene.Physics.Gravity = Vector2.Zero;
        var ball = scene.Ball(new Vector2(0, 0));
        scene.Step(1);

        scene.Runtime.Time.TimeScale = 0f;
        // Given while no step runs, so the force must be kept for the next step, not dropped or
        // added once a frame.
        ball.AddForce(new Vector2(60, 0));
        scene.Step(5);
        Assert.Equal(Vector2.Zero, ball.velocity);

        scene.Runtime.Time.TimeScale = 1f;
        scene.Step(1);
        Assert.Equal(1f, ball.velocity.X, 4); // 60 N for 1/60 s on 1 kg
        scene.Step(10);
        // Still 1 after ten more steps: a force that stayed on would have brought it to 11.
        Assert.Equal(1f, ball.velocity.X, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void GravityScaleMultipliesTheFall(float scale)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector2(0, 0));
        ball.gravityScale = scale;
        // A mass other than 1 shows that it has no effect on the fall.
        ball.mass = 3f;

        scene.Step(60);

        // After one second the speed is 9.8 times the scale, for example 24.5 downwards at 2.5.
        Assert.Equal(-9.8f * scale, ball.velocity.Y, 2);
    }

    [Fact]
    public void KinematicSwitchKeepsTheMassAndHoldsTheBall()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector2(0, 0));
        ball.mass = 2.5f;
        ball.isKinematic = true;
        scene.Step(30);
        // An exact 0: a kinematic ball is not pulled by gravity at all.
        Assert.Equal(0f, ball.position.Y);

        ball.isKinematic = false;
        scene.Physics.Gravity = Vector2.Zero;
        ball.AddForce(new Vector2(3, 0), ForceMode2D.Impulse);
        scene.Step(1);

        // 3 / 2.5 = 1.2. A mass lost in the switch and back to 1 would give 3.
        Assert.Equal(3f / 2.5f, ball.velocity.X, 4);
    }

    [Fact]
    public void StoppedBallStaysAsleepWhereItIs()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector2(0, 0));
        scene.Step(30);
        ball.isKinematic = true;
        ball.Sleep();
        var at = ball.position;

        // This wakes a ball at rest, but a kinematic one put to sleep must stay asleep.
        scene.Physics.Gravity = new Vector2(9.8f, 0);
        scene.Step(30);

        Assert.True(ball.IsSleeping);
        Assert.Equal(at, ball.position);
    }

    [Fact]
    public void ObjectPlacedByCodeCarriesItsBodyAlong()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector2(0, 0));
        scene.Step(30);

        ball.Transform.Position = new Vector3(10, 20, -3);
        // Clears the speed gained in half a second of falling, so that only one step's fall
        // remains, about 0.003.
        ball.velocity = Vector2.Zero;
        scene.Step(1);

        Assert.Equal(10f, ball.position.X);
        Assert.InRange(ball.position.Y, 19.9f, 20f);
        Assert.Equal(ball.position.Y, ball.Transform.Position.Y);
    }

    [Theory]
    [InlineData(1f, 0.9f)]
    [InlineData(2f, 1.3f)]
    public void ColliderOnAChildMovesWithTheBodyAndTakesItsScale(float scale, float restingY)
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector2(0, 0), new Vector2(10, 1));
        var root = scene.Runtime.CreateObject("Ball", new Vector3(0, 4, 0));
        var rb = root.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        var child = scene.Runtime.CreateObject("Shape");
        // With worldPositionStays false the child keeps its local place and so sits on the root,
        // not 4 units below it.
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        child.Transform.LocalScale = new Vector3(scale, scale, 1);
        child.AddComponent<CircleCollider2D>().radius = 0.4f;

        scene.Step(120);

        // The collider must find the rigidbody on its parent, as its own object has none.
        Assert.Same(rb, child.GetComponent<CircleCollider2D>()!.attachedRigidbody);
        // The floor's top plus the scaled radius: 0.5 + 0.4 × 1 = 0.9, and 0.5 + 0.4 × 2 = 1.3.
        Assert.Equal(restingY, rb.position.Y, 1);
        Assert.Equal(restingY, child.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(1.2f, 0.5f)]
    [InlineData(3f, 1f)] // further than a step may travel: placed
    public void KinematicMovePositionArrivesInOneStepAndStops(float x, float y)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(new Vector2(0, 0));
        ball.isKinematic = true;
        scene.Step(1);

        ball.MovePosition(new Vector2(x, y));
        // One step has to cover the whole way: about 1.3 units in the first case and 3.2 in the
        // second.
        scene.Step(1);
        Assert.Equal(x, ball.position.X, 4);
        Assert.Equal(y, ball.position.Y, 4);

        // Any speed left over from the move would carry the ball past its target during these
        // frames.
        scene.Step(10);
        Assert.Equal(x, ball.Transform.Position.X, 4);
        Assert.Equal(Vector2.Zero, ball.velocity);
    }
}
