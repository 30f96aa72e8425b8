/*
 * Checks that the physics repeat exactly: the same seed and input script must give the same ball
 * movements to the last bit, and another seed different ones. Run builds a scene of random pegs,
 * walls and falling balls, plays scripted keys into it and samples the balls as it steps. KeyTilt
 * turns those keys into gravity changes and kicks, so input timing is part of what is compared.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Physics;

public class DeterminismTests
{
    [Fact]
    public void TwoRunsWithTheSameSeedAndScriptMatchBitForBit()
    {
        var first = Run(seed: 7);
        var second = Run(seed: 7);
        // Guards against an empty success: if the samples ignored the seed, the equality below
        // would prove little.
        var other = Run(seed: 8);

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    // The trajectory of every ball as raw float bits, sampled every 30 frames.
    private static List<int> Run(int seed)
    {
        using var scene = new PhysicsScene(seed);
        scene.Runtime.Scenes.RegisterBuilder("Pegs", static (runtime, _) =>
        {
            var tilt = runtime.CreateObject("Tilt");
            tilt.AddComponent<KeyTilt>();
            for (int i = 0; i < 40; i++)
            {
                // The order of the random draws fixes the layout; a draw added here shifts the
                // pegs and balls that follow.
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
        scene.Host.Play(InputScript.Parse("""
            {"at": 0.65, "key": "Right", "hold": 2}
            {"at": 3.3, "key": "Left", "hold": 2.2}
            {"at": 4.15, "key": "Space", "hold": 0.15}
            """));
        Assert.True(scene.Host.LoadScene("Pegs"));

        var samples = new List<int>();
        // 12 samples 30 frames apart cover 360 frames; five balls with three values each give 180
        // numbers.
        for (int i = 0; i < 12; i++)
        {
            scene.Step(30);
            foreach (var go in scene.Runtime.Objects.All)
            {
                if (go.GetComponent<Rigidbody2D>() is not { } rb) continue;
                // Bits are stricter than float equality, which takes 0 and -0 as equal.
                samples.Add(BitConverter.SingleToInt32Bits(rb.position.X));
                samples.Add(BitConverter.SingleToInt32Bits(rb.position.Y));
                samples.Add(BitConverter.SingleToInt32Bits(rb.rotation));
            }
        }
        return samples;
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
            // Only the direction turns, the strength stays 9.8: 0 degrees gives (0, -9.8) and 90
            // degrees about (9.8, 0).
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
