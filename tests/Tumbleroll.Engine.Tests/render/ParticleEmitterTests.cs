/*
 * Steps a ParticleEmitter inside a test runtime and checks how many particles live, how they move,
 * how the seed decides them and when the object goes away. Two tests instantiate an explosion
 * template through Setup, and the last builds its emitter in code to set several bursts on
 * unscaled time. Each run has its own runtime, which must be disposed.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Render;

public sealed class ParticleEmitterTests
{
    /// <summary>
    /// With no spread in lifetime, all 40 particles end together after 0.5 s, so the count can be
    /// checked as all or none.
    /// </summary>
    private const string Explosion = """
        { "name": "Explosion",
          "components": [ { "type": "ParticleEmitter", "burstCount": 40, "lifetime": 0.5, "lifetimeSpread": 0,
                            "speed": 6, "gravity": [0, -10], "colors": ["#FF8800", "#FFEE00"] } ] }
        """;

    private static (TestRuntime, Template) Setup(int seed = 7)
    {
        var data = TestRuntime.MakeDataFolder(null, ("Templates/Explosion.json", Explosion));
        var t = new TestRuntime(data, seed);
        return (t, t.Runtime.Assets.LoadTemplate("Data/Templates/Explosion")!);
    }

    /// <summary>
    /// Copies the positions out, so an earlier result keeps its values while the emitter steps on.
    /// </summary>
    private static Vector2[] Positions(ParticleEmitter e) => e.Particles.ToArray().Select(p => p.Position).ToArray();

    [Fact]
    public void A_burst_flies_out_falls_and_removes_itself_when_done()
    {
        var (t, template) = Setup();
        using (t)
        {
            var go = template.Instantiate(t.Runtime, new Vector3(2, 3, 0), Quaternion.Identity);
            var e = go.GetComponent<ParticleEmitter>()!;
            t.Host.Step();
            Assert.Equal(40, e.LiveCount);
            // The greens of the two colours are 0x88, about 0.53, and 0xEE, about 0.93, and both
            // have full red, so the range admits either one.
            Assert.All(e.Particles.ToArray(), p => Assert.True(p.Color.R == 1f && p.Color.G is > 0.5f and < 1f));
            var meanBefore = Positions(e).Aggregate(Vector2.Zero, (a, b) => a + b) / 40;
            t.Host.Step(20);
            // Dividing by 40 gives the mean only while all the particles live, so the 20 steps
            // before this must stay within their lifetime.
            var meanAfter = Positions(e).Aggregate(Vector2.Zero, (a, b) => a + b) / 40;
            // Thrown evenly all around, so the cloud's centre only falls.
            Assert.Equal(2f, meanAfter.X, 0);
            Assert.True(meanAfter.Y < meanBefore.Y - 0.5f, $"{meanBefore} -> {meanAfter}");
            t.Host.Step(15);
            Assert.Equal(0, e.LiveCount);
            Assert.True(go.IsDestroyed || !t.Runtime.Objects.All.Contains(go));
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_burst_and_the_game_random_sequence_is_untouched()
    {
        // Takes the next shared random value after the burst has been made and stepped, so any
        // draw the emitter made from GameRandom would show in it.
        Vector2[] Run(int seed, out float nextShared)
        {
            var (t, template) = Setup(seed);
            using (t)
            {
                var e = template.Instantiate(t.Runtime, new Vector3(0, 0, 0), Quaternion.Identity).GetComponent<ParticleEmitter>()!;
                t.Host.Step(5);
                nextShared = GameRandom.Value;
                return Positions(e);
            }
        }
        var a = Run(7, out var sharedA);
        var b = Run(7, out var sharedB);
        var c = Run(8, out _);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Seeded afresh, the first value drawn must equal the one Run saw after its burst. One
        // draw by the emitter would have moved the sequence on.
        GameRandom.InitState(7);
        Assert.Equal(GameRandom.Value, sharedA);
    }

    [Fact]
    public void Several_bursts_come_apart_and_unscaled_ones_run_through_a_pause()
    {
        using var t = new TestRuntime();
        var e = t.Runtime.CreateObject("fireworks").AddComponent<ParticleEmitter>();
        e.burstCount = 10;
        e.bursts = 3;
        e.burstInterval = 0.5f;
        // Longer than the whole run of about 2.5 s, so no particle ends and LiveCount is the total
        // thrown so far.
        e.lifetime = 10f;
        e.lifetimeSpread = 0f;
        e.unscaledTime = true;
        t.Runtime.Time.TimeScale = 0f;
        t.Host.Step();
        Assert.Equal(10, e.LiveCount);
        t.Host.RunFor(0.5f);
        Assert.Equal(20, e.LiveCount);
        // Time enough for more than one further burst, so stopping at 30 shows that the limit of
        // three holds.
        t.Host.RunFor(2f);
        Assert.Equal(30, e.LiveCount);
        // The bursts are over, but the object must stay while its particles still live.
        Assert.False(e.GameObject.IsDestroyed);
    }
}
