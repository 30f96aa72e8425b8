using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The ball's physics settings, copied into its rigid body when the scene starts.</summary>
public class CharMovementConfig : Component
{
    public float Mass = 1f;
    public float Drag = 0f;
    public float AngularDrag = 1.3f;
    public float GravityScale = 1f;
}
