using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The steering wheel: the picture turns under the hand and the world turns with it, the same
/// way and by the same angle. Angles are measured around the wheel's centre as it is drawn now,
/// so a quarter turn of the hand around the wheel is a quarter turn of the world, at any window
/// size. The picture always shows the world's angle, also after the keys or the pad turned it.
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
        centerPos = drawnCentre();
        if (splashImage != null) splashImage.color = wheelIddleColor;
    }

    // Whatever turned the world this frame (keys, pad, slider), the picture shows it before it is drawn.
    protected override void LateUpdate() => followWorld();

    /// <summary>The centre in whole pixels, the remainder of an odd size dropped.</summary>
    public static Vector2 screenCentre(int width, int height) => new(width / 2, height / 2);

    /// <summary>
    /// The wheel's centre on screen in pointer pixels (y upwards), read from its layout each
    /// time, so a resized or fullscreen window moves it; the screen centre for a wheel with no layout.
    /// </summary>
    public Vector2 drawnCentre()
    {
        var element = GetComponent<UIElement>();
        if (element == null) return screenCentre(Input.ScreenWidth, Input.ScreenHeight);
        var c = element.ScreenRect.Center;
        return new Vector2(c.X, Input.ScreenHeight - c.Y);
    }

    /// <summary>Degrees around the centre, growing clockwise.</summary>
    public static float angleAround(Vector2 pointer, Vector2 centre) =>
        -MathF.Atan2(pointer.Y - centre.Y, pointer.X - centre.X) * 57.29578f;

    public float getAngleFromPositionAndCenter() => angleAround(getPosition(), centerPos);

    public Vector2 getPosition() => PointerPosition.Of(Input);

    /// <summary>
    /// The picture's angle for a world angle. A camera turned counter-clockwise shows the world
    /// turned clockwise, so the picture (counter-clockwise for positive angles) takes the opposite sign.
    /// </summary>
    public static float pictureAngleFor(float worldAngle) => -worldAngle;

    public void followWorld()
    {
        if (rideGameManager == null) return;
        Transform.EulerAngles = new Vector3(0f, 0f, pictureAngleFor(rideGameManager.getRotation()));
    }

    /// <summary>
    /// A drag from where the pointer went down (screen pixels, y downwards): the few pixels it
    /// moves before it counts as a drag turn the world too, so the world turns from the first pixel.
    /// </summary>
    public void dragBeginAt(Vector2 pressPosition)
    {
        dragBegin();
        initialAngle = angleAround(new Vector2(pressPosition.X, Input.ScreenHeight - pressPosition.Y), centerPos);
        dragPending();
    }

    public void dragBegin()
    {
        if (splashImage != null) splashImage.color = wheelActiveColor;
        centerPos = drawnCentre();
        initialAngle = getAngleFromPositionAndCenter();
        // From the world as it is now, so a drag after the keys goes on from where they left it.
        followWorld();
        initialRotation = Transform.EulerAngles;
    }

    public void dragPending()
    {
        centerPos = drawnCentre();
        // The pointer's angle grows clockwise; the picture's clockwise turn is a negative angle.
        float r = initialRotation.Z - GameSettings.For(Runtime).steer(getAngleFromPositionAndCenter() - initialAngle);
        Transform.EulerAngles = new Vector3(0f, 0f, r);
        rideGameManager?.rotateAngle(pictureAngleFor(r));
    }

    public void dragEnd()
    {
        if (splashImage != null) splashImage.color = wheelIddleColor;
    }
}
