using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The camera rig: follows the ball, carries the world rotation, zooms and shakes.</summary>
public class CameraInGame : Component
{
    public delegate void animationMoveCallback();

    public GameObject? character;
    public Camera? mainCamera;
    public Vector3 originalPosition;
    public float originalZoom;

    public void zoomOnPlayer() { }
    public void normalZoom() { }
    public void Shake(float duration, float magnitude, float timeBetweenShake) { _ = (duration, magnitude, timeBetweenShake); }

    public void animationMove(Vector3? finalPosition, Quaternion? finalRotation, float? zoom, float? duration, animationMoveCallback? callback)
    {
        _ = (finalPosition, finalRotation, zoom, duration, callback);
    }
}
