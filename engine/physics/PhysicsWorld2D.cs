namespace Tumbleroll.Engine;

/// <summary>The 2D physics world of a runtime.</summary>
public sealed class PhysicsWorld2D
{
    private readonly GameRuntime _runtime;

    internal PhysicsWorld2D(GameRuntime runtime) => _runtime = runtime;

    internal void Simulate(float scaledStep) { _ = _runtime; _ = scaledStep; }
}
