using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The steering wheel: the world follows the wheel's angle. Angles are measured around the
/// screen centre, so the wheel can sit anywhere and still turn under the pointer.
/// </summary>
public class WheelController : Component
{
    public RideGameManager? rideGameManager;
    public Vector3 initialRotation;
    public float initialAngle;
    public Vector2 centerPos;
    public Image? splashImage;
    public Color wheelIddleColor = Color.White;
    public Color wheelActiveColor = Color.White;

    protected override void Start()
    {
        rideGameManager ??= FindObjectOfType<RideGameManager>();
        centerPos = screenCentre(Input.ScreenWidth, Input.ScreenHeight);
        if (splashImage != null) splashImage.color = wheelIddleColor;
    }

    /// <summary>The centre in whole pixels, the remainder of an odd size dropped.</summary>
    public static Vector2 screenCentre(int width, int height) => new(width / 2, height / 2);

    /// <summary>Degrees around the centre, growing clockwise.</summary>
    public static float angleAround(Vector2 pointer, Vector2 centre) =>
        -MathF.Atan2(pointer.Y - centre.Y, pointer.X - centre.X) * 57.29578f;

    public float getAngleFromPositionAndCenter() => angleAround(getPosition(), centerPos);

    public Vector2 getPosition() => PointerPosition.Of(Input);

    public void dragBegin()
    {
        if (splashImage != null) splashImage.color = wheelActiveColor;
        initialAngle = getAngleFromPositionAndCenter();
        initialRotation = Transform.EulerAngles;
    }

    public void dragPending()
    {
        float r = initialRotation.Z - GameSettings.For(Runtime).steer(initialAngle - getAngleFromPositionAndCenter());
        Transform.EulerAngles = new Vector3(0f, 0f, r);
        rideGameManager?.rotateAngle(r);
    }

    public void dragEnd()
    {
        if (splashImage != null) splashImage.color = wheelIddleColor;
    }
}
