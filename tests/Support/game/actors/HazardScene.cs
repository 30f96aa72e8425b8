using System.Numerics;
using Tumbleroll.Engine;
using Sound = Tumbleroll.SoundManager.Sound;

namespace Tumbleroll.Tests.Game.Actors;

/// <summary>
/// The shipped data on the headless host with the sound manager, a map builder and a ride
/// controller in the scene, so hazards and bosses are cloned from their real templates.
/// </summary>
public sealed class HazardScene : IDisposable
{
    public HazardScene(int seed = 1)
    {
        Test = new TestRuntime(seed: seed);
        Spawn("Data/Templates/SoundManager", Vector3.Zero);
        // Present for the bosses to report to, but not running a ride of its own (no countdown
        // freezing time, no steering setting gravity).
        Ride = Runtime.CreateObject("Ride").AddComponent<RideGameManager>();
        Ride.Enabled = false;
        Map = Runtime.CreateObject("Map").AddComponent<MapManager>();
    }

    public TestRuntime Test { get; }
    public GameRuntime Runtime => Test.Runtime;
    public HeadlessHost Host => Test.Host;
    public MapManager Map { get; }
    public RideGameManager Ride { get; }

    public GameObject Spawn(string template, Vector3 at) =>
        Runtime.Assets.LoadTemplate(template)!.Instantiate(Runtime, at, Quaternion.Identity);

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public bool Playing(Sound sound) => SoundManager.instance!.SourceOf(sound)!.IsPlaying;

    public List<GameObject> Named(string name) => Runtime.Objects.All.Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>
    /// A free-floating round body standing in for the ball: it keeps its velocity (no gravity),
    /// logs the trigger contacts it makes and, while dashing, hits what it touches as the ball does.
    /// </summary>
    public Probe Probe(Vector2 at, float radius = 0.8f)
    {
        var go = Runtime.CreateObject("Probe", new Vector3(at, -3f));
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        rb.freezeRotation = true;
        go.AddComponent<CircleCollider2D>().radius = radius;
        var probe = go.AddComponent<Probe>();
        probe.Body = rb;
        return probe;
    }

    public void Dispose() => Test.Dispose();
}

public sealed class Probe : Component
{
    public Rigidbody2D Body = null!;
    public bool dashing;
    public List<GameObject> Touched { get; } = new();

    public IEnumerable<string> TouchedTags => Touched.Select(t => t.Tag);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Touched.Add(other.GameObject);
        if (dashing && other.GameObject.CompareTag("Enemy")) other.GameObject.GetComponentInParent<Enemy>()?.hit(1);
    }
}
