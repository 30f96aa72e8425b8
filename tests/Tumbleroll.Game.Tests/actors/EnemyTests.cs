/*
 * Puts a breakable wall through hits and checks its life, sound, explosion, removal and the
 * blinking window in which further hits are refused. xUnit builds a new instance per test case, so
 * each case gets its own scene, disposed afterwards. A test spawns a wall, usually steps a frame,
 * calls hit directly or rolls a probe into it, then advances game time and reads the wall's
 * fields. Despite its name, invicibleEndAt holds the seconds left in the window, counting down
 * from 1.5 to 0.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Sound = Tumbleroll.SoundManager.Sound;

namespace Tumbleroll.Tests.Game.Actors;

public sealed class EnemyTests : IDisposable
{
    private readonly HazardScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private BreakableWall Wall(Vector2 at) => _scene.Spawn("Data/Templates/BreakableWall", new Vector3(at, 0f)).GetComponent<BreakableWall>()!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dash_breaks_the_wall_and_a_plain_roll_bounces_off_it(bool dashing)
    {
        var wall = Wall(Vector2.Zero);
        var probe = _scene.Probe(new Vector2(-5f, 0f));
        probe.dashing = dashing;
        // Unhindered, 8 units a second for 1.2 s would carry the probe from -5 to 4.6, so both
        // position limits below tell a free roll from a blocked one.
        probe.Body.velocity = new Vector2(8f, 0f);
        _scene.RunFor(1.2f);

        var x = probe.Transform.Position.X;
        if (dashing)
        {
            Assert.True(wall.IsDestroyed);
            Assert.Single(_scene.Named("WallBreak"));
            Assert.True(x > 2.5f, $"the probe should roll on through the broken wall, it is at x = {x}");
        }
        else
        {
            Assert.False(wall.IsDestroyed);
            Assert.Equal(1, wall.life);
            Assert.Empty(_scene.Named("WallBreak"));
            Assert.True(x < -1.7f, $"the wall should hold the probe back, it is at x = {x}");
            Assert.False(_scene.Playing(Sound.HitEnemy));
        }
    }

    [Fact]
    public void A_deadly_hit_sounds_leaves_an_explosion_for_three_seconds_and_removes_the_enemy_in_its_frame()
    {
        var wall = Wall(new Vector2(3f, 4f));
        _scene.Step();
        // The wall starts with 1 life and the damage is subtracted without a floor, hence 1 - 5 =
        // -4. The call itself marks the object destroyed and spawns the explosion, but the object
        // leaves the runtime's list by the next step.
        wall.hit(5);
        Assert.Equal(-4, wall.life);
        Assert.True(_scene.Playing(Sound.HitEnemy));
        Assert.True(wall.GameObject.IsDestroyed);
        var boom = Assert.Single(_scene.Named("WallBreak"));
        Assert.Equal(new Vector3(3f, 4f, 0f), boom.Transform.Position);

        _scene.Step();
        Assert.DoesNotContain(wall.GameObject, _scene.Runtime.Objects.All);
        // One frame plus 2.8 s stays short of the explosion's three seconds; the further 0.3 s
        // takes it past them.
        _scene.RunFor(2.8f);
        Assert.False(boom.IsDestroyed);
        _scene.RunFor(0.3f);
        Assert.True(boom.IsDestroyed);
    }

    [Fact]
    public void A_wall_with_more_life_shrugs_off_hits_during_its_window_blinks_and_can_be_hit_after()
    {
        var wall = Wall(Vector2.Zero);
        wall.life = 2;
        var body = wall.renderer!;
        _scene.Step();

        wall.hit(1);
        Assert.Equal(1, wall.life);
        // 0.6 s is well inside the 1.5 s window, so the next hit must cost no life and start no
        // sound.
        _scene.RunFor(0.6f);
        Assert.False(_scene.Playing(Sound.HitEnemy)); // the hit sound is shorter than this
        wall.hit(1);
        Assert.Equal(1, wall.life);
        Assert.False(_scene.Playing(Sound.HitEnemy));

        // The body shows for the last tenth of each fifth of a second left, and hides otherwise.
        var seen = new List<(float Left, bool Shown)>();
        // Steps to the end of the window, pairing the time left with the body's visibility in the
        // same frame. With 1.45 s left the remainder by 0.2 is 0.05, so the body shows; with 1.35
        // s left it is 0.15, so it hides.
        while (wall.invicibleEndAt > 0f)
        {
            _scene.Step();
            seen.Add((wall.invicibleEndAt, body.ActiveSelf));
        }
        // The closing frame, with nothing left, is excluded here and covered by the checks after
        // the loop: body in view, countdown at exactly 0.
        foreach (var (left, shown) in seen.Where(s => s.Left > 0f))
            Assert.Equal(left % 0.2f < 0.1f, shown);
        Assert.Contains(seen, s => !s.Shown);
        Assert.True(body.ActiveSelf);
        Assert.Equal(0f, wall.invicibleEndAt);

        wall.hit(1);
        Assert.True(wall.IsDestroyed);
    }

    [Fact]
    public void Frozen_time_holds_the_window_and_the_blink_where_they_are()
    {
        var wall = Wall(Vector2.Zero);
        wall.life = 3;
        _scene.Step();
        wall.hit(1);
        _scene.RunFor(0.15f);
        var left = wall.invicibleEndAt;
        var shown = wall.renderer!.ActiveSelf;

        _scene.Runtime.Time.TimeScale = 0f;
        // Two seconds exceed the roughly 1.35 s left, so a countdown that ignored the time scale
        // would run out here and the hit below would land.
        _scene.RunFor(2f);
        Assert.Equal(left, wall.invicibleEndAt);
        Assert.Equal(shown, wall.renderer.ActiveSelf);
        wall.hit(1);
        Assert.Equal(2, wall.life);
    }

    [Theory]
    // Five flashes a second as a rule; under the calm option no more than three.
    [InlineData(false, 7, 8)]
    [InlineData(true, 3, 3)]
    public void A_hit_wall_blinks_through_its_window_and_the_calm_option_slows_the_blink(bool calm, int minFlashes, int maxFlashes)
    {
        GameSettings.For(_scene.Runtime).setCalm(calm);
        var wall = Wall(Vector2.Zero);
        wall.life = 3;
        _scene.Step();
        wall.hit(1);
        // Every time the body comes back into view after being hidden is one flash.
        int flashes = 0;
        bool shown = wall.renderer!.ActiveSelf, hidden = false;
        float longestRunHidden = 0f, run = 0f;
        for (int i = 0; i < 100; i++)
        {
            _scene.Step();
            bool now = wall.renderer.ActiveSelf;
            if (!now) { hidden = true; run += _scene.Host.FrameStep; longestRunHidden = MathF.Max(longestRunHidden, run); }
            else run = 0f;
            // Counts only the change from hidden to shown, since shown still holds the previous
            // frame's state. A 0.2 s cycle fits 7.5 times into 1.5 s, which is why 7 or 8 flashes
            // are accepted without calm.
            if (now && !shown) flashes++;
            shown = now;
        }
        Assert.True(hidden);
        Assert.InRange(flashes, minFlashes, maxFlashes);
        // Over the 1.5 s window: at most three a second under calm.
        if (calm) Assert.True(flashes / Enemy.invincibleDuration <= 3f);
        Assert.True(wall.renderer.ActiveSelf);
    }

    /// <summary>
    /// The countdown depends on the renderer: with it null, the time left stays at the full 1.5 s
    /// even after 3 s, so the second hit is refused and life stays at 1.
    /// </summary>
    [Fact]
    public void Without_a_body_to_blink_the_window_never_ends()
    {
        var wall = Wall(Vector2.Zero);
        wall.life = 2;
        wall.renderer = null;
        _scene.Step();
        wall.hit(1);
        _scene.RunFor(3f);
        Assert.Equal(1.5f, wall.invicibleEndAt);
        wall.hit(1);
        Assert.Equal(1, wall.life);
    }

    /// <summary>
    /// The explosion is optional. With it null, a deadly hit must still destroy the wall, just
    /// without leaving a WallBreak object.
    /// </summary>
    [Fact]
    public void Without_an_explosion_the_enemy_is_still_removed()
    {
        var wall = Wall(Vector2.Zero);
        wall.explosion = null;
        _scene.Step();
        wall.hit(1);
        _scene.Step();
        Assert.True(wall.IsDestroyed);
        Assert.Empty(_scene.Named("WallBreak"));
    }
}
