/*
 * Checks how the runner boss chains spawn spots into a path, patrols it, and reacts to hits by
 * turning back and speeding up. The path rule is tested directly through the static PathThrough;
 * the other tests spawn a runner in a scene whose map already holds the spots. Spawn replaces the
 * shared scene, so a runner from an earlier call must not be used afterwards.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Actors;

public sealed class RunnerTests : IDisposable
{
    private HazardScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Reads the numbers as x, y pairs: 0, 0, 0, 5 becomes (0,0) and (0,5).
    /// </summary>
    private static Vector3[] Spots(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector3(xy[2 * i], xy[2 * i + 1], 0f)).ToArray();

    public static TheoryData<float[], float[]> Paths() => new()
    {
        // (3,1) shares neither a row nor a column with an end of the path.
        { [0, 0, 0, 5, 5, 5, 3, 1], [0, 0, 0, 5, 5, 5] },
        // After (0,5) is taken, (0,7) slides into its place and waits for the next pass, by
        // which time (3,5) has moved the end off column 0.
        { [0, 0, 0, 5, 0, 7, 3, 5], [0, 0, 0, 5, 3, 5] },
        // A loop round a square, its corners listed out of order.
        { [0, 0, 5, 5, 0, 5, 5, 0], [0, 0, 0, 5, 5, 5, 5, 0] },
        { [2, 2], [2, 2] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_path_links_spots_that_share_a_row_or_a_column_with_its_end(float[] spots, float[] path) =>
        Assert.Equal(Spots(path), Runner.PathThrough(Spots(spots)));

    private Runner Spawn(Vector3[] spots, int seed = 1)
    {
        _scene.Dispose();
        _scene = new HazardScene(seed);
        // The spots must be on the map before the runner is spawned, and the step that follows
        // lets it set itself up before a test reads its path.
        _scene.Map.bossSpawnsPositions.AddRange(spots);
        var runner = _scene.Spawn("Data/Bosses/Runner", Vector3.Zero).GetComponent<Runner>()!;
        _scene.Step();
        return runner;
    }

    /// <summary>Distance covered over a few frames, per second.</summary>
    private float MeasureSpeed(Runner runner)
    {
        // Measures the straight line between start and finish, so a corner turned within the six
        // frames would make the speed read low. The call also moves the scene on by those frames.
        var from = runner.Transform.Position;
        _scene.Step(6);
        return Vector3.Distance(from, runner.Transform.Position) / (6 * _scene.Host.FrameStep);
    }

    [Fact]
    public void A_surviving_hit_turns_the_runner_back_and_doubles_its_speed_and_the_third_kills_it()
    {
        var square = Spots(0, 0, 0, 20, 20, 20, 20, 0);
        var runner = Spawn(square);
        Assert.Equal(square, runner.path);
        Assert.Equal(2f, runner.speed);
        Assert.Equal(2f, MeasureSpeed(runner), 2);

        foreach (var expected in new[] { 4f, 8f })
        {
            _scene.RunFor(1.6f);
            // Both values are read before the hit, because it changes them. In the check below,
            // adding 4 keeps the remainder from going negative: heading for 0 in direction 1, the
            // last checkpoint was (0 - 1 + 4) % 4 = 3.
            int ahead = runner.nextCheckpointIndex;
            int direction = runner.direction;
            runner.hit(1);
            Assert.Equal(-direction, runner.direction);
            Assert.Equal(expected, runner.speed);
            // Back to the checkpoint it last passed.
            Assert.Equal((ahead - direction + 4) % 4, runner.nextCheckpointIndex);
            var toTarget = Vector3.Normalize(runner.nextCheckpoint - runner.Transform.Position);
            var before = runner.Transform.Position;
            Assert.Equal(expected, MeasureSpeed(runner), 1);
            Assert.True(Vector3.Dot(runner.Transform.Position - before, toTarget) > 0f);
        }

        _scene.RunFor(1.6f);
        runner.hit(1);
        Assert.True(runner.IsDestroyed);
    }

    [Fact]
    public void The_runner_goes_round_the_loop_in_both_directions()
    {
        var runner = Spawn(Spots(0, 0, 0, 4, 4, 4));
        // Enough life to survive the hit at frame 150, and enough speed to pass several
        // checkpoints on both sides of it.
        runner.life = 10;
        runner.speed = 8f;
        var visited = new List<int>();
        for (int frame = 0; frame < 300; frame++)
        {
            if (visited.Count == 0 || visited[^1] != runner.nextCheckpointIndex) visited.Add(runner.nextCheckpointIndex);
            if (frame == 150) runner.hit(1);
            _scene.Step();
        }
        // Turns neighbouring indices into steps round the three checkpoints: 2 to 0 gives 1,
        // forward, and 0 to 2 gives 2, backward.
        var steps = visited.Zip(visited.Skip(1), (a, b) => (b - a + 3) % 3).ToList();
        int turn = steps.IndexOf(2);
        // At least three forward steps, a full loop, must come before the turn. Without any
        // backward step IndexOf gives -1, which fails here too.
        Assert.True(turn > 2, string.Join(",", visited));
        Assert.All(steps.Take(turn), s => Assert.Equal(1, s));
        Assert.All(steps.Skip(turn), s => Assert.Equal(2, s));
    }

    [Fact]
    public void A_runner_spawned_off_its_path_heads_for_the_first_checkpoint_and_stands_there()
    {
        var spots = Spots(0, 0, 3, 1);
        Runner runner;
        int seed = 0;
        // The spawn spot depends on the seed, so seeds are tried until the runner starts on (3,1),
        // the spot left out of the path. The check after the loop fails the test if 50 seeds don't
        // produce it.
        do runner = Spawn(spots, ++seed);
        while (runner.lastSpotIndex != 1 && seed < 50);
        Assert.Equal(1, runner.lastSpotIndex);
        Assert.Equal([spots[0]], runner.path);

        Assert.Equal(0, runner.nextCheckpointIndex);
        // The way from (3,1) to (0,0) is about 3.2 units, some 1.6 s at the starting speed of 2,
        // so it has long arrived; the extra second shows that it stays.
        _scene.RunFor(4f);
        Assert.Equal(spots[0], runner.Transform.Position);
        _scene.RunFor(1f);
        Assert.Equal(spots[0], runner.Transform.Position);
    }
}
