using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Horizontal swipes turn the world.</summary>
public class SwipeController : Component
{
    public RideGameManager? rideGameManager;

    public void dragBegin() { }
    public void dragPending() { }
}
