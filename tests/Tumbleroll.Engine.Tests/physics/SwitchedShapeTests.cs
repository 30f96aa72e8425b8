using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Physics;

/// <summary>Static shapes switched off and on again, as a laser's beam is every second or two.</summary>
// Counts this thread's allocations to the byte: beside other classes it now and then counts bytes its frames did not make.
[Collection(ProcessWide.Name)]
public class SwitchedShapeTests
{
    [Fact]
    public void A_trigger_switched_off_and_on_again_reports_a_ball_resting_in_it_each_time_without_allocating()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("Floor", new Vector2(0, -1), new Vector2(10, 1), "Wall");
        var beam = scene.Box("Beam", new Vector2(0, 0), new Vector2(4, 0.4f), "Death", trigger: true);
        var ball = scene.Ball(new Vector2(0, 0.5f));
        var log = PhysicsScene.Log(ball);
        scene.Step(90);
        Assert.Equal(["enter Beam/Death"], log.Triggers);

        for (int cycle = 0; cycle < 3; cycle++)
        {
            beam.GameObject.SetActive(false);
            scene.Step(30);
            beam.GameObject.SetActive(true);
            scene.Step(30);
        }
        var expected = new List<string> { "enter Beam/Death" };
        for (int cycle = 0; cycle < 3; cycle++) expected.AddRange(["exit Beam/Death", "enter Beam/Death"]);
        Assert.Equal(expected, log.Triggers);

        // The log writes a line per contact; without it, the switching itself builds nothing.
        scene.Runtime.Destroy(log);
        scene.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int cycle = 0; cycle < 3; cycle++)
        {
            beam.GameObject.SetActive(false);
            scene.Step(30);
            beam.GameObject.SetActive(true);
            scene.Step(30);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(floor.IsActiveAndEnabled);
    }

    [Fact]
    public void A_shape_resized_while_off_comes_back_at_its_new_size()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("Floor", new Vector2(0, 0), new Vector2(10, 1), "Wall");
        floor.Enabled = false;
        scene.Step();
        floor.size = new Vector2(10, 3);
        floor.Enabled = true;
        var ball = scene.Ball(new Vector2(0, 3));
        scene.Step(120);
        // Resting on the new top (1.5) with radius 0.4.
        Assert.True(ball.position.Y is > 1.85f and < 1.95f, $"ball rests at {ball.position.Y}");
    }
}
