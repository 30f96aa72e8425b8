using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The player's ball.</summary>
public class Character : Component
{
    public RideGameManager? rideGameManager;
    public CameraInGame? cameraInGame;
    public float boostPower = 100f;
    public Rigidbody2D? rigidBody;
    public float dashEndAt;
    public float dashDuration;
    public SpriteRenderer? skin;
    public GameObject? inContactObject;
    public Template? explosion;

    public void updateSkins() { }
    public void startRun() { }
    public void boost() { }
    public bool isDashing() => dashEndAt > 0f;
    public void triggerWith(GameObject other) { _ = other; }
    public void hitByDeath(GameObject enemy) { _ = enemy; }
    public void die() { }
    public void explode() { }
    public void stop() { }
}
