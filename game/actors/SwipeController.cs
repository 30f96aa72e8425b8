using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Horizontal swipes turn the world: every move sets the angle afresh from the whole drag
/// distance, so the turn never drifts however many moves arrive. A pixel of drag is worth the
/// same angle at any frame rate (what one 60 Hz frame gives); frozen time turns nothing.
/// </summary>
public class SwipeController : Component
{
    public RideGameManager? rideGameManager;
    public Vector2 initialPos;
    public float speedRotation = 10f;
    public float rotation;

    protected override void Start() => rideGameManager ??= FindObjectOfType<RideGameManager>();

    public Vector2 getPosition() => PointerPosition.Of(Input);

    /// <summary>The world angle for a drag that started at <paramref name="startX"/> with the world at <paramref name="startAngle"/>.</summary>
    public static float angleFor(float startAngle, float startX, float currentX, float step, float speedRotation) =>
        startAngle + (startX - currentX) * step * speedRotation;

    public void dragBegin()
    {
        initialPos = getPosition();
        rotation = rideGameManager?.getRotation() ?? 0f;
    }

    /// <summary>A swipe measured from where the pointer went down (screen pixels, y downwards), so none of it is lost.</summary>
    public void dragBeginAt(Vector2 pressPosition)
    {
        dragBegin();
        initialPos = new Vector2(pressPosition.X, Input.ScreenHeight - pressPosition.Y);
        dragPending();
    }

    public void dragPending()
    {
        float step = Time.TimeScale > 0f ? 1f / Control2.referenceFrameRate : 0f;
        rideGameManager?.rotateAngle(angleFor(rotation, initialPos.X, getPosition().X, step, GameSettings.For(Runtime).steer(speedRotation)));
    }
}
