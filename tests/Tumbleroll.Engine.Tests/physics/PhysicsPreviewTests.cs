using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Physics;

/// <summary>The physics preview: a copy of a body and the shapes near it, stepped ahead without touching the real world.</summary>
// Counts this thread's allocations to the byte: beside other classes it now and then counts bytes its frames did not make.
[Collection(ProcessWide.Name)]
public class PhysicsPreviewTests
{
    private sealed class Steady(PhysicsWorld2D world) : IPreviewGravity
    {
        public Vector2 GravityAtStep(int step) => world.Gravity;
    }

    [Fact]
    public void Its_path_is_where_the_body_then_goes_and_following_the_body_along_the_maze_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        // A floor 200 units long with a low bump every 10 units; gravity tilted so the ball
        // rolls along it ever faster, hopping the bumps.
        for (int i = 0; i < 40; i++) scene.Box($"Floor{i}", new Vector2(i * 5f + 2.5f, -0.5f), new Vector2(5f, 1f));
        for (int i = 1; i < 20; i++) scene.Box($"Bump{i}", new Vector2(i * 10f, 0.1f), new Vector2(0.6f, 0.2f));
        scene.Physics.Gravity = new Vector2(6f, -9.8f);
        var ball = scene.Ball(new Vector2(1f, 0.4f));
        scene.Step();
        var preview = new PhysicsPreview(scene.Physics);
        var gravity = new Steady(scene.Physics);
        var path = new Vector2[60];
        preview.Predict(ball, gravity, path);

        var predictions = new List<(int Frame, Vector2[] Path)>();
        var real = new List<Vector2>();
        long allocated = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            int points = preview.Predict(ball, gravity, path);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(60, points);
            if (frame % 60 == 0) predictions.Add((frame, path.ToArray()));
            scene.Step();
            real.Add(ball.position);
        }
        Assert.Equal(0, allocated);
        Assert.True(ball.position.X > 25f, $"the ball rolled on to {ball.position}");
        Assert.True(preview.Rebuilds > 2, $"the copy followed the ball ({preview.Rebuilds} times)");
        Assert.InRange(preview.CopiedShapes, 1, 30);
        foreach (var (frame, predicted) in predictions)
            for (int k = 0; k < 60 && frame + k < real.Count; k++)
                Assert.True(Vector2.Distance(predicted[k], real[frame + k]) < 0.05f, $"from frame {frame}, step {k + 1}: {predicted[k]} against {real[frame + k]}");
    }

    [Fact]
    public void A_wall_removed_from_the_world_goes_from_the_copy_and_a_trigger_never_stops_the_body()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("Floor", new Vector2(0f, -0.5f), new Vector2(10f, 1f));
        scene.Box("Beam", new Vector2(0f, -3f), new Vector2(10f, 1f), "Death", trigger: true);
        var ball = scene.Ball(new Vector2(0f, 0.4f));
        scene.Step(30);
        var preview = new PhysicsPreview(scene.Physics);
        var path = new Vector2[60];
        var gravity = new Steady(scene.Physics);

        preview.Predict(ball, gravity, path);
        Assert.InRange(path[^1].Y, 0.35f, 0.45f);

        floor.GameObject.SetActive(false);
        scene.Step();
        preview.Predict(ball, gravity, path);
        // A second's free fall from where it is: 4.9 units down, through the beam.
        Assert.InRange(path[^1].Y, ball.position.Y - 5.2f, ball.position.Y - 4.6f);

        floor.GameObject.SetActive(true);
        ball.position = new Vector2(0f, 0.4f);
        ball.velocity = Vector2.Zero;
        scene.Step();
        preview.Predict(ball, gravity, path);
        Assert.InRange(path[^1].Y, 0.35f, 0.45f);
    }
}
