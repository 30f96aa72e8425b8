/*
 * Checks how TrailRenderer lays, ages and draws the points behind a moving object. The tests set
 * the object's position and then step the host, since points are added and expire during a frame;
 * index 0 is the oldest point. Drawing is tested apart from that, by passing a RecordingDraw to
 * DrawWorld and reading the ribbon pieces from tail to head.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Render;

public sealed class TrailRendererTests
{
    private static readonly CameraView View = new(Vector2.Zero, 0f, 3.6f, new Vector2(1280, 720));

    /// <summary>
    /// The distance of 0.1 is the threshold the tests play against: moves of 0.2 or more lay a
    /// point each frame, moves of 0.01 do not.
    /// </summary>
    private static TrailRenderer Trail(TestRuntime t, float time = 0.5f)
    {
        var trail = t.Runtime.CreateObject("ball").AddComponent<TrailRenderer>();
        trail.time = time;
        trail.minVertexDistance = 0.1f;
        return trail;
    }

    [Fact]
    public void Points_follow_the_object_and_die_after_the_trail_time()
    {
        using var t = new TestRuntime();
        var trail = Trail(t, time: 0.25f);
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            t.Host.Step();
        }
        // 0.25 s at 60 frames a second keeps the last 15 or 16 frames' points: here all 10.
        Assert.Equal(10, trail.PointCount);
        // 30 frames are 0.5 s, twice the trail time, so the points left behind expire. The object
        // still emits, which is why one point remains at its last position, 9 * 0.5 = 4.5.
        t.Host.Step(30);
        // Only the point under the resting object is left.
        Assert.Equal(1, trail.PointCount);
        Assert.Equal(new Vector2(4.5f, 0), trail.GetPoint(0));
    }

    [Fact]
    public void Small_moves_drop_no_new_point_and_a_full_ring_forgets_the_oldest()
    {
        using var t = new TestRuntime();
        var trail = Trail(t, time: 100f);
        // The object ends 0.04 from its start, below the 0.1 threshold even when the small moves
        // add up, so the first point stays the sole one.
        for (int i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.01f, 0, 0);
            t.Host.Step();
        }
        Assert.Equal(1, trail.PointCount);

        for (int i = 1; i <= TrailRenderer.Capacity + 10; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            t.Host.Step();
        }
        Assert.Equal(TrailRenderer.Capacity, trail.PointCount);
        // Counting the point from the first loop, Capacity + 11 points were laid and the first 11
        // are overwritten: the one near 0 and those at 1 to 10. The trail time of 100 s keeps age
        // from removing any.
        Assert.Equal(new Vector2(11, 0), trail.GetPoint(0));
        Assert.Equal(new Vector2(TrailRenderer.Capacity + 10, 0), trail.GetPoint(TrailRenderer.Capacity - 1));
    }

    [Fact]
    public void The_ribbon_narrows_and_fades_from_the_object_to_the_tail()
    {
        using var t = new TestRuntime();
        var trail = Trail(t, time: 1f);
        trail.startWidth = 1f;
        trail.endWidth = 0f;
        trail.startColor = Color.White;
        trail.endColor = Color.White.WithAlpha(0f);
        for (int i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            t.Host.Step();
        }
        var draw = new RecordingDraw();
        trail.DrawWorld(draw, View);
        // One ribbon piece per point, which is one more than the gaps between the points.
        Assert.Equal(trail.PointCount, draw.Ribbons.Count);
        var tail = draw.Ribbons[0];
        var head = draw.Ribbons[^1];
        Assert.True(tail.ColorA.A < head.ColorB.A);
        Assert.Equal(1f, head.ColorB.A, 3);
        float Width(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
        Assert.True(Width(tail.A0, tail.A1) < Width(head.B0, head.B1));
        // A horizontal trail is a horizontal band: the edges sit above and below the points.
        Assert.Equal(100f, Width(head.B0, head.B1), 1);
        Assert.Equal(head.B0.X, head.B1.X, 3);
    }

    [Fact]
    public void A_trail_that_stops_emitting_fades_out_and_clear_forgets_it()
    {
        using var t = new TestRuntime();
        var trail = Trail(t, time: 0.2f);
        for (int i = 0; i < 5; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            t.Host.Step();
        }
        trail.emitting = false;
        // A jump of 46 units would surely lay a point while emitting. The count staying at 5 shows
        // that none was laid, and that the old points live on for now.
        trail.Transform.Position = new Vector3(50, 0, 0);
        t.Host.Step();
        Assert.Equal(5, trail.PointCount);
        // 20 frames are a third of a second, past the 0.2 s trail time. With emission off, no
        // point is left under the object either.
        t.Host.Step(20);
        Assert.Equal(0, trail.PointCount);

        trail.emitting = true;
        t.Host.Step();
        // Read straight after Clear with no step between, because a further frame would lay a new
        // point under the emitting object.
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }
}
