/*
 * Checks how bosses pick their spots, take hits and die, in a hazard scene run step by step. The
 * Boss helper puts the spots on the scene's map, spawns the boss from its template and steps once;
 * the tests then call hit directly or send a dashing probe into it, and SpotOf tells where it
 * landed. The scene is a shared field which a seeded spawn replaces, so a boss from before a
 * reseed belongs to a disposed scene.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Sound = Tumbleroll.SoundManager.Sound;

namespace Tumbleroll.Tests.Game.Actors;

// Shares standard error, taken by the game's command line.
[Collection(ProcessWide.Name)]
public sealed class BossTests : IDisposable
{
    private static readonly Vector3[] Triangle = [new(0f, 0f, 0f), new(10.24f, 0f, 0f), new(10.24f, 5.12f, 0f)];

    /// <summary>
    /// Not readonly, because a seeded spawn swaps it; the helpers read the field afresh so that
    /// they follow the current scene.
    /// </summary>
    private HazardScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// With a seed the boss gets a new scene and an empty spot list. Without one the spots are
    /// added to those already on the current map, so a second unseeded spawn in the same test would
    /// see both sets.
    /// </summary>
    private T Boss<T>(Vector3[] spots, Vector3 at = default, int? seed = null) where T : Boss
    {
        if (seed != null)
        {
            _scene.Dispose();
            _scene = new HazardScene(seed.Value);
        }
        // The spots go in before the spawn, so the boss already has them when it starts and picks
        // its first place.
        _scene.Map.bossSpawnsPositions.AddRange(spots);
        var boss = _scene.Spawn("Data/Bosses/" + typeof(T).Name, at).GetComponent<T>()!;
        _scene.Step();
        return boss;
    }

    /// <summary>
    /// Compares positions exactly and gives -1 when the boss stands on none of the spots.
    /// </summary>
    private int SpotOf(Boss boss) => Array.IndexOf(_scene.Map.bossSpawnsPositions.ToArray(), boss.Transform.Position);

    [Fact]
    public void A_chameleon_starts_on_any_spot_and_never_jumps_to_the_one_it_is_on()
    {
        var firsts = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var boss = Boss<Chameleon>(Triangle, seed: seed);
            int spot = SpotOf(boss);
            Assert.Equal(boss.lastSpotIndex, spot);
            firsts.Add(spot);
            // More life than the thirty hits can use up, so the boss survives the whole loop.
            boss.life = 1000;
            for (int hit = 0; hit < 30; hit++)
            {
                // Ends the window of invincibility by hand; otherwise the next hit would be
                // ignored and the boss would stay put.
                boss.invicibleEndAt = 0f;
                boss.hit(1);
                int next = SpotOf(boss);
                Assert.InRange(next, 0, 2);
                Assert.NotEqual(spot, next);
                spot = next;
            }
        }
        // Twelve seeds together must bring up all three spots as a starting place.
        Assert.Equal([0, 1, 2], firsts.Order());
    }

    [Fact]
    public void Two_launches_without_a_seed_see_the_chameleon_jump_in_different_orders()
    {
        using var t = new TestRuntime();
        // The seed a launch draws, as its log tells it.
        int? LaunchSeed(params string[] args)
        {
            // The capture has to be listening before the run starts, or the seed line would be
            // missed.
            using var log = new LogCapture();
            Assert.Equal(0, GameCli.Run([.. args, "--headless", "--frames", "1", "--data-dir", t.PlayerFolder]).Code);
            var line = log.Lines.Select(l => l.Text).FirstOrDefault(l => l.StartsWith("Random seed ", StringComparison.Ordinal));
            return line == null ? null : int.Parse(line.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
        }
        List<int> Jumps(int seed)
        {
            // With five spots and twelve jumps to one of the four others there are 5 × 4^12
            // possible orders, so two seeds hardly agree by chance.
            var boss = Boss<Chameleon>([.. Triangle, new(0f, 5.12f, 0f), new(5.12f, 5.12f, 0f)], seed: seed);
            boss.life = 1000;
            var spots = new List<int> { SpotOf(boss) };
            for (int hit = 0; hit < 12; hit++)
            {
                boss.invicibleEndAt = 0f;
                boss.hit(1);
                spots.Add(SpotOf(boss));
            }
            return spots;
        }

        int first = LaunchSeed()!.Value, second = LaunchSeed()!.Value;
        Assert.NotEqual(first, second);
        Assert.NotEqual(Jumps(first), Jumps(second));
        // A given seed is used as it is, so a run repeats exactly.
        Assert.Null(LaunchSeed("--seed", "5"));
    }

    [Fact]
    public void A_chameleon_jumps_after_each_surviving_hit_and_dies_on_the_third_window_by_window()
    {
        var boss = Boss<Chameleon>(Triangle);
        var ride = boss.rideGameManager;
        Assert.Same(_scene.Ride, ride);
        Assert.Same(_scene.Map, boss.mapManager);

        for (int hit = 1; hit <= 2; hit++)
        {
            int spot = SpotOf(boss);
            boss.hit(1);
            Assert.Equal(3 - hit, boss.life);
            Assert.NotEqual(spot, SpotOf(boss));
            // A second touch within the window changes nothing, not even the spot.
            int landed = SpotOf(boss);
            // One second is still inside the window; the further 0.55 s below carry the clock past
            // its end, where the end time is back at 0 and the sprite is shown.
            _scene.RunFor(1f);
            boss.hit(1);
            Assert.Equal(3 - hit, boss.life);
            Assert.Equal(landed, SpotOf(boss));
            _scene.RunFor(0.55f);
            Assert.Equal(0f, boss.invicibleEndAt);
            Assert.True(boss.renderer!.ActiveSelf);
        }

        // Read before the fatal hit, since the explosion has to appear at this place.
        var at = boss.Transform.Position;
        boss.hit(1);
        Assert.True(boss.GameObject.IsDestroyed);
        Assert.True(_scene.Playing(Sound.HitEnemy));
        var boom = Assert.Single(_scene.Named("BossExplosion"));
        Assert.Equal(at, boom.Transform.Position);
        // The hit marks the boss destroyed at once; its absence from the object list is checked
        // only after a step.
        _scene.Step();
        Assert.DoesNotContain(boss.GameObject, _scene.Runtime.Objects.All);
    }

    [Fact]
    public void A_dashing_ball_kills_the_boss_through_its_hit_area()
    {
        var boss = Boss<Chameleon>([new Vector3(4f, 0f, 0f)]);
        boss.life = 1;
        var probe = _scene.Probe(new Vector2(-2f, 0f));
        probe.dashing = true;
        // From x = -2 at 6 units a second the probe has the whole distance to the boss at x = 4
        // within the one second run.
        probe.Body.velocity = new Vector2(6f, 0f);
        _scene.RunFor(1f);
        Assert.True(boss.IsDestroyed);
        Assert.Single(_scene.Named("BossExplosion"));
    }

    [Theory]
    [InlineData(typeof(Chameleon))]
    [InlineData(typeof(Runner))]
    public void A_boss_with_one_spot_stays_on_it_and_one_with_none_stays_where_it_was_placed(Type kind)
    {
        var place = new Vector3(7f, 8f, 0f);
        // The boss type is known only at run time, so the private generic helper is closed over it
        // by reflection. Invoke fills in no default arguments, hence the explicit null for the
        // seed.
        var spawn = typeof(BossTests).GetMethod(nameof(Boss), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(kind);
        var lonely = (Boss)spawn.Invoke(this, [new[] { new Vector3(3f, 4f, 0f) }, place, null])!;
        Assert.Equal(new Vector3(3f, 4f, 0f), lonely.Transform.Position);
        lonely.hit(1);
        _scene.RunFor(2f);
        Assert.Equal(new Vector3(3f, 4f, 0f), lonely.Transform.Position);
        Assert.Equal(2, lonely.life);

        // The seed matters only for the fresh scene it brings: without it the spot at (3, 4) would
        // still be on the map.
        var homeless = (Boss)spawn.Invoke(this, [Array.Empty<Vector3>(), place, 2])!;
        homeless.hit(1);
        _scene.RunFor(2f);
        Assert.Equal(place, homeless.Transform.Position);
        Assert.Equal(2, homeless.life);
    }
}
