using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Physics;

// Counts this thread's allocations to the byte: beside other classes it now and then counts bytes its frames did not make.
[Collection(ProcessWide.Name)]
public class DeterminismTests
{
    [Fact]
    public void TwoRunsWithTheSameSeedAndScriptMatchBitForBit()
    {
        var first = Run(seed: 7);
        var second = Run(seed: 7);
        var other = Run(seed: 8);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_loaded_scenes_steps_allocate_nothing_from_the_first_its_contacts_and_islands_included()
    {
        // A scene's world is built as it loads, with the physics engine's pools filled: the five
        // balls' first touches of forty pegs and the walls, and their islands, find room ready.
        Assert.True(EnginePools.Reachable, $"the pools of {PhysicsWorld2D.Version} are where the bridge looks for them");
        using var scene = new PhysicsScene(7);
        RegisterPegs(scene);
        // What the process makes once (the engine's class-wide tables, first calls) is not the
        // scene's: the scene is seen once, then loaded again, with a world of its own, and measured.
        Assert.True(scene.Host.LoadScene("Pegs"));
        scene.Step(60);
        Assert.True(scene.Host.LoadScene("Pegs"));
        var watch = scene.Runtime.Allocations = new AllocationWatch();
        var allocating = new List<string>();
        for (int frame = 0; frame < 240; frame++)
        {
            watch.Clear();
            scene.Step(1);
            if (watch.Found.Count > 0) allocating.Add($"frame {frame}: {watch.Describe()}");
        }
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }

    // The trajectory of every ball as raw float bits, sampled every 30 frames.
    private static List<int> Run(int seed)
    {
        using var scene = new PhysicsScene(seed);
        RegisterPegs(scene);
        scene.Host.Play(InputScript.Parse("""
            {"at": 0.65, "key": "Right", "hold": 2}
            {"at": 3.3, "key": "Left", "hold": 2.2}
            {"at": 4.15, "key": "Space", "hold": 0.15}
            """));
        Assert.True(scene.Host.LoadScene("Pegs"));

        var samples = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            scene.Step(30);
            foreach (var go in scene.Runtime.Objects.All)
            {
                if (go.GetComponent<Rigidbody2D>() is not { } rb) continue;
                samples.Add(BitConverter.SingleToInt32Bits(rb.position.X));
                samples.Add(BitConverter.SingleToInt32Bits(rb.position.Y));
                samples.Add(BitConverter.SingleToInt32Bits(rb.rotation));
            }
        }
        return samples;
    }

    // Five balls dropped through forty pegs between three walls, tilted by the arrow keys.
    private static void RegisterPegs(PhysicsScene scene)
    {
        scene.Runtime.Scenes.RegisterBuilder("Pegs", static (runtime, _) =>
        {
            var tilt = runtime.CreateObject("Tilt");
            tilt.AddComponent<KeyTilt>();
            for (int i = 0; i < 40; i++)
            {
                var peg = runtime.CreateObject("Peg", new Vector3(GameRandom.Range(-8f, 8f), GameRandom.Range(-12f, 4f), 0));
                peg.AddComponent<CircleCollider2D>().radius = GameRandom.Range(0.2f, 0.6f);
            }
            foreach (var (x, y, w, h) in new[] { (0f, -14f, 20f, 1f), (-10f, -5f, 1f, 20f), (10f, -5f, 1f, 20f) })
            {
                var wall = runtime.CreateObject("Wall", new Vector3(x, y, 0));
                wall.AddComponent<BoxCollider2D>().size = new Vector2(w, h);
            }
            for (int i = 0; i < 5; i++)
            {
                var ball = runtime.CreateObject("Ball", new Vector3(GameRandom.Range(-6f, 6f), 6f + i, 0));
                ball.AddComponent<Rigidbody2D>().angularDrag = 1.3f;
                ball.AddComponent<CircleCollider2D>().radius = 0.35f;
            }
            return true;
        });
    }

    // Turns gravity while the arrow keys are held and kicks every ball on Space.
    private sealed class KeyTilt : Component
    {
        private float _angle;
        private readonly List<Rigidbody2D> _balls = new();

        protected override void Update()
        {
            if (Input.GetKey(Key.Right)) _angle += 0.5f;
            if (Input.GetKey(Key.Left)) _angle -= 0.5f;
            float r = _angle * MathF.PI / 180f;
            Runtime.Physics.Gravity = new Vector2(9.8f * MathF.Sin(r), -9.8f * MathF.Cos(r));
            if (Input.GetKeyDown(Key.Space))
            {
                _balls.Clear();
                Runtime.Objects.FindObjectsOfType(_balls);
                foreach (var b in _balls) b.AddForce(new Vector2(0, 400f));
            }
        }
    }
}

public class SceneLoadPhysicsTests
{
    [Fact]
    public void A_new_scene_starts_the_physics_afresh_and_a_body_kept_across_the_load_rolls_on_in_it()
    {
        using var scene = new PhysicsScene();
        scene.Runtime.Scenes.RegisterBuilder("Floor", static (runtime, _) =>
        {
            var floor = runtime.CreateObject("Floor", new Vector3(0f, -3f, 0f));
            floor.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
            return true;
        });
        // The old scene: a wall in the way, a turned world, and slow motion leaving part of a step.
        scene.Box("Wall", new Vector2(2f, 0f), new Vector2(1f, 10f));
        var ball = scene.Ball(new Vector2(0f, 0f));
        scene.Runtime.Scenes.DontDestroyOnLoad(ball.GameObject);
        scene.Physics.Gravity = new Vector2(9.8f, 0f);
        scene.Step();
        ball.velocity = new Vector2(-3f, 0f);
        scene.Runtime.Time.TimeScale = 0.3f;
        scene.Step();
        Assert.True(scene.Physics.StepFraction > 0f);

        Assert.True(scene.Host.LoadScene("Floor"));
        scene.Runtime.Time.TimeScale = 1f;

        Assert.Equal(new Vector2(0f, -9.8f), scene.Physics.Gravity);
        Assert.Equal(0f, scene.Physics.StepFraction);
        Assert.True(ball.velocity.X < -2.9f, $"velocity {ball.velocity}");
        scene.Step(120);
        // Only the floor and the kept ball are in the world; the ball has come to rest on the floor.
        Assert.Equal(2, scene.Physics.BodyCount);
        Assert.InRange(ball.position.Y, -2.11f, -2.09f);
        Assert.True(ball.position.X < -3f, $"position {ball.position}");
    }
}
