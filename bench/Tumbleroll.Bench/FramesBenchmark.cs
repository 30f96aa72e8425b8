using System.Diagnostics;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// Headless frames of a scene shaped like a ride: a walled maze of 500 static colliders (a few
/// of them trigger zones), one ball rolling under a slowly turning gravity, and 200 objects with
/// per-frame work (in Update or in a routine). Reports time per frame over the steady state
/// and bytes allocated per frame.
/// Options: --frames N (default 10000), --warmup N (default 1000), --separate-static-bodies
/// (one engine body per static collider instead of one shared body, for comparison).
/// </summary>
internal static class FramesBenchmark
{
    public const int StaticColliders = 500;
    public const int Workers = 200;

    internal static void Register() => Program.Add("frames", "synthetic: headless frames of a generated maze scene (not the game's): time and allocation per frame", Run, "  --frames N   measured frames (10000)\n  --warmup N   frames before them (1000)\n  --separate-static-bodies   one engine body per static collider");

    public static int Run(string[] args)
    {
        int frames = Option(args, "--frames", 10_000);
        int warmup = Option(args, "--warmup", 1_000);
        Tumbleroll.Engine.Debug.MinimumLevel = LogLevel.Warning;

        string folder = Path.Combine(Path.GetTempPath(), "tumbleroll-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = folder, PlayerDataFolder = Path.Combine(folder, "player"), Seed = 1, Language = "en" });
            host.Runtime.Physics.ShareStaticBody = !args.Contains("--separate-static-bodies");
            host.Runtime.Scenes.RegisterBuilder("BenchMaze", Build);
            if (!host.LoadScene("BenchMaze")) return 1;

            host.Step(warmup);
            var ticks = new long[frames];
            GC.Collect();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            int gcBefore = GC.CollectionCount(0);
            long allocatedHalfway = 0;
            for (int i = 0; i < frames; i++)
            {
                if (i == frames / 2) allocatedHalfway = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step(1);
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            long allocatedEnd = GC.GetAllocatedBytesForCurrentThread();
            long allocated = allocatedEnd - allocatedBefore;
            long secondHalf = allocatedEnd - allocatedHalfway;
            int collections = GC.CollectionCount(0) - gcBefore;

            var micros = ticks.Select(t => t * 1e6 / Stopwatch.Frequency).Order().ToArray();
            var ball = host.Runtime.FindObjectOfType<Rigidbody2D>();
            Console.WriteLine($"frames (a synthetic scene, not the game's: a generated maze, no ride): {frames} measured after {warmup} warm-up frames; {StaticColliders} static colliders, 1 ball, {Workers} per-frame objects");
            Console.WriteLine($"physics: {host.Runtime.Physics.StepCount} steps, {host.Runtime.Physics.BodyCount} bodies; ball at {ball?.position}, {RollingBall.ZonesEntered} zone entries");
            Console.WriteLine($"us/frame: mean {micros.Average():F2}, p50 {Percentile(micros, 0.50):F2}, p99 {Percentile(micros, 0.99):F2}, max {micros[^1]:F2}");
            Console.WriteLine($"bytes/frame: {(double)allocated / frames:F2} ({allocated} bytes in total, {secondHalf} in the second half, {collections} gen-0 collections)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // A square arena of wall tiles with rows of posts inside; the ball rolls around it.
    private static bool Build(GameRuntime runtime, Scene scene)
    {
        const float tile = 0.5f;
        const int side = 100; // tiles per wall
        int placed = 0;
        float half = side * tile / 2f;
        for (int i = 0; i < side; i++)
        {
            float along = -half + (i + 0.5f) * tile;
            Wall(runtime, new Vector2(along, -half), tile);
            Wall(runtime, new Vector2(along, half), tile);
            Wall(runtime, new Vector2(-half, along), tile);
            Wall(runtime, new Vector2(half, along), tile);
            placed += 4;
        }
        var random = new SeededRandom(3);
        int zones = 0;
        while (placed < StaticColliders)
        {
            var at = new Vector2(random.Range(-half + 3f, half - 3f), random.Range(-half + 3f, half - 3f));
            if (zones < 10)
            {
                var zone = runtime.CreateObject("Zone", new Vector3(at, 0));
                zone.Tag = "ZonePreWin";
                var box = zone.AddComponent<BoxCollider2D>();
                box.size = new Vector2(2f, 2f);
                box.isTrigger = true;
                zones++;
            }
            else
            {
                var post = runtime.CreateObject("Post", new Vector3(at, 0));
                post.AddComponent<CircleCollider2D>().radius = 0.3f;
            }
            placed++;
        }

        var ball = runtime.CreateObject("Ball", new Vector3(0, -half + 1f, -3f));
        ball.Tag = "Player";
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.angularDrag = 1.3f;
        rb.sleepingAllowed = false;
        ball.AddComponent<CircleCollider2D>().radius = 0.4f;
        ball.AddComponent<RollingBall>();

        for (int i = 0; i < Workers; i++)
        {
            var deco = runtime.CreateObject("Decoration", new Vector3(random.Range(-half, half), random.Range(-half, half), 400f));
            // A quarter of them do their work in a routine resumed every frame, the rest in Update.
            if (i % 4 == 0) deco.AddComponent<Pulser>();
            else deco.AddComponent<Spinner>().speed = random.Range(-90f, 90f);
        }
        return true;
    }

    private static void Wall(GameRuntime runtime, Vector2 at, float tile)
    {
        var wall = runtime.CreateObject("Wall", new Vector3(at, 0));
        wall.AddComponent<BoxCollider2D>().size = new Vector2(tile, tile);
    }

    private static double Percentile(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>Turns gravity a little every frame, as the player turning the world does.</summary>
    private sealed class RollingBall : Component
    {
        public static int ZonesEntered;
        private float _angle;

        protected override void Update()
        {
            _angle += 36f * Time.DeltaTime;
            float r = _angle * MathF.PI / 180f;
            Runtime.Physics.Gravity = new Vector2(9.8f * MathF.Sin(r), -9.8f * MathF.Cos(r));
        }

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.Tag == "ZonePreWin") ZonesEntered++;
        }
    }

    /// <summary>A decoration that breathes in a routine, as the game's blinking and shaking effects do.</summary>
    private sealed class Pulser : Component
    {
        protected override void Start() => StartCoroutine(Pulse());

        private System.Collections.IEnumerator Pulse()
        {
            float t = 0f;
            while (true)
            {
                t += Time.DeltaTime;
                float s = 1f + 0.1f * MathF.Sin(t * 4f);
                Transform.LocalScale = new Vector3(s, s, 1f);
                yield return null;
            }
        }
    }

    /// <summary>A decoration that turns and counts down a timer each frame.</summary>
    private sealed class Spinner : Component
    {
        public float speed;
        private float _left = 1f;

        protected override void Update()
        {
            Transform.LocalRotation = Euler.AboutZ(Transform.RotationZ + speed * Time.DeltaTime);
            _left -= Time.DeltaTime;
            if (_left < 0f) _left += 1f;
        }
    }
}
