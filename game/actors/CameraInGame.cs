using System.Collections;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The camera rig: follows the ball, carries the world rotation, zooms and shakes. Its routines
/// run on real time, so the slow-motion finish and a frozen game do not slow them.
/// </summary>
public class CameraInGame : Component
{
    public delegate void animationMoveCallback();

    public const float zoomOnPlayerSize = 4f;
    public const float zoomDuration = 0.4f;

    public GameObject? character;
    public Camera? mainCamera;
    /// <summary>
    /// The camera's resting place relative to its parent, not a world position.
    /// </summary>
    public Vector3 originalPosition;
    public float originalZoom;

    private Rigidbody2D? _ballBody;

    protected override void Awake()
    {
        mainCamera ??= GetComponentInChildren<Camera>();
        character ??= FindObjectOfType<Character>()?.GameObject;
        if (mainCamera == null) return;
        originalPosition = mainCamera.Transform.LocalPosition;
        originalZoom = mainCamera.orthographicSize;
    }

    protected override void LateUpdate() => followCharacter();

    public void followCharacter()
    {
        // Once the ball is destroyed the rig stays where it last stood, so the finish or the
        // explosion remains in view.
        if (character == null || character.IsDestroyed) return;
        var ball = character.Transform.Position;
        // Follow the ball where it is drawn, so neither it nor the maze judders between physics
        // steps (slow motion, fast displays).
        _ballBody ??= character.GetComponent<Rigidbody2D>();
        var ahead = _ballBody is { IsDestroyed: false } body ? body.DrawOffset : Vector2.Zero;
        // Z is kept, so the ball's own depth changes do not move the rig.
        Transform.Position = new Vector3(ball.X + ahead.X, ball.Y + ahead.Y, Transform.Position.Z);
    }

    public void zoomOnPlayer() => zoomTo(zoomOnPlayerSize);

    public void normalZoom() => zoomTo(originalZoom);

    // The finish's zoom in and back out is the rig's own tween rather than a routine, which would
    // be made anew each time. Like a routine it takes its first step when it starts, then one a
    // frame on real time; a new zoom takes over from where the view is.
    private float _zoomFrom, _zoomTo, _zoomLength, _zoomElapsed;
    private long _zoomStartFrame = -1;

    private void zoomTo(float size)
    {
        _zoomFrom = mainCamera?.orthographicSize ?? 0f;
        _zoomTo = size;
        _zoomLength = zoomDuration;
        _zoomElapsed = 0f;
        _zoomStartFrame = Time.FrameCount;
        StepZoom();
    }

    protected override void Update()
    {
        if (Time.FrameCount != _zoomStartFrame) StepZoom();
    }

    private void StepZoom()
    {
        if (!(_zoomElapsed < _zoomLength)) return;
        _zoomElapsed += Time.UnscaledDeltaTime;
        float t = _zoomLength > 0f ? Math.Clamp(_zoomElapsed / _zoomLength, 0f, 1f) : 1f;
        if (mainCamera != null) mainCamera.orthographicSize = _zoomFrom + (_zoomTo - _zoomFrom) * t;
    }

    /// <summary>Shakes the view, unless the player turned screen shake off or chose the calm option.</summary>
    public void Shake(float duration, float magnitude, float timeBetweenShake)
    {
        if (GameSettings.For(Runtime).shakes) StartCoroutine(shake(duration, magnitude, timeBetweenShake));
    }

    /// <summary>
    /// A null position, rotation or zoom leaves that property alone. A null duration applies
    /// nothing and goes straight to the callback.
    /// </summary>
    public void animationMove(Vector3? finalPosition, Quaternion? finalRotation, float? zoom, float? duration, animationMoveCallback? callback) =>
        StartCoroutine(move(finalPosition, finalRotation, zoom, duration, callback));

    private IEnumerator shake(float duration, float magnitude, float timeBetweenShake)
    {
        float elapsed = 0f, nextShakeAt = 0f;
        while (true)
        {
            if (mainCamera == null) yield break;
            // Tested before any jolt, so a zero duration only puts the camera back at rest.
            if (!(elapsed < duration))
            {
                mainCamera.Transform.LocalPosition = originalPosition;
                yield break;
            }
            // Starts at 0, so the first jolt is immediate. With 0.05 between jolts and 0.02 s
            // frames, the next comes three frames later.
            if (nextShakeAt <= 0f)
            {
                var jolt = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) * magnitude;
                // Offset from the resting place, not from the last jolt, so jolts do not add up.
                mainCamera.Transform.LocalPosition = originalPosition + jolt;
                nextShakeAt = timeBetweenShake;
            }
            float dt = Time.UnscaledDeltaTime;
            elapsed += dt;
            nextShakeAt -= dt;
            yield return null;
        }
    }

    private IEnumerator move(Vector3? finalPosition, Quaternion? finalRotation, float? zoom, float? duration, animationMoveCallback? callback)
    {
        var rigStart = Transform.Position;
        var rigRotation = Transform.Rotation;
        var cameraRotation = mainCamera?.Transform.Rotation ?? Quaternion.Identity;
        float zoomStart = mainCamera?.orthographicSize ?? 0f;
        float elapsed = 0f;
        while (true)
        {
            if (duration is not { } length || !(elapsed < length))
            {
                callback?.Invoke();
                yield break;
            }
            elapsed += Time.UnscaledDeltaTime;
            // Clamped so a long frame cannot overshoot: zooming from 10 to 4 over 0.4 s in 0.16 s
            // frames gives 7.6, 5.2, then exactly 4. The callback runs on the resume after that.
            float t = length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
            if (finalPosition is { } position) Transform.Position = Vector3.Lerp(rigStart, position, t);
            if (finalRotation is { } rotation)
            {
                // The rig unwinds to no rotation while the camera itself turns to the requested
                // one.
                Transform.Rotation = Quaternion.Lerp(rigRotation, Quaternion.Identity, t);
                if (mainCamera != null) mainCamera.Transform.Rotation = Quaternion.Lerp(cameraRotation, rotation, t);
            }
            if (zoom is { } size && mainCamera != null) mainCamera.orthographicSize = zoomStart + (size - zoomStart) * t;
            yield return null;
        }
    }
}
