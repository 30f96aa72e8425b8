using System.Numerics;
using Tumbleroll.Engine;
using Xunit;

namespace Tumbleroll.Tests.Game.Actors;

public class BallCorridorTests
{
    // A straight run of five tiles: dead ends at both ends, straight pieces between.
    private static void Corridor(BallWorld w, bool vertical)
    {
        for (int i = 0; i < 5; i++)
        {
            string name = i == 0 ? (vertical ? "tile_d" : "tile_r") : i == 4 ? (vertical ? "tile_u" : "tile_l") : vertical ? "tile_u_d" : "tile_r_l";
            if (vertical) w.Tile(name, 0, -i);
            else w.Tile(name, i, 0);
        }
    }

    [Theory]
    // Rolling on the floor, along the ceiling (world upside down) and down a shaft rubbing its wall:
    // each crosses four tile seams and must reach the last tile.
    [InlineData(false, 35f)]
    [InlineData(false, 180f - 35f)]
    [InlineData(true, 20f)]
    [InlineData(true, -20f)]
    public void Ball_rolls_across_tile_seams_to_the_far_end(bool vertical, float turn)
    {
        using var w = new BallWorld();
        Corridor(w, vertical);
        var ball = w.Ball(0, 0);
        w.Turn(turn);
        var body = ball.rigidBody!;
        float startAngle = body.rotation;
        Vector2 far = vertical ? new Vector2(0, -4 * BallWorld.Cell) : new Vector2(4 * BallWorld.Cell, 0);
        bool arrived = w.Host.RunUntil(() => Vector2.Distance(body.position, far) < BallWorld.Cell * 0.5f, 60 * 8);
        Assert.True(arrived, $"stuck at {body.position}");
        if (!vertical) Assert.True(MathF.Abs(body.rotation - startAngle) > 180f, "the ball slid instead of rolling");
    }

    [Theory]
    // Down a shaft and round the corner along its inner side: the corner post keeps the ball
    // from catching on the wall ends that meet there.
    [InlineData("tile_r_u", 40f)]
    [InlineData("tile_r_u", 60f)]
    [InlineData("tile_r_u_l", 45f)]
    [InlineData("tile_r_u_l_d", 40f)]
    [InlineData("tile_r_u_d", 50f)]
    public void Ball_rounds_a_corner_hugging_its_inner_side(string corner, float turn)
    {
        using var w = new BallWorld();
        w.Tile("tile_d", 0, 2);
        w.Tile("tile_u_d", 0, 1);
        w.Tile(corner, 0, 0);
        w.Tile("tile_r_l", 1, 0);
        w.Tile("tile_l", 2, 0);
        if (corner.Contains("_l")) w.Tile("tile_r", -1, 0);
        if (corner.EndsWith("_d")) w.Tile("tile_u", 0, -1);
        var ball = w.Ball(0, 2);
        // Along the shaft's right wall first, then round the corner.
        ball.rigidBody!.position = new Vector2(0.8f, 2 * BallWorld.Cell);
        w.Turn(turn);
        var body = ball.rigidBody!;
        // Where the shaft goes on downwards the ball may fall on into that dead end instead.
        var far = new Vector2(2 * BallWorld.Cell, 0);
        var below = new Vector2(0, -BallWorld.Cell);
        bool Arrived() => Vector2.Distance(body.position, far) < BallWorld.Cell * 0.5f
            || (corner.EndsWith("_d") && Vector2.Distance(body.position, below) < BallWorld.Cell * 0.5f);
        Assert.True(w.Host.RunUntil(Arrived, 60 * 8), $"stuck at {body.position}");
    }

    [Fact]
    public void Ball_fits_the_corridor_with_room_to_spare()
    {
        using var w = new BallWorld();
        w.Tile("tile_r_l", 0, 0);
        var ball = w.Ball(0, 0);
        w.Turn(0f);
        w.Host.RunFor(1f);
        // Resting on the floor: the corridor is 3.36 wide, the ball 1.6 across.
        Assert.InRange(ball.rigidBody!.position.Y, -1.68f + 0.8f - 0.05f, -1.68f + 0.8f + 0.05f);
    }

    [Theory]
    [InlineData(-90f)]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void A_dash_never_passes_a_wall(float turn)
    {
        using var w = new BallWorld();
        w.Tile("tile_r_u_l_d", 0, 0);
        foreach (var (name, c, r) in new[] { ("tile_l", 1, 0), ("tile_d", 0, 1), ("tile_r", -1, 0), ("tile_u", 0, -1) }) w.Tile(name, c, r);
        var ball = w.Ball(0, 0);
        ball.boostPower = 20000f;
        w.Turn(turn);
        for (int i = 0; i < 6; i++)
        {
            ball.boost();
            w.Host.RunFor(0.3f);
            var p = ball.rigidBody!.position;
            // The cross reaches 1.5 cells from its middle; the far walls stand at 1.5 cells less their thickness.
            float limit = 1.5f * BallWorld.Cell - 0.88f - 0.8f + 0.05f;
            Assert.True(MathF.Abs(p.X) <= limit && MathF.Abs(p.Y) <= limit, $"dash {i} left the maze at {p}");
        }
    }

    [Fact]
    public void Turning_the_world_moves_a_resting_ball_at_once()
    {
        using var w = new BallWorld();
        w.Tile("tile_r", 0, 0);
        w.Tile("tile_r_l", 1, 0);
        w.Tile("tile_l", 2, 0);
        var ball = w.Ball(1, 0);
        w.Turn(0f);
        var body = ball.rigidBody!;
        Assert.True(w.Host.RunUntil(() => body.IsSleeping, 60 * 10), "the ball never came to rest");
        float x = body.position.X;

        w.Turn(30f);
        w.Host.Step(2);
        Assert.False(body.IsSleeping);
        Assert.True(body.position.X > x + 1e-4f, "the ball stayed put after the world turned");
    }

    [Theory]
    [InlineData(new[] { "S =E " }, "_r", new[] { false, true, true, true })]
    [InlineData(new[] { ". = ", "= S ", ". = " }, "_u_l_d", new[] { true, false, false, false })]
    [InlineData(new[] { "E ", "S " }, "_u", new[] { true, false, true, true })]
    public void The_start_tile_closes_the_sides_without_track(string[] map, string key, bool[] walls)
    {
        Assert.Equal(key, StartTile.startKey(map));
        using var w = new BallWorld();
        var tile = w.Tile("tile_start", 0, 0);
        var start = tile.GetComponent<StartTile>()!;
        start.close(key);
        string[] names = ["WallRight", "WallUp", "WallLeft", "WallDown"];
        Assert.Equal(walls, names.Select(n => tile.Transform.Find(n)!.GameObject.ActiveSelf).ToArray());
    }
}

public class EndTileTests
{
    [Theory]
    [InlineData("tile_end_l", 90f, 1, 0)]
    [InlineData("tile_end_u", 0f, 0, -1)]
    public void A_ball_rolling_in_meets_the_pre_win_zone_then_the_finish(string end, float turn, int dx, int dy)
    {
        using var w = new BallWorld();
        w.Tile(dx != 0 ? "tile_r" : "tile_d", 0, 0);
        w.Tile(dx != 0 ? "tile_r_l" : "tile_u_d", dx, dy);
        w.Tile(end, 2 * dx, 2 * dy);
        var ball = w.Ball(0, 0);
        w.Turn(turn);
        var touched = new List<string>();
        double preWinAt = 0;
        bool done = w.Host.RunUntil(() =>
        {
            if (ball.inContactObject is { } o && (touched.Count == 0 || touched[^1] != o.Tag))
            {
                touched.Add(o.Tag);
                if (o.Tag == "ZonePreWin") preWinAt = w.Runtime.Time.Time;
            }
            return ball.GameObject.IsDestroyed;
        }, 60 * 6);
        Assert.True(done, "the ball never finished");
        Assert.Equal(["ZonePreWin", "ZoneWin"], touched);
        // The slow motion of the finish lasts one second of game time: the pad is reached within it.
        Assert.InRange(w.Runtime.Time.Time - preWinAt, 0.05, 1.0);
        // The finish is the pad in the middle of the end tile.
        Assert.True(Vector2.Distance(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y), new Vector2(2 * dx, 2 * dy) * BallWorld.Cell) < 1.6f);
    }
}
