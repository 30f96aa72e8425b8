/*
 * Plays hazards and bosses against the full ball and ride rather than a probe. One test lays out a
 * short corridor by hand and lets gravity drive the ball into a wall; the other loads a one-row
 * boss level, kills the boss, then restarts and kills it again to compare the payouts. Both work
 * by advancing game time and reading the resulting state.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Actors;

/// <summary>Hazards and bosses meeting the real ball and the real ride.</summary>
public sealed class HazardRideTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ball_dashing_down_a_corridor_breaks_the_wall_and_rolling_it_stops_against_it(bool dash)
    {
        using var scene = new HazardScene();
        // Tiles are 5.12 units wide, so their centres lie at 0, 5.12 and 10.24: ball in the first,
        // wall in the second, and room beyond it for the dashing ball to pass x = 7.
        for (int i = 0; i < 3; i++) scene.Spawn("Data/Templates/Tiles/tile_r_l", new Vector3(i * 5.12f, 0f, 0f));
        var wall = scene.Spawn("Data/Templates/BreakableWall", new Vector3(5.12f, 0f, 0f)).GetComponent<BreakableWall>()!;
        var ball = scene.Spawn("Data/Templates/Ball", Vector3.Zero).GetComponent<Character>()!;
        // The world turned a quarter: down is along the corridor, towards the wall.
        scene.Runtime.Physics.Gravity = new Vector2(9.8f, 0f);
        scene.Step();
        ball.startRun();
        scene.RunFor(0.3f);
        if (dash) ball.boost();
        scene.RunFor(1.5f);

        float x = ball.Transform.Position.X;
        if (dash)
        {
            Assert.True(wall.IsDestroyed);
            Assert.True(x > 7f, $"the ball should roll on through the broken wall, it is at x = {x}");
        }
        else
        {
            Assert.False(wall.IsDestroyed);
            Assert.InRange(x, 2.4f, 2.7f);
        }
    }

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON text, and only the double-braced boss
    /// name is filled in.
    /// </summary>
    private static string BossLevel(string boss) =>
        $$"""
        { "tileSize": 1, "map": ["S =b= =bE "], "seed": 3, "backgroundDensity": 0.2,
          "time3Star": 10, "time2Star": 20, "time1Star": 30, "booster": true, "boss": "{{boss}}" }
        """;

    [Theory]
    [InlineData("Chameleon")]
    [InlineData("Runner")]
    public void Killing_the_boss_wins_at_once_and_pays_the_bonus_on_the_first_win_only(string name)
    {
        using var s = new RideScene((1, BossLevel(name))).Start();
        var boss = s.Runtime.FindObjectOfType<Boss>()!;
        Assert.Equal(name, boss.GetType().Name);
        // The boss itself serves as the ride's end, which is why killing it wins.
        Assert.Same(boss.GameObject, s.Ride.end);
        Assert.NotNull(boss.GetComponentInChildren<EndStars>());
        Assert.Contains(boss.Transform.Position, s.Runtime.FindObjectOfType<MapManager>()!.bossSpawnsPositions);
        s.StartRace();

        int coins = s.Progress.gameData.totalCoins;
        for (int hit = 0; hit < 3; hit++)
        {
            // Checked before every hit, so the win must come from the third one and no earlier.
            // The 1.6 s after each hit outlasts the 1.5 s window in which another would be
            // refused.
            Assert.False(s.Ride.endGame);
            boss.hit(1);
            s.Host.RunFor(1.6f);
        }
        Assert.True(s.Ride.endGame);
        Assert.True(boss.IsDestroyed);
        Assert.True(s.Shown("Canvas/WonUI"));
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
        int earned = s.Progress.gameData.totalCoins - coins;
        Assert.True(earned >= 1000, $"earned {earned}");

        s.Ride.restartLevel();
        s.Host.Step();
        s.Host.Step();
        var again = s.Runtime.FindObjectOfType<Boss>()!;
        s.StartRace();
        // The baseline is read again after the restart so that it already includes the first win.
        // The second win may still pay something, but less than the 1000 bonus.
        coins = s.Progress.gameData.totalCoins;
        again.life = 1;
        again.hit(1);
        s.Host.RunFor(1.1f);
        Assert.True(s.Ride.endGame);
        Assert.True(s.Progress.gameData.totalCoins - coins < 1000);
    }
}
