/*
 * Checks the ball's life: waiting, release, looks, contacts with zones and enemies, the boost,
 * death and the finish. A ball made with release false stays kinematic until startRun, so a test
 * can set up zones and saved data first. Contacts come either from physics, by turning the world
 * until the ball rolls into a zone, or from a direct call of triggerWith. Whether an enemy is hit
 * depends on the ball dashing at that moment, and CountingEnemy records each hit.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Xunit;

namespace Tumbleroll.Tests.Game.Actors;

/// <summary>An enemy that counts its hits.</summary>
public sealed class CountingEnemy : Enemy
{
    /// <summary>
    /// The damage of each hit in order, so [1] stands for exactly one hit of damage 1.
    /// </summary>
    public readonly List<int> hits = new();
    /// <summary>
    /// Leaves out the base behaviour, so the enemy only records hits and stays in the scene for the
    /// later checks.
    /// </summary>
    public override void hit(int damage) => hits.Add(damage);
}

public class CharacterTests
{
    // The ball waits at rest in a floor corridor, with a zone on its right it can roll into.
    private static (BallWorld World, Character Ball) Waiting()
    {
        var w = new BallWorld();
        w.Tile("tile_r", 0, 0);
        w.Tile("tile_r_l", 1, 0);
        w.Tile("tile_l", 2, 0);
        return (w, w.Ball(0, 0, release: false));
    }

    [Fact]
    public void Waits_kinematic_until_the_run_starts_then_rolls_with_its_trail_in_front_of_the_maze()
    {
        var (w, ball) = Waiting();
        using var _ = w;
        // The world is tilted while the ball is still held: a kinematic body must ignore the pull
        // until startRun.
        w.Turn(60f);
        w.Host.RunFor(0.5f);
        Assert.True(ball.rigidBody!.isKinematic);
        Assert.Equal(Vector2.Zero, ball.rigidBody.position);

        ball.startRun();
        w.Host.RunFor(0.5f);
        Assert.False(ball.rigidBody.isKinematic);
        Assert.True(ball.rigidBody.position.X > 0.5f);
        Assert.Equal(-3f, ball.Transform.Position.Z);
        // Single also proves that the trail is the ball's only child. No progression manager
        // exists here, so the default trail is used.
        var trail = Assert.Single(ball.Transform.Children).GameObject;
        Assert.Equal(Character.defaultTrail, trail.Name);
        Assert.NotNull(trail.GetComponent<TrailRenderer>());
        // The mass from the settings survives the kinematic switch.
        Assert.Equal(1f, ball.rigidBody.mass);
    }

    [Fact]
    public void Wears_the_saved_skin_at_once_and_the_saved_trail_from_the_next_run()
    {
        using var w = new BallWorld();
        // The manager has to exist before the ball is made, since the ball takes its skin from the
        // saved data on creation.
        w.Runtime.CreateObject("Progression", Vector3.Zero).AddComponent<ProgressionManager>();
        var data = ProgressionManager.instance!.gameData;
        w.Tile("tile_r_l", 0, 0);
        var ball = w.Ball(0, 0, release: false);
        Assert.Equal("Data/BallSkins/" + data.ballSkin, ball.skin!.sprite!.Path);

        data.ballSkin = "ball_gold";
        data.trail = "trail_flame";
        ball.updateSkins();
        Assert.Equal("Data/BallSkins/ball_gold", ball.skin.sprite!.Path);
        // Updating the skins changes the sprite only; the trail object is made by startRun.
        Assert.Empty(ball.Transform.Children);
        ball.startRun();
        Assert.Equal("trail_flame", Assert.Single(ball.Transform.Children).GameObject.Name);
    }

    [Fact]
    public void A_skin_or_trail_without_assets_leaves_the_ball_bare_but_released()
    {
        using var w = new BallWorld();
        w.Runtime.CreateObject("Progression", Vector3.Zero).AddComponent<ProgressionManager>();
        var data = ProgressionManager.instance!.gameData;
        // Both names are set before the ball is created, so the missing skin is met at creation
        // and the missing trail at the start of the run. Neither may stop the release.
        data.ballSkin = "ball_missing";
        data.trail = "trail_missing";
        w.Tile("tile_r_l", 0, 0);
        var ball = w.Ball(0, 0, release: false);
        Assert.Null(ball.skin!.sprite);
        ball.startRun();
        Assert.Empty(ball.Transform.Children);
        Assert.False(ball.rigidBody!.isKinematic);
    }

    [Fact]
    public void Touching_an_enemy_hits_it_only_while_dashing_and_a_boost_in_contact_hits_once()
    {
        var (w, ball) = Waiting();
        using var _ = w;
        // The zone spans x from 1.5 to 2.5, so a ball of radius 0.8 touches it from about x = 0.7.
        var enemyObject = w.Zone("Enemy", new Vector2(2f, 0f), new Vector2(1f, 3f));
        var enemy = enemyObject.AddComponent<CountingEnemy>();
        ball.startRun();
        w.Turn(70f);
        Assert.True(w.Host.RunUntil(() => ball.inContactObject == enemyObject, 120));
        Assert.Empty(enemy.hits);
        Assert.False(ball.GameObject.IsDestroyed);

        // Set only after the contact has been made without a dash, so the hit below can come only
        // from the boost while touching.
        ball.dashDuration = 0.5f;
        ball.boost();
        Assert.Equal([1], enemy.hits);
        w.Host.RunFor(0.2f);
        Assert.Equal([1], enemy.hits);
        Assert.True(ball.isDashing());
        // Together with the 0.2 s above this makes 0.6 s, past the dash of 0.5 s.
        w.Host.RunFor(0.4f);
        Assert.False(ball.isDashing());
    }

    [Fact]
    public void An_enemy_part_hits_the_enemy_on_its_parent()
    {
        using var w = new BallWorld();
        var body = w.Runtime.CreateObject("Boss", Vector3.Zero);
        var enemy = body.AddComponent<CountingEnemy>();
        // The part has no enemy component of its own; the hit has to find the one on the parent.
        var part = w.Zone("Enemy", Vector2.Zero, Vector2.One);
        part.Transform.SetParent(body.Transform);
        // Neither this zone nor a parent has an enemy component, so touching it must do nothing
        // and must not throw.
        var untagged = w.Zone("Enemy", new Vector2(9, 9), Vector2.One);
        var ball = w.Ball(3, 3, release: false);
        // An end time ahead of the clock makes the ball count as dashing without a boost.
        ball.dashEndAt = 1f;
        ball.triggerWith(part);
        ball.triggerWith(untagged);
        Assert.Equal([1], enemy.hits);
    }

    [Fact]
    public void Leaving_either_of_two_overlapping_zones_forgets_the_contact()
    {
        var (w, ball) = Waiting();
        using var _ = w;
        // Wide covers x from 1 to 5 and narrow from 1.9 to 2.5. With a radius of 0.8 the ball at x
        // = 3.5 reaches back to 2.7: out of the narrow zone, still in the wide one.
        var wide = w.Zone("Enemy", new Vector2(3f, 0f), new Vector2(4f, 3f));
        var narrow = w.Zone("Enemy", new Vector2(2.2f, 0f), new Vector2(0.6f, 3f));
        var enemy = wide.AddComponent<CountingEnemy>();
        ball.startRun();
        w.Turn(80f);
        // The ball enters both, then leaves the narrow one while still inside the wide one.
        Assert.True(w.Host.RunUntil(() => ball.rigidBody!.position.X > 3.5f, 240));
        // The ball remembers one contact, and leaving the narrow zone clears it. The boost below
        // therefore finds nothing to hit, although the wide zone with the enemy still surrounds
        // the ball.
        Assert.Null(ball.inContactObject);
        ball.dashDuration = 1f;
        ball.boost();
        Assert.Empty(enemy.hits);
    }

    [Fact]
    public void The_finish_zone_removes_the_ball_and_later_contacts_do_nothing()
    {
        var (w, ball) = Waiting();
        using var _ = w;
        w.Zone("ZoneWin", new Vector2(2.5f, 0f), new Vector2(1f, 3f));
        // Placed far off the track so that physics never brings it into contact; only the direct
        // call below does.
        var enemy = w.Zone("Enemy", new Vector2(9f, 9f), Vector2.One).AddComponent<CountingEnemy>();
        ball.startRun();
        w.Turn(70f);
        Assert.True(w.Host.RunUntil(() => ball.GameObject.IsDestroyed, 180));
        // The ball counts as dashing, so an enemy contact would score a hit if the removed ball
        // still reacted.
        ball.dashEndAt = 1f;
        ball.triggerWith(enemy.GameObject);
        Assert.Empty(enemy.hits);
    }

    [Fact]
    public void Dying_leaves_an_explosion_where_the_ball_was()
    {
        using var w = new BallWorld();
        var ball = w.Ball(1, 1, release: false);
        // The deadly zone lies at the origin and the ball one cell away on both axes, so the
        // explosion must take the ball's place and not the zone's.
        ball.hitByDeath(w.Zone("Death", Vector2.Zero, Vector2.One));
        w.Host.Step();
        Assert.True(ball.GameObject.IsDestroyed);
        var boom = Assert.Single(w.Runtime.Objects.All, o => o.Name == "Explosion");
        Assert.Equal(new Vector2(BallWorld.Cell, BallWorld.Cell), new Vector2(boom.Transform.Position.X, boom.Transform.Position.Y));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_boost_pushes_along_gravity_even_without_a_dash(float dashDuration)
    {
        using var w = new BallWorld();
        // Three tiles of shaft give the ball room to fall, so no floor stops it during the
        // measured steps.
        w.Tile("tile_u_d", 0, 0);
        w.Tile("tile_u_d", 0, -1);
        w.Tile("tile_u", 0, -2);
        var ball = w.Ball(0, 0);
        w.Runtime.Physics.Gravity = new Vector2(0f, -9.8f);
        ball.dashDuration = dashDuration;
        w.Host.Step();
        float before = ball.rigidBody!.velocity.Y;
        ball.boost();
        w.Host.Step();
        // One step of the push: boostPower × step ÷ mass on top of gravity's own pull.
        float gained = before - ball.rigidBody.velocity.Y;
        // Gravity adds about 9.8 / 60 = 0.16 in the step, well within the slack of 0.5. The mass
        // is 1, so it drops out of the division.
        Assert.InRange(gained, ball.boostPower / 60f, ball.boostPower / 60f + 0.5f);
        Assert.Equal(dashDuration > 0f, ball.isDashing());
    }
}
