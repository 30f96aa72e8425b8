using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Actors;

/// <summary>
/// A headless runtime on the shipped data where a test lays real tile templates on the grid
/// (5.12 units apart) and drops the real ball into them.
/// </summary>
public sealed class BallWorld : IDisposable
{
    public const float Cell = 5.12f;

    public BallWorld(float frameStep = HeadlessHost.DefaultFrameStep) => Test = new TestRuntime(frameStep: frameStep);

    public TestRuntime Test { get; }
    public GameRuntime Runtime => Test.Runtime;
    public HeadlessHost Host => Test.Host;

    public Template Load(string path) => Runtime.Assets.LoadTemplate(path) ?? throw new InvalidOperationException($"no template {path}");

    /// <summary>A tile template ("tile_r_l") at grid cell (column, row), rows growing upwards.</summary>
    public GameObject Tile(string name, int column, int row) =>
        Load("Data/Templates/Tiles/" + name).Instantiate(Runtime, new Vector3(column * Cell, row * Cell, 0f), Quaternion.Identity);

    /// <summary>The ball at a cell's centre, released into the physics as the race start does.</summary>
    public Character Ball(int column, int row, bool release = true)
    {
        var go = Load("Data/Templates/Ball").Instantiate(Runtime, new Vector3(column * Cell, row * Cell, 0f), Quaternion.Identity);
        Host.Step();
        var ball = go.GetComponent<Character>()!;
        if (release) ball.startRun();
        return ball;
    }

    public GameObject Zone(string tag, Vector2 at, Vector2 size)
    {
        var go = Runtime.CreateObject(tag, new Vector3(at, 0f));
        go.Tag = tag;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        return go;
    }

    /// <summary>Gravity of 9.8 turned as the world is when the camera rig stands at <paramref name="degrees"/>.</summary>
    public void Turn(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        Runtime.Physics.Gravity = new Vector2(9.8f * MathF.Sin(a), -9.8f * MathF.Cos(a));
    }

    public void Dispose() => Test.Dispose();
}
