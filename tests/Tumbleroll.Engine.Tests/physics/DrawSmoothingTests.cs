/*
 * Checks the offset that a renderer adds to a body's position so that motion looks smooth when
 * physics steps and frames do not line up. One test slows time so that most frames run no step,
 * and compares the stepped position with the drawn one; the other checks that the offset vanishes
 * at one step a frame.
 */
using System.Numerics;

namespace Tumbleroll.Tests.Engine.Physics;

public sealed class DrawSmoothingTests
{
    [Fact]
    public void In_slow_motion_the_drawn_ball_moves_every_frame_while_steps_come_every_few_frames()
    {
        using var scene = new PhysicsScene();
        // Without gravity the speed stays at 6, so equal moves can be expected.
        scene.Physics.Gravity = Vector2.Zero;
        var ball = scene.Ball(Vector2.Zero);
        scene.Step();
        ball.velocity = new Vector2(6f, 0f);
        scene.Runtime.Time.TimeScale = 0.3f;
        scene.Step();

        var stepped = new List<float>();
        var drawn = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            // At 0.3 speed these thirty frames run only about nine steps.
            scene.Step();
            stepped.Add(ball.position.X);
            drawn.Add(ball.position.X + ball.DrawOffset.X);
        }

        // The body itself only moves on the frames that ran a step...
        Assert.Contains(stepped.Zip(stepped.Skip(1)), p => p.First == p.Second);
        // ...but what is drawn glides: a steady advance of about 6 × 0.3 / 60 units a frame.
        var moves = drawn.Zip(drawn.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(moves, m => Assert.InRange(m, 0.02f, 0.04f));
    }

    [Fact]
    public void At_one_step_a_frame_nothing_is_shifted()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball(Vector2.Zero);
        scene.Step(30);
        Assert.True(ball.DrawOffset.Length() < 1e-4f);
        Assert.True(MathF.Abs(ball.DrawTurn) < 1e-3f);
    }
}
