using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The ball's physics settings, copied into its rigid body when the scene starts.</summary>
public class CharMovementConfig : Component
{
    public float Mass = 1f;
    public float Drag = 0f;
    public float AngularDrag = 1.3f;
    public float GravityScale = 1f;

    protected override void Awake()
    {
        var body = GetComponent<Rigidbody2D>();
        if (body == null) return;
        body.mass = Mass;
        body.drag = Drag;
        body.angularDrag = AngularDrag;
        body.gravityScale = GravityScale;
    }
}
