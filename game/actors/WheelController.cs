using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The steering wheel: the world follows the wheel's angle.</summary>
public class WheelController : Component
{
    public RideGameManager? rideGameManager;

    public void dragBegin() { }
    public void dragPending() { }
    public void dragEnd() { }
}
