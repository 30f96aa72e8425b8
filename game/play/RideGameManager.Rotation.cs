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

    public void rotate(float rotation)
    {
        if (cameraInGame == null) return;
        var rig = cameraInGame.Transform;
        rig.Rotation = rig.Rotation * Euler.AboutZ(rotation);
        updateGravityFromCamera();
    }

    public void rotateAngle(float rotation)
    {
        if (cameraInGame == null) return;
        cameraInGame.Transform.Rotation = Euler.FromEuler(0f, 0f, rotation);
        updateGravityFromCamera();
    }

    public float getRotation() => cameraInGame == null ? 0f : Euler.Wrap(cameraInGame.Transform.EulerAngles.Z);

    public void updateGravityFromCamera()
    {
        var up = cameraInGame != null ? cameraInGame.Transform.Up : Vector3.UnitY;
        var g = -up * gravityConst;
        Runtime.Physics.Gravity = new Vector2(g.X, g.Y);
    }

    public void boost()
    {
        if (boostCooldown > 0f) return;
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
