/*
 * Builds a headless game on an empty data folder so that physics tests can lay out their objects
 * in code. A test adds boxes and balls, attaches a contact log to the objects it watches, steps
 * frames and then reads the recorded lines. The scene owns one temporary folder, which goes when
 * it is disposed.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Physics;

/// <summary>A headless runtime with helpers to lay out walls, zones and balls in code.</summary>
public sealed class PhysicsScene : IDisposable
{
    private readonly string _folder;

    public PhysicsScene(int seed = 1)
    {
        // The fresh GUID keeps scenes that run side by side out of each other's files.
        _folder = Path.Combine(Path.GetTempPath(), "tumbleroll-physics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "data"));
        Host = new HeadlessHost(new RuntimeOptions
        {
            DataRoot = Path.Combine(_folder, "data"),
            PlayerDataFolder = Path.Combine(_folder, "player"),
            Seed = seed,
            Language = "en",
        });
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public PhysicsWorld2D Physics => Runtime.Physics;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A static box centred at <paramref name="center"/>.</summary>
    public BoxCollider2D Box(string name, Vector2 center, Vector2 size, string tag = "Untagged", bool trigger = false)
    {
        var go = Runtime.CreateObject(name, new Vector3(center, 0f));
        go.Tag = tag;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A dynamic ball of radius 0.4 and mass 1.</summary>
    public Rigidbody2D Ball(Vector2 at, string name = "Ball", string tag = "Player", bool trigger = false)
    {
        var go = Runtime.CreateObject(name, new Vector3(at, -3f));
        go.Tag = tag;
        // Nothing here sets the mass; it is left to the component, so the 1 named above depends on
        // Rigidbody2D.
        var rb = go.AddComponent<Rigidbody2D>();
        var circle = go.AddComponent<CircleCollider2D>();
        circle.radius = 0.4f;
        circle.isTrigger = trigger;
        return rb;
    }

    /// <summary>
    /// Asking twice for the same object gives the same log. Ask before stepping, because contacts
    /// made before the log is attached are not in it.
    /// </summary>
    internal static ContactLog Log(Component on) => on.GameObject.GetComponent<ContactLog>() ?? on.GameObject.AddComponent<ContactLog>();

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind and does not fail
        // the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records the contacts its object hears, as "enter Name/Tag" lines.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Drops solid collisions by their prefix: of "hit Wall/Untagged" and "enter Zone/Untagged"
    /// only the second remains. The prefix must match the one written in OnCollisionEnter2D.
    /// </summary>
    public List<string> Triggers => Lines.Where(static l => !l.StartsWith("hit ")).ToList();

    protected override void OnTriggerEnter2D(Collider2D other) => Lines.Add($"enter {other.Name}/{other.Tag}");
    protected override void OnTriggerExit2D(Collider2D other) => Lines.Add($"exit {other.Name}/{other.Tag}");
    protected override void OnCollisionEnter2D(Collider2D other) => Lines.Add($"hit {other.Name}/{other.Tag}");
}
