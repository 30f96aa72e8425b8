using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Runs the sandbox store's answers on the main thread, once a frame, on real time.</summary>
public sealed class SandboxStorePump : Component
{
    public RealTimeQueue? queue;

    protected override void Update() => queue?.Step(Time.UnscaledDeltaTime);
}
