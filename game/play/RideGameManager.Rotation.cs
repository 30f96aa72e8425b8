using System.Collections;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    /// <summary>How far the end arrow stands from the centre of its parent, in canvas units.</summary>
    public const float arrowDistance = 100f;

    public float gravityConst = 9.8f;
    public float boostCooldownDuration = 2f;
    public float boostCooldown;
    public Button? boostButton;
    public Image? boostButtonImage;
    public GameObject? arrow;

    /// <summary>
    /// The world's angle gravity follows, in whole units of a turn (<see cref="Replay.AngleUnitsPerTurn"/>):
    /// the camera turns smoothly, gravity by these steps, so a recorded ride sets exactly the gravity it had.
    /// </summary>
    public ushort worldAngle;

    public void rotate(float rotation)
    {
        if (cameraInGame == null || replayDriven) return;
        var rig = cameraInGame.Transform;
        rig.Rotation = rig.Rotation * Euler.AboutZ(rotation);
        updateGravityFromCamera();
    }

    public void rotateAngle(float rotation)
    {
        if (cameraInGame == null || replayDriven) return;
        cameraInGame.Transform.Rotation = Euler.FromEuler(0f, 0f, rotation);
        updateGravityFromCamera();
    }

    public float getRotation() => cameraInGame == null ? 0f : Euler.Wrap(cameraInGame.Transform.EulerAngles.Z);

    public void updateGravityFromCamera() => setGravity(Replay.AngleUnits(getRotation()));

    /// <summary>Turns the world to a recorded angle: the camera to it, gravity exactly as it was.</summary>
    public void applyWorldAngle(ushort units)
    {
        if (cameraInGame != null) cameraInGame.Transform.Rotation = Euler.FromEuler(0f, 0f, Replay.AngleDegrees(units));
        setGravity(units);
    }

    private void setGravity(ushort units)
    {
        worldAngle = units;
        Runtime.Physics.Gravity = GravityAt(units, gravityConst);
    }

    /// <summary>Gravity with the world turned by <paramref name="units"/>: straight down the turned screen.</summary>
    public static Vector2 GravityAt(ushort units, float strength)
    {
        float a = units * (MathF.PI * 2f / Replay.AngleUnitsPerTurn);
        return new Vector2(MathF.Sin(a) * strength, -MathF.Cos(a) * strength);
    }

    public void boost()
    {
        // No dash in a frozen ride (paused, or before the countdown): a recorded ride only keeps frames in which time passed.
        if (boostCooldown > 0f || replayDriven || Time.DeltaTime <= 0f) return;
        // Pressed between frames (the autopilot, a tool), it goes off at once, before the next frame.
        if (!Runtime.InFrame) dash(beforeFrame: true);
        else _dashAsked = true;
    }

    /// <summary>A replay's dash, where the ride had it: at once (as the frame starts) or after this frame's updates.</summary>
    public void replayDash(bool beforeFrame)
    {
        if (beforeFrame) dash(beforeFrame: true);
        else _dashAsked = true;
    }

    private bool _dashAsked;

    // A dash asked for during the frame (the boost button, the key, the autopilot or a replay)
    // happens here, after every update and before the physics step: always at the same point of
    // the frame, so a replayed dash meets the boss and the walls exactly as the played one did.
    private IEnumerator dashes()
    {
        while (true)
        {
            if (_dashAsked && !endGame) dash(beforeFrame: false);
            _dashAsked = false;
            yield return null;
        }
    }

    private void dash(bool beforeFrame)
    {
        recorder?.noteDash(worldAngle, beforeFrame);
        character?.boost();
        boostCooldown = boostCooldownDuration;
        if (boostButton != null) boostButton.interactable = false;
    }

    public void updateBoostCooldown()
    {
        if (boostCooldown <= 0f) return;
        boostCooldown -= Time.DeltaTime;
        if (boostButtonImage != null) boostButtonImage.fillAmount = 1f - boostCooldown / boostCooldownDuration;
        if (boostCooldown <= 0f)
        {
            boostCooldown = 0f;
            if (boostButton != null) boostButton.interactable = true;
            PlaySound(SoundManager.Sound.BoostReady);
        }
    }

    public void updateArrow()
    {
        if (Time.TimeScale == 0f || arrow == null) return;
        if (end == null || end.IsDestroyed || character == null || character.IsDestroyed) return;
        var view = cameraInGame?.mainCamera?.Transform ?? cameraInGame?.Transform;
        if (view == null) return;
        float a = ArrowAngle(view.Position, end.Transform.Position, view.EulerAngles.Z);
        arrow.Transform.Rotation = Euler.AboutZ(a);
        float r = a * 0.017453292f;
        var at = new Vector3(arrowDistance * MathF.Cos(r), arrowDistance * MathF.Sin(r), 0f);
        arrow.Transform.LocalPosition = at;
        // On the canvas a position comes from the element's layout, not from the transform.
        var element = arrow.GetComponent<UIElement>();
        if (element != null) element.anchoredPosition = new Vector2(at.X, at.Y);
        // An end near enough for the arrow to reach it is in plain view: the arrow steps aside
        // rather than sit on the boss.
        if (arrow.GetComponent<Image>() is { } image && cameraInGame?.mainCamera is { } camera)
            image.Enabled = !ArrowReaches(view.Position, end, camera, UIElement.FrameOf(arrow).PixelScale);
    }

    /// <summary>Room the arrow takes beyond its distance, in canvas units (half its size and a margin).</summary>
    public const float arrowReachMargin = 60f;

    private bool ArrowReaches(Vector3 from, GameObject target, Camera camera, float canvasScale)
    {
        float pixelsPerUnit = Math.Max(1, Input.ScreenHeight) / (2f * MathF.Max(1e-3f, camera.orthographicSize));
        float reach = (arrowDistance + arrowReachMargin) * canvasScale / pixelsPerUnit;
        var d = new Vector2(target.Transform.Position.X - from.X, target.Transform.Position.Y - from.Y);
        return d.Length() < reach + RadiusOf(target);
    }

    private GameObject? _radiusOf;
    private SpriteRenderer? _endSprite;

    // Half the first sprite of the end object (the boss's body, the end tile), in world units.
    private float RadiusOf(GameObject target)
    {
        if (!ReferenceEquals(target, _radiusOf))
        {
            _radiusOf = target;
            _endSprite = target.GetComponentInChildren<SpriteRenderer>();
        }
        var sprite = _endSprite;
        if (sprite == null || sprite.IsDestroyed) return 0f;
        return MathF.Max(sprite.WorldSize.X, sprite.WorldSize.Y) * MathF.Abs(sprite.Transform.LossyScale.X) / 2f;
    }

    /// <summary>
    /// The direction of the end seen on the turned screen, in degrees counter-clockwise from
    /// the screen's right: atan2(x, -y) is the world angle of the offset plus a quarter turn.
    /// </summary>
    public static float ArrowAngle(Vector3 camera, Vector3 target, float cameraRotationZ)
    {
        float dx = target.X - camera.X, dy = target.Y - camera.Y;
        return MathF.Atan2(dx, -dy) * 57.29578f - 90f - cameraRotationZ;
    }
}
